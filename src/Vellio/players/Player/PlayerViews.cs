using System.Numerics;
using GameRoot;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;

namespace VePlayer;

/// <summary>Between avatar objects and their network views, and the level's spawn points.</summary>
internal static class PlayerViews
{
    public static SceneObject? ObjectOf(NetView? view) => view?.Tag is SceneObject { IsAlive: true } o ? o : null;

    /// <summary>The live avatar copy of a player already in the room (made before its player object was).</summary>
    public static NetView? FindAvatarView(string guid)
    {
        var objects = GameContext.Current?.Get<RealtimeNetworkObjects>();
        if (objects == null || guid.Length == 0) return null;
        foreach (var (obj, view) in objects.Views)
            if (obj.IsAlive && !view.ViewId.IsNone && view.Owner is { } owner && owner.UserId.ToString() == guid
                && obj.GetComponent<VeNet.NetBinder>() is { mBindType: VeNet.NetBinder.BindType.Player })
                return view;
        return null;
    }

    public static NetView? ViewOf(SceneObject root) =>
        root.GetComponent<VeNet.NetBinder>()?.mNetView is { } v && ReferenceEquals(v.Tag, root) ? v : GameContext.Current?.Get<RealtimeNetworkObjects>()?.GetView(root);
}

internal static class BornPoints
{
    /// <summary>A free spawn point of the room's level for this player; null without a level or when its group has none.</summary>
    public static (Vector3, Quaternion)? Random()
    {
        var level = Level.LevelMgr.Inst();
        int actor = VeNet.NetService.HasClient ? VeNet.NetService.Client.LocalPlayer?.ActorNumber.Value ?? 0 : 0;
        var point = level?.GetFreeBornPoint(actor);
        return point == null ? null : point.GetPlacement(level!.mRandom);
    }
}

/// <summary>--trace: "player: &lt;user id&gt;" once for each player whose avatar is bound in this game.</summary>
internal sealed class PlayerTrace
{
    private readonly HashSet<string> mPrinted = new(StringComparer.Ordinal);

    public static void Bound(string guid)
    {
        var ctx = GameContext.Current;
        if (ctx == null || !ctx.Options.Trace || guid.Length == 0) return;
        var trace = ctx.Get<PlayerTrace>();
        if (trace == null) ctx.Set(trace = new PlayerTrace());
        if (!trace.mPrinted.Add(guid)) return;
        Console.Out.WriteLine("player: " + guid);
        Console.Out.Flush();
    }
}
