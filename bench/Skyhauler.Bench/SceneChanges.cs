using Skyhauler.Engine.Testing;
using System.Diagnostics;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>
/// Every scene change a player meets, in the real window at 1280 x 720 with the real renderer and its uploads, at
/// the 60 cap a player has: the first menu frames of a fresh folder, the menu's Play into the garage, the garage's
/// paint shop, and the garage's Play through the holding screen to the first driving frames. Prints the worst frame
/// of each (wall time of a whole frame: input, logic, scene building, uploads, drawing, the swap), how many frames
/// the holding screen showed, and the start to the first menu frame. Goal: no frame over 33 ms.
/// <c>dotnet run -c Release --project bench/Skyhauler.Bench -- scene-changes [ROUNDS]</c> (under a display)
/// </summary>
public static class SceneChanges
{
    /// <param name="Building">the scene being built behind this one at the frame's end, or ""</param>
    sealed record Frame(string Scene, double Ms, bool PaintShop, string Building);

    // Read by name, so this bench also runs against an older build of the game (copied over its own) for a
    // before-and-after pair; a game that builds every scene at once builds none behind the open one.
    static readonly System.Reflection.PropertyInfo? StagingProperty = typeof(Runtime).GetProperty("Staging");

    static void CallIfThere(Type? type, string method, params object[] args) =>
        type?.GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.Invoke(null, args);

    static string Building(Runtime rt) => (StagingProperty?.GetValue(rt) as Scene)?.Name ?? "";

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("scene-changes: needs a display");
            return 1;
        }
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 1;
        for (int round = 1; round <= rounds; round++)
            if (Round(round) != 0) return 1;
        return 0;
    }

    static int Round(int round)
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-scenes-").FullName;
        try
        {
            long started = Stopwatch.GetTimestamp();
            var device = new NullDevice { DataFolder = folder, InternetReachable = false };
            // As the game's own start does it (each step where the build has it): the work begun ahead of the window.
            CallIfThere(typeof(WindowHost), "StartAhead");
            CallIfThere(typeof(GameApp).Assembly.GetType("Skyhauler.Game.Audio.SoundBank"), "MakeAhead");
            var rt = GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false, Seed = 3, Device = (_, _) => device });
            CallIfThere(typeof(GameApp), "PrepareContent", rt);
            var steps = ScriptParser.Parse(string.Join('\n', "wait 2", "click Play", "wait 2", "click CustomButton", "wait 2",
                "click CustomBack", "wait 1", "click Play", "wait 3", "quit"), out string? error);
            if (steps == null) { Console.WriteLine("scene-changes: " + error); return 1; }
            var frames = new List<Frame>();
            double firstMenu = 0;
            long opening = Stopwatch.GetTimestamp();
            using (var window = new GameWindow(rt, new WindowOptions(Width: 1280, Height: 720, FpsCap: 60), steps))
            {
                double openMs = Stopwatch.GetElapsedTime(opening).TotalMilliseconds;
                frames.Add(new Frame("(window opening)", openMs, false, ""));
                while (true)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bool on = window.Step();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (!on) break;
                    string scene = rt.ActiveScene?.Name ?? "";
                    if (firstMenu == 0 && scene == SceneNames.Splash) firstMenu = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    frames.Add(new Frame(scene, ms, rt.Find("Custom_Canvas") != null, Building(rt)));
                    if (frames.Count > 3000) { Console.WriteLine("scene-changes: the script never ended"); return 1; }
                }
                if (window.Script?.State == ScriptState.Failed) { Console.WriteLine("scene-changes: the script failed"); return 1; }
            }
            // A scene change runs from the frame it is asked for (the one that starts building it behind the open
            // scene, or the last of the scene before) to its own first frames.
            int firstSplash = frames.FindIndex(f => f.Scene == SceneNames.Splash);
            int garage = frames.FindIndex(f => f.Scene == SceneNames.ChooseCar);
            int paint = frames.FindIndex(f => f.PaintShop);
            int main = frames.FindIndex(f => f.Scene == SceneNames.Main);
            int AskedFor(string scene, int opened)
            {
                int first = frames.FindIndex(f => f.Building == scene);
                return first >= 0 && first < opened ? first : opened - 1;
            }
            int splashAsked = 0;
            int garageAsked = AskedFor(SceneNames.ChooseCar, garage);
            int lastGarage = frames.FindLastIndex(main, f => f.Scene == SceneNames.ChooseCar);
            if (Math.Min(Math.Min(firstSplash, garage), Math.Min(paint, main)) < 0) { Console.WriteLine("scene-changes: a scene never opened"); return 1; }
            string Worst(int from, int to)
            {
                from = Math.Max(0, from); to = Math.Min(frames.Count - 1, to);
                int at = from;
                for (int i = from; i <= to; i++) if (frames[i].Ms > frames[at].Ms) at = i;
                var next = frames.Skip(from).Take(to - from + 1).Select(f => f.Ms).OrderDescending().Skip(1).FirstOrDefault();
                return $"worst {frames[at].Ms,6:0.0} ms ({frames[at].Scene}, frame {at - from + 1} of {to - from + 1}), next {next,5:0.0} ms";
            }
            int loading = frames.Skip(lastGarage + 1).TakeWhile(f => f.Scene == SceneNames.Loading).Count();
            Console.WriteLine($"scene-changes round {round}: start to the first menu frame {firstMenu:0} ms");
            Console.WriteLine($"  window open to menu (+30)   {Worst(splashAsked, firstSplash + 29)} (the window's opening is the first)");
            Console.WriteLine($"  menu Play to garage (+30)   {Worst(garageAsked, garage + 29)}");
            Console.WriteLine($"  garage to paint shop (+30)  {Worst(paint - 1, paint + 29)}");
            Console.WriteLine($"  garage Play to driving      {Worst(lastGarage, main)}; the holding screen showed {loading} frames");
            Console.WriteLine($"  first driving frames (30)   {Worst(main, main + 29)}");
            return 0;
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }
}
