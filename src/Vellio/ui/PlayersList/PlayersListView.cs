/*
 * Holds the state and the scene references of the players dialog: the model keeps the chosen tab
 * and the found id, and PlayersListTemplate.Build fills the view's fields.
 */
using Vellio.Engine;
using Vellio.Engine.UI;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

public sealed class PlayersListModel : BaseModel
{
    public enum PlayersType { RoomPlayers = 0, Friends = 1, FindUser = 2 }

    public PlayersType mPlayersType = PlayersType.RoomPlayers;
    /// <summary>The player found by id; emptied each time the dialog opens.</summary>
    public string mFindGUID = "";
}

public sealed class PlayersListView : BaseView
{
    /// <summary>
    /// Parent for the rows: the scroll view's content object.
    /// </summary>
    public SceneObject? mPlayersGroup;
    public TemplateAsset? mPlayerItem;
    public Button? mClose, mRoomPlayersButton, mFriendsButton, mFindUserBtn, mSearchBtn;
    public InputField? mSearchInput;
    public SceneObject? mFindUserRoot;
}
