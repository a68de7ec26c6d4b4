using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>The best a run has done: the most coins from rings, the longest way, the longest time in the air.</summary>
public sealed record RunRecord(int Coins, float Distance, float Flown)
{
    public static readonly RunRecord None = new(0, 0f, 0f);

    /// <summary>The best of each of the two.</summary>
    public RunRecord Max(RunRecord o) => new(Math.Max(Coins, o.Coins), MathF.Max(Distance, o.Distance), MathF.Max(Flown, o.Flown));

    /// <summary>"2.4 km" from 1 km up, else "640 m".</summary>
    public static string Way(float metres) => metres >= 1000f
        ? (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km"
        : ((int)metres).ToString(CultureInfo.InvariantCulture) + " m";

    public override string ToString() => $"{Coins} coins, {Way(Distance)}, {(int)Flown} s flown";
}

/// <summary>
/// The best run, kept in "records.json" in the data folder, written whole through a temporary file and renamed into
/// place (never through a link at either name). A file that is not ours is moved aside with a line in the log.
/// </summary>
public static class BestRunFile
{
    public const string FileName = "records.json";
    const string Marker = "Skyhauler records";
    const long MaxBytes = 64 * 1024;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    public static RunRecord Read(string dataFolder, Action<string> log)
    {
        string path = PathIn(dataFolder);
        RegularFile.Inspect(path, out bool exists);
        if (!exists) return RunRecord.None;
        var bytes = RegularFile.Read(path, MaxBytes, out string? why);
        if (bytes != null)
        {
            try
            {
                if (JsonNode.Parse(Encoding.UTF8.GetString(bytes)) is JsonObject o && (string?)o["file"] == Marker)
                {
                    int coins = (int?)o["coins"] ?? 0;
                    float distance = (float?)o["distance"] ?? 0f, flown = (float?)o["flown"] ?? 0f;
                    if (coins >= 0 && float.IsFinite(distance) && distance >= 0 && float.IsFinite(flown) && flown >= 0)
                        return new RunRecord(coins, distance, flown);
                }
                why = "does not read as the game's records";
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidCastException)
            {
                why = "does not read as the game's records";
            }
        }
        try { log($"records: {path} {why}; moved aside as {Path.GetFileName(FileAside.Move(path, "bad"))}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log($"records: {path} {why} ({e.Message})"); }
        return RunRecord.None;
    }

    public static bool Write(string dataFolder, RunRecord r, Action<string> log)
    {
        var o = new JsonObject
        {
            ["file"] = Marker, ["version"] = 1, ["coins"] = r.Coins,
            ["distance"] = MathF.Round(r.Distance, 1), ["flown"] = MathF.Round(r.Flown, 1),
        };
        try
        {
            PrivateFile.WriteAtomically(PathIn(dataFolder), Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"records: cannot write {PathIn(dataFolder)}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Keeps the score of this run (the rings' coins, the way the truck went on the road and in the air, the time it
/// flew) and, when the run ends in a wreck, holds it against the best run on the game-over panel ("BestRun_text"):
/// what it beat, or the best to beat.
/// </summary>
public sealed class RunRecords : GameBehaviour
{
    /// <summary>A move longer than this in one frame is a put-back, not driving.</summary>
    const float Jump = 15f;
    public Text? BestRun_text;

    Vector3? _last;
    bool _done;
    public float Distance { get; private set; }
    public float Flown { get; private set; }

    protected override void Update()
    {
        if (_done) return;
        var screen = PlayArea.Instance;
        var truck = screen?.car;
        var drive = screen?.DM;
        if (drive != null && drive.collisionCount >= 5) { Finish(screen!); return; }
        if (truck == null || !truck.ActiveInHierarchy) return;
        var p = truck.Transform.Position;
        if (_last is { } was && Vector3.Distance(was, p) < Jump) Distance += Vector3.Distance(was, p);
        _last = p;
        if (DriveMe.IsFlyCar) Flown += Time.DeltaTime;
    }

    void Finish(PlayArea screen)
    {
        _done = true;
        var run = new RunRecord(screen.Check_Point_Count * 10, Distance, Flown);
        string folder = Runtime.Device.DataFolder;
        var best = BestRunFile.Read(folder, Runtime.Log.Write);
        var beaten = new List<string>();
        if (run.Coins > best.Coins) beaten.Add("coins");
        if (run.Distance > best.Distance) beaten.Add("distance");
        if (run.Flown > best.Flown) beaten.Add("time flown");
        if (beaten.Count > 0) BestRunFile.Write(folder, best.Max(run), Runtime.Log.Write);
        string text = beaten.Count > 0
            ? "NEW BEST " + string.Join(", ", beaten).ToUpperInvariant() + "!  " + run
            : "Best run: " + best;
        Runtime.Log.Write($"run: {run}; best {best.Max(run)}");
        if (BestRun_text != null) BestRun_text.Value = text;
    }
}
