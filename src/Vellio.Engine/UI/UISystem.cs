using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Vellio.Engine.UI;

/// <summary>Arranges children (layout groups, scroll views) during the layout pass.</summary>
public interface ILayoutController { void LayoutChildren(RectTransform self); }

/// <summary>Extra drawing of a component: before its children (selection) and after them (caret).</summary>
public interface IUIOverlay
{
    void DrawOverlay(UIDrawContext ctx, UIRect rect, bool afterChildren);
    /// <summary>Adds everything the overlay draws from to <paramref name="state"/>; false (the default) draws it anew every frame.</summary>
    bool AddDrawState(ref UIDrawState state) => false;
}

/// <summary>Told when keyboard focus arrives or leaves.</summary>
public interface IFocusHandler { void OnFocusChanged(bool focused); }

/// <summary>
/// The UI of one world: lays out every canvas, turns pointer and keys into events for the
/// element under the pointer or in focus, and draws the canvases after the 3D scene.
/// </summary>
public sealed class UISystem : IDrawPass
{
    private static readonly ConditionalWeakTable<World, UISystem> sSystems = new();

    /// <summary>Counts this world's layout passes; a rect set by a layout group holds for one pass of its own world.</summary>
    public int LayoutPass { get; private set; }
    public const float DragThreshold = 6f;
    public float LongPressSeconds { get; set; } = 0.5f;
    /// <summary>The screen's unsafe margins (left, top, right, bottom in canvas units) that safe-area anchors keep clear.</summary>
    public System.Numerics.Vector4 SafeAreaMargins { get; set; }
    /// <summary>The language of labels that name none (the game's current language).</summary>
    public string? DefaultLanguage { get; set; }
    /// <summary>The interface reads right to left (Arabic): rows that mirror for it do, whatever their texts are.</summary>
    public bool RightToLeft { get; set; }

    private readonly World mWorld;
    private readonly List<Canvas> mCanvases = new();
    private readonly UIDrawContext mCtx = new();
    private readonly PointerEventData mPointer = new();
    private readonly List<SceneObject> mHoverChain = new();
    private readonly List<Selectable> mTabList = new();
    private SceneObject? mPressDown, mPressClick, mPressDrag;
    private Canvas? mPressCanvas;
    private bool mClickEligible, mLongPressFired, mPressing;
    private double mLastClickTime = -10;
    private Selectable? mFocused;

    private UISystem(World world)
    {
        mWorld = world;
        world.DrawPasses.Add(this);
        world.BeforeDraw += Update;
    }

    public static UISystem Get(World world) => sSystems.GetValue(world, w => new UISystem(w));

    public int Order => 1000;
    public ListView<Canvas> Canvases => new(mCanvases);
    public Selectable? Focused => mFocused != null && mFocused.IsAlive ? mFocused : null;
    /// <summary>The focus was moved with the keyboard: show the ring.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>The topmost hit-testable graphic under the pointer in the last frame.</summary>
    public Graphic? Hovered { get; private set; }
    public int LastDrawCalls => mCtx.DrawCalls;

    internal void AddCanvas(Canvas c) { if (!mCanvases.Contains(c)) mCanvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => mCanvases.Remove(c);

    // The active canvases by sort order, ties in the order they were added; refilled by each pass
    // (a pass walks it by index, so a nested refill with the same canvases does no harm).
    private readonly List<Canvas> mSorted = new();
    private readonly List<SceneObject> mChain = new(), mLongPressChain = new();
    private readonly List<Component> mReceivers = new();

    private List<Canvas> Sorted()
    {
        mSorted.Clear();
        foreach (var c in mCanvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps equal sort orders in the order of the canvas list.
            int i = mSorted.Count;
            while (i > 0 && mSorted[i - 1].SortOrder > c.SortOrder) i--;
            mSorted.Insert(i, c);
        }
        return mSorted;
    }

    // ---- layout ----

    public void Layout()
    {
        LayoutPass++;
        int w = mWorld.Screen.Width, h = mWorld.Screen.Height;
        var sorted = Sorted();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            c.UpdateScale(w, h);
            var root = c.GetComponent<RectTransform>();
            var rect = new UIRect(0, 0, c.Size.X, c.Size.Y);
            root?.SetRectDirect(rect);
            LayoutChildrenOf(c.Owner, root, rect);
        }
    }

    private static void LayoutNode(SceneObject obj, UIRect parent)
    {
        if (!obj.ActiveSelf) return;
        var rt = obj.GetComponent<RectTransform>();
        rt?.ComputeRect(parent);
        LayoutChildrenOf(obj, rt, rt?.Rect ?? parent);
    }

    private static void LayoutChildrenOf(SceneObject obj, RectTransform? rt, UIRect rect)
    {
        if (rt != null)
        {
            foreach (var c in obj.Components)
                if (c is ILayoutController lc && c.IsActiveAndEnabled) lc.LayoutChildren(rt);
            rect = rt.Rect;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i].Owner, rect);
    }

    // ---- hit-testing ----

    /// <summary>The topmost hit-testable graphic under a screen point, with its canvas.</summary>
    public (Graphic? graphic, Canvas? canvas) Raycast(Vector2 screen)
    {
        var sorted = Sorted();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            var rc = c.GetComponent<GraphicRaycaster>();
            if (rc != null && !rc.Enabled) continue;
            var p = c.ScreenToCanvas(screen);
            Graphic? hit = null;
            HitNode(c.Owner, p, true, ref hit);
            if (hit != null) return (hit, c);
        }
        return (null, null);
    }

    private static void HitNode(SceneObject obj, Vector2 p, bool blocks, ref Graphic? hit)
    {
        if (!obj.ActiveSelf) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        var rt = obj.GetComponent<RectTransform>();
        var rect = rt?.Rect ?? default;
        if (blocks && rt != null)
        {
            foreach (var comp in obj.Components)
            {
                if (comp is not Graphic g || !g.Enabled || !g.RaycastTarget) continue;
                if (!g.Raycast(p, rect) || !FiltersPass(obj, p)) continue;
                hit = g;
            }
        }
        if (rt != null && obj.GetComponent<RectMask>() is { Enabled: true } && !rect.Contains(p)) return;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) HitNode(children[i].Owner, p, blocks, ref hit);
    }

    private static bool FiltersPass(SceneObject obj, Vector2 p)
    {
        foreach (var c in obj.Components)
            if (c is IRaycastFilter f && c.Enabled && !f.IsRaycastLocationValid(p)) return false;
        return true;
    }

    // ---- events ----

    private float PointerScale()
    {
        if (mWorld.Headless || !Raylib.IsWindowReady()) return 1f;
        int sw = Raylib.GetScreenWidth();
        return sw > 0 ? mWorld.Screen.Width / (float)sw : 1f;
    }

    /// <summary>One frame of UI: layout, pointer and keyboard events. Runs before drawing.</summary>
    public void Update()
    {
        Layout();
        var input = mWorld.Input;
        var screen = input.MousePosition * PointerScale();
        var (hit, canvas) = Raycast(screen);
        Hovered = hit;
        var chain = Chain(hit?.Owner, mChain);
        mPointer.Delta = screen - mPointer.ScreenPosition;
        mPointer.ScreenPosition = screen;
        mPointer.PointerEnter = hit?.Owner;
        mPointer.Canvas = canvas;
        mPointer.CanvasPosition = canvas != null ? canvas.ScreenToCanvas(screen) : screen;

        for (int i = 0; i < mHoverChain.Count; i++)
        {
            var o = mHoverChain[i];
            if (!chain.Contains(o) && o.IsAlive) Send<IPointerExitHandler>(o, static (h, p) => h.OnPointerExit(p));
        }
        for (int i = 0; i < chain.Count; i++)
            if (!mHoverChain.Contains(chain[i])) Send<IPointerEnterHandler>(chain[i], static (h, p) => h.OnPointerEnter(p));
        mHoverChain.Clear();
        mHoverChain.AddRange(chain);

        if (input.GetMouseButtonDown(0)) PressBegin(chain, canvas, screen);
        if (mPressing && input.GetMouseButton(0)) PressHold(screen);
        if (mPressing && !input.GetMouseButton(0)) PressEnd(chain);

        if (input.MouseWheel != 0)
        {
            mPointer.ScrollDelta = input.MouseWheel;
            var target = First<IScrollHandler>(chain);
            if (target != null) Send<IScrollHandler>(target, static (h, p) => h.OnScroll(p));
        }
        Keyboard(input);
        Layout();
    }

    private void PressBegin(List<SceneObject> chain, Canvas? canvas, Vector2 screen)
    {
        mPressing = true;
        mPointer.Button = 0;
        mPointer.PressScreenPosition = screen;
        mPointer.PressTime = mWorld.Time.UnscaledTime;
        mPointer.Dragging = false;
        mPressCanvas = canvas;
        mPressDown = First<IPointerDownHandler>(chain);
        mPressClick = First<IPointerClickHandler>(chain);
        mPressDrag = First<IDragHandler>(chain);
        mPointer.PointerPress = mPressDown ?? mPressClick;
        mPointer.PointerDrag = mPressDrag;
        mClickEligible = true;
        mLongPressFired = false;
        mPointer.ClickCount = mWorld.Time.UnscaledTime - mLastClickTime < 0.35 ? mPointer.ClickCount + 1 : 1;

        Selectable? sel = null;
        foreach (var o in chain) { sel = o.GetComponent<Selectable>(); if (sel != null) break; }
        if (sel != null && sel.IsInteractable()) SetFocus(sel, false);
        else if (mFocused != null && !chain.Contains(mFocused.Owner)) SetFocus(null, false);

        if (mPressDown != null) Send<IPointerDownHandler>(mPressDown, static (h, p) => h.OnPointerDown(p));
    }

    private void PressHold(Vector2 screen)
    {
        if (mPressCanvas != null) mPointer.CanvasPosition = mPressCanvas.ScreenToCanvas(screen);
        if (mPressDrag != null && mPressDrag.IsAlive)
        {
            if (!mPointer.Dragging && Vector2.Distance(screen, mPointer.PressScreenPosition) >= DragThreshold)
            {
                mPointer.Dragging = true;
                if (mPressDrag != mPressClick) mClickEligible = false;
                Send<IBeginDragHandler>(mPressDrag, static (h, p) => h.OnBeginDrag(p));
            }
            if (mPointer.Dragging && mPointer.Delta != Vector2.Zero) Send<IDragHandler>(mPressDrag, static (h, p) => h.OnDrag(p));
        }
        if (!mLongPressFired && mWorld.Time.UnscaledTime - mPointer.PressTime >= LongPressSeconds)
        {
            mLongPressFired = true;
            var lp = mPressDown ?? mPressClick;
            var target = lp != null && lp.IsAlive ? First<ILongPressHandler>(Chain(lp, mLongPressChain)) : null;
            if (target != null) Send<ILongPressHandler>(target, static (h, p) => h.OnLongPress(p));
        }
    }

    private void PressEnd(List<SceneObject> chain)
    {
        mPressing = false;
        if (mPressCanvas != null) mPointer.CanvasPosition = mPressCanvas.ScreenToCanvas(mPointer.ScreenPosition);
        // Up goes to the pressed element even when the pointer has left it.
        if (mPressDown != null && mPressDown.IsAlive) Send<IPointerUpHandler>(mPressDown, static (h, p) => h.OnPointerUp(p));
        if (mPointer.Dragging && mPressDrag != null && mPressDrag.IsAlive) Send<IEndDragHandler>(mPressDrag, static (h, p) => h.OnEndDrag(p));
        var clickNow = First<IPointerClickHandler>(chain);
        if (mClickEligible && mPressClick != null && clickNow == mPressClick && mPressClick.IsAlive)
        {
            mLastClickTime = mWorld.Time.UnscaledTime;
            Send<IPointerClickHandler>(mPressClick, static (h, p) => h.OnPointerClick(p));
        }
        mPressDown = mPressClick = mPressDrag = null;
        mPointer.Dragging = false;
    }

    private static List<SceneObject> Chain(SceneObject? o, List<SceneObject> list)
    {
        list.Clear();
        for (var t = o?.Transform; t != null; t = t.Parent) list.Add(t.Owner);
        return list;
    }

    private static SceneObject? First<T>(List<SceneObject> chain) where T : class
    {
        foreach (var o in chain)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    // Handlers may add or remove components: the receivers are taken first. A handler that sends
    // another event re-enters with the list in use, so that one takes a copy of its own.
    private bool mSending;

    private void Send<T>(SceneObject o, Action<T, PointerEventData> call) where T : class
    {
        var receivers = mSending ? new List<Component>() : mReceivers;
        bool outer = !mSending;
        mSending = true;
        try
        {
            receivers.Clear();
            foreach (var c in o.Components) receivers.Add(c);
            foreach (var c in receivers)
            {
                if (c is not T h || !c.IsActiveAndEnabled) continue;
                try { call(h, mPointer); }
                catch (Exception e) { EngineLog.Exception(e, "UI event " + typeof(T).Name); }
            }
        }
        finally
        {
            receivers.Clear();
            if (outer) mSending = false;
        }
    }

    // ---- focus and keys ----

    public void SetFocus(Selectable? s, bool fromKeyboard)
    {
        if (s != null && !s.IsInteractable()) s = null;
        var old = Focused;
        FocusVisible = fromKeyboard && s != null;
        if (old == s) return;
        mFocused = s;
        if (old is IFocusHandler fo) try { fo.OnFocusChanged(false); } catch (Exception e) { EngineLog.Exception(e, "focus"); }
        if (s is IFocusHandler fn) try { fn.OnFocusChanged(true); } catch (Exception e) { EngineLog.Exception(e, "focus"); }
    }

    private void Keyboard(Input input)
    {
        var f = Focused;
        if (f != null && !f.IsInteractable()) { SetFocus(null, false); f = null; }
        if (input.GetKeyRepeat(KeyboardKey.Tab))
        {
            MoveFocus(input.Shift ? -1 : 1);
            return;
        }
        if (f == null) return;
        if (f is IKeyboardHandler kh && kh.OnKeyboard(input)) return;
        if (input.GetKeyDown(KeyboardKey.Enter) || input.GetKeyDown(KeyboardKey.KpEnter) || input.GetKeyDown(KeyboardKey.Space))
            f.OnSubmitKey();
        else if (input.GetKeyDown(KeyboardKey.Escape)) SetFocus(null, false);
    }

    /// <summary>Moves keyboard focus to the next (or previous) interactable control, in drawing order.</summary>
    public void MoveFocus(int dir)
    {
        mTabList.Clear();
        var sorted = Sorted();
        for (int k = 0; k < sorted.Count; k++)
        {
            var c = sorted[k];
            var rc = c.GetComponent<GraphicRaycaster>();
            if (rc != null && !rc.Enabled) continue;
            Collect(c.Owner, mTabList);
        }
        if (mTabList.Count == 0) return;
        int i = Focused != null ? mTabList.IndexOf(Focused) : -1;
        int next = i < 0 ? (dir > 0 ? 0 : mTabList.Count - 1) : ((i + dir) % mTabList.Count + mTabList.Count) % mTabList.Count;
        SetFocus(mTabList[next], true);
    }

    private static void Collect(SceneObject obj, List<Selectable> list)
    {
        if (!obj.ActiveSelf) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && (!group.BlocksRaycasts || !group.Interactable || group.Alpha <= 0.01f)) return;
        foreach (var c in obj.Components)
            if (c is Selectable s && s.TabStop && s.IsInteractable()) list.Add(s);
        foreach (var ch in obj.Transform.Children) Collect(ch.Owner, list);
    }

    // ---- drawing ----

    // The state hash of the frame last drawn; a frame with the same hash would draw the same picture.
    private ulong mDrawnSignature;
    private bool mDrawnValid;
    // Makes a state that cannot be described differ from every other.
    private ulong mUnknownState;

    /// <summary>Cached layers of this world, over all frames: pictures made, shown again, layers drawn directly.</summary>
    public (long Made, long Shown, long Direct) LayerCounts { get; private set; }

    /// <summary>The UI would draw what it drew in the last frame drawn (nothing it draws from has changed).</summary>
    public bool DrawsSameAsBefore(World world)
    {
        if (!mDrawnValid) return false;
        Layout();
        return Signature(bounds: false) == mDrawnSignature;
    }

    /// <summary>The hash of everything the canvases draw from this frame; fills each cached layer's own hash (and, asked, the pixels it covers).</summary>
    public ulong Signature(bool bounds = false)
    {
        var h = new UIDrawState();
        h.Add(mWorld.Screen.Width); h.Add(mWorld.Screen.Height);
        h.Add(DefaultLanguage); h.Add(RightToLeft);
        var sorted = Sorted();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            h.AddRef(c); h.Add(c.Scale);
            var box = PixelBox.Empty;
            HashNode(c.Owner, 1f, c.Scale, bounds, ref h, ref box);
        }
        return h.Value;
    }

    private struct PixelBox
    {
        public float X0, Y0, X1, Y1;
        public static PixelBox Empty => new() { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };
        public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public void Union(float x0, float y0, float x1, float y1)
        {
            X0 = MathF.Min(X0, x0); Y0 = MathF.Min(Y0, y0); X1 = MathF.Max(X1, x1); Y1 = MathF.Max(Y1, y1);
        }

        public void Union(PixelBox b) { if (!b.IsEmpty) Union(b.X0, b.Y0, b.X1, b.Y1); }

        public void Clip(float x0, float y0, float x1, float y1)
        {
            X0 = MathF.Max(X0, x0); Y0 = MathF.Max(Y0, y0); X1 = MathF.Min(X1, x1); Y1 = MathF.Min(Y1, y1);
        }
    }

    // Walks what DrawNode walks, in the same order and with the same visibility rules.
    private void HashNode(SceneObject obj, float alpha, float scale, bool bounds, ref UIDrawState h, ref PixelBox box)
    {
        if (!obj.ActiveSelf) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0.002f) return;
        if (obj.GetComponent<CachedLayer>() is { Enabled: true } layer)
        {
            // What every picture depends on besides its own nodes: the screen, the pixel scale, the default language and direction.
            var lh = new UIDrawState();
            lh.Add(mWorld.Screen.Width); lh.Add(mWorld.Screen.Height); lh.Add(scale);
            lh.Add(DefaultLanguage); lh.Add(RightToLeft);
            var lb = PixelBox.Empty;
            HashContents(obj, alpha, scale, bounds, ref lh, ref lb);
            layer.Signature = lh.Value;
            if (bounds)
            {
                lb.Clip(0, 0, mWorld.Screen.Width, mWorld.Screen.Height);
                if (lb.IsEmpty) layer.X0 = layer.Y0 = layer.X1 = layer.Y1 = 0;
                else
                {
                    layer.X0 = (int)MathF.Floor(lb.X0); layer.Y0 = (int)MathF.Floor(lb.Y0);
                    layer.X1 = (int)MathF.Ceiling(lb.X1); layer.Y1 = (int)MathF.Ceiling(lb.Y1);
                }
            }
            h.Add(lh.Value);
            box.Union(lb);
            return;
        }
        HashContents(obj, alpha, scale, bounds, ref h, ref box);
    }

    private void HashContents(SceneObject obj, float alpha, float scale, bool bounds, ref UIDrawState h, ref PixelBox box)
    {
        // The opacity as drawn (to a 1020th), so an easing that creeps on invisibly does not count as a change.
        h.Add((int)MathF.Round(alpha * 1020));
        var rt = obj.GetComponent<RectTransform>();
        var comps = obj.Components;
        bool mask = false;
        UIRect rect = default;
        if (rt != null)
        {
            rect = rt.Rect;
            h.Add(rect);
            float reach = -1;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (!comp.Enabled) continue;
                if (comp is DropShadow sh)
                {
                    h.AddRef(sh); sh.AddDrawState(ref h);
                    if (bounds) reach = MathF.Max(reach, sh.Reach(scale));
                }
                else if (comp is Graphic g)
                {
                    h.AddRef(g);
                    if (!g.AddDrawState(ref h)) h.Add(++mUnknownState);
                    if (bounds) reach = MathF.Max(reach, g.DrawsBeyond(scale, rect));
                }
                if (comp is IUIOverlay ov)
                {
                    h.AddRef(comp);
                    if (!ov.AddDrawState(ref h)) h.Add(++mUnknownState);
                    if (bounds) reach = MathF.Max(reach, 2f);
                }
                if (comp is RectMask) mask = true;
            }
            h.Add(mask);
            if (bounds && reach >= 0)
                box.Union(MathF.Round(rect.X * scale) - reach, MathF.Round(rect.Y * scale) - reach, MathF.Round(rect.Right * scale) + reach, MathF.Round(rect.Bottom * scale) + reach);
        }
        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        var inner = mask ? PixelBox.Empty : box;
        for (int i = 0; i < children.Count; i++) HashNode(children[i].Owner, alpha, scale, bounds, ref h, ref inner);
        h.Add(children.Count);
        if (mask)
        {
            inner.Clip(MathF.Round(rect.X * scale), MathF.Round(rect.Y * scale), MathF.Round(rect.Right * scale), MathF.Round(rect.Bottom * scale));
            box.Union(inner);
        }
        else box = inner;
    }

    public void Draw(World world)
    {
        Layout();
        mDrawnSignature = Signature(bounds: true);
        mDrawnValid = true;
        mCtx.Begin(world.Screen.Width, world.Screen.Height);
        try
        {
            var sorted = Sorted();
            for (int i = 0; i < sorted.Count; i++)
            {
                var c = sorted[i];
                mCtx.Scale = c.Scale;
                mCtx.Canvas = c;
                DrawNode(c.Owner, 1f);
            }
        }
        finally { mCtx.End(); }
    }

    private void DrawNode(SceneObject obj, float alpha)
    {
        if (!obj.ActiveSelf) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0.002f) return;
        // Inside a picture being made, inner layers are drawn as they are: the outer picture holds them.
        if (!mCtx.Recording && obj.GetComponent<CachedLayer>() is { Enabled: true } layer && DrawLayer(layer, obj, alpha)) return;
        DrawContents(obj, alpha);
    }

    /// <summary>Shows the layer from its picture, makes the picture, or (false) leaves it to be drawn directly.</summary>
    private bool DrawLayer(CachedLayer layer, SceneObject obj, float alpha)
    {
        ulong sig = layer.Signature;
        bool same = layer.LastValid && sig == layer.LastSignature;
        bool wasStable = layer.LastStable;
        layer.LastSignature = sig; layer.LastValid = true; layer.LastStable = same;
        int x = layer.X0, y = layer.Y0, w = layer.X1 - layer.X0, h = layer.Y1 - layer.Y0;
        if (w <= 0 || h <= 0) { layer.PictureValid = false; return true; }
        if (layer.PictureValid && sig == layer.PictureSignature && x == layer.PX0 && y == layer.PY0 && layer.X1 == layer.PX1 && layer.Y1 == layer.PY1)
        {
            mCtx.DrawPicture(layer.Picture!, x, y, w, h);
            layer.Reused++;
            LayerCounts = LayerCounts with { Shown = LayerCounts.Shown + 1 };
            return true;
        }
        // Changing frame after frame (an animation): drawn as it is until it settles. A change after rest
        // (a hover, a new text) or a state that has just settled: pictured once, shown from then on.
        if (!same && !wasStable)
        {
            layer.PictureValid = false;
            layer.DrawnDirectly++;
            LayerCounts = LayerCounts with { Direct = LayerCounts.Direct + 1 };
            return false;
        }
        if (layer.Picture == null || layer.Picture.Width < w || layer.Picture.Height < h)
        {
            layer.Picture?.Dispose();
            // Rounded up, so a layer that grows a little keeps its picture.
            layer.Picture = new RenderTarget("UILayer " + obj.Name, (w + 63) / 64 * 64, (h + 63) / 64 * 64);
        }
        mCtx.BeginRecording(layer.Picture, x, y, w, h);
        try { DrawContents(obj, alpha); }
        finally { mCtx.EndRecording(); }
        layer.PictureSignature = sig;
        layer.PX0 = layer.X0; layer.PY0 = layer.Y0; layer.PX1 = layer.X1; layer.PY1 = layer.Y1;
        layer.PictureValid = true;
        layer.Recorded++;
        LayerCounts = LayerCounts with { Made = LayerCounts.Made + 1 };
        mCtx.DrawPicture(layer.Picture, x, y, w, h);
        return true;
    }

    private void DrawContents(SceneObject obj, float alpha)
    {
        var rt = obj.GetComponent<RectTransform>();
        var rect = rt?.Rect ?? default;
        var comps = obj.Components;
        if (rt != null)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is DropShadow sh && sh.Enabled) { mCtx.Alpha = alpha; sh.Draw(mCtx, rect); }
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.Enabled)
                {
                    mCtx.Alpha = alpha;
                    try { g.Draw(mCtx, rect); } catch (Exception e) { EngineLog.Exception(e, "UI draw"); }
                }
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUIOverlay ov && comps[i].Enabled) DrawOverlay(ov, rect, alpha, false);
        }
        bool mask = rt != null && obj.GetComponent<RectMask>() is { Enabled: true };
        if (mask) mCtx.PushClip(rect);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].Owner, alpha);
        if (mask) mCtx.PopClip();
        if (rt != null)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUIOverlay ov && comps[i].Enabled) DrawOverlay(ov, rect, alpha, true);
    }

    private void DrawOverlay(IUIOverlay ov, UIRect rect, float alpha, bool afterChildren)
    {
        mCtx.Alpha = alpha;
        try { ov.DrawOverlay(mCtx, rect, afterChildren); } catch (Exception e) { EngineLog.Exception(e, "UI draw"); }
    }
}
