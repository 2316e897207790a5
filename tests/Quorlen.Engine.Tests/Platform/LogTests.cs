/*
 * Checks that a LogCapture collects lines only between its creation and its disposal,
 * independently of other captures on the same Log.
 */
using Quorlen.Engine.Platform;

namespace Quorlen.Engine.Tests.Platform;

public sealed class LogTests
{
    [Fact]
    public void A_capture_keeps_lines_in_order_with_their_level_until_disposed()
    {
        var log = new Log();
        LogCapture first = log.Capture();
        log.Debug("one");
        LogCapture second = log.Capture();
        log.Error("two");
        log.Exception(new InvalidOperationException("boom"), "Spawner.Update on 'spawner'");

        first.Dispose();
        log.Debug("three");

        Assert.Equal(3, first.Lines.Count);
        Assert.Equal((LogLevel.Debug, "one"), first.Lines[0]);
        Assert.Equal((LogLevel.Error, "two"), first.Lines[1]);
        Assert.Equal(["one"], first.DebugLines);
        Assert.StartsWith("Spawner.Update on 'spawner': System.InvalidOperationException: boom", first.Errors.Last(), StringComparison.Ordinal);
        // The second capture opened after "one" and outlives the first, so it holds "two", the
        // exception and "three", while the first stops at three lines.
        Assert.Equal(["two", first.Lines[2].Message, "three"], second.Lines.Select(l => l.Message));

        second.Clear();
        Assert.Empty(second.Lines);
    }
}
