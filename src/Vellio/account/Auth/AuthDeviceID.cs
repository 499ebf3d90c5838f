/*
 * Init obtains the device id through DeviceIdSource and keeps it as both nickname and auth id;
 * Release ends the subscription.
 */
namespace Auth;

/// <summary>The device provider: the identity is the device identifier; authentication always succeeds.</summary>
public sealed class AuthDeviceID : IAuth
{
    private string mDeivceID = "";
    private Action? mInitedCallback;

    public void Init(Action initedCallback)
    {
        // Request calls the handler synchronously, so the callback must be stored and the handler
        // subscribed first, or the id would be missed.
        mInitedCallback = initedCallback;
        DeviceIdSource.Subscribe(OnDeviceId);
        DeviceIdSource.Request();
    }

    private void OnDeviceId(string id)
    {
        // The callback runs only with a non-empty id already stored, so it can read GetAuthID.
        if (string.IsNullOrEmpty(id)) return;
        mDeivceID = id;
        mInitedCallback?.Invoke();
    }

    public void Auth(Action? successCallback, Action<string>? failureCallback) => successCallback?.Invoke();

    public void Share(string title, string content, string screenShotUri, string clickUrl, Action? successCallback, Action<string>? failureCallback) =>
        VeTools.ShowMessage("Share is not supported in Login with DeivceID", true, 3, true);

    public string GetNickName() => mDeivceID;
    public string GetAuthID() => mDeivceID;
    public List<string>? GetFriends() => null;
    public string GetToken() => "";
    public void Update(float delta) { }
    public void Release() => DeviceIdSource.Unsubscribe(OnDeviceId);
}
