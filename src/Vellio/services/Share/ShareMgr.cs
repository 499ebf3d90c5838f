using System.Collections;
using GameRoot;
using Msg;
using Vellio.Engine;

namespace Share;

/// <summary>
/// Shares a picture and a text. The picture (the screen as drawn, or the cover) is written to the
/// cache folder as "VellioShare.png"; the desktop's share sheet then keeps it in the player's
/// pictures folder under that name, puts the text on the clipboard, and says where both went.
/// </summary>
public sealed class ShareMgr : BaseModule<ShareMgr>
{
    public const string SHARE_FILE = "VellioShare.png";
    public const string SHARED_MESSAGE = "The picture is saved as {0} and the invitation is on the clipboard.";
    public const string TEXT_ONLY_MESSAGE = "The picture could not be saved. The invitation is on the clipboard.";

    /// <summary>Where the last share's picture went in the pictures folder, or null.</summary>
    public string? LastSharedPicture { get; private set; }

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.Share, OnShare);
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    private sealed class AutoShared;

    // --auto-share: once per run, a moment after arriving, so the screen shows the place.
    private void OnAfterEnterState(MsgParam p)
    {
        var game = Game;
        if (game == null || !game.Options.AutoShare || game.Get<AutoShared>() != null) return;
        var wanted = game.Options.AutoJoin == null ? GameState.Lobby : GameState.Room;
        if (p.mIntParam1 != (int)wanted) return;
        game.Set(new AutoShared());
        VeTools.DelayAction(() => VeTools.Share(true), AUTO_SHARE_DELAY_S);
    }

    private const float AUTO_SHARE_DELAY_S = 2f;

    private void OnShare(MsgParam p) => VeTools.StartCoroutine(ShareRoutine(p.mStringParam1, p.mStringParam2, p.mBoolParam1));

    private IEnumerator ShareRoutine(string title, string text, bool takeScreenShot)
    {
        var world = Game?.World;
        if (world == null) yield break;
        string path = Path.Combine(world.Paths.CacheDir, SHARE_FILE);
        Texture? picture = null;
        if (takeScreenShot)
        {
            bool taken = false;
            world.CaptureScreen(t => { picture = t; taken = true; });
            yield return new WaitUntil(() => taken);
            // Without a window there is no screen to take: the cover goes instead.
            if (picture == null) EngineLog.Warning("ShareMgr: no screen to take a picture of; the cover is shared");
        }
        picture ??= world.Assets.Load<Texture>(ShareCover.PATH);
        WriteTextureToPath(picture, path);
        OpenShareSheet(world, path, title, text);
    }

    /// <summary>Writes the picture as a PNG over the file; a missing picture leaves the file as it was.</summary>
    public static void WriteTextureToPath(Texture? tex, string path)
    {
        if (tex == null || tex.Width == 0 || tex.Height == 0)
        {
            VeLogger.LogError("ShareMgr:WriteTextureToPath tex format error");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!tex.SaveAsPng(path)) VeLogger.LogError("ShareMgr:WriteTextureToPath could not write " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VeLogger.LogError("ShareMgr:WriteTextureToPath could not write " + path + ": " + e.Message);
        }
    }

    /// <summary>The desktop's share sheet: the picture to the pictures folder, the subject and text to the clipboard, and a message.</summary>
    private void OpenShareSheet(World world, string path, string title, string text)
    {
        string clip = string.IsNullOrEmpty(title) || title == text ? text : title + "\n" + text;
        world.Input.Clipboard = clip;
        string? kept = null;
        if (File.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(world.Paths.PicturesDir);
                kept = Path.Combine(world.Paths.PicturesDir, SHARE_FILE);
                File.Copy(path, kept, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                VeLogger.LogError("ShareMgr: the picture could not be kept in " + world.Paths.PicturesDir + ": " + e.Message);
                kept = null;
            }
        }
        LastSharedPicture = kept;
        if (kept != null) VeTools.ShowMessage(VeTools.GetLocalize(SHARED_MESSAGE).Replace("{0}", kept, StringComparison.Ordinal), false, 5);
        else VeTools.ShowMessage(TEXT_ONLY_MESSAGE, true, 5);
    }
}
