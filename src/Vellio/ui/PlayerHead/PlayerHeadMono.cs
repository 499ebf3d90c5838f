using System.Collections;
using System.Numerics;
using GameRoot;
using Vellio.Engine;
using Vellio.Engine.UI;
using VePlayer;

namespace UI;

/// <summary>
/// The card over another player's head: name, portrait, speaking icon and the bubble with the
/// player's latest chat line. It follows the head on screen inside the margins and keeps its place
/// while the player is behind the camera.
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
    /// Screen margins in pixels at the reference size: left, right, bottom, top; half the card's width at the
    /// sides and its height at the top keep it whole on screen, and the bottom one keeps it above the room's
    /// buttons at the foot of the screen (Chat, Draw).
    /// </summary>
    public int mMinX = 160, mMaxX = 160, mMinY = 90, mMaxY = 160;
    /// <summary>Button on the bubble that hides it.</summary>
    public Button? mChatClose;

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
        if (root == null || cam == null) return;
        int w = World.Screen.Width, h = World.Screen.Height;
        var anchor = root.Transform.Position + new Vector3(0, mHeightOffset, 0);
        var s = cam.WorldToScreenPoint(anchor, w, h);
        float depth = s.Z;
        // Margins: left, right, bottom (mMinY) and top (mMaxY, or the card's height when its bubble grew);
        // screen y runs downwards. They are the card's own measures, so they grow with the canvas's scale.
        float k = Scale();
        float cardHeight = (mRectTransform?.SizeDelta.Y ?? 0) + 16;
        float left = mMinX * k, right = w - mMaxX * k, top = MathF.Max(mMaxY, cardHeight) * k, bottom = h - mMinY * k;
        mChatScreenVisible = depth > 0 && s.X >= left && s.X <= right && s.Y >= top && s.Y <= bottom;
        RefreshChat();
        var clamped = new Vector2(Math.Clamp(s.X, left, Math.Max(left, right)), Math.Clamp(s.Y, Math.Min(top, bottom), bottom));
        if (depth > 0)
        {
            PlaceAt(clamped);
            mFirstTime = false;
        }
        else if (mFirstTime)
        {
            PlaceAt(new Vector2(left, bottom));
            mFirstTime = false;
        }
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
