using System.Diagnostics;
using Raylib_cs;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;
using Skyhauler.Game.PaintShop;
using Skyhauler.Game.Shell;

namespace Skyhauler.Bench;

/// <summary>
/// Importing a 4000 x 3000 JPEG as a livery in the garage, headless: the file is read, decoded and brought to the
/// body's 1024 x 1024 off the main thread while the garage goes on stepping. Prints how long the read took (from the
/// pick to the prompt) and the slowest frames meanwhile, then the same for adding it to My pictures (scaled to 512).
/// <c>dotnet run -c Release --project bench/Skyhauler.Bench -- import-jpeg [ROUNDS]</c>
/// </summary>
public static unsafe class ImportBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 5;
        string folder = Directory.CreateTempSubdirectory("skyhauler-import-").FullName;
        try
        {
            string jpeg = Path.Combine(folder, "photo.jpg");
            File.WriteAllBytes(jpeg, MakeJpeg(4000, 3000));
            Console.WriteLine($"import-jpeg: {new FileInfo(jpeg).Length / 1024} KiB, 4000 x 3000");
            using var host = BenchGame.Headless(Path.Combine(folder, "data"), seed: 5);
            host.Runtime.Require<SaveStore>().WriteInt(Keys.TruckStatus(0), 1);
            host.Runtime.LoadScene(SceneNames.ChooseCar);
            host.Step(3);
            host.Press("CustomButton");
            host.Step();
            var garage = choosecar.instans!;
            var transfer = garage.GetComponent<LiveryTransfer>()!;
            var mine = garage.GetComponent<MinePictures>()!;
            var alert = host.Runtime.FindAny("Import_Alert")!;
            host.Step(30);
            for (int round = 1; round <= rounds; round++)
            {
                Measure($"livery {round}", host, () => transfer.ImportFile(jpeg), () => alert.ActiveSelf);
                host.Press("ImportNo");
                int count = mine.Count;
                Measure($"sticker {round}", host, () => mine.AddFile(jpeg), () => mine.Count > count);
            }
            return 0;
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    static void Measure(string what, Engine.Testing.HeadlessHost host, Action start, Func<bool> done)
    {
        var frames = new List<double>();
        long t0 = Stopwatch.GetTimestamp();
        start();
        while (!done())
        {
            long f = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stopwatch.GetElapsedTime(f).TotalMilliseconds);
            Thread.Sleep(1);
            if (Stopwatch.GetElapsedTime(t0).TotalSeconds > 30) { Console.WriteLine($"  {what}: never finished"); return; }
        }
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var sorted = frames.Order().ToArray();
        Console.WriteLine($"  {what}: {total,6:0} ms to the result, {frames.Count} frames meanwhile, median {sorted[sorted.Length / 2]:0.0} ms, worst {sorted[^1]:0.0} ms");
    }

    /// <summary>A photo-like test card (gradients and noise, so the encoder has work) as a JPEG, through raylib's writer.</summary>
    static byte[] MakeJpeg(int w, int h)
    {
        var rng = new Random(3);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x ^ y) & 0xFF ^ rng.Next(32)));
        fixed (Color32* p = px)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // raylib writes a JPEG to a file (its in-memory writer knows only PNG).
            string path = Path.Combine(Path.GetTempPath(), $"skyhauler-bench-{Environment.ProcessId}.jpg");
            try
            {
                if (!Raylib.ExportImage(image, path)) throw new InvalidOperationException("raylib wrote no JPEG");
                return File.ReadAllBytes(path);
            }
            finally { File.Delete(path); }
        }
    }
}
