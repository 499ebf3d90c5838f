using Vellio.Engine;
using Vellio.Engine.UI;
using Vellio.Realtime.Client;

namespace UI;

public enum ROOM_SORT_OPTION
{
    ByCurrentPlayerCount = 0,
    ByMaxPlayerCount = 1,
    ByName = 2,
}

public sealed class RoomSelectModel : BaseModel
{
    public int mLevelType;
    public readonly List<RoomInfo> mRoomList = new();
}

public sealed class RoomSelectView : BaseView
{
    public RecyclingList? mLoopListView;
    /// <summary>Builds one row of the list; the list keeps its rows under the name "RoomSelectItem".</summary>
    public Func<SceneObject>? mRoomSelectItem;
    public Dropdown? mSortOption;
    public Button? mClose;
    public Button? mJoinRandomRoom;
    public Button? mCreateRoom;
    public SceneObject? mNoRoomTip;
    /// <summary>The card's title, which names the kind of room listed.</summary>
    public Label? mTitle;
    public Image? mTitleIcon;
}
