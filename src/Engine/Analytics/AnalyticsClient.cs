using System.Collections.Concurrent;
using System.Text.Json;
using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Analytics;

/// <summary>One recorded event: a name and at most one integer or text parameter.</summary>
public sealed record AnalyticsEvent(string Name, string? Parameter, long? IntValue, string? TextValue, double GameTime);

/// <summary>
/// Records named events to analytics.jsonl in the data folder. Logging never blocks the frame: lines are
/// written by a background writer, and a failing disk only loses the file copy, never the game.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    readonly List<AnalyticsEvent> _events = new();
    readonly BlockingCollection<string>? _queue;
    readonly Thread? _writer;
    readonly Func<double> _clock;
    readonly Action<string>? _log;

    public AnalyticsClient(string? folder, Func<double> gameClock, Action<string>? log = null)
    {
        _clock = gameClock;
        _log = log;
        if (folder == null) return;
        _queue = new BlockingCollection<string>();
        string path = Path.Combine(folder, "analytics.jsonl");
        _writer = new Thread(() => WriteLoop(path)) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
    }

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>How the writer opens the file for each line: at its end, never through a link (tests hand in a full disk).</summary>
    internal Func<string, Stream> OpenForAppend { get; init; } = path => PrivateFile.Open(path, WriteMode.Append);

    public void LogEvent(string name) => Record(new AnalyticsEvent(name, null, null, null, _clock()));
    public void LogEvent(string name, string parameter, long value) => Record(new AnalyticsEvent(name, parameter, value, null, _clock()));
    public void LogEvent(string name, string parameter, string value) => Record(new AnalyticsEvent(name, parameter, null, value, _clock()));

    void Record(AnalyticsEvent e)
    {
        _events.Add(e);
        if (_queue == null || _queue.IsAddingCompleted) return;
        var o = new Dictionary<string, object?> { ["event"] = e.Name, ["time"] = Math.Round(e.GameTime, 3) };
        if (e.Parameter != null) o[e.Parameter] = e.IntValue.HasValue ? e.IntValue.Value : e.TextValue;
        o["at"] = DateTimeOffset.UtcNow.ToString("O");
        try { _queue.Add(JsonSerializer.Serialize(o)); }
        catch (InvalidOperationException) { /* closing down: the event stays in memory only */ }
    }

    void WriteLoop(string path)
    {
        // A failing disk is said once, and again only after writing had worked in between.
        bool warned = false;
        foreach (var line in _queue!.GetConsumingEnumerable())
        {
            try
            {
                using (var file = OpenForAppend(path)) file.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
                warned = false;
            }
            catch (Exception ex)
            {
                if (warned) continue;
                warned = true;
                try { _log?.Invoke($"analytics: cannot write {path}: {ex.Message}; events are kept in memory only"); }
                catch { /* the writer thread must outlive a broken log */ }
            }
        }
    }

    /// <summary>Waits until queued lines are on disk (tests and shutdown).</summary>
    public void Flush(int timeoutMs = 2000)
    {
        if (_queue == null) return;
        var until = Environment.TickCount64 + timeoutMs;
        while (_queue.Count > 0 && Environment.TickCount64 < until) Thread.Sleep(5);
        Thread.Sleep(10);
    }

    public void Dispose()
    {
        if (_queue == null) return;
        _queue.CompleteAdding();
        _writer?.Join(2000);
    }
}
