/*
 * Connects UI controls to callbacks and updates labels, buttons and positions. BindUI attaches the
 * caller's callback plus OnUIClick, and UnBindUI takes both off again, so the calls belong in
 * pairs; HouseAdvertCard makes them in OnEnable and OnDisable. Missing controls are tolerated: the
 * helpers skip them without an error.
 */
using System.Numerics;
using Color = Raylib_cs.Color;
using UI;
using Vellio.Engine;
using Vellio.Engine.UI;

public static partial class VeTools
{
    public static readonly Color mButtonEnableColor = Color.White;
    public static readonly Color mButtonDisableColor = new(140, 144, 160, 255);

    /// <summary>Network reachability of the device, as the game's wiring says (true when nothing is wired).</summary>
    public static bool IsNetworkReachable() => GameRoot.GameContext.Current?.Wiring.NetworkReachability?.Invoke() ?? true;

    /// <summary>The language in force, from the localisation module (English without it).</summary>
    public static string GetCurrentLanguage() => Localization.LocalizationMgr.Inst()?.GetCurrentLanguage() ?? "English";

    /// <summary>
    /// A null callback attaches nothing at all, not even OnUIClick. The callback is added ahead of
    /// OnUIClick.
    /// </summary>
    public static void BindUI(Button? btn, Action? callBack)
    {
        if (btn == null || callBack == null) return;
        btn.OnClick.AddListener(callBack);
        btn.OnClick.AddListener(OnUIClick);
    }

    public static void BindUI(Dropdown? dropDown, Action<int>? callBack)
    {
        if (dropDown == null || callBack == null) return;
        dropDown.OnValueChanged.AddListener(callBack);
        dropDown.OnValueChanged.AddListener(OnUIClick);
    }

    public static void BindUI(Slider? slider, Action<float>? callBack)
    {
        if (slider == null || callBack == null) return;
        slider.OnValueChanged.AddListener(callBack);
        slider.OnValueChanged.AddListener(OnUIClick);
    }

    /// <summary>
    /// Pass the same method or stored delegate that was bound, as a lambda written anew is a
    /// different delegate. With a null callback OnUIClick stays attached too.
    /// </summary>
    public static void UnBindUI(Button? btn, Action? callBack)
    {
        if (btn == null || callBack == null) return;
        btn.OnClick.RemoveListener(callBack);
        btn.OnClick.RemoveListener(OnUIClick);
    }

    public static void UnBindUI(Dropdown? dropDown, Action<int>? callBack)
    {
        if (dropDown == null || callBack == null) return;
        dropDown.OnValueChanged.RemoveListener(callBack);
        dropDown.OnValueChanged.RemoveListener(OnUIClick);
    }

    public static void UnBindUI(Slider? slider, Action<float>? callBack)
    {
        if (slider == null || callBack == null) return;
        slider.OnValueChanged.RemoveListener(callBack);
        slider.OnValueChanged.RemoveListener(OnUIClick);
    }

    /// <summary>Shows a term on a label: through its translating component when it has one, else as it is.</summary>
    public static void SetText(Label? text, string? term)
    {
        // Null leaves the label as it was, while an empty string passes this check and is applied.
        if (text == null || term == null) return;
        // Returning here keeps the raw term from overwriting the text of the translating
        // component.
        if (TrySetLocalizedTerm(text, term)) return;
        text.Text = term;
    }

    /// <summary>
    /// The two targets are independent and either may be null; the tint goes to the given image
    /// only, so a button passed without one gets no colour from here.
    /// </summary>
    public static void SetButtonInteractable(Button? button, Image? image, bool interactable)
    {
        if (button != null) button.Interactable = interactable;
        if (image != null) image.Color = interactable ? mButtonEnableColor : mButtonDisableColor;
    }

    /// <summary>Places a UI element over a point of the main camera's screen (in pixels), in its parent's space.</summary>
    public static void SetUIByMainCameraScreenPos(RectTransform? rectTrans, RectTransform? parentTrans, Vector3 mainCamScreenPos)
    {
        // The conversion needs the UI canvas's own camera, so without a canvas or its WorldCamera
        // the element stays where it was.
        var canvas = UIMgr.Inst()?.GetCavasCamera();
        if (rectTrans == null || parentTrans == null || canvas == null || canvas.WorldCamera == null) return;
        // Two steps: screen pixels to canvas coordinates, then canvas to the parent's local space.
        // The Z of the screen position is not used.
        var local = parentTrans.CanvasToLocal(canvas.ScreenToCanvas(new Vector2(mainCamScreenPos.X, mainCamScreenPos.Y)));
        // Both anchors collapse onto the parent's pivot, so the offset set next is measured from
        // that single point. With other anchors the same offset would put the element elsewhere.
        rectTrans.AnchorMin = rectTrans.AnchorMax = parentTrans.Pivot;
        rectTrans.AnchoredPosition = local;
        rectTrans.Transform.LocalPosition = new Vector3(local, 0);
    }
}
