/*
 * Checks that Log.enabled gates both the sink and the list of recent messages. The sink, the
 * switch and the list are static, so the test installs its own sink and empties the list, and
 * Dispose puts the sink and the switch back for other tests, also after a failed assertion.
 */
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public class LogTests : IDisposable
{
    readonly Action<LogLevel, string> savedSink = Log.sink;
    readonly bool savedEnabled = Log.enabled;
    public void Dispose() { Log.sink = savedSink; Log.enabled = savedEnabled; }

    [Fact]
    public void TheOffSwitchSilencesEveryLevelAndOnBringsItBack()
    {
        var lines = new List<(LogLevel, string)>();
        Log.sink = (l, m) => lines.Add((l, m));
        Log.recent.Clear();

        Log.enabled = false;
        Log.Info("i"); Log.Warning("w"); Log.Error("e"); Log.Exception(new InvalidOperationException("x"));
        Assert.Empty(lines);
        Assert.Empty(Log.recent);

        Log.enabled = true;
        Log.Info("i"); Log.Warning("w"); Log.Error("e");
        Assert.Equal(new[] { (LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e") }, lines);
        // The recent list holds just the message text, oldest first, without the level.
        Assert.Equal(new[] { "i", "w", "e" }, Log.recent);
    }
}
