/*
 * Builds the object tree that UIMgr loads as its UI root: two canvases under one parent, each with
 * a SafeArea child. UIMgr finds these objects by name, so the names here and its lookup paths must
 * change together.
 */
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>The UI root: the camera canvas (under) and the overlay canvas (over), each with a safe area.</summary>
public static class UIRootTemplate
{
    public const int CAMERA_SORT = 0;
    public const int OVERLAY_SORT = 100;

    public static SceneObject Build(World w)
    {
        var root = w.Create("UIRoot");
        Canvas(w, root, "CanvasCamera", CAMERA_SORT, CanvasRenderMode.ScreenSpaceCamera);
        Canvas(w, root, "CanvasOverlay", OVERLAY_SORT, CanvasRenderMode.ScreenSpaceOverlay);
        return root;
    }

    private static void Canvas(World w, SceneObject root, string name, int sort, CanvasRenderMode mode)
    {
        var c = UIFactory.Canvas(w, name, sort, mode);
        w.SetParent(c.Owner, root);
        // Goes on the canvas's own object because FitReferenceArea looks for the Canvas on its
        // Owner.
        c.Owner.AddComponent<FitReferenceArea>();
        var safe = UIFactory.Node(c.Owner, "SafeArea");
        safe.AddComponent<SafeArea>();
    }
}
