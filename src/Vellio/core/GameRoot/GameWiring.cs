namespace GameRoot;

/// <summary>
/// What one game's modules get from each other and from the platform. Each entry says who
/// provides it: a module sets it when it starts and clears it (if still its own) when it is
/// released; the boot wires the platform's and the defaults that stand in for modules the
/// game does not have yet. <see cref="Unset"/> names what nobody provided.
/// </summary>
public sealed class GameWiring
{
    /// <summary>The translation of a dialog text or null (the localisation module).</summary>
    public Func<string, string?>? Translator { get; set; }
    /// <summary>The signed-in player's id (the sign-in module).</summary>
    public Func<string>? MyGuidSource { get; set; }
    /// <summary>The store's price of an item in the player's currency, or null for the catalogue's (the boot: the desktop store has none).</summary>
    public Func<string, string?>? LocalizedPrice { get; set; }
    /// <summary>Whether the device can reach the game's services at all (the boot: the device's interfaces for the backend's address).</summary>
    public Func<bool>? NetworkReachability { get; set; }
    /// <summary>The player's friends' ids, or null while they are not known yet (the boot: the sign-in's friend list).</summary>
    public Func<IReadOnlyList<string>?>? FriendIdsSource { get; set; }
    /// <summary>The player's display name (the boot: the name the sign-in brought).</summary>
    public Func<string?>? DisplayNameSource { get; set; }
    /// <summary>Display name and portrait id of a player (the boot: the sign-in's profile, for the player).</summary>
    public Func<string, string>? DisplayNameOf { get; set; }
    public Func<string, string>? PortraitOf { get; set; }
    /// <summary>Whether the realtime connection is up (the network module).</summary>
    public Func<bool>? IsConnectFinished { get; set; }
    /// <summary>Days left of an item in the player's inventory, 0 when not owned or expired, null while the inventory is not known
    /// (the inventory module; the boot: the inventory the sign-in brought).</summary>
    public Func<string, float?>? ItemDaysLeft { get; set; }
    /// <summary>Networked instantiation while in a room (the network module); local instantiation without it.</summary>
    public Res.INetResources? NetResources { get; set; }

    /// <summary>The names of the dependencies nobody provided (networked instantiation is optional).</summary>
    public IReadOnlyList<string> Unset()
    {
        var names = new List<string>();
        foreach (var p in typeof(GameWiring).GetProperties())
            if (p.Name != nameof(NetResources) && p.GetValue(this) == null) names.Add(p.Name);
        return names;
    }
}
