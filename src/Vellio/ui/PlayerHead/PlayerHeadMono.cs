using System.Collections;
using System.Numerics;
using GameRoot;
using Vellio.Engine;
using Vellio.Engine.UI;
using VePlayer;

namespace UI;

/// <summary>
/// The card over another player's head: name, portrait, speaking icon and the bubble with the
/// player's latest chat line. It follows the head on screen inside the margins; a head near or past the
/// edge keeps its card (and bubble) inside it, pointing toward the head; behind the camera the card keeps
/// its place and the bubble hides, as it does for a speaker too far away to tell apart.
/// </summary>
public sealed class PlayerHeadMono : Component
{
    public float mHeightOffset = 2.0f;
    public Label? mNameText;
    public RawImage? mPortrait;
    public Label? mChatText;
    public SceneObject? mChatRoot;
    public float mChatShowDuration = 30.0f;
    public SceneObject? mRoot;
    public SceneObject? mSpeakingIcon;
    /// <summary>
    /// Screen margins in pixels at the reference size: left, right, bottom, top; half the card's width and its
    /// pointer at the sides and its height at the top keep it whole on screen, and the bottom one keeps it above the room's
    /// buttons at the foot of the screen (Chat, Draw).
    /// </summary>
    public int mMinX = 172, mMaxX = 172, mMinY = 90, mMaxY = 160;
    /// <summary>Button on the bubble that hides it.</summary>
    public Button? mChatClose;
    /// <summary>Beyond this distance from the camera (metres) the speaker is a few pixels tall: no bubble.</summary>
    public float mChatFarDistance = 30f;
    /// <summary>Shown at the card's edge, turned toward the head, while the card is held inside the screen away from it.</summary>
    public SceneObject? mPointer;

    public string mLastChatMsg = "";
    public float mChatBeginShowTime;
    public bool mChatLogicVisible;
    public bool mChatScreenVisible;
    public RectTransform? mRectTransform, mParentRectTransform;
    public Routine? mInitAsync;
    public XPlayer? mPlayer;
    public bool mFirstTime = true;

    private float Now => (float)World.Time.Time;

    protected override void Start()
    {
        mRectTransform = Owner.GetComponent<RectTransform>();
        mParentRectTransform = Owner.Transform.Parent?.Owner.GetComponent<RectTransform>();
        ResetCard();
    }

    protected override void OnEnable()
    {
        mParentRectTransform = Owner.Transform.Parent?.Owner.GetComponent<RectTransform>();
        ResetCard();
    }

    /// <summary>Shows this player from now on: its name and portrait load again, and the card is placed anew.</summary>
    public void SetPlayer(XPlayer player)
    {
        mPlayer = player;
        mFirstTime = true;
        if (mInitAsync != null) World.Routines.Stop(mInitAsync);
        mInitAsync = StartRoutine(LoadProfile());
    }

    private IEnumerator LoadProfile()
    {
        var player = mPlayer;
        if (player == null) yield break;
        string id = player.GetGuid();
        var wiring = GameContext.Current?.Wiring;
        // The profile module knows a player's name once the profile has come.
        while (string.IsNullOrEmpty(wiring?.DisplayNameOf?.Invoke(id))) yield return null;
        SetName(wiring!.DisplayNameOf!(id));
        var portrait = wiring.PortraitOf?.Invoke(id);
        if (!string.IsNullOrEmpty(portrait)) VeTools.LoadPortrait(portrait, SetPortrait);
    }

    public void SetName(string name) { if (mNameText != null) mNameText.Text = name; }

    public void SetPortrait(Texture? texture) { if (mPortrait != null && texture != null) mPortrait.Texture = texture; }

    public void SetSpeaking(bool speaking)
    {
        if (mSpeakingIcon != null && mSpeakingIcon.ActiveSelf != speaking) mSpeakingIcon.SetActive(speaking);
    }

    public void SetChatText(string text)
    {
        if (mChatText != null) mChatText.Text = text;
        mChatBeginShowTime = Now;
        FitBubble();
    }

    /// <summary>
    /// The bubble as tall as its line needs: a script with tall glyphs (Arabic, Devanagari) wraps
    /// to the same number of lines as Latin but needs more height, and a fixed bubble cut it short.
    /// </summary>
    private void FitBubble()
    {
        if (mChatText == null || mChatRoot?.GetComponent<RectTransform>() is not { } bubble || mRoot?.GetComponent<RectTransform>() is not { } card) return;
        float width = bubble.SizeDelta.X - PlayerHeadTemplate.TEXT_LEFT - PlayerHeadTemplate.TEXT_RIGHT;
        float text = MathF.Min(MathF.Ceiling(mChatText.PreferredHeight(width)), PlayerHeadTemplate.MAX_TEXT_HEIGHT);
        float h = MathF.Max(PlayerHeadTemplate.BUBBLE, text + PlayerHeadTemplate.TEXT_TOP + PlayerHeadTemplate.TEXT_BOTTOM);
        bubble.SizeDelta = new Vector2(bubble.SizeDelta.X, h);
        card.SizeDelta = new Vector2(card.SizeDelta.X, h + PlayerHeadTemplate.GAP + PlayerHeadTemplate.PILL);
    }

    public void OnChatCloseClick()
    {
        mChatLogicVisible = false;
        RefreshChat();
    }

    private void ResetCard()
    {
        mChatLogicVisible = false;
        RefreshChat();
        PlaceAt(new Vector2(mMinX * Scale(), World.Screen.Height - mMinY * Scale()));
    }

    private void RefreshChat()
    {
        bool show = mChatLogicVisible && mChatScreenVisible;
        if (mChatRoot != null && mChatRoot.ActiveSelf != show) mChatRoot.SetActive(show);
    }

    /// <summary>Screen pixels, y down.</summary>
    private void PlaceAt(Vector2 screen) =>
        VeTools.SetUIByMainCameraScreenPos(mRectTransform, mParentRectTransform, new Vector3(screen, 0));

    // Placed once this frame's camera and this frame's streamed pose of the player are both final (both move in
    // late updates): placed before either, the card trails a turning view or a walking player by a frame.
    protected override void PostLateUpdate() => Follow(mPlayer?.GetControllerRoot());

    protected override void Update()
    {
        var player = mPlayer;
        var root = player?.GetControllerRoot();

        if (player == null) return;
        if (UserData.UserDataMgr.Inst()?.IsPlayerMuted(VeTools.GetMyGuid(), player.GetGuid()) == true)
        {
            mChatLogicVisible = false;
            RefreshChat();
            SetSpeaking(false);
            return;
        }
        if (root != null)
        {
            string line = player.GetChatMessage();
            if (line.Length > 0 && !string.Equals(line, mLastChatMsg, StringComparison.Ordinal))
            {
                mLastChatMsg = line;
                SetChatText(line);
                mChatLogicVisible = true;
                RefreshChat();
            }
        }
        SetSpeaking(player.IsSpeaking());
        if (mChatLogicVisible && Now > mChatBeginShowTime + mChatShowDuration)
        {
            mChatLogicVisible = false;
            RefreshChat();
        }
    }

    /// <summary>Places the card over the head of the character at <paramref name="root"/> as the main camera sees it.</summary>
    public void Follow(SceneObject? root)
    {
        var cam = LodGroup.MainCamera(World);
        // A player with no figure in the room (not yet made, or gone without leaving): no card hung at the edge naming nobody.
        bool figure = root is { ActiveInHierarchy: true };
        Show(figure);
        if (root == null || !figure) { mFirstTime = true; return; }
        if (cam == null) return;
        int w = World.Screen.Width, h = World.Screen.Height;
        var anchor = root.Transform.Position + new Vector3(0, mHeightOffset, 0);
        var s = cam.WorldToScreenPoint(anchor, w, h);
        float depth = s.Z;
        // Margins: left, right, bottom (mMinY) and top (mMaxY, or the card's height when its bubble grew);
        // screen y runs downwards. They are the card's own measures, so they grow with the canvas's scale.
        float k = Scale();
        float cardHeight = (mRectTransform?.SizeDelta.Y ?? 0) + PlayerHeadTemplate.POINTER + 6;
        float left = mMinX * k, right = w - mMaxX * k, top = MathF.Max(mMaxY, cardHeight) * k, bottom = h - mMinY * k;
        var place = PlayerHeadPlacement.Of(s, Vector3.Distance(anchor, cam.Transform.Position), left, top, right, bottom, mChatFarDistance, mFirstTime);
        mChatScreenVisible = place.ChatVisible;
        RefreshChat();
        if (place.Move)
        {
            PlaceAt(place.Point);
            mFirstTime = false;
        }
        if (s.Z > 0) Point(place);
        else if (mPointer != null && mPointer.ActiveSelf) mPointer.SetActive(false);
    }

    private CanvasGroup? mGroup;

    /// <summary>Whether the card is drawn and can be pressed; it keeps running while hidden, to come back with its figure.</summary>
    public bool Shown => mGroup == null || mGroup.Alpha > 0;

    private void Show(bool shown)
    {
        if (Shown == shown) return;
        mGroup ??= Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        mGroup.Alpha = shown ? 1 : 0;
        mGroup.Interactable = mGroup.BlocksRaycasts = shown;
    }

    /// <summary>The pointer at the card's edge, turned toward a head the card was kept away from.</summary>
    private void Point(in PlayerHeadPlacement place)
    {
        if (mPointer == null) return;
        if (mPointer.ActiveSelf != place.Pointing) mPointer.SetActive(place.Pointing);
        if (!place.Pointing || mPointer.GetComponent<RectTransform>() is not { } rt) return;
        // Hugging what shows: the whole card with its bubble, else the name pill at its foot.
        bool bubble = mChatRoot?.ActiveSelf == true;
        float cardHeight = mRectTransform?.SizeDelta.Y ?? PlayerHeadTemplate.PILL;
        var half = bubble ? new Vector2(PlayerHeadTemplate.WIDTH / 2, cardHeight / 2) : new Vector2(PlayerHeadTemplate.PILL_WIDTH / 2, PlayerHeadTemplate.PILL / 2);
        rt.AnchoredPosition = place.PointerAt(new Vector2(0, -half.Y), half, PlayerHeadTemplate.POINTER / 2 - 3);
        rt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -place.Angle * MathF.PI / 180f);
    }

    private Canvas? mCanvas;

    private float Scale()
    {
        if (mCanvas is not { IsAlive: true }) mCanvas = Owner.GetComponentInParent<Canvas>();
        return mCanvas is { Scale: > 0 } c ? c.Scale : 1f;
    }

    /// <summary>Where the card stands, in its parent's space.</summary>
    public Vector2 Placed => mRectTransform?.AnchoredPosition ?? Vector2.Zero;
}
