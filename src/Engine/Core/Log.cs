namespace Skyhauler.Engine.Core;

/// <summary>Plain text lines to the console and to a log file in the data folder; tests read <see cref="Lines"/>.</summary>
public sealed class Log : IDisposable
{
    readonly List<string> _lines = new();
    StreamWriter? _file;
    bool _fileFailed;

    public bool Echo { get; set; } = true;
    public IReadOnlyList<string> Lines => _lines;
    public event Action<string>? LineWritten;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            _file = null;
            Write($"log: cannot write the log file {path}: {e.Message}");
        }
    }

    public void Write(string line)
    {
        _lines.Add(line);
        if (Echo) Console.WriteLine(line);
        if (_file != null && !_fileFailed)
        {
            try { _file.WriteLine(line); }
            catch { _fileFailed = true; }
        }
        LineWritten?.Invoke(line);
    }

    public void Info(string line) => Write(line);
    public void Error(string line) => Write("error: " + line);

    public bool Contains(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() { _file?.Dispose(); _file = null; }
}
