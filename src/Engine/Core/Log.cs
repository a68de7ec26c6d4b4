using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Core;

/// <summary>
/// Plain text lines to the console and to a log file in the data folder; the last <see cref="TailLength"/> lines
/// are also kept in memory (<see cref="Lines"/>, which tests read), so a long run's log costs no more memory than
/// its tail. Writing the log never throws: when the file cannot be written (a full disk, a removed folder) that is
/// said once on stderr and the lines carry on in memory and on the console. Lines may come from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many of the last lines are kept in memory unless the log is told otherwise.</summary>
    public const int DefaultTailLength = 10_000;

    string[] _tail;
    int _first, _count;
    readonly object _gate = new();
    StreamWriter? _file;
    string? _path;
    bool _fileFailed;

    /// <param name="tailLength">how many of the last lines to keep in memory (at least one)</param>
    public Log(int tailLength = DefaultTailLength) => _tail = new string[Math.Max(1, tailLength)];

    public bool Echo { get; set; } = true;
    public int TailLength => _tail.Length;
    /// <summary>Lines written since the log was made, those that have left the tail included.</summary>
    public long Written { get; private set; }

    /// <summary>The lines still in the tail, oldest first: a copy, safe to keep while more lines come.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var copy = new string[_count];
                for (int i = 0; i < _count; i++) copy[i] = _tail[(_first + i) % _tail.Length];
                return copy;
            }
        }
    }
    public event Action<string>? LineWritten;
    /// <summary>Where a failing log file is reported (stderr; tests replace it).</summary>
    public TextWriter ErrorOutput { get; set; } = Console.Error;

    public void OpenFile(string path)
    {
        try
        {
            PrivateFile.CreateFolder(Path.GetDirectoryName(path)!);
            // Never through a link: a log named after a file elsewhere must not cut that file short.
            UseFile(path, PrivateFile.Open(path, WriteMode.Truncate));
        }
        catch (Exception e)
        {
            _file = null;
            Write($"log: cannot write the log file {path}: {e.Message}");
        }
    }

    /// <summary>Sends the lines to an open stream from now on (tests hand in a disk that is full).</summary>
    internal void UseFile(string path, Stream stream)
    {
        _file = new StreamWriter(stream) { AutoFlush = true };
        _path = path;
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_count < _tail.Length) _tail[(_first + _count++) % _tail.Length] = line;
            else { _tail[_first] = line; _first = (_first + 1) % _tail.Length; }
            Written++;
            if (Echo)
            {
                try { Console.WriteLine(line); }
                catch { /* a closed console takes no lines; the log goes on */ }
            }
            if (_file != null && !_fileFailed)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) { FileFailed(e); }
            }
        }
        // A listener that fails must not take the log down with it; it is said on stderr, as the log cannot say
        // it without calling the same listener again.
        try { LineWritten?.Invoke(line); }
        catch (Exception e) { Say($"log: a listener failed on a line: {e.GetType().Name}: {e.Message}"); }
    }

    public void Info(string line) => Write(line);
    public void Error(string line) => Write("error: " + line);

    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
                if (_tail[(_first + i) % _tail.Length].Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            var file = _file;
            _file = null;
            if (file == null) return;
            try { file.Dispose(); }
            catch (Exception e)
            {
                if (!_fileFailed) FileFailed(e);
                // What is still buffered cannot reach the disk; let go of the file without flushing again.
                try { file.BaseStream.Dispose(); }
                catch (Exception again) { Say($"log: cannot close the log file {_path}: {again.GetType().Name}: {again.Message}"); }
            }
        }
    }

    /// <summary>The log file stopped taking lines: said once, on stderr, since the log itself can no longer say it.</summary>
    void FileFailed(Exception e)
    {
        _fileFailed = true;
        Say($"log: cannot write the log file {_path}: {e.Message}; the log goes on without it");
    }

    /// <summary>A line on <see cref="ErrorOutput"/>; a stderr that takes no lines leaves nowhere else to say it.</summary>
    void Say(string line)
    {
        try { ErrorOutput.WriteLine(line); }
        catch (Exception) { /* nowhere left to write */ }
    }
}
