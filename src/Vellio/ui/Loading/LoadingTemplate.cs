/*
 * Builds two loading views that share LoadingView, so one controller logic turns either spinner
 * through mImage. BuildLoading covers the screen with a backdrop, while BuildCircle shows only a
 * small chip and leaves the rest of the screen free.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;

namespace UI;

/// <summary>"UIs/Loading" (full screen, takes every click) and "UIs/LoadingCircle" (a small spinner in the middle).</summary>
public static class LoadingTemplate
{
    public static SceneObject BuildLoading(World w)
    {
        var root = DialogKit.Root<LoadingView>(w, "Loading", ScreenSapceType.Overlay, out var view);
        var back = UIFactory.Box(root, "Backdrop", Color.White);
        // Stretched over the whole root and left as a raycast target, which is what keeps clicks
        // from the screen below.
        back.Rect().Stretch();
        back.Gradient = (new Color(18, 22, 52, 248), new Color(6, 8, 22, 252));
        var brand = UIFactory.Label(root, "Brand_Localized", "Vellio", 40, true, UITheme.TextPrimary, TextAlign.Center);
        brand.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(400, 56), new Vector2(0, -120));
        var glow = UIFactory.Box(root, "Glow", UITheme.WithAlpha(UITheme.Accent, 22), 60);
        glow.RaycastTarget = false;
        // The radius of 60 is half of 120, which makes the glow a disc; the spinner of 84 sits
        // centred on it.
        glow.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 0));
        view.mImage = UIFactory.Icon(root, "Spinner", "spinner", UITheme.Accent);
        view.mImage.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(84, 84));
        var text = UIFactory.Label(root, "Text", "Loading...", UITheme.BodySize, false, UITheme.TextSecondary, TextAlign.Center);
        text.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(400, 30), new Vector2(0, 92));
        return root;
    }

    public static SceneObject BuildCircle(World w)
    {
        var root = DialogKit.Root<LoadingView>(w, "LoadingCircle", ScreenSapceType.Overlay, out var view);
        var chip = UIFactory.Box(root, "Chip", new Color(14, 18, 42, 230), 38);
        // Nothing in this view's chip should catch the pointer, so the game stays usable while the
        // small spinner turns.
        chip.RaycastTarget = false;
        chip.Owner.AddComponent<DropShadow>().Apply(d => { d.CornerRadius = 38; d.Blur = 16; d.Offset = new Vector2(0, 6); });
        chip.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(76, 76));
        view.mImage = UIFactory.Icon(chip.Owner, "Spinner", "spinner", UITheme.Accent);
        // An inset of 16 on each side leaves the spinner 76 - 32 = 44 across.
        view.mImage.Rect().Stretch(16, 16, 16, 16);
        return root;
    }
}
