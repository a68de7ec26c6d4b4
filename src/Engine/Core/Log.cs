using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Core;

/// <summary>
/// Plain text lines to the console and to a log file in the data folder; tests read <see cref="Lines"/>.
/// Writing the log never throws: when the file cannot be written (a full disk, a removed folder) that is said once
/// on stderr and the lines carry on in memory and on the console. Lines may come from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    readonly List<string> _lines = new();
    readonly object _gate = new();
    StreamWriter? _file;
    string? _path;
    bool _fileFailed;

    public bool Echo { get; set; } = true;
    public IReadOnlyList<string> Lines => _lines;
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
            _lines.Add(line);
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
        try { LineWritten?.Invoke(line); }
        catch { /* a listener that fails must not take the log down with it */ }
    }

    public void Info(string line) => Write(line);
    public void Error(string line) => Write("error: " + line);

    public bool Contains(string text)
    {
        lock (_gate) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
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
                try { file.BaseStream.Dispose(); } catch { }
            }
        }
    }

    /// <summary>The log file stopped taking lines: said once, on stderr, since the log itself can no longer say it.</summary>
    void FileFailed(Exception e)
    {
        _fileFailed = true;
        try { ErrorOutput.WriteLine($"log: cannot write the log file {_path}: {e.Message}; the log goes on without it"); }
        catch { }
    }
}
