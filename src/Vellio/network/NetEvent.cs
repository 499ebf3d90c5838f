namespace VeNet;

/// <summary>The game's custom event codes on the realtime service (one byte on the wire).</summary>
public enum NetEvent : byte
{
    /// <summary>Lower bound, never sent: codes up to here are refused.</summary>
    None = 50,
    /// <summary>The sender saved its player data; no content.</summary>
    UserDataChanged = 51,
    /// <summary>The sender changed its profile; no content.</summary>
    ProfileChanged = 52,
    /// <summary>Content: bool, whether the sender's app has focus.</summary>
    Focus = 53,
    /// <summary>To the master: a hit on an enemy it runs. Content: int[] {enemy view id, amount, attacker's view id or 0}.</summary>
    EnemyHit = 54,
    /// <summary>From the master: an enemy hit a player. Content: int[] {the hit player's actor number, amount, enemy view id}.</summary>
    PlayerHit = 55,
    /// <summary>To the master: the sender touched loot. Content: int[] {loot view id}.</summary>
    LootClaim = 56,
    /// <summary>From the master: the loot is the claimer's. Content: int[] {claimer's actor number, armory item index, amount}.</summary>
    LootGranted = 57,
    /// <summary>From the master: an enemy it runs died. Content: int[] {enemy view id}.</summary>
    EnemyDied = 58,
    /// <summary>A shot of the sender's player, only for the others to see (unreliable). Content: int[] {from x, y, z, to x, y, z in centimetres, 1 when it hit}.</summary>
    Shot = 59,
    /// <summary>Upper bound: codes from here on are refused.</summary>
    Max = 199,
}

/// <summary>Whether a code may be sent or handled.</summary>
public static class NetEventCodes
{
    public static bool IsGameEvent(int code) => code > (int)NetEvent.None && code < (int)NetEvent.Max;
}
