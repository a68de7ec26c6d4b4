/*
 * Turns the command line into a running game. Main reads the options one by one, checks the paths,
 * starts the background preparation, creates the runtime, prepares its content and hands it to the
 * window, whose result becomes the exit code. A bad option or path ends in Fail with code 2 before
 * any of that work starts. Code 1 means that another copy is already running or that the icons
 * could not be made. The icon option is a separate job that never creates the game.
 */
using Skyhauler.Engine.Testing;
using System.Globalization;
using Skyhauler.Backends;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game;

public static class Program
{
    const string Usage = "usage: Skyhauler [--data-dir DIR] [--script FILE] [--seed N] [--scene NAME] [--size WIDTHxHEIGHT] [--ads-fill F] [--fps-cap N] [--traffic N] | --make-icon DIR";

    public static int Main(string[] args)
    {
        string? dataDir = null, script = null, scene = null;
        // Null means the option was not given, which keeps a given 0 (a seed, a fill rate, a cap)
        // distinct from no choice at all.
        int? seed = null;
        int width = 1280, height = 720;
        double? adsFill = null;
        int? fpsCap = null;
        int? traffic = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so a value is consumed here and not read again as an
            // option. Null means the arguments ran out.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--data-dir": dataDir = Next(); if (string.IsNullOrWhiteSpace(dataDir)) return Fail("--data-dir needs a folder"); break;
                case "--script": script = Next(); if (script == null) return Fail("--script needs a file"); break;
                case "--scene":
                    scene = Next();
                    if (scene == null || !GameApp.Scenes.Any(k => k.Name == scene))
                        return Fail($"{(scene == null ? "--scene needs a name" : $"unknown scene \"{Cut(scene)}\"")}; the scenes are {string.Join(", ", GameApp.Scenes.Select(k => $"\"{k.Name}\""))}");
                    break;
                case "--seed":
                    // TryParse returns false for null, so a missing value and a malformed one end
                    // in the same message.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) return Fail("--seed needs a whole number");
                    seed = s; break;
                case "--size":
                    string size = Next() ?? "";
                    var parts = size.Split('x');
                    // NumberStyles.None takes digits only, without signs or spaces. "800x600"
                    // gives 800 and 600, while "800x" fails on its second part and "800x600x2" on
                    // the count.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
                        || width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide)
                        return Fail($"--size needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, not \"{Cut(size)}\"");
                    // The pattern does not match null, so an unknown screen size skips this limit.
                    if (WindowHost.ScreenSize() is var (sw, sh) && (width > sw || height > sh))
                        return Fail($"--size {width}x{height} is larger than the screen ({sw}x{sh})");
                    break;
                case "--ads-fill":
                    // Written as a negated range so that NaN, which parses as a double, is refused
                    // too; f < 0 || f > 1 would let it through.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double f) || !(f >= 0 && f <= 1))
                        return Fail("--ads-fill needs a fill rate from 0 to 1");
                    adsFill = f; break;
                case "--traffic":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int cars) || cars < 0 || cars > City.TrafficFlow.MostCars)
                        return Fail($"--traffic needs a number of cars from 0 to {City.TrafficFlow.MostCars}");
                    traffic = cars; break;
                case "--fps-cap":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int cap) || cap < 0)
                        return Fail("--fps-cap needs frames a second, 0 for no cap");
                    fpsCap = cap; break;
                case "--make-icon":
                    string? iconDir = Next();
                    if (string.IsNullOrWhiteSpace(iconDir)) return Fail("--make-icon needs a folder");
                    // Returns from inside the loop, so options after this one are not read.
                    return MakeIcon(iconDir);
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                default: return Fail($"unknown option {a}");
            }
        }
        // Both path checks wait until the loop is done, so they see the final value when an option
        // is repeated.
        if (script != null && ScriptParser.PathProblem(script) is string badScript) return Fail(badScript);
        if (dataDir != null && FileInTheWay(dataDir) is string file)
            return Fail($"--data-dir needs a folder, and {Cut(file)} is a file");
        // While the game sets itself up, workers ask the display and make the fonts the window needs.
        WindowHost.StartAhead();
        Audio.SoundBank.MakeAhead();
        Engine.Core.Runtime runtime;
        try
        {
            // Options left null fall back here: the splash scene, default ad settings and default
            // game settings.
            runtime = GameApp.Create(new GameOptions { DataDir = dataDir, Seed = seed, FirstScene = scene ?? SceneNames.Splash,
                Ads = adsFill is double fill ? new Engine.Ads.AdsSettings { FillRate = fill } : new Engine.Ads.AdsSettings(),
                Settings = traffic is int n ? GameSettings.Default with { TrafficCars = n } : GameSettings.Default });
        }
        catch (AlreadyRunningException e)
        {
            // Nothing of this copy touched the folder; the player sees why it closes.
            Console.Error.WriteLine(e.Message);
            // A scripted run gets only the line on stderr, without the notice.
            if (script == null) WindowHost.ShowNotice("Skyhauler", e.Message);
            return 1;
        }
        GameApp.PrepareContent(runtime);
        return WindowHost.Run(runtime, new WindowOptions(Width: width, Height: height, ScriptPath: script, FpsCap: fpsCap, Icons: AppIcon.ForWindow()));
    }

    /// <summary>Draws the game's icon at every size into the folder: 0, or 1 with the reason on stderr.</summary>
    static int MakeIcon(string dir)
    {
        try
        {
            foreach (string path in AppIcon.Make(dir)) Console.WriteLine($"icon: {path}");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Exceptions outside the three filtered types are not caught here and leave Main.
            Console.Error.WriteLine($"icon: {e.Message}");
            return 1;
        }
    }

    /// <summary>The smallest window the game lays out in, and the largest side any window may have.</summary>
    const int MinWidth = 320, MinHeight = 200, MaxSide = 8192;

    /// <summary>One line on stderr saying what is wrong with the command line, and exit code 2.</summary>
    static int Fail(string why)
    {
        Console.Error.WriteLine($"{why} ({Usage})");
        return 2;
    }

    /// <summary>The file (not a folder) that the data folder or one of the folders above it would have to be, if any.</summary>
    static string? FileInTheWay(string dir)
    {
        try
        {
            // Walks from the full path up to the root, where GetDirectoryName gives null. For
            // /a/notes.txt/save with notes.txt a file, "save" does not exist, so the next step up
            // returns /a/notes.txt.
            for (string? p = Path.GetFullPath(dir); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                // An existing folder settles it, since everything above it must be a folder too.
                if (Directory.Exists(p)) return null;
                if (File.Exists(p)) return p;
            }
        }
        catch (Exception) { /* a path the OS cannot parse: the data folder's own fallback deals with it */ }
        return null;
    }

    /// <summary>
    /// Keeps messages short: 40 characters pass unchanged, while 41 become the first 40 plus three
    /// dots.
    /// </summary>
    static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
