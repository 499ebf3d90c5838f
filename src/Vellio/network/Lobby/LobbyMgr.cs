using GameRoot;

namespace Lobby;

/// <summary>The module of the lobby state.</summary>
public sealed class LobbyMgr : BaseModule<LobbyMgr>
{
    /// <summary>The input mode last chosen in the voice and chat input dialogs.</summary>
    public bool IsVoiceInput() => Game?.World.Settings.GetInt("VoiceInput", 0) == 1;
}
