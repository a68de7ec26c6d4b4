using System.Numerics;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;

namespace Skyhauler.Engine.Testing;

/// <summary>What a soak saw: how long it played, where, and what the game held at each scene's start and at the end.</summary>
public sealed record SoakReport(
    int Frames, int Actions, double GameSeconds, IReadOnlyDictionary<string, int> Visits,
    IReadOnlyList<SoakSample> Samples, int ObjectCount, long ManagedBytes, IReadOnlyList<string> Errors)
{
    public override string ToString() =>
        $"soak: {Frames} frames, {GameSeconds:0} s of play, {Actions} actions over {string.Join(", ", Visits.Select(v => $"{v.Key} x{v.Value}"))}; " +
        $"at the end {ObjectCount} objects, {ManagedBytes / (1024.0 * 1024.0):0.0} MiB managed, {Errors.Count} distinct errors";
}

/// <summary>The game as it stood when a scene had just opened (after a full collection).</summary>
public sealed record SoakSample(string Scene, double GameSeconds, int Objects, long ManagedBytes);

/// <summary>
/// Plays the game like a restless player, from a seed: random presses of whatever buttons are up, keys held,
/// drags and taps anywhere, scrolls; every <c>phaseSeconds</c> it opens the next scene of the list so every scene
/// gets its share. Headless, on fixed frames, so the same seed plays the same game.
/// </summary>
public static class Soak
{
    static readonly Key[] Keys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.B, Key.F, Key.Escape, Key.Enter, Key.Space,
    };

    /// <param name="avoid">buttons never pressed (quitting the game, say)</param>
    public static SoakReport Run(HeadlessHost host, int seed, double seconds, IReadOnlyList<string> scenes,
        ISet<string>? avoid = null, double phaseSeconds = 20, Action<SoakSample>? onSample = null)
    {
        var rnd = new Random(seed);
        var rt = host.Runtime;
        var errors = new HashSet<string>();
        void OnLine(string line) { if (line.StartsWith("error:", StringComparison.Ordinal)) lock (errors) errors.Add(line.Split('\n')[0]); }
        host.Log.LineWritten += OnLine;
        var visits = new Dictionary<string, int>();
        var samples = new List<SoakSample>();
        int frames = 0, actions = 0, phase = 0;
        double played = 0, nextPhase = 0;
        void Step(int n)
        {
            for (int i = 0; i < n; i++) { host.Step(); frames++; played += host.FrameTime; }
        }
        try
        {
            while (played < seconds)
            {
                if (played >= nextPhase)
                {
                    string scene = scenes[phase++ % scenes.Count];
                    host.LoadScene(scene);
                    Step(2);
                    var sample = new SoakSample(scene, played, rt.ObjectCount, GC.GetTotalMemory(forceFullCollection: true));
                    samples.Add(sample);
                    onSample?.Invoke(sample);
                    nextPhase = played + phaseSeconds;
                }
                if (host.SceneName is string now) visits[now] = visits.GetValueOrDefault(now) + 1;
                actions++;
                int roll = rnd.Next(100);
                if (roll < 40)
                {
                    var buttons = rt.FindComponents<Button>()
                        .Where(b => b.Object.ActiveInHierarchy && b.Interactable && (avoid == null || !avoid.Contains(b.Object.Name)))
                        .OrderBy(b => b.Object.Name, StringComparer.Ordinal).ToList();
                    if (buttons.Count > 0) buttons[rnd.Next(buttons.Count)].Click();
                    Step(rnd.Next(1, 20));
                }
                else if (roll < 65)
                {
                    var key = Keys[rnd.Next(Keys.Length)];
                    host.HoldKey(key);
                    Step(rnd.Next(5, 60));
                    host.ReleaseKey(key);
                    Step(1);
                }
                else if (roll < 85)
                {
                    var from = Point(rnd);
                    var to = Point(rnd);
                    int n = rnd.Next(8, 40);
                    host.MoveFinger(from);
                    host.FingerDown();
                    for (int i = 1; i <= n; i++) { host.MoveFinger(Vector2.Lerp(from, to, i / (float)n)); Step(1); }
                    host.FingerUp();
                    Step(1);
                }
                else if (roll < 95)
                {
                    host.Tap(Point(rnd));
                    frames += 2;
                    played += 2 * host.FrameTime;
                }
                else
                {
                    host.Scroll(rnd.Next(2) == 0 ? -1f : 1f);
                    Step(rnd.Next(1, 10));
                }
            }
        }
        finally { host.Log.LineWritten -= OnLine; }
        List<string> errorList;
        lock (errors) errorList = errors.Order(StringComparer.Ordinal).ToList();
        return new SoakReport(frames, actions, played, visits, samples, rt.ObjectCount, GC.GetTotalMemory(forceFullCollection: true), errorList);
    }

    static Vector2 Point(Random rnd) => new(rnd.Next(0, 1032), rnd.Next(0, 600));
}
