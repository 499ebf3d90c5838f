using GameRoot;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;

namespace Services;

/// <summary>Runs a backend call and brings its answer back to the main thread, as every module expects.</summary>
public static class BackendCall
{
    public static readonly BackendError NoService = new() { Code = (int)BackendErrorCode.ServiceUnavailable, Message = "The game service cannot be reached." };

    public static void Run<T>(Func<IBackendClient, Task<BackendResult<T>>> call, Action<T> onResult, Action<BackendError>? onError = null) where T : class
    {
        onError ??= VeTools.FeedbackBackendError;
        var pending = PendingCalls.Of(GameContext.Current);
        pending?.Begin();
        Task.Run(async () =>
        {
            // Counted until the answer is queued for the main thread, so a host never sees a gap between the two.
            try { await RunCore(call, onResult, onError).ConfigureAwait(false); }
            finally { pending?.End(); }
        });
    }

    private static async Task RunCore<T>(Func<IBackendClient, Task<BackendResult<T>>> call, Action<T> onResult, Action<BackendError> onError) where T : class
    {
        BackendResult<T> r;
        try
        {
            await GameServices.Ready.ConfigureAwait(false);
            var client = GameServices.Backend;
            if (client == null) { SyncContext.RunOnMainThread(() => onError(NoService)); return; }
            r = await call(client).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var err = new BackendError { Code = (int)BackendErrorCode.ServiceUnavailable, Message = "The game service cannot be reached.", Details = new() { ["reason"] = [e.GetBaseException().Message] } };
            SyncContext.RunOnMainThread(() => onError(err));
            return;
        }
        SyncContext.RunOnMainThread(() =>
        {
            if (r.Ok) onResult(r.Value!);
            else onError(r.Error ?? NoService);
        });
    }
}
