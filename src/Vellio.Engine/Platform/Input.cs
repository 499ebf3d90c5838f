/*
 * Collects one frame's input, which the game then reads as held state, one-frame edges and
 * accumulated movement. PollWindow translates raylib's state largely through the same Simulate
 * calls that tests use, so both follow the same edge rules. EndFrame has to run after the frame's
 * readers and before the next feeding, otherwise presses, typed text and deltas carry over into
 * the next frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>
/// Keys, pointer and text entry of the current frame. The window host fills it from raylib;
/// tests and bots drive it through the Simulate calls.
/// </summary>
public sealed class Input
{
    /// <summary>
    /// mDown lasts across frames until a release; the other three sets hold only this frame's
    /// events.
    /// </summary>
    private readonly HashSet<KeyboardKey> mDown = new(), mPressed = new(), mReleased = new(), mRepeated = new();
    private readonly bool[] mMouseDown = new bool[3], mMousePressed = new bool[3], mMouseReleased = new bool[3];
    private readonly List<int> mChars = new();
    /// <summary>
    /// Scratch list reused by each poll, so that mDown isn't changed while it is being walked.
    /// </summary>
    private readonly List<KeyboardKey> mReleasedNow = new();
    private string mClipboard = "";

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public ListView<int> TypedChars => new(mChars);
    /// <summary>Set by the window host so clipboard calls reach the system clipboard.</summary>
    public Func<string>? ClipboardGet { get; set; }
    public Action<string>? ClipboardSet { get; set; }

    public bool GetKey(KeyboardKey k) => mDown.Contains(k);
    public bool GetKeyDown(KeyboardKey k) => mPressed.Contains(k);
    public bool GetKeyUp(KeyboardKey k) => mReleased.Contains(k);
    /// <summary>Pressed this frame or auto-repeated while held (for text editing).</summary>
    public bool GetKeyRepeat(KeyboardKey k) => mPressed.Contains(k) || mRepeated.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mMouseDown[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mMousePressed[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mMouseReleased[b];
    public bool Shift => GetKey(KeyboardKey.LeftShift) || GetKey(KeyboardKey.RightShift);
    public bool Control => GetKey(KeyboardKey.LeftControl) || GetKey(KeyboardKey.RightControl);
    public bool AnyKeyDown => mPressed.Count > 0 || mMousePressed[0] || mMousePressed[1] || mMousePressed[2];
    /// <summary>The player did something this frame: a key or button held or let go, the pointer moved, the wheel turned, text typed.</summary>
    public bool AnyActivity => mDown.Count > 0 || mReleased.Count > 0 || mChars.Count > 0 || MouseDelta != Vector2.Zero || MouseWheel != 0
        || mMouseDown[0] || mMouseDown[1] || mMouseDown[2] || mMouseReleased[0] || mMouseReleased[1] || mMouseReleased[2];

    public string Clipboard
    {
        // Falls back to the private string when no delegate is set or the delegate returns null.
        get => ClipboardGet?.Invoke() ?? mClipboard;
        set { if (ClipboardSet != null) ClipboardSet(value); else mClipboard = value; }
    }

    // ---- feeding ----

    public void SimulateKey(KeyboardKey k, bool down)
    {
        // Add and Remove report whether the set changed, so a second down for a held key makes no
        // new press and an up for a key that isn't held makes no release. Down and up within one
        // frame leave the key in both mPressed and mReleased but not in mDown.
        if (down) { if (mDown.Add(k)) mPressed.Add(k); }
        else if (mDown.Remove(k)) mReleased.Add(k);
    }

    public void SimulateKeyRepeat(KeyboardKey k) => mRepeated.Add(k);

    public void SimulateMouseMove(Vector2 pos)
    {
        // Several moves in one frame add up: from (0,0) to (3,0) and then (5,0) gives a delta of
        // (5,0).
        MouseDelta += pos - MousePosition;
        MousePosition = pos;
    }

    public void SimulateMouseButton(int b, bool down)
    {
        if (b is < 0 or >= 3) return;
        if (down && !mMouseDown[b]) mMousePressed[b] = true;
        if (!down && mMouseDown[b]) mMouseReleased[b] = true;
        mMouseDown[b] = down;
    }

    public void SimulateWheel(float delta) => MouseWheel += delta;
    /// <summary>
    /// Walks runes rather than chars, so a surrogate pair becomes one code point, as in the
    /// integers SimulateChar takes.
    /// </summary>
    public void SimulateText(string text) { foreach (var r in text.EnumerateRunes()) mChars.Add(r.Value); }
    public void SimulateChar(int codepoint) => mChars.Add(codepoint);

    /// <summary>Reads this frame's input from the raylib window.</summary>
    internal void PollWindow()
    {
        // Releases come before the queued presses. A key tapped and let go between two polls is
        // therefore still entered as down for this frame, and the next poll releases it; in the
        // other order it would never be seen as held.
        mReleasedNow.Clear();
        foreach (var k in mDown)
            if (!Raylib.IsKeyDown(k)) mReleasedNow.Add(k);
        foreach (var k in mReleasedNow) SimulateKey(k, false);
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0) SimulateKey((KeyboardKey)key, true);
        foreach (var k in mDown)
            if (Raylib.IsKeyPressedRepeat(k)) mRepeated.Add(k);
        // Raylib queues typed characters and returns 0 once the queue is empty, so this drains all
        // of them.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) mChars.Add(ch);
        SimulateMouseMove(Raylib.GetMousePosition());
        for (int b = 0; b < 3; b++) SimulateMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        MouseWheel += Raylib.GetMouseWheelMove();
    }

    internal void EndFrame()
    {
        // Held keys, held buttons and MousePosition are kept: the next feeding compares against
        // them to find edges and the pointer delta.
        mPressed.Clear(); mReleased.Clear(); mRepeated.Clear(); mChars.Clear();
        Array.Clear(mMousePressed); Array.Clear(mMouseReleased);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
    }
}
