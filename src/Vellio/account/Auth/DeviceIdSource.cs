using GameRoot;

namespace Auth;

/// <summary>
/// The platform's device identifier: this install's id (or the --device-id option), handed
/// synchronously to the subscribers of the game running in this flow when asked.
/// </summary>
public static class DeviceIdSource
{
    private sealed class Subscribers { public Action<string>? Received; }

    private static Subscribers? Of(GameContext? game) => game?.GetOrCreate(_ => new Subscribers());

    public static void Subscribe(Action<string> handler) { var s = Of(GameContext.Current); if (s != null) s.Received += handler; }
    public static void Unsubscribe(Action<string> handler) { var s = Of(GameContext.Current); if (s != null) s.Received -= handler; }

    public static void Request()
    {
        var game = GameContext.Current;
        Of(game)?.Received?.Invoke(game!.DeviceId);
    }
}
