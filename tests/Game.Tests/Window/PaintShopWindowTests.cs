/*
 * Plays the built game as a child process from a script of clicks, drags and file drops, then
 * judges the run by its exit code, its stdout and the files it leaves. Game writes the script,
 * starts the process and returns code and output. Runs within one test share the same data folder,
 * so a second run finds what the first one saved. Pictures go to a folder inside the test's own
 * directory, which is removed at the end.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Skyhauler.Backends;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Tests.PaintShop;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Window;

/// <summary>Own pictures and livery files in the real window, through scripted runs that drop files as the desktop does.</summary>
[Collection("Window")]
public sealed class PaintShopWindowTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("skyhauler-shopwin-").FullName;
    // The game starts on the menu (its first run sets the save up) and the script plays into the garage.

    public PaintShopWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Data => Path.Combine(_dir, "data");

    (int Exit, string Output) Game(string script, IDictionary<string, string>? environment = null)
    {
        // Skip.If ends the test by throwing, so a test that calls Game has to be a SkippableFact;
        // under a plain Fact the skip would count as a failure.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY (./test.sh runs the window tests under an X server of their own)");
        string dll = Path.Combine(AppContext.BaseDirectory, "Skyhauler.dll");
        string scriptPath = Path.Combine(_dir, "run.script");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data-dir", Data, "--script", scriptPath, "--scene", "Splash", "--seed", "7" }) psi.ArgumentList.Add(a);
        // Points the desktop's pictures folder into the test directory, so exports land where the
        // test can find them and not among the user's own pictures.
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(_dir, "pictures");
        // Applied last, so a caller's value replaces an inherited one or the one set above.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Reading both streams while the game runs keeps a full pipe from stalling it until the
        // three-minute limit below.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the game did not finish its script"); }
        _out.WriteLine($"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return (p.ExitCode, stdout.Result);
    }

    /// <summary>
    /// Returns the pixels only, without width or height, so comparing two results compares colours
    /// in order and is not affected by how each file was compressed.
    /// </summary>
    static Color32[] Png(string path)
    {
        Assert.True(new RaylibPngCodec().TryDecode(File.ReadAllBytes(path), out _, out _, out var px), path);
        return px;
    }

    [SkippableFact]
    public void ADroppedPicture_IsStampedAndSaved_AndIsInMyPicturesAfterARestart_WhileBadFilesAreOneLineEach()
    {
        string good = OwnPictureTests.WritePng(_dir, "logo.png", 300, 300);
        var bad = new[] { "damaged", "huge", "fifo" }.Select(k => OwnPictureTests.MakeBad(_dir, k)).ToArray();
        // The good picture is dropped first and the bad ones follow 0.6 seconds apart. The later
        // drag starts and ends at (516, 300), so it marks a single spot.
        var first = Game($"""
            wait 1
            click Play
            wait 2
            click CustomButton
            wait 0.5
            drop {good}
            wait 2
            {string.Join("\n", bad.Select(b => $"drop {b}\nwait 0.6"))}
            click Tab_Stickers
            click Tab_Mine
            wait 0.3
            click Mine_1
            click PaintButton
            wait 1
            drag 516 300 516 300 0.1
            wait 0.5
            click PaintBack
            wait 0.3
            click StickersBack
            click CustomBack
            click SaveYes
            wait 0.5
            quit
            """, new Dictionary<string, string> { ["SKYHAULER_DRAWSTATS"] = "1" });
        Assert.Equal(0, first.Exit);
        // One match per file means each refusal is announced exactly once. The name is escaped
        // because a dot in it would otherwise match any character.
        foreach (string b in bad) Assert.Single(Regex.Matches(first.Output, $"notice: Not added: {Regex.Escape(Path.GetFileName(b))}: "));
        Assert.Single(Regex.Matches(first.Output, "notice: Added logo.png to My pictures"));
        // One file in the folder shows that the refused drops left nothing behind.
        Assert.Single(Directory.GetFiles(Path.Combine(Data, "stickers")));
        Assert.Contains(Png(Path.Combine(Data, "tesxture0.png")), c => c.R > 200 && c.G < 40 && c.B < 40); // the sticker's red, saved
        // From the first drop to the last refusal the frames stay smooth: reading and decoding run off the main thread.
        var lines = first.Output.Split('\n');
        // Bounds the stretch of output to measure, from the first line about reading to the last
        // refusal. The range leaves out the line at its end, which is a notice and not a frame.
        int from = Array.FindIndex(lines, l => l.Contains("pictures: reading")), to = Array.FindLastIndex(lines, l => l.Contains("notice: Not added"));
        var frames = lines[from..to].Select(l => Regex.Match(l, @"^frame: .* dt ([\d.]+) ms")).Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Demands enough frames for the slowest one to mean something, and fails with a clear
        // message where Max on an empty list would throw.
        Assert.True(frames.Count > 60, $"only {frames.Count} frames while the files came in");
        _out.WriteLine($"{frames.Count} frames while the files came in, the slowest {frames.Max():0.0} ms");
        Assert.True(frames.Max() <= 50, $"a frame of {frames.Max():0.0} ms while the files came in");

        // Nothing is dropped in this run, so the picture behind Mine_1 has to come from the data
        // folder the first run filled.
        var second = Game("wait 1\nclick Play\nwait 2\nclick CustomButton\nclick Tab_Stickers\nclick Tab_Mine\nwait 1\nclick Mine_1\nquit\n");
        Assert.Equal(0, second.Exit);
    }

    [SkippableFact]
    public void AnExportedLivery_ImportedBack_IsSavedTheSameToThePixel()
    {
        // One stroke is drawn before the export and another, lower down, after it. The import must
        // take the second stroke away again, or the saved livery would differ from the exported
        // one in the last check.
        var run = Game("""
            wait 1
            click Play
            wait 2
            click CustomButton
            click PaintButton
            wait 1
            drag 480 300 560 320 0.5
            wait 0.3
            click ExportLivery
            wait 2
            drag 480 340 560 340 0.5
            wait 0.3
            click ImportLivery
            wait 2
            click PictureFile_2
            wait 1.5
            click ImportYes
            wait 0.3
            click PaintBack
            click CustomBack
            click SaveYes
            wait 0.5
            quit
            """);
        Assert.Equal(0, run.Exit);
        string folder = Path.Combine(_dir, "pictures", "Skyhauler");
        // The pattern also matches the template exported beside the livery, so names ending in
        // -template.png are filtered out before exactly one is required.
        string livery = Assert.Single(Directory.GetFiles(folder, "pickup-livery-*.png").Where(f => !f.EndsWith("-template.png")));
        Assert.Single(Directory.GetFiles(folder, "pickup-livery-*-template.png"));
        Assert.Contains("notice: Livery exported to", run.Output);
        Assert.Equal(Png(livery), Png(Path.Combine(Data, "tesxture0.png")));
    }
}
