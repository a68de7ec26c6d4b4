using System.Diagnostics;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Session;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Window;

/// <summary>
/// Keeps these tests from running beside other xUnit collections. The scripts count in real
/// seconds, and some tests check physics steps per frame or unbroken sound, so a machine busy with
/// other tests could upset them.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>
/// The built game in a real window (under Xvfb on the test machines), driven by a scripted run. Reported as
/// skipped where there is no display.
/// </summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, including each row of a theory,
    /// gets its own folder and an empty data folder. That is what lets tests count on the coins of
    /// a first run.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skyhauler-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open or denied to us leaves the folder
        // behind rather than failing a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void NeedDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY (./test.sh runs the window tests under an X server of their own)");

    static string RepoRoot()
    {
        // Climbs from the test binaries' folder towards the root; Parent is null above the root,
        // which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyhauler.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Skyhauler.sln) is not above " + AppContext.BaseDirectory);
    }

    sealed record Run(int ExitCode, string Output, string Errors);

    /// <summary>Runs the built game with a script in a fresh data folder; the working folder is the test's own.</summary>
    Run Game(string script, string scene, IDictionary<string, string>? environment = null, params string[] options)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Skyhauler.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        string scriptPath = Path.Combine(_dir, "run.script");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a scene name with a space, such as
        // Test Drive, needs no quoting. The data folder is the same for every call within one
        // test, so a second call would find what the first one saved.
        foreach (var a in new[] { dll, "--data-dir", Path.Combine(_dir, "data"), "--script", scriptPath, "--scene", scene, "--seed", "7" }.Concat(options))
            psi.ArgumentList.Add(a);
        // The real sound path runs against ALSA's null device.
        psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(RepoRoot(), "asound.conf");
        // Applied after the default above, so a test that passes its own ALSA_CONFIG_PATH replaces
        // the null device. Variables not named here, DISPLAY among them, are inherited from the
        // test process.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start, before the wait. If one were left unread, a
        // talkative game would fill its buffer, block on the write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit is in milliseconds. Past it the whole process tree is killed, so no window or
        // child process lives on into the next test.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its script within 3 minutes");
        }
        // Result waits for the end of each stream, so the last lines printed before the exit are
        // included. The text is logged before any test asserts on it, which leaves it at hand when
        // one fails.
        var run = new Run(p.ExitCode, stdout.Result, stderr.Result);
        _out.WriteLine($"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        return run;
    }

    static void SkipIfSceneMissing(Run run, string scene) =>
        Skip.If(run.Output.Contains($"scene \"{scene}\" does not exist"), $"the game has no scene \"{scene}\" yet");

    /// <summary>
    /// Fails the test if the file is missing or does not decode. Callers find a pixel at y * width
    /// + x, counting rows from the top of the picture.
    /// </summary>
    static (int width, int height, Color32[] pixels) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Assert.True(new RaylibPngCodec().TryDecode(File.ReadAllBytes(path), out int w, out int h, out var px), $"{path} is not a PNG");
        return (w, h, px);
    }

    /// <summary>How many pixels of the rectangle from (x0, y0) to (x1, y1), ends left out, are of a kind.</summary>
    static int CountPixels((int width, int height, Color32[] pixels) shot, int x0, int y0, int x1, int y1, Func<Color32, bool> kind)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (kind(shot.pixels[y * shot.width + x])) count++;
        return count;
    }

    [SkippableTheory]
    [InlineData("Test Drive")]
    [InlineData("Splash")]
    public void ScriptedRun_TakesScreenshotsOfTheWholeWindow_AtRelativeAndAbsolutePaths(string scene)
    {
        NeedDisplay();
        string absolute = Path.Combine(_dir, "abs", "drive.png");
        var run = Game($"# a look at the scene\nwait 1.5\nscreenshot shots/drive.png\nscreenshot {absolute}\nquit\n", scene);
        SkipIfSceneMissing(run, scene);
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"script: ok, \d+ frames, [\d.]+ s, avg fps [\d.]+, min fps [\d.]+", run.Output);
        Assert.DoesNotContain("sound: no audio device", run.Output);
        foreach (var path in new[] { Path.Combine(_dir, "shots", "drive.png"), absolute })
        {
            var (w, h, px) = ReadPng(path);
            Assert.Equal((1280, 720), (w, h));
            int colours = px.Select(c => c with { A = 255 }).Distinct().Take(64).Count();
            Assert.True(colours >= 64, $"the picture has only {colours} colours");
        }
    }

    [SkippableFact]
    public void F12_WritesTheWholeWindowUpright_EvenWhenTheGameQuitsTheNextFrame()
    {
        NeedDisplay();
        string pictures = Path.Combine(_dir, "pictures");
        // The picture is made on a worker: quitting at once must not leave it unwritten or half written.
        var run = Game("wait 1.5\nkey F12 0.02\nquit\n", "Test Drive", new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
        Assert.Equal(0, run.ExitCode);
        var files = Directory.GetFiles(Path.Combine(pictures, "Skyhauler"));
        var png = Assert.Single(files);
        Assert.EndsWith(".png", png);
        var (w, h, px) = ReadPng(png);
        Assert.Equal((1280, 720), (w, h));
        Assert.All(px, c => Assert.Equal(255, c.A));
        // Upright and red first: sky at the top (blue over red), the grey ground at the bottom.
        var sky = px[10 * w + 20];
        var ground = px[(h - 60) * w + w / 2];
        Assert.True(sky.B > sky.R + 40, $"the top of the picture is {sky}, not the sky");
        Assert.True(Math.Abs(ground.R - ground.B) < 24 && ground.R < 140, $"the bottom of the picture is {ground}, not the ground");
    }

    [SkippableFact]
    public void ADisplayThatCannotMakeTheGameAContext_IsACleanExit1_NotACrash()
    {
        NeedDisplay();
        // Indirect rendering offers no OpenGL 3.3 context: the window library would go on with no window and crash.
        var run = Game("wait 0.2\nquit\n", "Splash", new Dictionary<string, string> { ["LIBGL_ALWAYS_INDIRECT"] = "1" });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("window: could not open a window: the display", run.Output);
        Assert.Contains("cannot make an OpenGL 3.3 context", run.Output);
    }

    [SkippableTheory]
    // A server that resets when its last client leaves: the display check must not be that last client.
    [InlineData(XProxy.Refusal.WhileResetting, 0)]
    // A server that takes one connection and no more: the window cannot be had, which is one line and exit 1.
    [InlineData(XProxy.Refusal.AllButTheFirst, 1)]
    public void ADisplayThatRefusesTheWindowsConnection_IsNeverACrash(XProxy.Refusal refusal, int exitCode)
    {
        NeedDisplay();
        using var proxy = new XProxy(Environment.GetEnvironmentVariable("DISPLAY")!, refusal);
        var run = Game("wait 0.3\nquit\n", "Splash", new Dictionary<string, string> { ["DISPLAY"] = proxy.Display });
        _out.WriteLine($"proxy: {proxy.Forwarded} forwarded, {proxy.Refused} refused");
        Assert.Equal(exitCode, run.ExitCode);
        if (exitCode == 1)
        {
            // Nothing but the game's own start line and why it ends: none of the window library's warnings.
            string said = Assert.Single((run.Output + run.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries),
                l => !l.StartsWith("Skyhauler starting; data folder ", StringComparison.Ordinal));
            Assert.StartsWith("error: window: could not open a window: ", said);
            Assert.Contains(proxy.Display, said);
        }
    }

    [SkippableFact]
    public void FailingStep_EndsTheRunWithExitCodeTwo_AndNamesTheLine()
    {
        NeedDisplay();
        var run = Game("wait 0.2\nexpect-scene Test Drive\nclick No Such Button\nwait 5\n", "Test Drive");
        SkipIfSceneMissing(run, "Test Drive");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("script: line 3: no active button named \"No Such Button\"", run.Output);
    }

    [SkippableFact]
    public void TheKeysAlone_TakeTheMenuToARun_AndThePadPausesIt()
    {
        NeedDisplay();
        // Tab shows the focus (on Play), Enter presses it; in the garage too; the gamepad's Start pauses the run.
        var run = Game("wait 1\nkey TAB 0.1\nkey ENTER 0.1\nexpect-scene Choose Car\nwait 1\nkey TAB 0.1\nkey ENTER 0.1\n"
            + "wait 8\nexpect-scene Main\nwait 1\npad Start 0.1\nwait 0.3\nprint pauseAlert_Title\nscreenshot paused.png\nquit\n", "Splash",
            options: new[] { "--ads-fill", "0" });
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("pauseAlert_Title: PAUSED", run.Output);
        Assert.True(File.Exists(Path.Combine(_dir, "paused.png")));
    }

    [SkippableFact]
    public void AFlight_UpForThreeSeconds_ThenLetGo_KeepsTheNoseWithin60_AndLevelsOut_ThenAHeldTurnCircles()
    {
        NeedDisplay();
        // Take off on the booster, hold Up for 3 s (the nose is steepest as it ends), let go for 3 s with the
        // truck's pose read every quarter second; then hold Right for 10 s.
        var lines = new List<string> { "wait 1", "click Wings", "click Booster", "key W 4.5", "pose", "key UP 3", "pose" };
        for (int i = 0; i < 12; i++) lines.AddRange(new[] { "wait 0.25", "pose" });
        lines.AddRange(new[] { "key RIGHT 10", "pose", "quit" });
        var run = Game(string.Join("\n", lines) + "\n", "Main");
        Assert.Equal(0, run.ExitCode);
        var poses = run.Output.Split('\n').Where(l => l.StartsWith("pose: "))
            .Select(l => l[6..].Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .ToList();
        Assert.Equal(15, poses.Count);
        var turned = poses[^1];
        poses.RemoveAt(poses.Count - 1);
        Assert.True(poses[0][1] > 1f, $"the truck had not taken off: {string.Join(" ", poses[0])}");
        Assert.True(poses[1][1] > poses[0][1] + 5f && poses[1][3] < -20f, $"holding Up did not climb: {string.Join(" ", poses[1])}");
        Assert.All(poses, p => Assert.InRange(MathF.Abs(p[3]), 0f, 60f));
        Assert.InRange(MathF.Abs(poses[^1][3]), 0f, 10f);
        // The held turn: still flying, banked right at the limit, the nose where it was, more than half a circle.
        string turn = string.Join(" ", turned);
        Assert.True(turned[6] > 30f && turned[1] > 5f, $"the turn ended the flight: {turn}");
        Assert.InRange(turned[5], -DriveMe.BankLimit - 0.1f, -DriveMe.BankLimit + 1f);
        Assert.InRange(turned[3] - poses[^1][3], -2f, 2f);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(poses[^1][4], turned[4])), 90f, 180f);
    }

    [SkippableFact]
    public void WholeJourney_MenuGarageRunAndHome_InTheRealWindow()
    {
        NeedDisplay();
        string shots = Path.Combine(_dir, "journey");
        var run = Game(string.Join("\n",
            "wait 1.5", "print CoinS_T", $"screenshot {shots}/menu.png", "click Play", "wait 1", "expect-scene Choose Car",
            $"screenshot {shots}/garage.png", "click Right", "click Left", "click Play", "wait 2", "expect-scene Main",
            "click Booster", "click Wings", "wait 3", $"screenshot {shots}/run.png", "click Pause", "wait 0.3",
            "click Home", "wait 1", "expect-scene Splash", "quit", ""), "Splash",
            new Dictionary<string, string> { ["SKYHAULER_DRAWSTATS"] = "1" });
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("CoinS_T: 3000", run.Output);
        // The run's first frames, after the holding screen: the truck switched on was uploaded behind it (it took 19
        // meshes in the first frame), and the time spent loading is no burst of physics steps (it came back as five).
        var frames = System.Text.RegularExpressions.Regex.Matches(run.Output,
                @"^frame: (?<scene>[^\n]*?) dt (?<dt>[\d.]+) ms \(game (?<game>[\d.]+) ms\), (?<steps>\d+) steps, .*?, (?<meshes>\d+) mesh and (?<textures>\d+) texture uploads",
                System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => (scene: m.Groups["scene"].Value, steps: int.Parse(m.Groups["steps"].Value),
                dt: double.Parse(m.Groups["dt"].Value, System.Globalization.CultureInfo.InvariantCulture),
                game: double.Parse(m.Groups["game"].Value, System.Globalization.CultureInfo.InvariantCulture),
                meshes: int.Parse(m.Groups["meshes"].Value), textures: int.Parse(m.Groups["textures"].Value))).ToList();
        int built = frames.FindIndex(f => f.scene == "Main");
        Assert.True(built > 0 && built + 4 < frames.Count, "no frame statistics for the run");
        var first = frames.GetRange(built + 1, 3);
        // A frame's steps follow its own game time, and that is never the loading's: a frame that really took long on
        // a busy machine may take its steps, but the time spent building the run is not paid back in steps.
        Assert.All(first, f => Assert.InRange(f.steps, 0, (int)Math.Ceiling(f.game / 20.0) + 1));
        Assert.All(first, f => Assert.True(f.game <= Math.Max(f.dt, 16.7) + 1.0, $"a frame of {f.dt} ms counted {f.game} ms of game time"));
        // The sky may be filled in once its colours are chosen; nothing else goes up.
        Assert.InRange(first[^1].meshes - frames[built].meshes, 0, 2);
        Assert.Equal(frames[built].textures, first[^1].textures);
        foreach (var name in new[] { "menu", "garage", "run" })
        {
            var (w, h, px) = ReadPng(Path.Combine(shots, name + ".png"));
            Assert.Equal((1280, 720), (w, h));
            Assert.True(px.Select(c => c with { A = 255 }).Distinct().Take(64).Count() >= 64, $"{name} is nearly one colour");
        }
        // The menu's Play button: its orange fills a good part of the left middle of the screen.
        int orange = CountPixels(ReadPng(Path.Combine(shots, "menu.png")), 60, 380, 460, 520, c => c.R > 220 && c.G is > 110 and < 180 && c.B < 80);
        Assert.True(orange > 5000, $"no Play button where the menu puts it ({orange} orange pixels)");
    }

    [SkippableFact]
    public void TheGaragesFirstFrame_ShowsItStarted_TheTruckOnItsStand_NotAPanelAsBuilt()
    {
        NeedDisplay();
        // The first picture after the menu's Play: the scene as built, before its components start, has the share
        // panel up over the stand and no truck; the garage a player should see has the orange pickup there.
        string first = Path.Combine(_dir, "garage-first.png"), later = Path.Combine(_dir, "garage-later.png");
        var run = Game($"wait 1.5\nclick Play\nscreenshot {first}\nwait 1\nscreenshot {later}\nquit\n", "Splash");
        Assert.Equal(0, run.ExitCode);
        foreach (var path in new[] { first, later })
        {
            int orange = CountPixels(ReadPng(path), 500, 250, 830, 440, c => c.R > 200 && c.G is > 70 and < 160 && c.B < 90);
            Assert.True(orange > 3000, $"{Path.GetFileName(path)}: no truck on the stand ({orange} orange pixels)");
        }
    }

    [SkippableFact]
    public void DriveWithABoostAndASwerve_SoundsClean_AndTheSkidPlaysUnbroken()
    {
        NeedDisplay();
        string raw = Path.Combine(_dir, "sound.raw"), conf = Path.Combine(_dir, "capture.conf");
        File.WriteAllText(conf, SoundCapture.AlsaConfig(raw));
        var run = Game(string.Join("\n",
            "wait 1.5", "click Play", "wait 1", "expect-scene Choose Car", "click Play", "wait 2.5", "expect-scene Main",
            "key W 2", "click Booster", "wait 1.5", "key A 1.2", "key D 1.2", "key A 1", "wait 1", "key S 2", "quit", ""), "Splash", new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf });
        Assert.Equal(0, run.ExitCode);
        var cap = SoundCapture.Read(raw);
        var skid = SoundCapture.AsHeard(Skyhauler.Game.Audio.SoundBank.Shared.Skid);
        int from = SoundCapture.Rate / 100, length = SoundCapture.Rate / 10; // 100 ms of the clip, 10 ms in
        var starts = cap.Matches(skid, from, length, 0.25f);
        var (offset, offsetAt) = cap.WorstHalfSecondOffset();
        _out.WriteLine($"capture {cap.Seconds:0.0} s, peak {cap.Peak():0.000}, flat-topped {cap.FlatTopped()}, worst half-second offset {offset:0.0000} at {offsetAt:0.0} s, sub-bass {cap.SubBass():0.0000}");
        _out.WriteLine("skid clip heard from: " + string.Join(", ", starts.Select(m => $"{m.at / (double)SoundCapture.Rate:0.000} s ({m.match:0.00})")));

        Assert.Equal(0, cap.FlatTopped());
        Assert.True(offset < 0.01f, $"an offset of {offset:0.0000} in the half second from {offsetAt:0.0} s");
        // One unbroken playback of the skid loop is heard from its start again once a second, exactly; a restart
        // would land off that grid.
        Assert.NotEmpty(starts);
        int onset = starts[0].at;
        double loop = skid.Length;
        foreach (var m in starts)
        {
            double k = (m.at - onset) / loop;
            Assert.True(Math.Abs(k - Math.Round(k)) * loop <= 4, $"the skid started again at {m.at / (double)SoundCapture.Rate:0.000} s");
        }
        double span = (starts[^1].at - onset) / (double)SoundCapture.Rate;
        _out.WriteLine($"one skid, heard unbroken over {span:0.00} s of the swerve");
        Assert.True(span >= 1.0, $"the skid was heard for only {span:0.00} s of the swerve");
    }

    [SkippableFact]
    public void AScriptedDrive_EveryEventStandsOverTheEngine_TheEngineIdles_AndTheMixStaysClean_ToTheQuit()
    {
        NeedDisplay();
        string raw = Path.Combine(_dir, "drive.raw"), conf = Path.Combine(_dir, "capture.conf");
        File.WriteAllText(conf, SoundCapture.AlsaConfig(raw));
        // Seed 4 (a city whose streets give this drive): the truck drops onto the road and idles, runs up to take-off speed, puts its wings out, climbs, dives
        // back onto the road (a landing, and the parked car there), boosts, swerves (the skid), brakes to a stop and
        // idles, then drives on into whatever is ahead.
        var run = Game(string.Join("\n",
            "wait 2.5", "key W 5.5", "key F 0.1", "key UP 3", "key DOWN 9", "wait 1", "key W 3", "key B 0.1", "key W 3",
            "key A 1.2", "key D 1.2", "key S 2.5", "wait 2.5", "key W 6", "quit", ""), "Main",
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf, ["SKYHAULER_SOUNDSTATS"] = "1" }, "--seed", "4",
            // The drive above is the city's own; cars of the traffic met on the way (timed by the window's frames) would change it.
            "--traffic", "0");
        Assert.Equal(0, run.ExitCode);
        var cap = SoundCapture.Read(raw);
        int rate = SoundCapture.Rate;
        var starts = System.Text.RegularExpressions.Regex.Matches(run.Output, @"sound: (\w+) from sample (\d+), mixed (\d+) ms after its frame began, heard (\d+) ms")
            .Select(m => (name: m.Groups[1].Value, at: int.Parse(m.Groups[2].Value), heard: int.Parse(m.Groups[4].Value))).ToList();
        float Rms(int from, int count)
        {
            from = Math.Clamp(from, 0, cap.Samples.Length); count = Math.Min(count, cap.Samples.Length - from);
            double sum = 0;
            for (int i = from; i < from + count; i++) sum += cap.Samples[i] * cap.Samples[i];
            return count <= 0 ? 0 : (float)Math.Sqrt(sum / count);
        }
        static float Db(float x) => 20 * MathF.Log10(MathF.Max(x, 1e-9f));
        _out.WriteLine("| event | at (s) | over the engine (dB) | window (ms) |\n|---|---|---|---|");
        var over = new List<(string name, float db)>();
        foreach (var (name, at, _) in starts.Where(s => s.name is not ("HighAcc" or "LowAcc" or "HighDicc" or "LowDicc")))
        {
            int window = name is "Booster" or "SkidSound" or "WindSound" ? rate / 2 : rate / 10;
            float db = Db(Rms(at, window)) - Db(Rms(at - rate / 10, rate / 10));
            over.Add((name, db));
            _out.WriteLine($"| {name} | {at / (double)rate:0.00} | {db:0.0} | {window * 1000 / rate} |");
        }
        // At rest before the run-up, and braked to a stop later: the engine idles, near the level of the drive.
        int engineOn = starts.First(s => s.name == "HighDicc").at;
        float idle = Rms(engineOn + (int)(1.2 * rate), rate / 2);
        int boost = starts.First(s => s.name == "Booster").at;
        float drive = Rms(boost - 2 * rate, 2 * rate);
        var (offset, offsetAt) = cap.WorstHalfSecondOffset();
        var heard = starts.Select(s => s.heard).OrderBy(h => h).ToList();
        _out.WriteLine($"idle {Db(idle):0.0} dBFS, the drive before the boost {Db(drive):0.0} dBFS; capture {cap.Seconds:0.0} s, peak {cap.Peak():0.000}, " +
            $"flat-topped {cap.FlatTopped()}, clicks {cap.Clicks()}, worst half-second offset {offset:0.0000} at {offsetAt:0.0} s; " +
            $"from a frame to its sound heard: median {heard[heard.Count / 2]} ms, slowest {heard[^1]} ms");

        Assert.True(idle > 0.01f, $"the engine is silent at rest ({Db(idle):0.0} dBFS)");
        Assert.True(Math.Abs(Db(idle) - Db(drive)) <= 6f, $"the idle is {Db(idle) - Db(drive):0.0} dB from the drive");
        Assert.True(over.First(o => o.name == "Booster").db >= 6f, "the booster does not stand 6 dB over the engine");
        // Every skid is the same squeal; one that starts right on the heels of a knock or a landing measures against
        // that sound, not the engine (a busy machine's frames move the swerve about), so the clearest start counts.
        float skid = over.Where(o => o.name == "SkidSound").Max(o => o.db);
        Assert.True(skid >= 4f, $"no skid stands 4 dB over the engine (at best {skid:0.0} dB)");
        Assert.Contains(over, o => o.name == "LandingSound" && o.db >= 3f);
        // The knocks of this drive are light ones (the hull on the road, the parked car at 8 km/h, under the landing's
        // thump): heard, as loud as they are hard, which the mixer's own tests measure.
        Assert.Contains(over, o => o.name == "ImpactSound");
        Assert.Contains(over, o => o.name == "WindSound");
        Assert.Equal(0, cap.FlatTopped());
        Assert.Equal(0, cap.Clicks());
        Assert.True(offset < 0.01f, $"an offset of {offset:0.0000} in the half second from {offsetAt:0.0} s");
        Assert.True(heard[heard.Count / 2] < 50, $"sounds are heard {heard[heard.Count / 2]} ms after their frame");
        // The quit fades the mix out: the capture ends at rest, with no step on the way.
        var tail = cap.Samples.AsSpan(cap.Samples.Length - rate / 50);
        Assert.True(MathF.Abs(tail[^1]) < 0.005f, $"the capture ends at {tail[^1]:0.000}");
        // The last sound before the silence comes down to it: the wave is never cut mid-swing (the mix just before
        // may be as rough as a skid's noise, which sample-to-sample steps cannot tell from a click).
        int end = cap.Samples.Length - 1;
        while (end > 0 && MathF.Abs(cap.Samples[end]) <= 1e-4f) end--;
        static float Peak(float[] x, int from, int to) { float p = 0; for (int i = Math.Max(0, from); i < to; i++) p = MathF.Max(p, MathF.Abs(x[i])); return p; }
        float last = Peak(cap.Samples, end - rate / 1000, end + 1), before = Peak(cap.Samples, end - rate / 1000 - rate / 200, end - rate / 1000);
        Assert.True(last <= 0.5f * before + 0.01f, $"the mix is cut at {last:0.000} as the game quits, with {before:0.000} just before: a step in the fade at the quit");
    }

    [SkippableFact]
    public void NoSoundCard_IsOneLineInTheLog_AndTheGamePlaysOnSilently()
    {
        NeedDisplay();
        string conf = Path.Combine(_dir, "nocard.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n");
        var run = Game("wait 0.5\nquit\n", "Test Drive", new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf });
        Assert.Equal(0, run.ExitCode);
        var lines = (run.Output + "\n" + run.Errors).Split('\n');
        Assert.Single(lines, l => l.Contains("sound: no audio device, playing silently"));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA lib") || l.Contains("AUDIO:"));
    }

    [SkippableFact]
    public void PaintShop_BuyABrushWithCoins_AndPaintWithIt()
    {
        NeedDisplay();
        string shots = Path.Combine(_dir, "paint");
        var run = Game(string.Join("\n",
            "wait 1", "click Play", "wait 1", "expect-scene Choose Car", "click CustomButton", "wait 1",
            "click Brush_4", "click BuyItem", "print Custom_coin", "click PaintButton", "wait 1.5",
            $"screenshot {shots}/before.png", "drag 470 290 580 310 0.6", "wait 0.5", $"screenshot {shots}/after.png", "quit", ""), "Splash");
        Assert.Equal(0, run.ExitCode);
        // The star costs 250 of the 3000 a first run starts with.
        Assert.Contains("Custom_coin: 2750", run.Output);
        var before = ReadPng(Path.Combine(shots, "before.png"));
        var after = ReadPng(Path.Combine(shots, "after.png"));
        // Design units are 1.2 pixels in a 1280 x 720 window. The stroke crosses the truck's body; the cab roof and
        // the sky above it are a control that painting leaves alone.
        int Changed(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var a = before.pixels[y * before.width + x];
                    var b = after.pixels[y * after.width + x];
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) n++;
                }
            return n;
        }
        int stroke = Changed(564, 330, 696, 390), control = Changed(564, 130, 696, 190);
        Assert.True(stroke > 1500 && stroke > 10 * control, $"the stroke changed {stroke} pixels on the body, the control {control}");
    }

    [SkippableFact]
    public void PaintShop_ADragPaintsTruck0_TheSaveWritesIt_AndTheNextRunWearsIt()
    {
        NeedDisplay();
        string shots = Path.Combine(_dir, "paint");
        var run = Game(string.Join("\n",
            "wait 1", "click Play", "wait 1", "click CustomButton", "wait 0.6", "click Brush_1", "click PaintButton", "wait 1",
            "drag 470 300 570 310 0.8", "wait 0.3", $"screenshot {shots}/paint.png", "click PaintBack", "click CustomBack",
            "wait 0.3", "click SaveYes", "wait 0.5", "click Play", "wait 2.5", "expect-scene Main", "quit", ""), "Splash");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("paint: Truck0 wears tesxture0.png", run.Output);

        string file = Path.Combine(_dir, "data", "tesxture0.png");
        Assert.True(new RaylibPngCodec().TryDecode(File.ReadAllBytes(file), out int w, out int h, out var saved), "the save is not a PNG");
        var factory = Skyhauler.Game.Content.TruckFactory.Build(new Engine.Core.Runtime(), 0, null).FactoryBodyTexture;
        Assert.Equal((factory.Width, factory.Height), (w, h));
        int changed = saved.Where((c, i) => c != factory.Pixels[i]).Count();
        Assert.True(changed > 200, $"the stroke changed only {changed} texels of the saved body");
        var (sw, sh, _) = ReadPng(Path.Combine(shots, "paint.png"));
        Assert.Equal((1280, 720), (sw, sh));
    }

    [SkippableFact]
    public void PaintShop_TheStampPreview_ShowsOnlyRoundThePointer_AndHoveringLeavesTheSavedLiveryAsItWas()
    {
        NeedDisplay();
        string shots = Path.Combine(_dir, "preview");
        // A stamp taken back leaves the body as it came and the painting unsaved; then the pointer rests on the body
        // (the preview showing), and the save is made with the preview still up.
        var run = Game(string.Join("\n",
            "wait 1", "click Play", "wait 1", "click CustomButton", "wait 0.6", "click Tab_Text", "wait 0.3", "click PaintButton", "wait 1.5",
            "click StickerColor_2", "drag 470 320 470 320 0.1", "wait 0.2", "click Undo", "hover 980 560", "wait 0.3",
            $"screenshot {shots}/off.png", "hover 560 330", "wait 0.3", $"screenshot {shots}/on.png", "hover 700 300", "wait 0.2",
            "hover 980 560", "wait 0.3", $"screenshot {shots}/off2.png", "hover 560 330", "wait 0.3",
            "click PaintBack", "click CustomBack", "wait 0.3", "click SaveYes", "wait 0.5", "quit", ""), "Splash");
        Assert.Equal(0, run.ExitCode);
        var off = ReadPng(Path.Combine(shots, "off.png"));
        var on = ReadPng(Path.Combine(shots, "on.png"));
        var off2 = ReadPng(Path.Combine(shots, "off2.png"));
        static bool Differs(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 45;
        // The pointer rests at design (560, 330): (672, 396) in the 1280 x 720 window.
        int near = 0, far = 0;
        for (int y = 0; y < on.height; y++)
            for (int x = 0; x < on.width; x++)
            {
                if (!Differs(off.pixels[y * off.width + x], on.pixels[y * on.width + x])) continue;
                if ((x - 672) * (x - 672) + (y - 396) * (y - 396) < 190 * 190) near++; else far++;
            }
        // Elsewhere only what moves by itself (the fans turning) may differ.
        Assert.True(near > 400 && far < 300 && far * 5 < near, $"the preview changed {near} pixels round the pointer and {far} elsewhere");
        // Off the body again, the view is as it was.
        var left = Enumerable.Range(0, off.pixels.Length).Where(i => Differs(off.pixels[i], off2.pixels[i])).ToList();
        Assert.True(left.Count(i => (i % off.width - 672) * (i % off.width - 672) + (i / off.width - 396) * (i / off.width - 396) < 190 * 190) < 10,
            $"{left.Count} pixels still differ after the pointer left the body, the first at ({(left.Count > 0 ? left[0] % off.width : 0)}, {(left.Count > 0 ? left[0] / off.width : 0)})");

        // What was saved is the factory body, texel for texel: nothing of the preview.
        Assert.True(new RaylibPngCodec().TryDecode(File.ReadAllBytes(Path.Combine(_dir, "data", "tesxture0.png")), out int w, out int h, out var saved));
        var factory = Skyhauler.Game.Content.TruckFactory.Build(new Engine.Core.Runtime(), 0, null).FactoryBodyTexture;
        Assert.Equal((factory.Width, factory.Height), (w, h));
        Assert.Equal(0, saved.Where((c, i) => c != factory.Pixels[i]).Count());
    }

    [SkippableFact]
    public void TheGaragesCoinVideo_WatchedToTheEnd_Adds100Coins()
    {
        NeedDisplay();
        var run = Game(string.Join("\n",
            "wait 0.5", "click Play", "wait 3", "expect-scene Choose Car", "click WatchVideo", "wait 1", "print AdCountdown",
            "wait 4.5", "print Main_coin", "click AdClose", "wait 1.2", "print Main_coin", "quit", ""), "Splash", null, "--ads-fill", "1");
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"AdCountdown: Reward in \d s", run.Output);
        Assert.Equal(2, run.Output.Split('\n').Count(l => l.Trim() == "Main_coin: 3100"));
        Assert.Contains("User rewarded with: 100 coins", run.Output);
    }

    /// <summary>An X server of its own with a screen as large as the widest window the tests open.</summary>
    sealed class LargeDisplay : IDisposable
    {
        readonly Process _x;
        public string Display { get; }

        LargeDisplay(Process x, string display) { _x = x; Display = display; }

        public static LargeDisplay Start(int width, int height)
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process x;
            try { x = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { throw new SkipException("no Xvfb to make a display larger than the test display"); }
            _ = x.StandardError.ReadToEndAsync();
            var line = x.StandardOutput.ReadLineAsync();
            if (!line.Wait(20_000) || !int.TryParse(line.Result, out int n))
            {
                x.Kill();
                throw new InvalidOperationException("Xvfb did not say its display number");
            }
            return new LargeDisplay(x, ":" + n);
        }

        public void Dispose()
        {
            try { _x.Kill(); _x.WaitForExit(5000); } catch (InvalidOperationException) { }
            _x.Dispose();
        }
    }

    [SkippableTheory]
    [InlineData(720, 1280)]
    [InlineData(3440, 1440)]
    public void ATallAndAnUltraWideWindow_ShowTheTruckWhole_AndTheNoBrowserNoticeOffTheButtons(int width, int height)
    {
        NeedDisplay();
        using var x = LargeDisplay.Start(3440, 1440);
        string shot = Path.Combine(_dir, "paint.png");
        string[] menuButtons = { "Play", "Share", "Rate", "MoreGames", "Privacy", "Exit", "Sound", "Settings" };
        string[] garageButtons = { "Play", "Back", "Left", "Right", "CustomButton", "ShareButton" };
        var run = Game(string.Join("\n", new[] { "wait 1.5", "click Privacy", "wait 0.3", "rect ToastPanel", "rect MenuTruck" }
            .Concat(menuButtons.Select(b => "rect " + b))
            .Concat(new[] { "click Play", "wait 1.5", "expect-scene Choose Car", "rect ToastPanel", "rect Truck0" })
            .Concat(garageButtons.Select(b => "rect " + b))
            .Concat(new[] { "click CustomButton", "wait 1", "click Brush_1", "click PaintButton", "wait 1.5", "rect Truck0", $"screenshot {shot}", "quit", "" })),
            "Splash", new Dictionary<string, string> { ["DISPLAY"] = x.Display }, "--size", $"{width}x{height}");
        Assert.Equal(0, run.ExitCode);
        // No xdg-open on the test machines: the link opens no browser, so the notice names the address.
        var rects = System.Text.RegularExpressions.Regex.Matches(run.Output, @"^rect (\S+): (-?\d+) (-?\d+) (\d+) (\d+)$", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => (name: m.Groups[1].Value, r: new Engine.UI.Rect(float.Parse(m.Groups[2].Value), float.Parse(m.Groups[3].Value), float.Parse(m.Groups[4].Value), float.Parse(m.Groups[5].Value))))
            .ToList();
        int garageAt = rects.FindLastIndex(t => t.name == "ToastPanel");
        Assert.True(garageAt > 0, "no rectangles printed");
        var menu = rects.Take(garageAt).ToList();
        var garage = rects.Skip(garageAt).ToList();
        static bool Meets(Engine.UI.Rect a, Engine.UI.Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        bool Inside(Engine.UI.Rect r) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height;
        foreach (var (screen, list, buttons) in new[] { ("menu", menu, menuButtons), ("garage", garage, garageButtons) })
        {
            var toast = list.First(t => t.name == "ToastPanel").r;
            Assert.True(Inside(toast), $"{screen}: the notice {toast} leaves the window");
            foreach (var b in buttons)
            {
                var r = list.First(t => t.name == b).r;
                Assert.False(Meets(toast, r), $"{screen}: the notice {toast} covers {b} {r}");
            }
        }
        // The menu's truck flies in view; the garage and paint mode show the whole truck, the paint body in the middle.
        var flying = menu.First(t => t.name == "MenuTruck").r;
        Assert.InRange(flying.Center.X, 0, width);
        Assert.InRange(flying.Center.Y, 0, height);
        Assert.True(Inside(garage.First(t => t.name == "Truck0").r), "the garage's truck is cut off");
        var paint = garage.Last(t => t.name == "Truck0").r;
        Assert.True(Inside(paint), $"the truck to paint {paint} is cut off");
        Assert.InRange(paint.Center.X, width * 0.4f, width * 0.6f);
        Assert.InRange(paint.Center.Y, height * 0.35f, height * 0.65f);
        var (w, h, _) = ReadPng(shot);
        Assert.Equal((width, height), (w, h));
    }
}
