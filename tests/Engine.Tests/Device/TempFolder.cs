namespace Skyhauler.Engine.Tests.Device;

/// <summary>A fresh folder under the temp dir for one test, removed afterwards whatever the test left in it.</summary>
public sealed class TempFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "skyhauler-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>The data folder the store under test uses, inside <see cref="Root"/>.</summary>
    public string Data => Path.Combine(Root, "data");
    public string SaveFile => Path.Combine(Data, "save.db");
    public List<string> Log { get; } = new();

    public TempFolder()
    {
        Directory.CreateDirectory(Data);
    }

    public void Say(string line) => Log.Add(line);

    /// <summary>The files moved aside as damaged, oldest name first.</summary>
    public string[] MovedAside() =>
        Directory.Exists(Data)
            ? Directory.GetFiles(Data, "save.db.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).Order().ToArray()
            : [];

    public void Dispose()
    {
        try
        {
            if (File.Exists(Data)) File.Delete(Data);
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        }
        catch (IOException) { /* best effort: a leftover temp folder is not worth failing a test over */ }
    }
}
