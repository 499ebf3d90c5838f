/*
 * Holds the two room buttons; the model has no state.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class RoomMenuModel : BaseModel { }

public sealed class RoomMenuView : BaseView
{
    public Button? mChatRoom;
    public Button? mGameRoom;
}
