using System.Diagnostics;
using Xunit;

namespace Vellio.Realtime.Tests;

/// <summary>The one way these tests wait: step until the condition holds, failing with what was awaited after a generous limit.</summary>
public static class Waits
{
    public static void Until(Func<bool> condition, Action step, string what, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) Assert.Fail("timed out waiting for " + what);
            step();
            Thread.Sleep(1);
        }
    }
}
