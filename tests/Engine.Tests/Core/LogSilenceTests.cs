/*
 * Checks that Log.Silence mutes only the flow that holds it, and only until it is disposed, with a
 * capture recording what still gets through.
 */
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tests.Core;

public class LogSilenceTests
{
    [Fact]
    public async Task A_silenced_flow_logs_nothing_while_the_rest_still_logs()
    {
        using CaptureSink cap = Log.Capture();
        await Task.Run(() =>
        {
            using IDisposable quiet = Log.Silence();
            Log.Warning("side simulation line");
        });
        Log.Warning("game line");
        // The silence ends with this statement, so the Info line after it must be captured again.
        using (Log.Silence()) Log.Error("silenced here");
        Log.Info("after the silence");

        Assert.DoesNotContain(cap.Messages, m => m.Contains("side simulation", StringComparison.Ordinal));
        Assert.DoesNotContain(cap.Messages, m => m.Contains("silenced here", StringComparison.Ordinal));
        Assert.Contains("game line", cap.Messages);
        Assert.Contains("after the silence", cap.Messages);
    }
}
