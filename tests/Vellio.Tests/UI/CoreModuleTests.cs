/*
 * Drives the resource pool, the loading views and the click sounds through VeTools, and reads the
 * outcome from ResMgr, LoadingMgr, SoundMgr and the harness. A test builds its own UIHarness
 * first, so that the modules exist before Inst() is used, and disposes it at the end. Time is
 * advanced with h.Game.Frames at 60 frames a second, so a lifetime of 2 s ends around frame 120.
 */
using System.Numerics;
using Loading;
using Msg;
using Res;
using Sound;
using UI;
using Vellio.Engine;
using Xunit;
using TemplateAsset = Vellio.Engine.Template;

namespace Vellio.Tests.Dialogs;

public class ResourceTests
{
    /// <summary>
    /// Hands the harness to the caller, who must dispose it. The template is registered before
    /// LoadRes asks for it, because a path that was looked up and not found is remembered as
    /// missing.
    /// </summary>
    private static (UIHarness h, TemplateAsset t) WithTemplate()
    {
        var h = new UIHarness();
        h.World.Assets.RegisterTemplate("Others/Thing", w => w.Create("Thing"));
        var t = (TemplateAsset)ResMgr.Inst()!.LoadRes("Others/Thing")!;
        return (h, t);
    }

    [Fact]
    public void A_recycled_instance_comes_back_from_the_pool_as_the_same_object_without_parent_and_active()
    {
        var (h, t) = WithTemplate();
        using var _ = h;
        var a = VeTools.InstTemplateFromPool(t)!;
        VeTools.RecycleRes(a);
        Assert.False(a.ActiveInHierarchy);
        var b = VeTools.InstTemplateFromPool(t)!;
        Assert.Same(a, b);
        Assert.Null(b.Transform.Parent);
        Assert.True(b.ActiveInHierarchy);
    }

    /// <summary>
    /// The second recycle finds the object already pooled and must add nothing: with two entries in
    /// the pool, b and c would be the same object.
    /// </summary>
    [Fact]
    public void Recycling_twice_does_not_hand_one_object_to_two_owners()
    {
        var (h, t) = WithTemplate();
        using var _ = h;
        var a = VeTools.InstTemplateFromPool(t)!;
        VeTools.RecycleRes(a);
        VeTools.RecycleRes(a);
        Assert.Equal(1, ResMgr.Inst()!.PooledCount(t));
        var b = VeTools.InstTemplateFromPool(t)!;
        var c = VeTools.InstTemplateFromPool(t)!;
        Assert.NotSame(b, c);
    }

    [Fact]
    public void A_pending_lifetime_does_not_recycle_an_object_handed_out_again()
    {
        var (h, t) = WithTemplate();
        using var _ = h;
        var a = VeTools.InstTemplateFromPool(t)!;
        VeTools.RecycleRes(a, 2f);   // pending for 2 s
        VeTools.RecycleRes(a);       // and pooled now
        var again = VeTools.InstTemplateFromPool(t)!;
        Assert.Same(a, again);
        // 180 frames are 3 s, well past the 2 s asked for before the object was pooled, so a timer
        // that outlived the recycle would have taken it from its new owner by now.
        h.Game.Frames(60 * 3);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(0, ResMgr.Inst()!.PooledCount(t));
    }

    [Fact]
    public void A_delayed_recycle_keeps_the_instance_live_for_its_time_then_pools_it_and_zero_cancels_it()
    {
        var (h, t) = WithTemplate();
        using var _ = h;
        var a = VeTools.InstTemplateFromPool(t)!;
        VeTools.RecycleRes(a, 2f);
        // 110 frames are 1.83 s, just short of the 2 s; the 15 after them make 125, or 2.08 s,
        // just past it.
        h.Game.Frames(110);
        Assert.True(a.ActiveInHierarchy);
        h.Game.Frames(15);
        Assert.False(a.ActiveInHierarchy);
        Assert.Equal(1, ResMgr.Inst()!.PooledCount(t));

        var b = VeTools.InstTemplateFromPool(t)!;
        // The zero replaces the pending 1 s. 90 frames are 1.5 s, so the object would be inactive
        // below if the first lifetime still counted.
        ResMgr.Inst()!.SetLifeTime(b, 1f);
        ResMgr.Inst()!.SetLifeTime(b, 0f);
        h.Game.Frames(90);
        Assert.True(b.ActiveInHierarchy);
    }

    [Fact]
    public void Paths_load_once_and_a_missing_path_is_logged_every_time_but_looked_up_once()
    {
        using var h = new UIHarness();
        File.WriteAllText(Path.Combine(h.World.Assets.Root, "Configs", "Probe.txt"), "probe");
        int loads = h.World.Assets.DiskLoads;
        int replies = 0;
        for (int i = 0; i < 2; i++) VeTools.RequestRes("Configs/Probe", Vector3.Zero, Quaternion.Identity, false, _ => replies++);
        Assert.Equal(2, replies);
        Assert.Equal(loads + 1, h.World.Assets.DiskLoads);
        // A missing path gets no reply, so the count stays at 2, but both requests log the error.
        // The path is kept as a key in mPath2Res, which is how the second request can fail without
        // another lookup.
        for (int i = 0; i < 2; i++) VeTools.RequestRes("Nope/Missing", Vector3.Zero, Quaternion.Identity, false, _ => replies++);
        Assert.Equal(2, replies);
        Assert.Equal(2, h.Game.Errors.Count(e => e == "ResMgr:OnLoadRes Nope/Missing not found!"));
        Assert.True(ResMgr.Inst()!.mPath2Res!.ContainsKey("Nope/Missing"));
    }

    [Fact]
    public void Outside_a_room_a_networked_instance_is_local_and_its_destroy_recycles_it()
    {
        var (h, t) = WithTemplate();
        using var _ = h;
        SceneObject? got = null;
        VeTools.RequestNetInstRes("Others/Thing", new Vector3(1, 2, 3), Quaternion.Identity, 0, o => got = o as SceneObject);
        Assert.NotNull(got);
        Assert.Equal(new Vector3(1, 2, 3), got!.Transform.Position);
        // The start value tells a reply of null from no reply at all: unlike RequestRes, this
        // request does answer for a missing path.
        object? none = "unset";
        VeTools.RequestNetInstRes("Others/Missing", Vector3.Zero, Quaternion.Identity, 0, o => none = o);
        Assert.Null(none);
        VeTools.NetDestroyRes(got);
        h.Game.Frames(1);
        // Never pooled (created by InstTemplate), so it is destroyed.
        Assert.False(got.IsAlive);
    }

    [Fact]
    public void After_release_recycling_does_nothing()
    {
        var (h, t) = WithTemplate();
        using var _ = h;
        var a = VeTools.InstTemplateFromPool(t)!;
        var res = ResMgr.Inst()!;
        res.Release();
        VeTools.RecycleRes(a);
        Assert.True(a.ActiveInHierarchy);
        Assert.Null(res.mPoolRoot);
    }
}

public class LoadingTests
{
    [Fact]
    public void A_short_key_shows_the_circle_a_long_one_swaps_it_for_the_full_view_and_the_views_close_one_update_after_the_last_key()
    {
        using var h = new UIHarness();
        // Two registrations of one key need two removals: after the first removal JoinRoom still
        // counts one and the circle stays, even with two updates to close it in.
        VeTools.RegistLoading("JoinRoom", false);
        VeTools.RegistLoading("JoinRoom", false);
        Assert.True(h.Ui.IsDialogOpened(DialogType.LoadingCircle));
        VeTools.UnRegistLoading("JoinRoom");
        h.Game.Frames(2);
        Assert.True(h.Ui.IsDialogOpened(DialogType.LoadingCircle));
        VeTools.RegistLoading("Auth", true);
        Assert.False(h.Ui.IsDialogOpened(DialogType.LoadingCircle));
        Assert.True(h.Ui.IsDialogOpened(DialogType.Loading));
        VeTools.UnRegistLoading("Auth");
        VeTools.UnRegistLoading("JoinRoom");
        // Removing a key that was never registered changes nothing. The last real key went just
        // before, yet the view stays until the next update.
        VeTools.UnRegistLoading("NeverRegistered");
        Assert.True(h.Ui.IsDialogOpened(DialogType.Loading));
        h.Game.Frames(1);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Loading));
        Assert.False(LoadingMgr.Inst()!.mLongLoading);
    }

    [Fact]
    public void Thirty_five_seconds_without_progress_show_the_poor_network_box_once_and_its_button_goes_back_to_sign_in()
    {
        using var h = new UIHarness();
        VeTools.RegistLoading("Login", false);
        // 34 s pass without the box, and the 70 frames after them bring the wait to 2110 frames,
        // or 35.17 s.
        h.Game.Frames(60 * 34);
        Assert.False(h.Ui.IsDialogOpened(DialogType.MessageBox));
        h.Game.Frames(70);
        Assert.True(h.Ui.IsDialogOpened(DialogType.MessageBox));
        Assert.Equal(LoadingMgr.TIME_OUT_MESSAGE, h.View<MessageBoxView>(DialogType.MessageBox).mMessageText!.Text);
        Assert.True(LoadingMgr.Inst()!.mErrorShowed);
        // Clearing the keys leaves the box open. The key is registered again below so that the
        // last assertion shows the button itself dropping it.
        VeTools.BoardcastEmptyEvent(MsgType.ClearLoading);
        Assert.True(h.Ui.IsDialogOpened(DialogType.MessageBox));

        VeTools.RegistLoading("Login", false);
        int mark = h.Game.Messages.Count;
        h.Click(h.View<MessageBoxView>(DialogType.MessageBox).mCancal!);
        var sent = h.Game.Messages.Skip(mark).Select(m => m.type).ToList();
        Assert.Contains(MsgType.DisconnectNet, sent);
        Assert.Contains(MsgType.SwitchState, sent);
        Assert.False(LoadingMgr.Inst()!.HasLoading());
    }

    [Fact]
    public void With_the_time_out_disabled_pending_keys_never_show_the_message()
    {
        using var h = new UIHarness();
        VeTools.BoardcastEmptyEvent(MsgType.DisableLoadingTimeOut);
        VeTools.RegistLoading("PurchaseItem", false);
        // The wait goes on being counted while the time-out is off: after 40 s a single frame with
        // it back on is enough to show the box.
        h.Game.Frames(60 * 40);
        Assert.False(h.Ui.IsDialogOpened(DialogType.MessageBox));
        VeTools.BoardcastEmptyEvent(MsgType.EnableLoadingTimeOut);
        h.Game.Frames(1);
        Assert.True(h.Ui.IsDialogOpened(DialogType.MessageBox));
    }
}

public class SoundTests
{
    [Fact]
    public void Bound_clicks_play_the_click_sound_and_ids_outside_the_clip_list_play_nothing()
    {
        using var h = new UIHarness();
        var sound = SoundMgr.Inst()!;
        var source = sound.mAudioSource!;
        int before = source.PlayCount;
        VeTools.PlaySound(SoundID.UIButton);
        Assert.Equal(before + 1, source.PlayCount);
        Assert.Equal("Click", source.LastPlayed!.Name);
        VeTools.PlaySound(SoundID.GetGold);
        Assert.Equal("Coin", source.LastPlayed!.Name);
        // Neither 2 nor -1 has a clip, so the count stays at the two sounds played above, and no
        // error is logged.
        VeTools.PlaySound((SoundID)2);
        VeTools.PlaySound((SoundID)(-1));
        Assert.Equal(before + 2, source.PlayCount);
        Assert.Empty(h.Game.Errors);
    }
}
