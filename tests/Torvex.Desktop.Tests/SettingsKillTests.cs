using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Torvex.Desktop.Tests;

/// <summary>
/// The real program writing progress without pause, killed outright at random moments: after every kill the settings
/// file must read back whole and hold a value that was really written.
/// </summary>
public class SettingsKillTests
{
    private const int Kills = 40;

    [Fact]
    public void KilledWhileSaving_TheFileAlwaysHoldsTheLastCommittedValueOrTheOneBeingWritten()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        var random = new Random(20261223);
        int lastSeen = 0;
        var landed = new Dictionary<string, int> { ["committed"] = 0, ["being written"] = 0 };
        int midWrite = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            int committed;
            using (var run = Spawn(file))
            {
                // Read as it comes, so the program never waits on a full pipe and the kill lands among its writes.
                int start = -1, last = -1;
                using var firstWrite = new ManualResetEventSlim();
                run.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is not { } line)
                        return;
                    if (line.StartsWith("start: ", StringComparison.Ordinal))
                        Volatile.Write(ref start, int.Parse(line["start: ".Length..], CultureInfo.InvariantCulture));
                    if (line.StartsWith("committed: ", StringComparison.Ordinal))
                    {
                        Volatile.Write(ref last, int.Parse(line["committed: ".Length..], CultureInfo.InvariantCulture));
                        firstWrite.Set();
                    }
                };
                run.BeginOutputReadLine();
                if (!firstWrite.Wait(TimeSpan.FromSeconds(60)))
                    throw new TimeoutException($"run {kill + 1} wrote nothing within a minute");
                Thread.Sleep(random.Next(0, 60));
                run.Kill();
                // Without a timeout this also waits for the output still in the pipe.
                run.WaitForExit();
                Assert.Equal(lastSeen, Volatile.Read(ref start));
                committed = Volatile.Read(ref last);
            }

            // A temporary file left behind means the kill landed inside a write.
            if (Directory.GetFiles(dir.Path, "settings.json.*.tmp").Length > 0)
                midWrite++;
            var json = File.ReadAllText(file);
            int held;
            using (var doc = JsonDocument.Parse(json))
            {
                var root = doc.RootElement;
                held = root.GetProperty("ints").GetProperty(SaveSoak.CounterKey).GetInt32();
                Assert.Equal(SaveSoak.Ballast, root.GetProperty("strings").GetProperty(SaveSoak.BallastKey).GetString());
            }
            Assert.True(held == committed || held == committed + 1,
                $"kill {kill + 1}: the file holds {held}, but the last value reported on disk was {committed}");
            landed[held == committed ? "committed" : "being written"]++;
            lastSeen = held;
        }

        // Nothing was set aside as corrupt, and the next open swept away any half-written temporary file.
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        using (var last = Spawn(file))
        {
            for (string? line; (line = last.StandardOutput.ReadLine()) != null && !line.StartsWith("committed: ", StringComparison.Ordinal);)
            {
            }
            last.Kill();
            last.WaitForExit();
        }
        Assert.True(Directory.GetFiles(dir.Path, "settings.json.*.tmp").Length <= 1, "temporary files pile up across kills");
        Console.WriteLine($"kills: {Kills}, {midWrite} inside a write; the file held the last committed value {landed["committed"]} times, " +
                          $"the one being written {landed["being written"]} times");
    }

    private static Process Spawn(string file)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(TorvexProcess.ProgramPath);
        psi.ArgumentList.Add("--save-soak");
        psi.ArgumentList.Add(file);
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }
}
