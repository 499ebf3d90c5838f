using Msg;
using Sound;
using UI;

public enum HapticType { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

public static partial class VeTools
{
    public static void OpenDialog(DialogType type)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)type;
        BoardcastEvent(MsgType.OpenDialog, p);
    }

    public static void CloseDialog(DialogType type)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)type;
        BoardcastEvent(MsgType.CloseDialog, p);
    }

    /// <summary>A timed message (toast).</summary>
    public static void ShowMessage(string msg, bool bTranslate = true, float lifeTime = 3f, bool haptic = false)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)DialogType.Message;
        p.mStringParam1 = msg ?? "";
        p.mBoolParam1 = bTranslate;
        p.mBoolParam2 = haptic;
        p.mFloatParam1 = lifeTime;
        BoardcastEvent(MsgType.OpenDialog, p);
    }

    public static void ShowMessageBox(string msg, Action? okAction, Action? cancelAction) => ShowMessageBox(msg, okAction, cancelAction, "");

    /// <summary>A question whose confirm button says <paramref name="okTerm"/> ("OK" when empty).</summary>
    public static void ShowMessageBox(string msg, Action? okAction, Action? cancelAction, string okTerm)
    {
        Haptic(HapticType.Warning);
        var p = GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)DialogType.MessageBox;
        p.mStringParam1 = msg ?? "";
        p.mStringParam2 = okTerm ?? "";
        p.mAction1 = okAction;
        p.mAction2 = cancelAction;
        BoardcastEvent(MsgType.OpenDialog, p);
    }

    public static void CloseMessageBox() => CloseDialog(DialogType.MessageBox);
    public const string SHOP_MISSING_TEXT = "Unable to connect Shop";

    /// <summary>Opens the shop dialog; a game built without one tells the player instead of showing nothing.</summary>
    public static void GoToShop()
    {
        if (typeof(VeTools).Assembly.GetType("UI." + nameof(DialogType.Shop) + "Controller", throwOnError: false) == null)
        {
            ShowMessage(SHOP_MISSING_TEXT, true, 3f, true);
            return;
        }
        OpenDialog(DialogType.Shop);
    }

    public static void PlaySound(SoundID id)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)id;
        BoardcastEvent(MsgType.PlaySound, p);
    }

    /// <summary>Desktop machines have no haptics: nothing to do.</summary>
    public static void Haptic(HapticType type) { }

    /// <summary>The click feedback of every bound control.</summary>
    public static void OnUIClick()
    {
        PlaySound(SoundID.UIButton);
        Haptic(HapticType.Selection);
    }

    public static void OnUIClick(int _) => OnUIClick();
    public static void OnUIClick(float _) => OnUIClick();

    // ---- translation ----

    /// <summary>The translation of <paramref name="key"/>, or the key itself when there is none.</summary>
    public static string GetLocalize(string key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        // The localisation module's translation in the current language, or null.
        var t = GameRoot.GameContext.Current?.Wiring.Translator?.Invoke(key);
        return string.IsNullOrEmpty(t) ? key : t;
    }

    public const string LABEL_VALUE = "{0}: {1}";

    /// <summary>
    /// "Label: value" as the player's language writes it (a space before the colon in French, a full-width
    /// colon in Chinese and Japanese); the label is a term, the value is shown as given.
    /// </summary>
    public static string LabelValue(string labelTerm, string value) =>
        GetLocalize(LABEL_VALUE).Replace("{0}", GetLocalize(labelTerm), StringComparison.Ordinal).Replace("{1}", value, StringComparison.Ordinal);

    /// <summary>Where the game's download page lives; a setting of the build.</summary>
    public const string StorePageAddress = "https://vellio.example/download";

    public static void Share(bool takeScreenShot)
    {
        var text = GetLocalize(StorePageAddress + "     " + GetLocalize("Play Vellio with me, my ID is") + GetMyGuid());
        var p = GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = text;
        p.mStringParam2 = text;
        p.mBoolParam1 = takeScreenShot;
        BoardcastEvent(MsgType.Share, p);
    }
}
