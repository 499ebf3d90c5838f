using System.ComponentModel;
using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;

namespace DevTools;

/// <summary>How a debug console shows an option: its name, range, step and place in the list.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DebugOptionAttribute(string displayName, int sortPriority) : Attribute
{
    public string DisplayName { get; } = displayName;
    public int SortPriority { get; } = sortPriority;
    public float Min { get; init; } = float.NaN;
    public float Max { get; init; } = float.NaN;
    public float Increment { get; init; } = float.NaN;
}

/// <summary>
/// The developer options of a development build: a few values other parts read, and developer
/// actions. One per game (<see cref="Current"/>), and none at all in a release build. Every set
/// raises <see cref="PropertyChanged"/> with the property's name, an unchanged value included.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif

    /// <summary>The options of the game running in this flow, made when first used; null in a release build or outside a game.</summary>
    public static DebugOptions? Current => IsDevelopmentBuild ? GameContext.Current?.GetOrCreate(g => new DebugOptions(g)) : null;

    private readonly GameContext mGame;
    private float mLookSensitivity = 0.09f;
    private bool mVoiceDebugProperty;
    private float mFormantProperty;
    private float mPitchProperty;

    private DebugOptions(GameContext game) => mGame = game;

    public event PropertyChangedEventHandler? PropertyChanged;

    [DebugOption("Look sensitivity", 0, Min = 0.01f, Max = 1f, Increment = 0.01f)]
    public float LookSensitivity { get => mLookSensitivity; set { mLookSensitivity = value; Changed(nameof(LookSensitivity)); } }

    [DebugOption("Voice debug", 1)]
    public bool VoiceDebugProperty { get => mVoiceDebugProperty; set { mVoiceDebugProperty = value; Changed(nameof(VoiceDebugProperty)); } }

    [DebugOption("Formant", 2, Min = -1f, Max = 1f, Increment = 0.05f)]
    public float FormantProperty { get => mFormantProperty; set { mFormantProperty = value; Changed(nameof(FormantProperty)); } }

    [DebugOption("Pitch", 3, Min = -1f, Max = 1f, Increment = 0.05f)]
    public float PitchProperty { get => mPitchProperty; set { mPitchProperty = value; Changed(nameof(PitchProperty)); } }

    private void Changed(string name) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));

    /// <summary>The backend environment read at sign-in: live.</summary>
    [DebugOption("Live backend", 10)]
    public void LiveEnv() => StoreEnvironment(1);

    [DebugOption("Development backend", 11)]
    public void DevEnv() => StoreEnvironment(0);

    private void StoreEnvironment(int value)
    {
        var settings = mGame.World.Settings;
        settings.SetInt(Auth.AuthMgr.SETTING_BACKEND_ENV, value);
        Save(settings);
    }

    /// <summary>
    /// Sends a test receipt to "ValidateReceipt". It carries no store signature (the store's key is
    /// not the game's), so every backend refuses it; a live one would refuse a signed test receipt too.
    /// </summary>
    [DebugOption("Validate a test receipt", 12)]
    public void ValidateReceipe()
    {
        var orderId = Guid.NewGuid().ToString("D");
        var receipt = new StoreReceipt { OrderId = orderId, ProductId = "8001", Price = 99, Currency = "USD", Test = true, PurchasedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        var token = StoreReceipt.ToText(receipt.ToJson(), "");
        using var scope = mGame.World.Enter();
        BackendCall.Run<ValidateReceiptFunctionResult>(c => c.ValidateReceiptFunctionAsync("8001", token, orderId), _ => { });
    }

    [DebugOption("Start the automation test", 13)]
    public void AutomationTestOn()
    {
        using var scope = mGame.World.Enter();
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mBoolParam1 = true;
        p.mFloatParam1 = 0.1f;
        p.mFloatParam2 = 0.1f;
        p.mIntParam1 = 3;
        VeTools.BoardcastEvent(MsgType.AutomationTest, p);
    }

    /// <summary>Every stored setting goes (the secure store of the install's credentials stays, or the account would be lost).</summary>
    [DebugOption("Clear stored settings", 14)]
    public void ClearStoredSettings()
    {
        var settings = mGame.World.Settings;
        settings.DeleteAll();
        Save(settings);
    }

    private static void Save(Vellio.Engine.StoredSettings settings)
    {
        try { settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { VeLogger.LogError("DebugOptions: settings not saved: " + e.Message); }
    }
}
