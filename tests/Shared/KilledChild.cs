using System.Diagnostics;
using System.Text;

namespace Skyhauler.Tests;

/// <summary>
/// Starts one of the child programs built beside the tests, kills it with SIGKILL, and hands back what it printed:
/// the crash tests' way of cutting the game off at a random moment.
/// </summary>
public static class KilledChild
{
    /// <summary>The child program <paramref name="name"/> (its dll), built beside the tests by ChildPrograms.targets.</summary>
    public static string Program(string name)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, name + ".child", name + ".dll");
        Assert.True(File.Exists(dll), $"the child program was not built next to the tests: {dll}");
        return dll;
    }

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/> and kills it <paramref name="delayMs"/> after its
    /// first line (or after its start, when <paramref name="afterFirstLine"/> is false). Only whole lines count: the last
    /// one may have been cut by the kill. Exited is true when the child had finished before the kill came.
    /// </summary>
    public static (List<string> Lines, string Stderr, bool Exited) RunAndKill(string program, IEnumerable<string> args,
        int delayMs, bool afterFirstLine = true)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(program);
        foreach (string a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var firstLine = new TaskCompletionSource();
        var stdout = new MemoryStream();
        var reader = Task.Run(() =>
        {
            var buf = new byte[4096];
            var s = p.StandardOutput.BaseStream;
            int n;
            while ((n = s.Read(buf)) > 0)
            {
                stdout.Write(buf, 0, n);
                if (Array.IndexOf(buf, (byte)'\n', 0, n) >= 0) firstLine.TrySetResult();
            }
            firstLine.TrySetResult();
        });
        var stderr = p.StandardError.ReadToEndAsync();

        if (afterFirstLine)
            Assert.True(firstLine.Task.Wait(TimeSpan.FromSeconds(60)), "the child never printed a line");
        Thread.Sleep(delayMs);
        bool exited = p.HasExited;
        p.Kill(); // SIGKILL
        p.WaitForExit();
        reader.Wait();

        var lines = Encoding.UTF8.GetString(stdout.ToArray()).Split('\n').ToList();
        lines.RemoveAt(lines.Count - 1);
        return (lines, stderr.Result, exited);
    }
}
