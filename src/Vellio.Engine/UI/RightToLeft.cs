using System.Numerics;
using Vellio.Engine.Text;

namespace Vellio.Engine.UI;

/// <summary>
/// Places its element as in a mirror while the interface reads right to left (<see cref="UISystem.RightToLeft"/>):
/// anchors, pivot and offset across the parent's width, and a label's left or right alignment. Placed on the
/// parts of a row that are anchored rather than laid out (a dialog's title, its close button, a footer).
/// </summary>
public sealed class MirrorInRightToLeft : Component
{
    private bool mMirrored;

    protected override void Update()
    {
        bool want = UISystem.Get(World).RightToLeft;
        if (want == mMirrored) return;
        mMirrored = want;
        if (Owner.GetComponent<RectTransform>() is { } rt)
        {
            var min = rt.AnchorMin; var max = rt.AnchorMax;
            rt.AnchorMin = new Vector2(1 - max.X, min.Y);
            rt.AnchorMax = new Vector2(1 - min.X, max.Y);
            rt.Pivot = new Vector2(1 - rt.Pivot.X, rt.Pivot.Y);
            rt.AnchoredPosition = new Vector2(-rt.AnchoredPosition.X, rt.AnchoredPosition.Y);
        }
        if (Owner.GetComponent<Label>() is { } label)
            label.Align = label.Align switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, var a => a };
    }
}
