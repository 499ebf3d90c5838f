using System.Numerics;
using GameRoot;
using Msg;
using Vellio.Engine;

namespace Prop;

/// <summary>
/// The local player's props: each prop id the player's slot asks for becomes a brush, a networked
/// object that everybody in the room sees; the id chooses the look of its lines.
/// </summary>
public sealed class PropMgr : BaseModule<PropMgr>
{
    public const string MSG_BRUSH_FAILED = "Your brush could not be shared with the room. Leave the room and join again to draw.";

    public List<PropBaseMono> mProps = new();
    /// <summary>The room menu's Draw switch: while on, the pointer draws as if the Draw button were held.</summary>
    public bool mDrawSwitch;

    public override void Init(string name)
    {
        base.Init(name);
        mProps.Clear();
        mDrawSwitch = false;
        if (Game?.World is { } w) BrushLooks.Register(w);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.CreateProp, p => CreateProp(p.mStringParam1, p.mStringParam2));
        AddEventCallback(MsgType.ReleaseProp, p => ReleaseProp(p.mStringParam1, p.mStringParam2));
        AddEventCallback(MsgType.NetDisconnected, _ => { });
    }

    /// <summary>The prop a player holds: the saved one, or the default brush while nothing is saved.</summary>
    public static string EquippedProp(string saved) => string.IsNullOrEmpty(saved) ? BrushLooks.DEFAULT_PROP_ID : saved;

    /// <summary>Whether the local player holds a prop now (the Draw button shows then).</summary>
    public bool HasMyProp()
    {
        foreach (var p in mProps)
            if (p.IsAlive && p.Owner.ActiveSelf && p.IsMine()) return true;
        return false;
    }

    private void CreateProp(string propID, string guid)
    {
        if (!string.Equals(guid, VeTools.GetMyGuid(), StringComparison.Ordinal) || string.IsNullOrEmpty(propID) || GetMyProp(propID) != null) return;
        VeTools.RequestNetInstRes(BrushLooks.BRUSH_TEMPLATE, Vector3.Zero, Quaternion.Identity, 0, o =>
        {
            var prop = (o as SceneObject)?.GetComponent<PropBaseMono>();
            if (prop == null)
            {
                VeLogger.LogError("PropMgr: the brush for prop " + propID + " could not be made");
                VeTools.ShowMessage(MSG_BRUSH_FAILED);
                return;
            }
            prop.Init(propID);
            mProps.Add(prop);
        });
    }

    private void ReleaseProp(string propID, string guid)
    {
        if (!string.Equals(guid, VeTools.GetMyGuid(), StringComparison.Ordinal)) return;
        var prop = GetMyProp(propID);
        if (prop == null) return;
        mProps.Remove(prop);
        VeTools.NetDestroyRes(prop.Owner);
    }

    public PropBaseMono? GetMyProp(string propID)
    {
        foreach (var p in mProps)
            if (p.IsAlive && p.Owner.ActiveSelf && p.IsMine() && string.Equals(p.mResID, propID, StringComparison.Ordinal)) return p;
        return null;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // Brushes the network took away (the room was left) are no longer ours.
        for (int i = mProps.Count - 1; i >= 0; i--)
            if (!mProps[i].IsAlive || mProps[i].mResID.Length == 0) mProps.RemoveAt(i);
        if (mAutoDrawn < (Game?.Options.AutoDraw ?? 0)) AutoDraw();
    }

    private int mAutoDrawn;

    /// <summary>--auto-draw: one line each time the last one has gone out, in rising spirals around the player.</summary>
    private void AutoDraw()
    {
        if (VeTools.GetGameState() != GameState.Room || VeTools.IsSwitchingState()) return;
        PropBrushMono? brush = null;
        foreach (var p in mProps) if (p is PropBrushMono b && b.IsAlive && b.IsMine()) brush = b;
        var me = VePlayer.PlayerMgr.Inst()?.GetMainPlayer()?.GetControllerRoot();
        if (brush == null || me == null || brush.PendingPositions > 0) return;
        int count = Game!.Options.AutoDraw, i = mAutoDrawn++;
        // Ahead of the player, where the camera sees the spirals from outside.
        var ahead = Vellio.Engine.LodGroup.MainCamera(me.World)?.Transform.Forward ?? Vector3.UnitZ;
        var centre = me.Transform.Position + Vector3.Normalize(new Vector3(ahead.X, 0, ahead.Z) + new Vector3(0, 0, 1e-3f)) * 6f;
        float start = i * MathF.Tau / count, radius = 2f + 0.7f * (i % 5);
        brush.OnBeginUse();
        for (int j = 0; j < PropBrushMono.MAX_POSITIONS_COUNT; j++)
        {
            float t = j / (float)(PropBrushMono.MAX_POSITIONS_COUNT - 1);
            float a = start + t * MathF.PI * 1.5f;
            float r = radius + 0.35f * MathF.Sin(t * MathF.Tau * 3 + i);
            brush.AddPosition(centre + new Vector3(MathF.Cos(a) * r, 0.35f + 2.1f * t + 0.25f * MathF.Sin(t * MathF.Tau * 4 + i), MathF.Sin(a) * r));
        }
        brush.OnEndUse();
    }

    public override void Release()
    {
        foreach (var p in mProps)
            if (p.IsAlive && p.Owner.ActiveSelf) VeTools.NetDestroyRes(p.Owner);
        mProps.Clear();
        mDrawSwitch = false;
        base.Release();
    }
}
