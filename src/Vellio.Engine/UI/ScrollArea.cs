using Raylib_cs;

namespace Vellio.Engine.UI;

/// <summary>Vertical scrolling of a clipped viewport by wheel and drag, with a thin scroll bar.</summary>
public abstract class ScrollArea : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IUIOverlay
{
    public float ScrollPosition;
    public float WheelStep = 48f;
    public bool ShowScrollBar = true;
    public Color ScrollBarColor = new(255, 255, 255, 70);

    /// <summary>Height of everything that can be scrolled into view.</summary>
    protected abstract float ContentHeight(UIRect viewport);

    public float MaxScroll(UIRect viewport) => MathF.Max(0, ContentHeight(viewport) - viewport.Height);

    protected float ClampScroll(UIRect viewport) => ScrollPosition = Math.Clamp(ScrollPosition, 0, MaxScroll(viewport));

    public void OnScroll(PointerEventData e) => ScrollPosition -= e.ScrollDelta * WheelStep;
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => ScrollPosition -= e.Delta.Y / (e.Canvas?.Scale ?? 1f);

    public bool AddDrawState(ref UIDrawState s)
    {
        s.Add(ShowScrollBar); s.Add(ScrollPosition); s.Add(ScrollBarColor);
        return true;
    }

    public void DrawOverlay(UIDrawContext ctx, UIRect rect, bool afterChildren)
    {
        if (!afterChildren || !ShowScrollBar) return;
        float content = ContentHeight(rect);
        if (content <= rect.Height + 0.5f) return;
        float h = MathF.Max(24, rect.Height * rect.Height / content);
        float t = MaxScroll(rect) > 0 ? ScrollPosition / MaxScroll(rect) : 0;
        var bar = new UIRect(rect.Right - 6, rect.Y + 4 + (rect.Height - 8 - h) * t, 4, h);
        int r = Math.Max(1, (int)MathF.Round(2 * ctx.Scale));
        ctx.DrawSliced(UITheme.Rounded(r), r + 1, r + 1, r + 1, r + 1, ctx.ToScreen(bar), ScrollBarColor);
    }
}

/// <summary>A scrolled view of one content element, which it stretches across its width.</summary>
public sealed class ScrollView : ScrollArea, ILayoutController
{
    public RectTransform? Content;

    protected override float ContentHeight(UIRect viewport)
    {
        if (Content == null) return 0;
        if (Content.Owner.GetComponent<LinearLayoutGroup>() is { FitContent: true } g) return g.MeasureMain(Content, viewport.Width);
        if (Content.Owner.GetComponent<LayoutElement>() is { HeightFromText: true } && Content.Owner.GetComponent<Label>() is { } l)
            return l.PreferredHeight(viewport.Width);
        return Content.SizeDelta.Y;
    }

    public void LayoutChildren(RectTransform self)
    {
        if (Content == null) return;
        var vp = self.Rect;
        ClampScroll(vp);
        Content.SetLayoutRect(new UIRect(vp.X, vp.Y - ScrollPosition, vp.Width, MathF.Max(vp.Height, ContentHeight(vp))));
    }
}

/// <summary>
/// A long list that keeps only the rows in view alive: rows come from an item provider by
/// index, and rows scrolled out of view go back to a pool by template name for reuse.
/// </summary>
public sealed class RecyclingList : ScrollArea, ILayoutController
{
    private readonly Dictionary<int, RectTransform> mShown = new();
    private readonly Dictionary<string, Func<SceneObject>> mTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<RectTransform>> mPool = new(StringComparer.Ordinal);
    private readonly Dictionary<RectTransform, string> mItemTemplate = new();
    private int mCount;

    public float ItemHeight = 64f;
    public float Spacing = 8f;
    public Padding Padding = new(0, 4);
    /// <summary>Gives the row for an index (usually through <see cref="NewListItem"/>), filled for that index.</summary>
    public Func<RecyclingList, int, RectTransform?>? ItemProvider;

    public int ItemCount => mCount;
    public IReadOnlyDictionary<int, RectTransform> ShownItems => mShown;

    public void RegisterItemTemplate(string name, Func<SceneObject> build) => mTemplates[name] = build;

    /// <summary>A row of a registered template: from the pool when one is free, else built.</summary>
    public RectTransform? NewListItem(string templateName)
    {
        if (mPool.TryGetValue(templateName, out var stack))
            while (stack.Count > 0)
            {
                var it = stack.Pop();
                if (!it.IsAlive) continue;
                it.Owner.SetActive(true);
                return it;
            }
        if (!mTemplates.TryGetValue(templateName, out var build)) return null;
        var obj = build();
        World.SetParent(obj, Owner);
        var rt = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        mItemTemplate[rt] = templateName;
        return rt;
    }

    public void SetListItemCount(int count, bool resetPos = true)
    {
        mCount = Math.Max(0, count);
        if (resetPos) ScrollPosition = 0;
        RecycleOutside(0, mCount - 1);
    }

    /// <summary>Asks the provider again for every shown row (data changed).</summary>
    public void RefreshAllShownItem()
    {
        foreach (var i in mShown.Keys.ToArray()) Recycle(i);
    }

    // Rows to recycle are collected first (recycling changes the shown table); the list is kept.
    private readonly List<int> mOutside = new();

    private void RecycleOutside(int first, int last)
    {
        mOutside.Clear();
        foreach (var i in mShown.Keys) if (i < first || i > last) mOutside.Add(i);
        foreach (var i in mOutside) Recycle(i);
        mOutside.Clear();
    }

    private void Recycle(int index)
    {
        if (!mShown.Remove(index, out var rt) || !rt.IsAlive) return;
        rt.Owner.SetActive(false);
        if (mItemTemplate.TryGetValue(rt, out var name))
        {
            if (!mPool.TryGetValue(name, out var stack)) mPool[name] = stack = new Stack<RectTransform>();
            if (!stack.Contains(rt)) stack.Push(rt);
        }
    }

    protected override float ContentHeight(UIRect viewport) =>
        mCount == 0 ? 0 : Padding.Top + Padding.Bottom + mCount * ItemHeight + (mCount - 1) * Spacing;

    public void ScrollTo(int index, UIRect? viewport = null)
    {
        ScrollPosition = Padding.Top + index * (ItemHeight + Spacing);
    }

    public void LayoutChildren(RectTransform self)
    {
        var vp = self.Rect;
        ClampScroll(vp);
        float stride = ItemHeight + Spacing;
        int first = mCount == 0 ? 0 : Math.Max(0, (int)((ScrollPosition - Padding.Top) / stride));
        int last = mCount == 0 ? -1 : Math.Min(mCount - 1, (int)((ScrollPosition - Padding.Top + vp.Height) / stride));
        RecycleOutside(first, last);
        for (int i = first; i <= last; i++)
        {
            if (!mShown.TryGetValue(i, out var rt) || !rt.IsAlive)
            {
                rt = ItemProvider?.Invoke(this, i)!;
                if (rt == null) continue;
                mShown[i] = rt;
            }
            rt.SetLayoutRect(new UIRect(vp.X + Padding.Left, vp.Y + Padding.Top + i * stride - ScrollPosition, vp.Width - Padding.Left - Padding.Right, ItemHeight));
        }
    }
}
