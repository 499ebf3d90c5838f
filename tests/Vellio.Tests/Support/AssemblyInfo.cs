using Xunit;

namespace Vellio.Tests.Support;

/// <summary>Tests that open game windows: one at a time, so the display is not shared by several software renderers at once.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string NAME = "game window";
}

/// <summary>Deletes a test's folder at the end of a using block.</summary>
public readonly struct DeleteOnDispose(string dir) : IDisposable
{
    public void Dispose() => TestFolders.Delete(dir);
}
