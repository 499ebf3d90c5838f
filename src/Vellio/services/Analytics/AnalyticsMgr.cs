using System.Text.Json;
using GameRoot;

namespace Analytics;

/// <summary>
/// Collects analytics events and writes them in batches. Offline (no backend sink set)
/// they go to a JSON-lines file in the local data folder.
/// </summary>
public sealed class AnalyticsMgr : BaseModule<AnalyticsMgr>
{
    public const float FLUSH_INTERVAL = 10f;
    private readonly List<AnalyticsEvent> mPending = new();
    private float mSinceFlush;
    private string? mFile;

    public sealed record AnalyticsEvent(string Name, Dictionary<string, string> Params, DateTimeOffset At);

    /// <summary>Every event logged, as it is logged (diagnostics and tests).</summary>
    public event Action<AnalyticsEvent>? EventLogged;
    /// <summary>Where batches go instead of the local file (the backend's analytics call).</summary>
    public Action<IReadOnlyList<AnalyticsEvent>>? Sink { get; set; }

    public override void Init(string name)
    {
        base.Init(name);
        var world = Game?.World;
        if (world != null) mFile = Path.Combine(world.Paths.DataDir, "analytics", "events.jsonl");
    }

    public void LogEvent(string name, Dictionary<string, string>? parameters = null)
    {
        if (!IsLive) return;
        var e = new AnalyticsEvent(name, parameters ?? new(), DateTimeOffset.UtcNow);
        mPending.Add(e);
        EventLogged?.Invoke(e);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        mSinceFlush += delta;
        if (mSinceFlush >= FLUSH_INTERVAL) Flush();
    }

    public void Flush()
    {
        mSinceFlush = 0;
        if (mPending.Count == 0) return;
        var batch = mPending.ToArray();
        mPending.Clear();
        if (Sink != null) { Sink(batch); return; }
        if (mFile == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(mFile)!);
            using var w = File.AppendText(mFile);
            foreach (var e in batch) w.WriteLine(JsonSerializer.Serialize(e));
        }
        catch (IOException ex) { Vellio.Engine.EngineLog.Warning($"analytics file not written: {ex.Message}"); }
    }

    public override void Release()
    {
        Flush();
        base.Release();
    }
}
