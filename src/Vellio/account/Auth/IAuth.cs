namespace Auth;

/// <summary>An authentication provider: the identity from which the backend login id is derived.</summary>
public interface IAuth : Frame.IComponent
{
    void Init(Action initedCallback);
    void Auth(Action? successCallback, Action<string>? failureCallback);
    void Share(string title, string content, string screenShotUri, string clickUrl, Action? successCallback, Action<string>? failureCallback);
    string GetNickName();
    string GetAuthID();
    List<string>? GetFriends();
    string GetToken();
}
