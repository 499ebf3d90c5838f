using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellio.Engine;

/// <summary>A text file loaded by path.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => $"{Name} (TextAsset)";
}

/// <summary>A sound file loaded by path; the sound module turns it into a playable sound.</summary>
public sealed class AudioClip(string name, string filePath)
{
    public string Name { get; } = name;
    public string FilePath { get; } = filePath;
    public override string ToString() => $"{Name} (AudioClip)";
}

/// <summary>
/// A registered builder of scene objects, keyed by asset path. Loading it gives this
/// template; instantiating runs the builder for a fresh object tree.
/// </summary>
public sealed class Template(string path, Func<World, SceneObject> build)
{
    public string Path { get; } = path;
    public string Name => System.IO.Path.GetFileName(Path);
    public SceneObject Instantiate(World world, SceneObject? parent = null)
    {
        var obj = build(world);
        obj.Tag = Path;
        if (parent != null) world.SetParent(obj, parent);
        return obj;
    }
    public override string ToString() => $"{Name} (Template)";
}

/// <summary>
/// Assets by path without extension under the asset root ("Configs/StateConfig").
/// JSON files become typed records through the config registry, text files text assets,
/// images textures, sounds clips; templates are registered builders. Each path loads once.
/// </summary>
public sealed class AssetDb
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    private static readonly string[] sTextExt = [".txt", ".json", ".tsv", ".csv", ".bytes", ".md"];
    private static readonly string[] sImageExt = [".png", ".jpg", ".jpeg"];
    private static readonly string[] sAudioExt = [".wav", ".ogg", ".mp3"];

    private readonly Dictionary<string, object?> mCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> mConfigTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<World, SceneObject>> mTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Texture>> mTextureMakers = new(StringComparer.Ordinal);

    public AssetDb(string root) => Root = root;

    public string Root { get; set; }
    /// <summary>Number of loads that reached the disk (or a builder), for checking the cache.</summary>
    public int DiskLoads { get; private set; }

    public void RegisterConfig<T>(string path) where T : class => mConfigTypes[path] = typeof(T);
    public void RegisterConfig(string path, Type type) => mConfigTypes[path] = type;
    public void RegisterTemplate(string path, Func<World, SceneObject> build) { mTemplates[path] = build; mCache.Remove(path); }
    /// <summary>A texture made in code (generated icons, rendered previews) under an asset path.</summary>
    public void RegisterTexture(string path, Func<Texture> make) { mTextureMakers[path] = make; mCache.Remove(path); }
    public bool HasTemplate(string path) => mTemplates.ContainsKey(path);

    /// <summary>Loads by path; null when nothing is there. The type comes from the registry or the file's extension.</summary>
    public object? Load(string path)
    {
        if (string.IsNullOrEmpty(path) || !IsSafePath(path)) return null;
        if (mCache.TryGetValue(path, out var cached)) return cached;
        object? asset = LoadUncached(path, mConfigTypes.GetValueOrDefault(path));
        mCache[path] = asset;
        return asset;
    }

    public T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path) || !IsSafePath(path)) return null;
        if (mCache.TryGetValue(path, out var cached)) return cached as T;
        object? asset = LoadUncached(path, typeof(T) == typeof(object) ? null : typeof(T));
        mCache[path] = asset;
        return asset as T;
    }

    public void Unload(string path) => mCache.Remove(path);

    public string? FindFile(string path, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var f = System.IO.Path.Combine(Root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Asset paths come from data and messages: keep them inside the root.</summary>
    private static bool IsSafePath(string path) =>
        !System.IO.Path.IsPathRooted(path) && !path.Split('/', '\\').Any(p => p == "..");

    private object? LoadUncached(string path, Type? type)
    {
        if (mTemplates.TryGetValue(path, out var build) && (type == null || type == typeof(Template)))
        {
            DiskLoads++;
            return new Template(path, build);
        }
        if (mTextureMakers.TryGetValue(path, out var make) && (type == null || type == typeof(Texture)))
        {
            DiskLoads++;
            return make();
        }
        if (type == typeof(Texture) || type == null)
        {
            var img = FindFile(path, sImageExt);
            if (img != null)
            {
                DiskLoads++;
                try { return Texture.FromFile(img, System.IO.Path.GetFileName(path)); }
                catch (IOException e) { EngineLog.Error($"asset {path} unreadable: {e.Message}"); return null; }
            }
            if (type != null) return null;
        }
        if (type == typeof(AudioClip) || type == null)
        {
            var snd = FindFile(path, sAudioExt);
            if (snd != null) { DiskLoads++; return new AudioClip(System.IO.Path.GetFileName(path), snd); }
            if (type != null) return null;
        }
        var file = FindFile(path, sTextExt);
        if (file == null) return null;
        DiskLoads++;
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException e) { EngineLog.Error($"asset {path} unreadable: {e.Message}"); return null; }
        if (type == null || type == typeof(TextAsset)) return new TextAsset(System.IO.Path.GetFileName(path), text);
        try { return JsonSerializer.Deserialize(text, type, JsonOptions); }
        catch (JsonException e)
        {
            EngineLog.Error($"asset {path} is not a valid {type.Name}: {e.Message}");
            return null;
        }
    }
}
