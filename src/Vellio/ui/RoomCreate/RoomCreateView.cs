/*
 * Holds the level type of the room to create and the controls that the template fills and the
 * controller reads.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class RoomCreateModel : BaseModel
{
    public int mLevelType;
}

public sealed class RoomCreateView : BaseView
{
    /// <summary>
    /// Both the template's option list and MaxPlayersOf count down from this value.
    /// </summary>
    public const int MAX_PLAYER_NUMBER = 6;

    public Label? mRoomNamePlaceHolder;
    public InputField? mRoomName;
    public Dropdown? mMaxPlayerNumber;
    public OnOffSwapper? mPrivateRoom;
    /// <summary>Turns the privacy switch over.</summary>
    public Button? mPrivateRoomSwitch;
    public Button? mConfirm;
    public Button? mClose;
}
