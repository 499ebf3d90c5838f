/*
 * Loads a JSON object into an in-memory string dictionary once, at construction. Reads and changes
 * then touch only that dictionary, and Save writes it back if something changed. Numbers are held
 * as invariant-culture text and parsed on each read. SecureStore reuses all of this, narrows the
 * file's mode through the hook that Save calls, and adds a setter that saves at once.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellio.Engine;

/// <summary>Settings kept on the device: a JSON file of string keys, written on Save and at shutdown.</summary>
public class StoredSettings
{
    private readonly string mPath;
    private readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);
    private bool mDirty;

    public StoredSettings(string path)
    {
        mPath = path;
        try
        {
            if (File.Exists(path))
            {
                var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
                // Non-string values are kept as their JSON text, so 5 becomes "5" and GetInt can
                // still parse it. Nulls are dropped.
                if (node != null)
                    foreach (var (k, v) in node)
                        if (v != null) mValues[k] = v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"settings file {path} unreadable, starting empty: {e.Message}");
        }
    }

    public string FilePath => mPath;

    public bool HasKey(string key) => mValues.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => mValues.TryGetValue(key, out var v) ? v : defaultValue;
    /// <summary>
    /// Text that is not a whole number in int range gives the default, just as a missing key does:
    /// after SetFloat(key, 1.5f) this returns the default, after 2f it returns 2.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        mValues.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) =>
        mValues.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetString(string key, string value) { mValues[key] = value; mDirty = true; }
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
    public void DeleteKey(string key) { if (mValues.Remove(key)) mDirty = true; }
    public void DeleteAll() { if (mValues.Count == 0) return; mValues.Clear(); mDirty = true; }

    public void Save()
    {
        if (!mDirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in mValues) obj[k] = v;
        Directory.CreateDirectory(Path.GetDirectoryName(mPath)!);
        // Written beside the target and then moved over it, so a write that fails part way leaves
        // the previous settings in place.
        string tmp = mPath + ".tmp";
        File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Has to come before the move, so the file already carries its mode when it appears under
        // its final name.
        RestrictFile(tmp);
        File.Move(tmp, mPath, overwrite: true);
        // Cleared last: if a step above throws, the changes stay marked and the next Save tries
        // again.
        mDirty = false;
    }

    protected virtual void RestrictFile(string path) { }
}

/// <summary>
/// Secrets of this install (credentials, the backend's install secret). Kept apart from the
/// settings in a file only the user can read; never logged.
/// </summary>
public sealed class SecureStore : StoredSettings
{
    public SecureStore(string path) : base(path) { }

    protected override void RestrictFile(string path)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Sets and saves at once: a secret must not be lost to a crash.</summary>
    public void Put(string key, string value) { SetString(key, value); Save(); }
}
