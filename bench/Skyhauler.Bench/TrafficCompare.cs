namespace Skyhauler.Bench;

/// <summary>
/// <c>-- traffic-compare [FRAMES] [ROUNDS]</c> (under a display): the fixed drive of "Main" with the cars driving the
/// streets and without them, round after round, at the 60 cap and uncapped; prints each one's frames a second,
/// frame-time median and the 1 % low (the frames a second of the slowest 1 % of frames).
/// </summary>
public static class TrafficCompare
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 1200;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 2;
        for (int round = 1; round <= rounds; round++)
            foreach (int cap in new[] { 60, 0 })
                foreach (bool traffic in new[] { false, true })
                {
                    using var drive = new MainDrive(traffic: traffic, fpsCap: cap);
                    var ms = drive.Measure(360, frames);
                    var sorted = ms.OrderBy(x => x).ToArray();
                    double median = sorted[sorted.Length / 2];
                    double p99 = sorted[(int)(sorted.Length * 0.99)];
                    double fps = 1000.0 * ms.Length / ms.Sum();
                    int cars = drive.Runtime.Objects.Count(o => !o.IsRemoved && o.Name == "TrafficCar");
                    Console.WriteLine($"round {round} cap {(cap == 0 ? "none" : cap.ToString()),4} traffic {(traffic ? "on " : "off")} ({cars,2} cars): " +
                                      $"{fps,6:0.0} fps, median {median,6:0.00} ms, 1% low {1000 / p99,6:0.0} fps (p99 {p99:0.00} ms)");
                }
        return 0;
    }
}
