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
        try
        {
            _queue.Add(Line(e, DateTimeOffset.UtcNow.ToString("O")));
            Interlocked.Increment(ref _queued);
        }
        catch (InvalidOperationException) { /* closing down: the event stays in memory only */ }
    }

    /// <summary>
    /// The event's line: {"event":…,"time":…, its parameter, "at":…}. Written field by field (the serializer's
    /// first use, which the menu's start would pay, costs some 25 ms), with the serializer's own escaping and numbers.
    /// </summary>
    internal static string Line(AnalyticsEvent e, string at)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", e.Name);
            w.WriteNumber("time", Math.Round(e.GameTime, 3));
            if (e.Parameter != null)
            {
                string key = ParameterKey(e.Parameter);
                if (e.IntValue is long n) w.WriteNumber(key, n);
                else w.WriteString(key, e.TextValue);
            }
            w.WriteString("at", at);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The fields every line has; a parameter of the same name is written as "param_" and its name.</summary>
    static readonly string[] LineFields = ["event", "time", "at"];

    /// <summary>The key a parameter is written under: its own name, unless that is one of the line's own fields.</summary>
    public static string ParameterKey(string parameter) => Array.IndexOf(LineFields, parameter) >= 0 ? "param_" + parameter : parameter;

    // Lines queued and lines the writer has finished with (written or given up on), for Flush to wait on.
    long _queued, _done;
    readonly object _doneGate = new();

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
                if (!warned)
                {
                    warned = true;
                    Say($"analytics: cannot write {path}: {ex.Message}; events are kept in memory only");
                }
            }
            lock (_doneGate) { _done++; Monitor.PulseAll(_doneGate); }
        }
    }

    void Say(string line)
    {
        try { _log?.Invoke(line); }
        catch (Exception) { /* the writer thread, and the game's closing, must outlive a broken log */ }
    }

    /// <summary>Waits until every line queued so far is written (or given up on: a full disk).</summary>
    /// <returns>false, with a log line, when the time ran out first</returns>
    public bool Flush(int timeoutMs = 2000)
    {
        if (_queue == null) return true;
        long target = Interlocked.Read(ref _queued);
        long until = Environment.TickCount64 + timeoutMs;
        lock (_doneGate)
        {
            while (_done < target)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    Say($"analytics: flush timed out after {timeoutMs} ms with {target - _done} events not yet written");
                    return false;
                }
                Monitor.Wait(_doneGate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>How long closing waits for the writer to finish the queued lines.</summary>
    public int CloseTimeoutMs { get; init; } = 2000;

    public void Dispose()
    {
        if (_queue == null || _queue.IsAddingCompleted) return;
        _queue.CompleteAdding();
        if (_writer != null && !_writer.Join(CloseTimeoutMs))
        {
            long left;
            lock (_doneGate) left = Interlocked.Read(ref _queued) - _done;
            Say($"analytics: closing timed out after {CloseTimeoutMs} ms with {left} events not written");
        }
    }
}
