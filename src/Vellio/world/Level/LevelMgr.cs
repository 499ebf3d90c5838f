using System.Collections;
using GameRoot;
using UI;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using VeNet;

namespace Level;

/// <summary>
/// The room scene's level manager: makes the level of the room's type, hands it the local
/// character, runs it each frame, and gives the master role away when this app goes to the
/// background, pauses or quits.
/// </summary>
public sealed class LevelMgr : Component
{
    public bool mLockMasterClient;
    public CameraController? mCameraController;
    public NetworkObjectPool? mNetObjectPool;
    public NetworkStateManager? mNetStateManager;
    public ShootingInputView? mShootingInputView;
    public SceneObject? mKitSniperCanvas;
    public SceneObject? mKitCanvas;
    /// <summary>Avatar (its template folder name) of the character made when the scene runs by itself.</summary>
    public string mCharacterAvatar = "";
    public AutoConnector? mAutoConnector;
    public LevelBase? mLevel;
    public SceneObject? mCharacter;
    public int mLevelType;
    public RoundMgr? mRoundMgr;
    /// <summary>The room's realtime client and the player manager the level reads; the game's own when unset.</summary>
    public RealtimeClient? mNetClient;
    public ILevelPlayers? mPlayers;
    public Random mRandom = new();

    /// <summary>The manager of the loaded room scene of the game running on this thread.</summary>
    public static LevelMgr? Inst() => GameContext.Current?.Get<LevelMgr>() is { IsAlive: true } m ? m : null;

    protected override void Awake()
    {
        ComponentExtensions.Clear(World);
        SceneObjectExtensions.Clear(World);
        (World.Context as GameContext)?.Set(this);
    }

    protected override void Start()
    {
        // There is no editor to lock the role from: whatever the scene said, it is handed over.
        mLockMasterClient = false;
        if (!VeTools.IsEditorMode())
        {
            if (mAutoConnector != null) mAutoConnector.mAutoConnect = false;
            return;
        }
        if (mLevel == null) Init();
        if (mAutoConnector != null) mAutoConnector.mAutoConnect = true;
        StartRoutine(SpawnWhenInRoom());
    }

    protected override void OnDestroy()
    {
        mOwnNetwork?.Dispose();
        (World.Context as GameContext)?.Clear(this);
    }

    // The pool's link to the service when this manager had to make one (the scene running by itself).
    private RealtimeNetworkObjects? mOwnNetwork;

    /// <summary>Makes the level of <see cref="mLevelType"/> and hands it the character (maybe none yet).</summary>
    public void Init()
    {
        mLevel?.Release();
        mLevel = mLevelType switch
        {
            (int)LevelType.Chat => new LevelChat(),
            (int)LevelType.CommunityDefend => new LevelDefend(),
            _ => new LevelBase(),
        };
        // The room's shared objects (enemies, loot, coins) go through the game's network link.
        if (mNetObjectPool != null && mNetObjectPool.Network == null && (World.Context as GameContext)?.Get<RealtimeNetworkObjects>() is { } objects)
            mNetObjectPool.Network = objects;
        if (mRoundMgr != null) { mRoundMgr.mNetObjectPool ??= mNetObjectPool; mRoundMgr.mNetClient ??= mNetClient; }
        mLevel.mNetClient = mNetClient;
        mLevel.mPlayers = mPlayers;
        mLevel.Init(mLevelType, mRoundMgr, mShootingInputView, mKitSniperCanvas, mKitCanvas);
        mLevel.OnPlayerCreated(mCharacter);
    }

    public void OnCharacterCreate(SceneObject? character)
    {
        mCharacter = character;
        mLevel?.OnPlayerCreated(character);
    }

    public void Release()
    {
        mLevel?.Release();
        mLevel = null;
        mNetStateManager?.Release();
        mNetObjectPool?.Release();
    }

    /// <summary>A spawn point of the level's group, chosen uniformly; null when the group has none.</summary>
    public SpawnPoint? GetRandomBornPoint() => SpawnPointManager.Of(World).GetRandomSpawnPoint(mLevelType, mRandom);

    /// <summary>How far from everybody already here an arrival point must be to count as free, metres.</summary>
    public const float ARRIVAL_CLEARANCE = 1f;

    /// <summary>
    /// An arrival point with nobody standing on it: the point of this player's number in the room first
    /// (the others' avatars may not have come yet, their numbers differ), else one free of the avatars shown.
    /// </summary>
    public SpawnPoint? GetFreeBornPoint(int actorNumber)
    {
        var taken = new List<System.Numerics.Vector3>();
        foreach (var p in VePlayer.PlayerMgr.Inst()?.GetPlayers() ?? [])
            if (p.GetControllerRoot() is { IsAlive: true } root) taken.Add(root.Transform.Position);
        var spawns = SpawnPointManager.Of(World);
        var points = spawns.GetSpawnPoints(mLevelType);
        if (actorNumber > 0 && points.Count > 0)
        {
            var own = points[(actorNumber - 1) % points.Count];
            var at = own.Transform.Position;
            if (taken.All(t => System.Numerics.Vector2.Distance(new(at.X, at.Z), new(t.X, t.Z)) > ARRIVAL_CLEARANCE)) return own;
        }
        return spawns.GetFreeSpawnPoint(mLevelType, mRandom, taken, ARRIVAL_CLEARANCE);
    }

    protected override void Update()
    {
        if (mLevel == null) return;
        mLevel.Update();
        if (mShootingInputView != null && mRoundMgr != null) mShootingInputView.SetEnemyCount(mRoundMgr.GetLiveEnemyCount());
    }

    protected override void OnApplicationFocus(bool hasFocus) { if (!hasFocus) HandOverMaster(); }
    protected override void OnApplicationPause(bool paused) { if (paused) HandOverMaster(); }
    protected override void OnApplicationQuit() => HandOverMaster();

    private void HandOverMaster()
    {
        if (mLevel != null && !mLockMasterClient) mLevel.TransferMasterClient(true);
    }

    // The scene running without the app: once the auto-connector is in a room, make a character for it.
    private IEnumerator SpawnWhenInRoom()
    {
        RealtimeClient? client;
        while ((client = mAutoConnector?.Client) is not { InRoom: true }) yield return null;
        if (mNetObjectPool != null && mNetObjectPool.Network == null) mNetObjectPool.Network = mOwnNetwork = new RealtimeNetworkObjects(client, World);
        // The waves run on the same connection.
        if (mRoundMgr != null) mRoundMgr.mNetClient ??= client;
        var point = GetFreeBornPoint(client.LocalPlayer?.ActorNumber.Value ?? 0);
        if (point == null)
        {
            VeLogger.LogError("Level: the scene has no spawn point of group " + mLevelType + ", so no character was made.");
            yield break;
        }
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Avatars/{0}/{0}_LODChain_LOD1", mCharacterAvatar);
        var obj = ObjectPool.Of(World).Instantiate(World, path, point.Transform.Position, point.Transform.Rotation);
        if (obj == null)
        {
            VeLogger.LogError("Level: no avatar template " + path);
            yield break;
        }
        if (mNetObjectPool != null && !mNetObjectPool.NetworkSpawn(obj, roomObject: false))
            VeLogger.LogError("Level: the character could not be shared with the room; others will not see it.");
        if (mCameraController != null) mCameraController.Character = obj;
        mCharacter = obj;
        mLevel?.OnPlayerCreated(obj);
    }
}
