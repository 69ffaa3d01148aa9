/*
 * Checks which log levels get through with Log.Verbose off and on, first through the lines a
 * LogCapture collects, then through a redirected stderr. Both tests change process-wide state, so
 * they save the old values, restore them in a finally block and sit in the collection that runs
 * without parallel tests. A fresh GUID in each message ties the assertions to the test's own
 * lines.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class LogTests
{
    [Fact]
    public void DebugLines_AreKeptOnlyWhenVerbose_WarningsAndErrorsAlways()
    {
        var marker = Guid.NewGuid().ToString("N");
        var wasVerbose = Log.Verbose;
        using var log = new LogCapture(marker);
        try
        {
            Log.Verbose = false;
            Log.Debug($"quiet {marker}");
            Log.Verbose = true;
            Log.Debug($"loud {marker}");
            Log.Warning($"warning {marker}");
            Log.Error($"error {marker}");
        }
        finally
        {
            Log.Verbose = wasVerbose;
        }

        Assert.Equal(
            [(LogLevel.Debug, $"loud {marker}"), (LogLevel.Warning, $"warning {marker}"), (LogLevel.Error, $"error {marker}")],
            log.Lines);
    }

    [Fact]
    public void WarningsAndErrors_GoToStandardError_QuietDebugLinesDoNot()
    {
        var marker = Guid.NewGuid().ToString("N");
        var wasVerbose = Log.Verbose;
        var stderr = Console.Error;
        using var captured = new StringWriter();
        try
        {
            Log.Verbose = false;
            Console.SetError(captured);
            Log.Debug($"quiet {marker}");
            Log.Warning($"warning {marker}");
            Log.Error($"error {marker}");
        }
        finally
        {
            // Put back before the method ends, because captured is disposed there and a later
            // write to it would throw.
            Console.SetError(stderr);
            Log.Verbose = wasVerbose;
        }

        var text = captured.ToString();
        Assert.DoesNotContain($"quiet {marker}", text);
        Assert.Contains($"warning {marker}", text);
        Assert.Contains($"error {marker}", text);
    }
}
