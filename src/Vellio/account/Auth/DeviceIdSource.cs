namespace Auth;

/// <summary>
/// The platform's device identifier: this install's id (or the --device-id option), handed
/// synchronously to its subscribers when asked.
/// </summary>
public static class DeviceIdSource
{
    private static event Action<string>? sReceived;

    public static void Subscribe(Action<string> handler) => sReceived += handler;
    public static void Unsubscribe(Action<string> handler) => sReceived -= handler;

    public static void Request() => sReceived?.Invoke(GameRoot.GameBoot.DeviceId);
}
