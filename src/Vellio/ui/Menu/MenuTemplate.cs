using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;

namespace UI;

/// <summary>"UIs/Menu": the profile chip at the top left, a dock of round buttons at the right, a handle that wakes it.</summary>
public static class MenuTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<MenuView>(w, "Menu", ScreenSapceType.Camera, out var view);

        // The handle stays when the rest has faded, so the menu can always be woken.
        var handle = UIFactory.Node(root, "WakeUp");
        handle.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(40, 220), new Vector2(0, 0));
        handle.AddComponent<NonDrawingGraphic>();
        var wake = handle.AddComponent<Button>();
        wake.TabStop = false;
        view.mWakeUp = wake;
        var pill = UIFactory.Box(handle, "Pill", new Color(255, 255, 255, 90), 3);
        pill.RaycastTarget = false;
        pill.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(6, 64), new Vector2(-8, 0));

        var fade = UIFactory.Node(root, "Fade");
        fade.Rect().Stretch();
        view.mCanvasGroupFade = fade.AddComponent<CanvasGroup>();

        // The chat line opens from a wide button at the foot, away from the dock.
        view.mChat = UIFactory.Button(fade, "Chat", "Chat", ButtonStyle.Primary, "chat");
        view.mChat.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(180, 52), new Vector2(0, -24));

        // The Draw switch does not fade: a player drawing keeps seeing that the pointer draws.
        view.mDrawOff = UIFactory.Button(root, "DrawOff", "Draw", ButtonStyle.Secondary, "brush");
        view.mDrawOff.Rect().Anchor(new Vector2(0, 1), new Vector2(150, 52), new Vector2(24, -24));
        view.mDrawOn = UIFactory.Button(root, "DrawOn", "Draw", ButtonStyle.Primary, "brush");
        view.mDrawOn.Rect().Anchor(new Vector2(0, 1), new Vector2(150, 52), new Vector2(24, -24));
        view.SetDraw(false, false);

        var chip = UIFactory.Panel(fade, "Profile", 30);
        chip.Rect().Anchor(new Vector2(0, 0), new Vector2(260, 60), new Vector2(22, 20));
        var pb = chip.Owner.AddComponent<Button>();
        pb.TargetGraphic = chip;
        view.mPortraitBtn = pb;
        var ring = UIFactory.Box(chip.Owner, "PortraitRing", UITheme.Accent, 22);
        ring.RaycastTarget = false;
        ring.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(8, 0));
        var portraitBack = UIFactory.Box(ring.Owner, "PortraitBack", UITheme.SecondaryBottom, 20);
        portraitBack.RaycastTarget = false;
        portraitBack.Rect().Stretch(2, 2, 2, 2);
        UIFactory.Icon(portraitBack.Owner, "Silhouette", "user", UITheme.TextSecondary).Rect().Stretch(8, 8, 8, 8);
        var portrait = UIFactory.Node(portraitBack.Owner, "Portrait").AddComponent<RawImage>();
        portrait.RaycastTarget = false;
        portrait.Rect().Stretch();
        view.mPortraitRawImage = portrait;
        var name = UIFactory.Label(chip.Owner, "Name_Localized", "", UITheme.BodySize - 1, true, UITheme.TextPrimary, TextAlign.Natural);
        name.Rect().Stretch(62, 0, 18, 0);
        name.WordWrap = false; name.Overflow = TextOverflow.Ellipsis;
        view.mName = name;

        var dock = UIFactory.Panel(fade, "Dock", 34);
        dock.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(68, 300), new Vector2(-24, 0));
        var v = dock.Owner.AddComponent<VerticalLayoutGroup>();
        v.FitContent = true; v.Padding = new Padding(8, 10, 8, 10); v.Spacing = 6; v.ControlChildCross = false; v.ChildAlignment = LayoutAlign.Center;
        // Icons alone say little to a new player: each button names itself on hover.
        Button Dock(string n, string icon, string tip, ButtonStyle style = ButtonStyle.Ghost)
        {
            var b = UIFactory.IconButton(dock.Owner, n, icon, 52, style);
            b.Owner.AddComponent<MenuTooltipTerm>().mTerm = tip;
            return b;
        }
        view.mAvatar = Dock("Avatar", "user", "Avatar");
        view.mProp = Dock("Prop", "sparkle", "Props");
        view.mVip = Dock("Shop", "bag", "Shop", ButtonStyle.Primary);
        view.mFriend = Dock("Friends", "friends", "Friends");
        view.mNews = Dock("News", "news", "News");
        view.mARDisabled = Dock("ARDisabled", "cube", "AR");
        view.mAREnabled = Dock("AREnabled", "cube-off", "AR");
        view.mAREnabled.Owner.SetActive(false);
        view.mTakeScreenshotAndPost = Dock("Screenshot", "camera", "Screenshot");
        view.mFeedback = Dock("Feedback", "chat", "Feedback");
        view.mLeave = Dock("Leave", "leave", "Leave", ButtonStyle.Secondary);

        // The tooltip: a small pill left of the hovered button (its words set in the player's language).
        var tip = UIFactory.Panel(fade, "Tooltip", 14);
        tip.RaycastTarget = false;
        tip.Rect().Anchor(new Vector2(0, 0), new Vector2(120, 34));
        var tipText = UIFactory.Label(tip.Owner, "Text_Localized", "", UITheme.SmallSize + 1, true, UITheme.TextPrimary, TextAlign.Center);
        tipText.Rect().Stretch(12, 0, 12, 0);
        tipText.WordWrap = false;
        tipText.RaycastTarget = false;
        view.mTooltip = tip.Rect();
        view.mTooltipText = tipText;
        tip.Owner.SetActive(false);
        return root;
    }
}
