/*
 * Turns keyboard, mouse and gamepad state into camera and character commands, and runs the
 * on-screen buttons that share the pointer with them. VirtualControlsManager refreshes its buttons
 * in each update and draws the visible ones as one of the world's draw passes.
 * DesktopCharacterInput merges the devices into one set of wishes per update, turns the camera
 * first, then passes movement, abilities and weapon change to the character's components. The two
 * meet at IsOverButton, which keeps a click on a button from also being an attack.
 */
using System.Numerics;
using Raylib_cs;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>An on-screen button (rectangle in fractions of the screen), held by pointer or by its key.</summary>
public sealed class VirtualButton
{
    public string Name = "";
    public string Label = "";
    /// <summary>x, y, width, height as fractions of the screen.</summary>
    public Vector4 Rect;
    public KeyboardKey Key;
    public bool Visible = true;
    public bool Held { get; internal set; }
    public bool PressedThisFrame { get; internal set; }
    /// <summary>
    /// Set by a press that starts on the button and kept until the left mouse button is up, so
    /// dragging off the button does not let go of it.
    /// </summary>
    internal bool mPointerHeld;

    /// <summary>
    /// Rect.Z is the width and Rect.W the height, and the edges count as inside. An x of 0.86 with
    /// a width of 0.11 covers pixels 860 to 970 on a screen 1000 wide.
    /// </summary>
    public bool Contains(Vector2 p, Vector2 screen) =>
        p.X >= Rect.X * screen.X && p.X <= (Rect.X + Rect.Z) * screen.X && p.Y >= Rect.Y * screen.Y && p.Y <= (Rect.Y + Rect.W) * screen.Y;
}

/// <summary>
/// The on-screen controls of the desktop build: virtual buttons (the "Draw" button) that the
/// pointer or a key holds, drawn over the scene.
/// </summary>
public sealed class VirtualControlsManager : Component, IDrawPass
{
    public const string DRAW = "Draw";
    private readonly Dictionary<string, VirtualButton> mButtons = new(StringComparer.Ordinal);

    public SceneObject? Character { get; set; }
    public int Order => 40;
    public IReadOnlyCollection<VirtualButton> Buttons => mButtons.Values;
    /// <summary>The pointer went down on a button this frame (so it is not an attack or a look).</summary>
    public bool PointerCaptured { get; private set; }

    public VirtualControlsManager()
    {
        Add(new VirtualButton { Name = DRAW, Label = "Draw (F)", Rect = new Vector4(0.86f, 0.8f, 0.11f, 0.09f), Key = KeyboardKey.F, Visible = false });
    }

    /// <summary>
    /// Buttons are keyed by name, so adding one under a name already in use replaces the earlier
    /// button.
    /// </summary>
    public VirtualButton Add(VirtualButton b) => mButtons[b.Name] = b;
    public VirtualButton? GetButton(string name) => mButtons.GetValueOrDefault(name);

    /// <summary>A visible button is under this screen point.</summary>
    public bool IsOverButton(Vector2 point)
    {
        // Tests the position directly instead of reading PointerCaptured, so the answer does not
        // depend on whether this component has already updated this frame.
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        foreach (var b in mButtons.Values) if (b.Visible && b.Contains(point, screen)) return true;
        return false;
    }
    public bool IsHeld(string name) => mButtons.TryGetValue(name, out var b) && b.Held;

    protected override void OnEnable() { if (!World.DrawPasses.Contains(this)) World.DrawPasses.Add(this); }
    protected override void OnDisable() => World.DrawPasses.Remove(this);

    protected override void Update()
    {
        var input = World.Input;
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        PointerCaptured = false;
        foreach (var b in mButtons.Values)
        {
            // The old state has to be read before Held is overwritten, because PressedThisFrame
            // marks only the change from up to down.
            bool was = b.Held;
            if (input.GetMouseButtonDown(0) && b.Visible && b.Contains(input.MousePosition, screen)) { b.mPointerHeld = true; PointerCaptured = true; }
            if (!input.GetMouseButton(0)) b.mPointerHeld = false;
            // Pointer and key hold the same state, so pressing the key while the pointer already
            // holds the button gives no second press. Only the pointer needs the button to be
            // visible.
            b.Held = b.mPointerHeld || (b.Key != KeyboardKey.Null && input.GetKey(b.Key));
            b.PressedThisFrame = b.Held && !was;
        }
    }

    public void Draw(World world)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        foreach (var b in mButtons.Values)
        {
            if (!b.Visible) continue;
            var r = new Rectangle(b.Rect.X * w, b.Rect.Y * h, b.Rect.Z * w, b.Rect.W * h);
            Raylib.DrawRectangleRounded(r, 0.35f, 8, b.Held ? new Color(255, 200, 80, 230) : new Color(30, 36, 56, 190));
            // The label takes about a third of the button's height: a button 64.8 pixels high gets
            // size 20, and 14 is the least.
            int fs = Math.Max(14, (int)(r.Height * 0.32f));
            int tw = Raylib.MeasureText(b.Label, fs);
            Raylib.DrawText(b.Label, (int)(r.X + (r.Width - tw) / 2), (int)(r.Y + (r.Height - fs) / 2), fs, Color.White);
        }
    }
}

/// <summary>
/// Keyboard, mouse and gamepad control of the local character: WASD or arrows move,
/// Shift runs, Space jumps, the mouse looks while the right button is held (or the pointer
/// is captured with Tab), the left button attacks, E uses, Q switches weapon, the wheel zooms.
/// </summary>
public sealed class DesktopCharacterInput : Component
{
    public float LookSensitivity = 0.15f;
    public float GamepadLookSpeed = 160f;
    public CameraController? Camera;
    public VirtualControlsManager? VirtualControls;
    public bool PointerCaptured { get; private set; }

    public SceneObject? Character { get; set; }

    protected override void Update()
    {
        // A character that is no longer alive counts as none; the camera can still be turned and
        // zoomed without one.
        var ch = Character is { IsAlive: true } c ? c : null;
        var input = World.Input;
        Camera ??= World.FindComponent<CameraController>();
        VirtualControls ??= World.FindComponent<VirtualControlsManager>();
        // Unscaled time keeps the stick's look speed the same when game time is slowed or stopped.
        float dt = World.Time.UnscaledDeltaTime;

        var move = Vector2.Zero;
        if (input.GetKey(KeyboardKey.W) || input.GetKey(KeyboardKey.Up)) move.Y += 1;
        if (input.GetKey(KeyboardKey.S) || input.GetKey(KeyboardKey.Down)) move.Y -= 1;
        if (input.GetKey(KeyboardKey.D) || input.GetKey(KeyboardKey.Right)) move.X += 1;
        if (input.GetKey(KeyboardKey.A) || input.GetKey(KeyboardKey.Left)) move.X -= 1;
        bool run = input.Shift, jump = input.GetKeyDown(KeyboardKey.Space);
        bool attack = input.GetMouseButtonDown(0) && !(VirtualControls?.IsOverButton(input.MousePosition) ?? false);
        bool use = input.GetKeyDown(KeyboardKey.E), swap = input.GetKeyDown(KeyboardKey.Q);
        var look = Vector2.Zero;

        if (input.GetKeyDown(KeyboardKey.Tab)) SetPointerCaptured(!PointerCaptured);
        if (input.GetKeyDown(KeyboardKey.Escape) && PointerCaptured) SetPointerCaptured(false);
        // The mouse delta is already the movement of one frame, so unlike the stick it is not
        // multiplied by the frame time.
        if (PointerCaptured || input.GetMouseButton(1)) look += input.MouseDelta * LookSensitivity;
        if (input.MouseWheel != 0) Camera?.Zoom(input.MouseWheel * 0.5f);

        // Headless is tested first, so no Raylib call is made without a window. Gamepad input adds
        // to the keyboard and mouse values rather than replacing them.
        if (!World.Headless && Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // The dead zone is on the length of the whole stick, so a small drift on both axes is
            // ignored together.
            if (stick.Length() > 0.2f) move += stick;
            var rs = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // The stick gives a rate, not a distance: full tilt at 160 for 1/60 s adds about 2.7.
            if (rs.Length() > 0.2f) look += rs * GamepadLookSpeed * dt;
            run |= Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1);
            jump |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
            attack |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1);
            use |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceLeft);
            swap |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceUp);
        }

        Camera?.AddLook(look.X, look.Y);
        if (ch == null) return;
        var loco = ch.GetComponent<CharacterLocomotion>();
        if (loco != null)
        {
            // Only longer vectors are shortened: W and D together, (1, 1), become about (0.71,
            // 0.71), while a half-tilted stick keeps its slower 0.5.
            if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
            // Movement is relative to the camera's yaw, or to the character's own when there is no
            // camera.
            loco.SetInput(move, Camera?.Yaw ?? loco.Yaw, run);
            if (jump) loco.Jump();
        }
        var abilities = ch.GetComponent<CharacterAbilities>();
        if (abilities != null)
        {
            // The aim has to be set before Attack and Use below, so that they act on this frame's
            // camera direction.
            if (Camera != null) abilities.UseItem.AimDirection = Camera.Transform.Forward;
            if (attack) abilities.Attack();
            if (use) abilities.Use();
        }
        if (swap) ch.GetComponent<Inventory>()?.EquipNext();
    }

    private void SetPointerCaptured(bool on)
    {
        // The flag changes even when there is no window; only the cursor call is skipped then.
        PointerCaptured = on;
        if (World.Headless || !Raylib.IsWindowReady()) return;
        if (on) Raylib.DisableCursor(); else Raylib.EnableCursor();
    }
}
