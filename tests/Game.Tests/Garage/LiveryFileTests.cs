/*
 * Checks a truck's painted body on its way to disk and back. save_Texture writes it as
 * tesxtureN.png and sets the flag pain_carN; SetMatirial puts on the factory textures when the
 * flag is 0 and the file when it is 1. The file is read in the background, so the tests settle the
 * pending reads before they look at the body. A bad file must leave the paint alone and cost one
 * "livery:" log line. Helpers at the end build good files and damage them in fixed ways.
 */
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>The painted body of a truck on disk: saving it from the garage, and dressing the truck from it.</summary>
public sealed class LiveryFileTests
{
    /// <summary>
    /// The tests decode with this codec themselves, so what a file holds is checked apart from the
    /// garage's own loading.
    /// </summary>
    static readonly IPngCodec Codec = new RaylibPngCodec();

    /// <summary>
    /// Opaque noise that is the same on each run for the same seed. Noise makes a shifted, scaled
    /// or mixed-up picture show at once in a pixel comparison.
    /// </summary>
    static RenderTarget Painted(int size, int seed)
    {
        var t = new RenderTarget(size, size, "painted body");
        var rnd = new Random(seed);
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Counts the lines that report trouble with a livery file. A livery put on normally is logged
    /// under "paint: " and is not counted.
    /// </summary>
    static int LiveryLines(GarageGame game) => game.Runtime.Log.Lines.Count(l => l.StartsWith("livery:", StringComparison.Ordinal));

    [Fact]
    public void SavingTruck3_WritesTesxture3Png_SetsItsFlag_AndALaterSaveReplacesTheFile()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.TruckStatus(3), 1));
        // The carousel wraps: from truck 0 the first press goes to 4 and the second to 3.
        game.Host.Press("Left");
        game.Host.Press("Left");
        var factory = game.BodyTexture(3)!;

        // A body never painted stores its factory texture.
        game.Garage.save_Texture();
        string path = game.Folder + "/tesxture3.png";
        Assert.True(File.Exists(path));
        // The keys are spelled out here, so the test holds the stored names themselves fixed;
        // renaming one would lose the flags in existing saves.
        Assert.Equal(1, game.Store.ReadInt("pain_car3"));
        Assert.Equal(1, game.Store.ReadInt("Save_paint"));
        Assert.True(Codec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var px));
        Assert.Equal((factory.Width, factory.Height), (w, h));
        Assert.Equal(factory.Pixels, px);

        var painted = Painted(64, 9);
        // A painting of another size, so the second file can match only if the first was replaced
        // as a whole.
        game.Garage.Car_BodyM[3]!.Material.MainTexture = painted;
        game.Garage.save_Texture();
        Assert.True(Codec.TryDecode(File.ReadAllBytes(path), out w, out h, out px));
        Assert.Equal((64, 64), (w, h));
        Assert.Equal(painted.Pixels, px);
        // The pattern would also catch a temporary or backup file whose name starts the same way.
        Assert.Equal(new[] { "tesxture3.png" }, Directory.GetFiles(game.Folder, "tesxture*").Select(Path.GetFileName).ToArray());
        Assert.Equal(0, game.Store.ReadInt("pain_car0"));
    }

    [Fact]
    public void A1024Painting_Stays1024x1024_ThroughSaveAndTheNextOpening()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-garage-" + Guid.NewGuid().ToString("N"));
        var painted = Painted(1024, 3);
        // The folder outlives the first game, so that the second can open on the file it saved.
        using (var game = new GarageGame(folder: folder, keepFolder: true))
        {
            game.Garage.Car_BodyM[0]!.Material.MainTexture = painted;
            game.Garage.save_Texture();
            game.Host.Press("Back");
            game.Host.Step();
        }
        using var again = new GarageGame(folder: folder);
        // The garage asks for the livery when it starts, but the body changes only once that read
        // is in.
        again.SettleLiveries();
        var body = again.BodyTexture(0)!;
        // Without this, a failed load would show only as a difference in size or pixels further
        // down.
        Assert.NotSame(again.Garage.Car_Bodyt[0], body);
        Assert.Equal((1024, 1024), (body.Width, body.Height));
        Assert.Equal(painted.Pixels, body.Pixels);
        Assert.Equal(0, LiveryLines(again));
    }

    [Fact]
    public void FlagZero_WithAFileOnDisk_DressesTheFactoryBodyAndWings_AndLeavesTheFile()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.TruckStatus(1), 1));
        game.Host.Press("Right");
        var g = game.Garage;
        g.Car_BodyM[1]!.Material.MainTexture = Painted(32, 1);
        g.save_Texture();
        // Clears the flag that the save has just set but keeps the file, so the flag alone must
        // decide how the truck is dressed.
        game.Store.WriteInt("pain_car1", 0);

        // Something else on the body, every wing panel and the tail fins.
        var other = Painted(8, 2);
        // The renderers are collected once, and the same objects are checked after dressing.
        var wings = game.WingRenderers(1);
        var fins = game.TailFinRenderers();
        Assert.NotEmpty(wings);
        Assert.Equal(2, fins.Count);
        g.Car_BodyM[1]!.Material.MainTexture = other;
        foreach (var r in wings.Concat(fins)) r.Material.MainTexture = other;

        g.SetMatirial();
        // The body must wear the factory texture object itself, not just one with equal pixels.
        Assert.Same(g.Car_Bodyt[1], game.BodyTexture(1));
        Assert.All(wings, r => Assert.Same(g.Car_Wings_Tex[1], r.Material.MainTexture));
        Assert.All(fins, r => Assert.Same(g.Car_Wings_Tex[1], r.Material.MainTexture));
        Assert.True(File.Exists(game.Folder + "/tesxture1.png"));
    }

    [Fact]
    public void ArrowingToAPaintedTruck_ShowsItsSavedLivery_AndASaveOfItKeepsThatPainting()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-garage-").FullName;
        var png = GoodPng();
        // The expected pixels come from decoding the file, so the comparison covers what was
        // stored.
        Assert.True(Codec.TryDecode(png, out _, out _, out var saved));
        File.WriteAllBytes(folder + "/tesxture1.png", png);
        using var game = new GarageGame(s => { s.WriteInt(Keys.TruckStatus(1), 1); s.WriteInt("pain_car1", 1); }, folder: folder);
        game.SettleLiveries();
        // Truck 0 has no flag, so the livery of truck 1 must not end up on it.
        Assert.Same(game.Garage.Car_Bodyt[0], game.BodyTexture(0));

        game.Host.Press("Right");
        game.SettleLiveries();
        Assert.Equal(saved, game.BodyTexture(1)!.Pixels);

        // Saving it again (as after more strokes) writes that painting, not the factory look.
        Assert.True(game.Garage.save_Texture());
        Assert.True(Codec.TryDecode(File.ReadAllBytes(folder + "/tesxture1.png"), out _, out _, out var again));
        Assert.Equal(saved, again);
    }

    [Fact]
    public void FactoryDressing_OfAnyTruck_GivesTheTailFinsTruck1sWingTexture()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.TruckStatus(4), 1));
        // One press to the left wraps from truck 0 to truck 4.
        game.Host.Press("Left");
        var g = game.Garage;
        var fin = g.Car_WingsL_Truck1!.GetChild(0).GetChild(0).GetComponent<MeshRenderer>()!;
        // Cleared first, so the fin can have the right texture afterwards only if SetMatirial put
        // it there.
        fin.Material.MainTexture = null;
        g.SetMatirial();
        // The tail fins take their texture from index 1 whichever truck is current, here truck 4.
        Assert.Same(g.Car_Wings_Tex[1], fin.Material.MainTexture);
        Assert.NotSame(g.Car_Wings_Tex[4], fin.Material.MainTexture);
    }

    [Fact]
    public void FlagOne_WithoutAFile_ChangesNothing()
    {
        using var game = new GarageGame(s => s.WriteInt("pain_car0", 1));
        var g = game.Garage;
        Assert.Same(g.Car_Bodyt[0], game.BodyTexture(0));
        // The body and a wing get a texture that is neither factory nor livery, so any dressing at
        // all would show.
        var kept = Painted(16, 4);
        g.Car_BodyM[0]!.Material.MainTexture = kept;
        var wing = g.Car_Wings_Left[0]!.GetChild(0).GetComponent<MeshRenderer>()!;
        wing.Material.MainTexture = kept;
        g.SetMatirial();
        Assert.Same(kept, game.BodyTexture(0));
        Assert.Same(kept, wing.Material.MainTexture);
        // A missing file is passed over in silence, unlike a damaged one, which costs a log line.
        Assert.Equal(0, LiveryLines(game));
    }

    [Fact]
    public void AFailedWrite_IsLogged_AndLeavesTheFlagAsItWas()
    {
        using var game = new GarageGame();
        Directory.CreateDirectory(game.Folder + "/tesxture0.png"); // a folder where the file should go
        // The failure comes back as false and not as an exception, so the caller can go on.
        Assert.False(game.Garage.save_Texture());
        // The truck does not claim a livery that never reached the disk.
        Assert.Equal(0, game.Store.ReadInt("pain_car0"));
        // Both flags stay at 0, so they may be set only once the file has been written.
        Assert.Equal(0, game.Store.ReadInt("Save_paint"));
        Assert.Contains(game.Runtime.Log.Lines, l => l.StartsWith("livery: cannot save", StringComparison.Ordinal));
        Assert.Equal(SceneNames.ChooseCar, game.Host.SceneName);
    }

    /// <summary>
    /// A single texel, a small picture with unequal sides, and the size of a full painting.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(1024, 1024)]
    public void AWrittenLivery_ReadsBackTexelForTexel_SeeThroughTexelsIncluded(int w, int h)
    {
        var rng = new Random(w + h);
        var px = new Color32[w * h];
        // Of each 97 texels the first 40 are flat red and the other 57 are noise with any alpha.
        // The 1 x 1 case therefore holds only red, and the see-through texels are tested by the
        // two larger ones.
        for (int i = 0; i < px.Length; i++)
            px[i] = i % 97 < 40 ? new Color32(200, 30, 30, 255) // flat paint, as most of a body is
                : new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        var png = Codec.Encode(w, h, px);
        // Null means that the guard has no objection: what the codec writes must pass the check
        // for files that are read.
        Assert.Null(PngGuard.Check(png));
        Assert.True(Codec.TryDecode(png, out int rw, out int rh, out var back));
        Assert.Equal((w, h), (rw, rh));
        Assert.True(px.AsSpan().SequenceEqual(back), "the pixels read back differ");
    }

    /// <summary>
    /// Colours follow from the index and wrap at 256: texel 300 gets 44, 52 and 60. The sides
    /// differ by default, so a picture with width and height swapped would not match.
    /// </summary>
    static byte[] GoodPng(int w = 64, int h = 48)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, (byte)(i * 7), (byte)(i * 13), 255);
        return Codec.Encode(w, h, px);
    }

    // Every row is a file the decoder really refuses. A file whose only fault is a wrong chunk checksum, or that
    // lacks just the closing checksum, decodes to the right picture, so it is not a bad file here.
    public static TheoryData<string> BadFiles => new()
    {
        "empty", "cut-in-signature", "cut-in-header", "cut-in-data", "cut-before-end", "wrong-signature", "huge-size", "zero-size",
        "zeros", "random", "bmp", "damaged-data",
    };

    /// <summary>
    /// Builds the file for one row of BadFiles, either by damaging a good PNG or from bytes that
    /// are no PNG at all. An unknown name throws, so a misspelt row cannot pass as a bad file.
    /// </summary>
    static byte[] Bad(string kind)
    {
        var good = GoodPng();
        // A PNG starts with 8 signature bytes, and its width is at byte 16 and its height at byte
        // 20. Keeping 5 bytes cuts the signature, and keeping 24 ends the file in the middle of
        // the header. The last 12 bytes are the whole closing chunk. Byte 1 is the "P" of the
        // signature.
        return kind switch
        {
            "empty" => Array.Empty<byte>(),
            "cut-in-signature" => good[..5],
            "cut-in-header" => good[..24],
            "cut-in-data" => good[..(good.Length / 2)],
            "cut-before-end" => good[..^12],
            "wrong-signature" => Patch(good, 1, (byte)'X'),
            "huge-size" => PatchBE(good, 16, 0x7fff_ffff),
            "zero-size" => PatchBE(good, 20, 0),
            "zeros" => new byte[4096],
            "random" => RandomBytes(5000),
            "bmp" => BmpFile(),
            "damaged-data" => Patch(good, good.Length / 2, (byte)(good[good.Length / 2] ^ 0xff)),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFile_KeepsTheBodyAsItWas_LogsOneLine_AndTheGarageCarriesOn(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-garage-").FullName;
        // Written before the game opens, since the garage asks for the file when it starts.
        File.WriteAllBytes(folder + "/tesxture0.png", Bad(kind));
        using var game = new GarageGame(s => s.WriteInt("pain_car0", 1), folder: folder);
        game.SettleLiveries();
        Assert.Same(game.Garage.Car_Bodyt[0], game.BodyTexture(0));
        var lines = game.Runtime.Log.Lines.Where(l => l.StartsWith("livery:", StringComparison.Ordinal)).ToList();
        // Exactly one line: a second would mean that the file was tried again or reported twice.
        Assert.Single(lines);
        Assert.Contains("keeping the current paint", lines[0]);
        // Turning the carousel afterwards shows that the failed read left the garage working.
        game.Host.Press("Right");
        game.Host.Step();
        Assert.Equal(1, game.Garage._currentID);
    }

    // Files that are not files: each must neither hold up a frame nor be read whole, and each is one log line.
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "pipe", "it is a pipe" },
        { "link to /dev/zero", "it is a device" },
        { "link to /dev/urandom", "it is a device" },
        { "link to a 1 GiB file", "more than the 67108864 allowed" },
        { "folder", "is a folder, not an image" },
    };

    [SkippableTheory]
    [MemberData(nameof(HostileFiles))]
    public void AHostileLiveryFile_NeverBlocksTheGarage_KeepsTheFactoryPaint_AndIsOneLogLine(string kind, string said)
    {
        // Skipped elsewhere, because mkfifo and the /dev files are needed to set up the rows.
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and device files as made here are Linux's");
        string folder = Directory.CreateTempSubdirectory("skyhauler-garage-").FullName;
        string path = folder + "/tesxture0.png";
        switch (kind)
        {
            // Nothing ever writes to this pipe, and opening such a pipe for reading normally waits
            // for a writer, so a plain read would hang the test.
            case "pipe": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a 1 GiB file":
                // 1L << 30 is 1073741824 bytes, 16 times the 67108864 allowed. The size has to be
                // found through the link, since the link itself is tiny.
                using (var big = File.Create(folder + "/big")) big.SetLength(1L << 30); // sparse: costs no disk
                File.CreateSymbolicLink(path, folder + "/big");
                break;
            // The rest of the row's name is the target: "link to /dev/zero" gives "/dev/zero".
            default: File.CreateSymbolicLink(path, kind["link to ".Length..]); break;
        }
        using var game = new GarageGame(s => s.WriteInt("pain_car0", 1), folder: folder);
        game.SettleLiveries();
        game.Host.Step(3);
        Assert.Same(game.Garage.Car_Bodyt[0], game.BodyTexture(0));
        // Assert.Single checks that there is one livery line and returns it, so the reason is
        // looked for in that very line.
        Assert.Contains(said, Assert.Single(game.Runtime.Log.Lines, l => l.StartsWith("livery:", StringComparison.Ordinal)));
        game.Host.Press("Right");
        game.Host.Step();
        Assert.Equal(1, game.Garage._currentID);
    }

    [Fact]
    public void ALiveryThatArrivesLate_NeverOverwritesPaintPutOnMeanwhile_NorATruckRedressedSince()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-garage-").FullName;
        File.WriteAllBytes(folder + "/tesxture0.png", GoodPng());
        using var game = new GarageGame(s => s.WriteInt("pain_car0", 1), folder: folder);
        var g = game.Garage;

        // The read started when the garage opened; the body is painted before it is applied.
        var painting = Painted(16, 5);
        // Put on after the read was asked for. When the read comes in, the body no longer wears
        // what it did at that time, so the livery has to be dropped.
        g.Car_BodyM[0]!.Material.MainTexture = painting;
        game.SettleLiveries();
        Assert.Same(painting, game.BodyTexture(0));

        // Dressed from the file, then reset to the factory paint before the read is in: the reset holds.
        g.SetMatirial();
        // The flag changes between the two calls: the first asks for the file, and the second puts
        // on the factory texture while that read may still be under way.
        game.Store.WriteInt("pain_car0", 0);
        g.SetMatirial();
        game.SettleLiveries();
        Assert.Same(g.Car_Bodyt[0], game.BodyTexture(0));

        // Left alone, the file is worn.
        game.Store.WriteInt("pain_car0", 1);
        g.SetMatirial();
        game.SettleLiveries();
        // The size of GoodPng's default picture, which neither the 16 x 16 painting nor a factory
        // body left in place by mistake should be taken for.
        Assert.Equal((64, 48), (game.BodyTexture(0)!.Width, game.BodyTexture(0)!.Height));
        // A read that is dropped because it came too late is no error and must not be logged as
        // one.
        Assert.Equal(0, LiveryLines(game));
    }

    [Fact]
    public void APaintedGarage_BuiltOverFrames_OpensInItsLiveries_ReadsEachFileOnce_AndAFileWrittenSinceIsReadAgain()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-garage-").FullName;
        try
        {
            // The two pictures differ in size and content, so a livery on the wrong truck would
            // show.
            byte[] png0 = GoodPng(), png2 = GoodPng(40, 24);
            Assert.True(Codec.TryDecode(png0, out _, out _, out var saved0));
            Assert.True(Codec.TryDecode(png2, out _, out _, out var saved2));
            File.WriteAllBytes(folder + "/tesxture0.png", png0);
            File.WriteAllBytes(folder + "/tesxture2.png", png2);
            // The host is set up by hand here, as the game has to start at the menu and not
            // straight in the garage. The device and the options must name the same folder, where
            // the files already lie.
            var device = new NullDevice { DataFolder = folder, InternetReachable = false };
            using var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false, Device = (_, _) => device }));
            var rt = host.Runtime;
            Assert.True(host.StepUntil(() => host.SceneName == SceneNames.Splash, 10));
            host.Step(); // the menu's first-run setup
            var store = rt.Get<SaveStore>()!;
            // The saves are written while the menu is up, before the garage is built and reads
            // them.
            store.WriteInt(Keys.TruckStatus(2), 1);
            store.WriteInt("pain_car0", 1);
            store.WriteInt("pain_car2", 1);

            // Built as the window builds it: behind the menu, one stage a frame, its workers in real time.
            rt.BuildScenesOverFrames = true;
            rt.StagingMsPerFrame = 0;
            rt.LoadScene(SceneNames.ChooseCar);
            // Waits for the scene and for the end of its staging. The limit is in real time
            // because the workers do not follow the game's frames.
            Assert.True(host.StepUntil(() => host.SceneName == SceneNames.ChooseCar && rt.Staging == null, TimeSpan.FromSeconds(60)));
            var g = choosecar.instans!;
            // No settling before this check: the livery must already be on when the garage first
            // shows.
            Assert.Equal(saved0, g.Car_BodyM[0]!.Material.MainTexture!.Pixels);

            // Its start-up dressing and the carousel find the liveries on: nothing is read again, nothing pops in.
            host.Step();
            host.Press("Right");
            host.Press("Right");
            Assert.Equal(2, g._currentID);
            Assert.Equal(saved2, g.Car_BodyM[2]!.Material.MainTexture!.Pixels);
            // No read is pending, so the truck was not asked for again when the carousel reached
            // it.
            Assert.Equal(0, LiveryFiles.Loads(rt).Count);
            // One line for each painted truck, 0 and 2. A third would mean that a file had been
            // put on twice.
            Assert.Equal(2, rt.Log.Lines.Count(l => l.StartsWith("paint: ", StringComparison.Ordinal) && l.Contains(" wears tesxture")));

            // The file written anew since it was read (another copy of the game saved there) is what the next dressing puts on.
            File.WriteAllBytes(folder + "/tesxture2.png", png0);
            // Moves the file's time clearly past that of the first read. Two writes close together
            // could otherwise carry the same time and look like one unchanged file.
            File.SetLastWriteTimeUtc(folder + "/tesxture2.png", DateTime.UtcNow.AddMinutes(1));
            g.SetMatirial();
            LiveryFiles.Loads(rt).Settle(rt);
            // Truck 2 now wears the picture that was truck 0's, which only a new read of its own
            // file can give.
            Assert.Equal(saved0, g.Car_BodyM[2]!.Material.MainTexture!.Pixels);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void ThousandsOfRandomMutations_OfAGoodFile_NeverThrow()
    {
        // A bare runtime without a garage is enough, since TryLoad is called directly and returns
        // its result at once.
        using var rt = new Runtime(new Log { Echo = false });
        rt.Set(Codec);
        string dir = Directory.CreateTempSubdirectory("livery").FullName;
        try
        {
            var good = GoodPng(32, 32);
            // The fixed seed gives the same 3000 files on each run, so a failing round can be
            // repeated.
            var rnd = new Random(11);
            string path = Path.Combine(dir, "tesxture2.png");
            for (int round = 0; round < 3000; round++)
            {
                var b = (byte[])good.Clone();
                // The upper bound is exclusive: one to five bytes are overwritten.
                int edits = rnd.Next(1, 6);
                for (int e = 0; e < edits; e++) b[rnd.Next(b.Length)] = (byte)rnd.Next(256);
                // About one file in four is also cut short, to at least 1 byte and at most one
                // less than its full length.
                if (rnd.Next(4) == 0) b = b[..rnd.Next(1, b.Length)];
                File.WriteAllBytes(path, b);
                int before = rt.Log.Lines.Count;
                var tex = LiveryFiles.TryLoad(path, rt);
                // Some edits do no harm, for example a byte replaced by its own value, so both
                // outcomes are allowed. A texture must have as many pixels as its size says, and a
                // refusal must add exactly one log line.
                if (tex != null) Assert.Equal(tex.Width * tex.Height, tex.Pixels.Length);
                else Assert.Equal(before + 1, rt.Log.Lines.Count);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Works on a copy, so the caller can go on using the good file.
    /// </summary>
    static byte[] Patch(byte[] src, int at, byte value) { var b = (byte[])src.Clone(); b[at] = value; return b; }
    /// <summary>
    /// Writes the four bytes with the highest first, the order PNG uses for its numbers: 0x7fffffff
    /// becomes 7f ff ff ff. The chunk's checksum is left as it was.
    /// </summary>
    static byte[] PatchBE(byte[] src, int at, uint v)
    {
        var b = (byte[])src.Clone();
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
        return b;
    }
    /// <summary>
    /// The fixed seed makes these the same bytes on each run.
    /// </summary>
    static byte[] RandomBytes(int n) { var b = new byte[n]; new Random(5).NextBytes(b); return b; }
    /// <summary>A real 2 x 2 bitmap of 24 bits a pixel.</summary>
    static byte[] BmpFile()
    {
        // 54 bytes of headers and 16 of pixels. A row of two pixels takes 6 bytes and is padded to
        // 8, and there are two rows.
        var b = new byte[70];
        // Lowest byte first, as bitmap files store their numbers, the reverse of PatchBE.
        void Le(int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
        b[0] = (byte)'B'; b[1] = (byte)'M';
        // The file size, the offset of the pixels, the size of the info header, then the width and
        // the height.
        Le(2, 70); Le(10, 54); Le(14, 40); Le(18, 2); Le(22, 2);
        // One colour plane, 24 bits a pixel, and 16 bytes of pixel data. The second byte of each
        // two-byte field stays 0.
        b[26] = 1; b[28] = 24; Le(34, 16);
        for (int i = 54; i < 70; i++) b[i] = (byte)(i * 37);
        return b;
    }
}
