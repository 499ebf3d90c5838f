using System.Text.Json;
using Vellio.Backend.Contracts;
using Vellio.Engine;

namespace Analytics;

/// <summary>
/// The events not yet stored by the backend, in the order they happened. They are kept in a file
/// of the data folder (one JSON event a line) before they are sent, so that a game closed or cut
/// off meanwhile sends them at its next chance; a batch leaves the file only once the backend has
/// answered for it. Each event carries its own id: a batch sent again after a lost answer is
/// stored once.
/// </summary>
public sealed class AnalyticsOutbox
{
    /// <summary>The backend's limits of one batch and of one event, kept here so that no batch is refused for its size.</summary>
    public const int MAX_BATCH = 100, MAX_PARAMS = 32, MAX_KEY = 64, MAX_VALUE = 1024;

    private static readonly JsonSerializerOptions sJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly string? mFile;
    private readonly List<AnalyticsEvent> mQueue = new();
    // The last mUnsaved events of the queue are not in the file yet.
    private int mUnsaved;
    private int mInFlight;

    public AnalyticsOutbox(string? file)
    {
        mFile = file;
        if (file == null || !File.Exists(file)) return;
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (line.Length == 0) continue;
                try { if (JsonSerializer.Deserialize<AnalyticsEvent>(line, sJson) is { Name.Length: > 0 } e) mQueue.Add(e); }
                catch (JsonException) { EngineLog.Warning("analytics: an unreadable line of the unsent events was skipped"); }
            }
        }
        catch (IOException e) { EngineLog.Warning("analytics: unsent events not read: " + e.Message); }
    }

    /// <summary>Events waiting, those of a batch on its way included.</summary>
    public int Count => mQueue.Count;
    public bool IsSending => mInFlight > 0;
    public IReadOnlyList<AnalyticsEvent> Waiting => mQueue;

    public void Add(AnalyticsEvent e)
    {
        mQueue.Add(Fit(e));
        mUnsaved++;
    }

    /// <summary>Writes the events not yet in the file.</summary>
    public void Save()
    {
        if (mUnsaved == 0 || mFile == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(mFile)!);
            using (var w = File.AppendText(mFile))
                for (int i = mQueue.Count - mUnsaved; i < mQueue.Count; i++) w.WriteLine(JsonSerializer.Serialize(mQueue[i], sJson));
            mUnsaved = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory and tried again at the next save.
            EngineLog.Warning("analytics: unsent events not written: " + e.Message);
        }
    }

    /// <summary>The next batch to send (the oldest events), marked as on its way; null when empty or one is on its way.</summary>
    public IReadOnlyList<AnalyticsEvent>? TakeBatch()
    {
        if (mInFlight > 0 || mQueue.Count == 0) return null;
        Save();
        mInFlight = Math.Min(MAX_BATCH, mQueue.Count);
        return mQueue.GetRange(0, mInFlight);
    }

    /// <summary>The batch on its way was stored (or refused for good): it leaves the queue and the file.</summary>
    public void Done()
    {
        if (mInFlight == 0) return;
        mQueue.RemoveRange(0, mInFlight);
        mInFlight = 0;
        Rewrite();
    }

    /// <summary>The batch on its way did not arrive: it stays first in line.</summary>
    public void Failed() => mInFlight = 0;

    private void Rewrite()
    {
        if (mFile == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(mFile)!);
            string tmp = mFile + ".tmp";
            using (var w = File.CreateText(tmp))
                foreach (var e in mQueue) w.WriteLine(JsonSerializer.Serialize(e, sJson));
            File.Move(tmp, mFile, overwrite: true);
            mUnsaved = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may still hold the stored batch: sent again, the backend keeps it once.
            EngineLog.Warning("analytics: unsent events not rewritten: " + e.Message);
        }
    }

    /// <summary>Cuts an event to the backend's limits (a long stack trace would have the whole batch refused).</summary>
    private static AnalyticsEvent Fit(AnalyticsEvent e)
    {
        var p = e.Params;
        if (p == null || (p.Count <= MAX_PARAMS && p.All(kv => kv.Key.Length is > 0 and <= MAX_KEY && kv.Value is { Length: <= MAX_VALUE }))) return e;
        var fitted = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in p)
        {
            if (fitted.Count == MAX_PARAMS) break;
            if (k.Length is 0 or > MAX_KEY) continue;
            var value = v ?? "";
            fitted[k] = value.Length <= MAX_VALUE ? value : value[..(MAX_VALUE - 1)] + "…";
        }
        return e with { Params = fitted };
    }
}
