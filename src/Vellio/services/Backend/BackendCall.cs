using GameRoot;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;

namespace Services;

/// <summary>
/// Runs a backend call and brings its answer back to the main thread of the game that made
/// it, as every module expects. An answer for a module released in the meantime is dropped.
/// </summary>
public static class BackendCall
{
    public static readonly BackendError NoService = new() { Code = (int)BackendErrorCode.ServiceUnavailable, Message = "The game service cannot be reached." };

    /// <summary>A call on behalf of no module: its answer always runs.</summary>
    public static Task Run<T>(Func<IBackendClient, Task<BackendResult<T>>> call, Action<T> onResult, Action<BackendError>? onError = null) where T : class =>
        Run(null, call, onResult, onError);

    /// <summary>
    /// A call on behalf of <paramref name="owner"/>: if the module is released before the answer
    /// comes, neither callback runs. The task completes once the answer is queued for the main thread;
    /// until then the call counts among the game's <see cref="PendingCalls"/>.
    /// </summary>
    public static Task Run<T>(IModule? owner, Func<IBackendClient, Task<BackendResult<T>>> call, Action<T> onResult, Action<BackendError>? onError = null) where T : class
    {
        onError ??= VeTools.FeedbackBackendError;
        var game = GameContext.Current;
        if (game == null)
        {
            VeLogger.LogError("BackendCall: a call made outside any game was not sent");
            return Task.CompletedTask;
        }
        void Answer(Action a) => game.Sync.Post(() => { if (owner == null || owner.IsLive) a(); });
        var pending = PendingCalls.Of(game)!;
        pending.Begin();
        return Task.Run(async () =>
        {
            // Counted until the answer is queued, so a host never sees a gap between the two.
            try { await RunCore(call, onResult, onError, Answer).ConfigureAwait(false); }
            finally { pending.End(); }
        });
    }

    private static async Task RunCore<T>(Func<IBackendClient, Task<BackendResult<T>>> call, Action<T> onResult, Action<BackendError> onError, Action<Action> answer) where T : class
    {
        BackendResult<T> r;
        try
        {
            await GameServices.Ready.ConfigureAwait(false);
            var client = GameServices.Backend;
            if (client == null) { answer(() => onError(NoService)); return; }
            r = await call(client).ConfigureAwait(false);
        }
        catch (Exception e) when (e.GetBaseException() is Services.InsecureBackendException)
        {
            var err = new BackendError { Code = (int)BackendErrorCode.Forbidden, Message = Services.InsecureBackendException.PLAYER_TEXT };
            answer(() => onError(err));
            return;
        }
        catch (Exception e)
        {
            var err = new BackendError { Code = (int)BackendErrorCode.ServiceUnavailable, Message = "The game service cannot be reached.", Details = new() { ["reason"] = [e.GetBaseException().Message] } };
            answer(() => onError(err));
            return;
        }
        answer(() =>
        {
            if (r.Ok) onResult(r.Value!);
            else onError(r.Error ?? NoService);
        });
    }
}
