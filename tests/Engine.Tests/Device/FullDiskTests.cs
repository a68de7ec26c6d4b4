using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Tests.Device;

/// <summary>
/// The log and the analytics file on a disk that takes no more bytes (Linux's /dev/full answers every write with
/// "no space left"): a failing write is one line, and nothing throws, closing included. The game writes nothing
/// through a link, so the tests hand the writers /dev/full opened directly.
/// </summary>
public class FullDiskTests
{
    static bool HasFullDevice => File.Exists("/dev/full");

    [SkippableFact]
    public void A_log_file_on_a_full_disk_says_so_once_on_stderr_and_closes_without_throwing()
    {
        Skip.IfNot(HasFullDevice, "no /dev/full here");
        using var t = new TempFolder();
        string path = Path.Combine(t.Data, "skyhauler.log");
        var stderr = new StringWriter();
        var log = new Log { Echo = false, ErrorOutput = stderr };
        log.UseFile(path, new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        for (int i = 0; i < 50; i++) log.Write($"line {i}");
        log.Dispose();
        log.Dispose();

        var said = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"log: cannot write the log file {path}: ", Assert.Single(said));
        Assert.Equal(50, log.Lines.Count); // the run's lines are all still there
    }

    [SkippableFact]
    public void Analytics_on_a_full_disk_is_one_log_line_and_the_events_stay_recorded()
    {
        Skip.IfNot(HasFullDevice, "no /dev/full here");
        using var t = new TempFolder();
        var lines = new List<string>();
        var client = new AnalyticsClient(t.Data, () => 1.0, l => { lock (lines) lines.Add(l); })
        {
            OpenForAppend = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write),
        };
        for (int i = 0; i < 20; i++) client.LogEvent("Play_Area1", "n", i);
        client.Flush();
        client.Dispose();
        client.LogEvent("after closing");

        lock (lines) Assert.StartsWith("analytics: cannot write", Assert.Single(lines));
        Assert.Equal(21, client.Events.Count);
    }
}
