using GameRoot;
using Msg;

namespace Vellio.Tests.Support;

/// <summary>What the recording modules of the game in this flow did.</summary>
public sealed class ModuleLog
{
    private readonly List<string> mEntries = new();
    public static List<string> Entries => GameContext.Current?.GetOrCreate(_ => new ModuleLog()).mEntries ?? throw new InvalidOperationException("no game in this flow");
}

/// <summary>Modules that record their life for the root's tests.</summary>
public abstract class RecordingModule<T> : BaseModule<T> where T : RecordingModule<T>
{
    private static List<string> Log => ModuleLog.Entries;
    public int Updates;
    public Action<float>? OnUpdate;
    public override void Init(string name) { base.Init(name); Log.Add("Init " + GetType().Name); }
    public override void Update(float delta) { base.Update(delta); Updates++; Log.Add("Update " + GetType().Name); OnUpdate?.Invoke(delta); }
    public override void Release() { base.Release(); Log.Add("Release " + GetType().Name); }
}

public sealed class ModuleA : RecordingModule<ModuleA> { }
public sealed class ModuleB : RecordingModule<ModuleB> { }
public sealed class ModuleC : RecordingModule<ModuleC> { }

/// <summary>Not a module: creating it by name must be refused.</summary>
public sealed class NotAModule { }
