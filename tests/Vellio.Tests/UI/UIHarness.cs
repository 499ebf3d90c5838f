using System.Numerics;
using GameRoot;
using Msg;
using UI;
using Vellio.Engine;
using Vellio.Engine.UI;
using Vellio.Tests.Support;

namespace Vellio.Tests.Dialogs;

/// <summary>A headless game with the resource, loading, sound and UI modules, a screen configuration of the test's choosing, and pointer helpers.</summary>
public sealed class UIHarness : IDisposable
{
    public static readonly string[] MODULES = ["Msg.MsgMgr", "Res.ResMgr", "Template.TemplateMgr", "Loading.LoadingMgr", "Sound.SoundMgr", "UI.UIMgr"];

    public readonly GameHarness Game;

    /// <summary><paramref name="moreModules"/> run after the UI's in both states; <paramref name="setup"/> runs before the root wakes.</summary>
    public UIHarness(string? screens = null, string[]? moreModules = null, Action<World>? setup = null)
    {
        string[] modules = [.. MODULES, .. moreModules ?? []];
        screens ??= """{ "mScreenConfigs": [ { "mScreenType": "Login", "mDialogsList": ["Entry"] }, { "mScreenType": "Lobby", "mDialogsList": ["Menu", "PlayerHead"] } ] }""";
        Game = new GameHarness(GameHarness.Config((GameState.Login, "Login", modules), (GameState.Lobby, "Lobby", modules)), w =>
        {
            var assets = w.Assets.Root;
            File.WriteAllText(Path.Combine(assets, "Configs", "ScreenConfigsList.json"), screens);
            var real = Path.Combine(AppContext.BaseDirectory, "assets");
            File.Copy(Path.Combine(real, "Configs", "SoundConfig.json"), Path.Combine(assets, "Configs", "SoundConfig.json"));
            Directory.CreateDirectory(Path.Combine(assets, "Sounds"));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "Sounds"), "*.wav")) File.Copy(f, Path.Combine(assets, "Sounds", Path.GetFileName(f)));
            UIBoot.Register(w);
            setup?.Invoke(w);
        });
        Game.Until(() => UIMgr.Inst()?.GetCurScreen() != null && !VeTools.IsSwitchingState() && !Loading.LoadingMgr.Inst()!.HasLoading(), 120, "login screen");
        Game.Frames(2);
    }

    public World World => Game.World;
    public UIMgr Ui => UIMgr.Inst()!;
    public global::UI.Screen Screen => Ui.GetCurScreen()!;

    public IController? Controller(DialogType dt) => Screen.Dialogs.FirstOrDefault(d => d.mDialogType == dt)?.mController;
    public T View<T>(DialogType dt) where T : BaseView => Controller(dt)!.GetControllerRoot()!.GetComponent<T>()!;

    public List<int> OpenedSince(int index) =>
        Game.Messages.Skip(index).Where(m => m.type == MsgType.DialogOpened).Select(m => m.i1).ToList();

    /// <summary>Presses and releases the pointer over a point of a canvas (canvas units), a frame each.</summary>
    public void ClickAt(Canvas canvas, Vector2 canvasPoint)
    {
        var screen = canvas.CanvasToScreen(canvasPoint);
        World.Input.SimulateMouseMove(screen);
        Game.Frames(1);
        World.Input.SimulateMouseButton(0, true);
        Game.Frames(1);
        World.Input.SimulateMouseButton(0, false);
        Game.Frames(1);
    }

    public void Click(Component widget)
    {
        Game.Frames(1); // a dialog opened just now is laid out in the next frame
        var canvas = widget.Owner.GetComponentInParent<Canvas>()!;
        ClickAt(canvas, widget.GetComponent<RectTransform>()!.Rect.Center);
    }

    public void Dispose() => Game.Dispose();
}
