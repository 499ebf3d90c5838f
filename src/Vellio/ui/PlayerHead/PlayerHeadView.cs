using VePlayer;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

public sealed class PlayerHeadModel : BaseModel
{
    /// <summary>The cards in the order they were made.</summary>
    public readonly List<PlayerHeadMono> mPlayerHeadList = new();

    public PlayerHeadMono? Find(string guid, PlayerType type)
    {
        foreach (var h in mPlayerHeadList)
            if (h.mPlayer != null && h.mPlayer.GetPlayerType() == type && string.Equals(h.mPlayer.GetGuid(), guid, StringComparison.Ordinal)) return h;
        return null;
    }
}

public sealed class PlayerHeadView : BaseView
{
    /// <summary>One card, carrying a <see cref="PlayerHeadMono"/>.</summary>
    public TemplateAsset? mPlayerHeadTemplate;
}
