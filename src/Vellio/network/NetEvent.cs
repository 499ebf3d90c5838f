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
    /// <summary>Upper bound: codes from here on are refused.</summary>
    Max = 199,
}

/// <summary>Whether a code may be sent or handled.</summary>
public static class NetEventCodes
{
    public static bool IsGameEvent(int code) => code > (int)NetEvent.None && code < (int)NetEvent.Max;
}
