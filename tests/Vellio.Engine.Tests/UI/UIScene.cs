/*
 * Drives a UI test without a window: the constructor sizes the world's screen, adds an overlay
 * canvas and ticks once, and the helpers then feed simulated events to the world's input. Each
 * input helper ends with a tick of 1/60 s, so its event has been through a frame when it returns.
 * Points are in canvas space, and Move converts them to screen space.
 */
using System.Numerics;
using Raylib_cs;
using Vellio.Engine.UI;

namespace Vellio.Engine.Tests.Toolkit;

/// <summary>A headless world with one canvas and pointer/key helpers that step frames.</summary>
public sealed class UIScene : IDisposable
{
    public readonly TestWorld T = new();
    public readonly Canvas Canvas;

    public UIScene(int w = 1280, int h = 720)
    {
        World.Screen.SetSize(w, h);
        Canvas = UIFactory.Canvas(World, "Canvas", 0, CanvasRenderMode.ScreenSpaceOverlay);
        Frame();
    }

    public World World => T.World;
    public SceneObject Root => Canvas.Owner;
    public void Frame(int n = 1) { for (int i = 0; i < n; i++) World.Tick(1f / 60f); }

    public Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.Rect.Center;

    public void Move(Vector2 canvasPoint) { World.Input.SimulateMouseMove(Canvas.CanvasToScreen(canvasPoint)); Frame(); }
    public void Down() { World.Input.SimulateMouseButton(0, true); Frame(); }
    public void Up() { World.Input.SimulateMouseButton(0, false); Frame(); }
    public void Click(Vector2 p) { Move(p); Down(); Up(); }
    /// <summary>
    /// Ticks before reading the centre, so that changes made just before the call can reach the
    /// rect.
    /// </summary>
    public void Click(Component c) { Frame(); Click(Center(c)); }

    /// <summary>
    /// Modifiers go down before the key and come up after it, with one tick while they are held and
    /// one after the release.
    /// </summary>
    public void Key(KeyboardKey k, bool ctrl = false, bool shift = false)
    {
        if (ctrl) World.Input.SimulateKey(KeyboardKey.LeftControl, true);
        if (shift) World.Input.SimulateKey(KeyboardKey.LeftShift, true);
        World.Input.SimulateKey(k, true);
        Frame();
        World.Input.SimulateKey(k, false);
        if (ctrl) World.Input.SimulateKey(KeyboardKey.LeftControl, false);
        if (shift) World.Input.SimulateKey(KeyboardKey.LeftShift, false);
        Frame();
    }

    public void Type(string text) { World.Input.SimulateText(text); Frame(); }

    public void Dispose() => T.Dispose();
}
