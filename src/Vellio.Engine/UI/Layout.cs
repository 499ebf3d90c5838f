/*
 * Places the child rectangles of a UI element in a row, a column or a grid. A pass starts at
 * LayoutChildren, which gathers the children that take part, works out their sizes, resizes the
 * group's own rectangle if FitContent is set, then hands each child its place through
 * SetLayoutRect. The group's own Rect must be up to date before that call, because all positions
 * are derived from it. Rows and columns size children through Preferred, which goes down into
 * nested groups by way of MeasureMain. The working lists belong to each group and are reused from
 * pass to pass.
 */
using System.Numerics;

namespace Vellio.Engine.UI;

/// <summary>Sizes an element asks of its layout group; negative means "not set".</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth = -1, PreferredHeight = -1;
    /// <summary>
    /// Weights for sharing the space left along the flow, not sizes: with 90 units left, weights 1
    /// and 2 add 30 and 60. Zero takes no share.
    /// </summary>
    public float FlexibleWidth, FlexibleHeight;
    public bool IgnoreLayout;
    /// <summary>Take the preferred height from the label on this object, at the width given.</summary>
    public bool HeightFromText;
}

public enum LayoutAlign { Start, Center, End }

public struct Padding
{
    public float Left, Top, Right, Bottom;
    public Padding(float all) { Left = Top = Right = Bottom = all; }
    public Padding(float h, float v) { Left = Right = h; Top = Bottom = v; }
    public Padding(float l, float t, float r, float b) { Left = l; Top = t; Right = r; Bottom = b; }
}

/// <summary>Places active children in a row or a column.</summary>
public abstract partial class LinearLayoutGroup : Component, ILayoutController
{
    public Padding Padding;
    public float Spacing;
    /// <summary>Alignment across the direction of flow (and along it when nothing is flexible).</summary>
    public LayoutAlign ChildAlignment = LayoutAlign.Start;
    public LayoutAlign FlowAlignment = LayoutAlign.Start;
    /// <summary>Children fill the cross size; otherwise they keep their own.</summary>
    public bool ControlChildCross = true;
    /// <summary>The group resizes itself along the flow to fit its children.</summary>
    public bool FitContent;
    /// <summary>A row whose label reads right to left is placed from the right (icon after the text).</summary>
    public bool MirrorForRightToLeft;
    internal abstract bool Vertical { get; }

    /// <summary>The size along the flow that the children need (padding included).</summary>
    public float MeasureMain(RectTransform self, float crossSize)
    {
        float cross = crossSize - (Vertical ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom);
        float total = 0; int n = 0;
        foreach (var t in self.Transform.Children)
        {
            // The same filter as in LayoutChildren, so the measured total and the number of gaps
            // match what is placed later.
            if (!IsLaidOut(t, out var it)) continue;
            float crossOf = ControlChildCross ? cross : (Vertical ? it.SizeDelta.X : it.SizeDelta.Y);
            total += Preferred(it, Vertical, crossOf);
            n++;
        }
        // Gaps lie only between children: three of 20 with spacing 5 and padding 10 at both ends
        // need 60 + 10 + 20 = 90. Without children only the padding remains.
        return total + Spacing * Math.Max(0, n - 1) + (Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right);
    }

    internal static bool IsLaidOut(Transform t, out RectTransform rt)
    {
        // Set only to satisfy the out parameter; callers may read it only when the result is true.
        rt = null!;
        if (!t.Owner.ActiveSelf) return false;
        var found = t.Owner.GetComponent<RectTransform>();
        if (found == null || t.Owner.GetComponent<LayoutElement>() is { IgnoreLayout: true }) return false;
        rt = found;
        return true;
    }

    /// <summary>Fills <paramref name="into"/> with the children that the group places.</summary>
    internal static List<RectTransform> LaidOut(RectTransform self, List<RectTransform> into)
    {
        into.Clear();
        foreach (var t in self.Transform.Children)
            if (IsLaidOut(t, out var rt)) into.Add(rt);
        return into;
    }

    // Kept between passes so a layout allocates nothing once it has seen its largest child count.
    private readonly List<RectTransform> mItems = new();
    private float[] mSizes = [];

    internal static float Preferred(RectTransform rt, bool vertical, float crossSize)
    {
        var le = rt.Owner.GetComponent<LayoutElement>();
        // A nested group that fits its content along this same direction is measured from its
        // children, ahead of any preferred size on its LayoutElement. One that flows the other way
        // falls through to the sizes below.
        if (rt.Owner.GetComponent<LinearLayoutGroup>() is { FitContent: true } g && g.Vertical == vertical && g.Enabled)
            return g.MeasureMain(rt, crossSize);
        if (vertical)
        {
            // Wrapped text gets taller as it gets narrower, so the cross size has to be known
            // before this height.
            if (le != null && le.HeightFromText && rt.Owner.GetComponent<Label>() is { } lbl) return lbl.PreferredHeight(crossSize);
            if (le != null && le.PreferredHeight >= 0) return le.PreferredHeight;
            return rt.SizeDelta.Y;
        }
        if (le != null && le.PreferredWidth >= 0) return le.PreferredWidth;
        return rt.SizeDelta.X;
    }

    public void LayoutChildren(RectTransform self)
    {
        var items = LaidOut(self, mItems);
        // Reverses the gathered list, not the children themselves, and does so before sizes are
        // stored by index.
        if (MirrorForRightToLeft && !Vertical && (UISystem.Get(World).RightToLeft || AnyRightToLeft(items))) items.Reverse();
        var r = self.Rect;
        float mainPad = Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
        var inner = r.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        float cross = Vertical ? inner.Width : inner.Height;
        // Only ever grows, so entries past items.Count can be left over from an earlier pass; loop
        // to items.Count, not to the array's length.
        if (mSizes.Length < items.Count) mSizes = new float[items.Count];
        var sizes = mSizes;
        float total = 0, flex = 0;
        for (int i = 0; i < items.Count; i++)
        {
            float crossOf = ControlChildCross ? cross : (Vertical ? items[i].SizeDelta.X : items[i].SizeDelta.Y);
            sizes[i] = Preferred(items[i], Vertical, crossOf);
            total += sizes[i];
            var le = items[i].Owner.GetComponent<LayoutElement>();
            if (le != null) flex += Vertical ? le.FlexibleHeight : le.FlexibleWidth;
        }
        total += Spacing * Math.Max(0, items.Count - 1);
        if (FitContent)
        {
            float want = total + mainPad;
            var size = Vertical ? new UIRect(r.X, r.Y, r.Width, want) : new UIRect(r.X, r.Y, want, r.Height);
            // Grow from the pivot side so a centred group stays centred.
            float px = Vertical ? 0 : (r.Width - want) * self.Pivot.X;
            // With height 100, a wanted 60 and pivot 0.5 the top moves down 20 and the centre
            // stays put; pivot 0 keeps the top, pivot 1 the bottom.
            float py = Vertical ? (r.Height - want) * self.Pivot.Y : 0;
            self.SetRectDirect(size.Offset(px, py));
            r = self.Rect;
            // The resize moved the content area, and the space and positions below are read from
            // it. The cross size is unchanged, so the sizes already measured still hold.
            inner = r.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        }
        float avail = Vertical ? inner.Height : inner.Width;
        // Negative when the children need more than there is: they are not shrunk and run past the
        // end.
        float extra = avail - total;
        float pos = 0;
        if (flex <= 0 && extra > 0)
            pos = FlowAlignment == LayoutAlign.Center ? extra / 2 : FlowAlignment == LayoutAlign.End ? extra : 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var le = it.Owner.GetComponent<LayoutElement>();
            float size = sizes[i];
            // Divided by the sum of all weights, so the shares together use up exactly the extra
            // space.
            if (flex > 0 && extra > 0 && le != null) size += extra * (Vertical ? le.FlexibleHeight : le.FlexibleWidth) / flex;
            float c = ControlChildCross ? cross : (Vertical ? it.SizeDelta.X : it.SizeDelta.Y);
            // Zero when children fill the cross size. A centred child larger than the group gets a
            // negative offset and sticks out equally on both sides.
            float off = ChildAlignment == LayoutAlign.Center ? (cross - c) / 2 : ChildAlignment == LayoutAlign.End ? cross - c : 0;
            var rect = Vertical
                ? new UIRect(inner.X + off, inner.Y + pos, c, size)
                : new UIRect(inner.X + pos, inner.Y + off, size, c);
            it.SetLayoutRect(rect);
            pos += size + Spacing;
        }
        // Drops the references but keeps the capacity for the next pass.
        items.Clear();
    }

    private static bool AnyRightToLeft(List<RectTransform> items)
    {
        foreach (var i in items)
            if (i.Owner.GetComponent<Label>() is { } l && IsRightToLeft(l.Text)) return true;
        return false;
    }
}

public abstract partial class LinearLayoutGroup
{
    /// <summary>The first strong character is Hebrew or Arabic script.</summary>
    public static bool IsRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
        {
            // Tested before IsLetter, since these scripts are letters too and would otherwise end
            // the search with false. Digits, spaces and punctuation decide nothing: "12 " before a
            // Hebrew word still gives true, "OK " gives false.
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
            if (char.IsLetter(c)) return false;
        }
        return false;
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup { internal override bool Vertical => true; }
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { internal override bool Vertical => false; }

/// <summary>Places children in cells, row by row; the column count follows the width unless fixed.</summary>
public sealed class GridLayoutGroup : Component, ILayoutController
{
    public Padding Padding;
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing = new(8, 8);
    /// <summary>0: as many as fit.</summary>
    public int Columns;
    public LayoutAlign ChildAlignment = LayoutAlign.Start;
    public bool FitContent;

    public void LayoutChildren(RectTransform self)
    {
        var items = LinearLayoutGroup.LaidOut(self, mItems);
        var inner = self.Rect.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        // The last column needs no gap after it, so one spacing is added to the width: 316 wide
        // with cells of 100 and gaps of 8 gives 324 / 108 = 3 columns.
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)((inner.Width + Spacing.X) / (CellSize.X + Spacing.X)));
        // Rounds up: 7 children in 3 columns take (7 + 2) / 3 = 3 rows, and none take 0.
        int rows = (items.Count + cols - 1) / cols;
        float usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        // Aligns the block of full columns, so a short row still starts at the block's left edge.
        float x0 = inner.X + (ChildAlignment == LayoutAlign.Center ? (inner.Width - usedW) / 2 : ChildAlignment == LayoutAlign.End ? inner.Width - usedW : 0);
        if (FitContent)
        {
            var r = self.Rect;
            // Grows downwards from a fixed top whatever the pivot. The left, top and width stay
            // the same, so the inner area read earlier remains good for placing cells.
            self.SetRectDirect(new UIRect(r.X, r.Y, r.Width, Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y));
        }
        for (int i = 0; i < items.Count; i++)
        {
            int cx = i % cols, cy = i / cols;
            items[i].SetLayoutRect(new UIRect(x0 + cx * (CellSize.X + Spacing.X), inner.Y + cy * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
        }
        items.Clear();
    }

    private readonly List<RectTransform> mItems = new();
}
