/*
 * Drives the garage game with real files in temporary folders to check how a player's picture gets
 * into the paint shop and onto the truck. A test writes a file with WritePng or MakeBad, then
 * either drops it on the host or picks it from the picture list, and waits until the game shows a
 * result. The outcome is read from MinePictures, the toast, the log and the stickers folder in the
 * game's data folder. Each test makes its own temporary folders and deletes them in a finally
 * block.
 */
using System.Diagnostics;
using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.PaintShop;
using Skyhauler.Game.Tests.Garage;
using Skyhauler.Game.UI;
using PaintShopSteps = Skyhauler.Game.Tests.Garage.PaintShop;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>The player's own pictures as stickers: dropped or picked, kept in the data folder, stamped in their own colours.</summary>
public class OwnPictureTests
{
    static MinePictures Mine(GarageGame game) => game.Garage.GetComponent<MinePictures>()!;

    /// <summary>A picture whose left half is opaque red and right half fully transparent.</summary>
    public static Color32[] HalfRed(int w, int h) =>
        Enumerable.Range(0, w * h).Select(i => i % w < w / 2 ? new Color32(230, 20, 20) : new Color32(0, 0, 0, 0)).ToArray();

    /// <summary>
    /// Creates the folder first, so a caller can name a nested one that does not exist yet. Without
    /// px the picture is HalfRed at the given size; a given px must hold w * h colours, row by row.
    /// </summary>
    public static string WritePng(string folder, string name, int w, int h, Color32[]? px = null)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, PngWriter.Encode(w, h, px ?? HalfRed(w, h)));
        return path;
    }

    static Color32[] Decode(string path)
    {
        // The codec reports failure through its return value, so an unreadable file fails the test
        // here instead of as a pixel mismatch later.
        Assert.True(new RaylibPngCodec().TryDecode(File.ReadAllBytes(path), out _, out _, out var px));
        return px;
    }

    static void OpenShop(GarageGame game)
    {
        game.Host.Press("CustomButton");
        game.Host.Step();
    }

    /// <summary>
    /// The condition must still be false before the drop, or the wait proves nothing. Settle runs
    /// before returning because callers look at the files in the stickers folder straight
    /// afterwards.
    /// </summary>
    static void Drop(GarageGame game, string path, Func<bool> done)
    {
        game.Host.DropFile(path);
        Assert.True(game.Until(done), $"nothing came of dropping {path}");
        Mine(game).Settle();
    }

    [Fact]
    public void ADroppedPicture_IsKept_StampsInItsOwnColours_AndIsThereAfterARestart()
    {
        // Only the name is made up here. Both games below are given this folder with keepFolder
        // set, so what the first one stores is there for the second to load.
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-mine-" + Guid.NewGuid().ToString("N"));
        string outside = Directory.CreateTempSubdirectory("skyhauler-drop-").FullName;
        try
        {
            string png = WritePng(outside, "logo.png", 1200, 600);
            using (var game = new GarageGame(folder: folder, keepFolder: true))
            {
                OpenShop(game);
                Drop(game, png, () => Mine(game).Count == 1);
                File.Delete(png); // the copy does not need the original
                var kept = Decode(Path.Combine(folder, "stickers", "sticker-000001.png"));
                // The longer side is brought down to 512 and the shape is kept: 1200 x 600 divided
                // by 2.34 gives 512 x 256.
                Assert.Equal((512, 256), (Mine(game).PictureOf(0)!.Width, Mine(game).PictureOf(0)!.Height));
                Assert.Equal(Mine(game).PictureOf(0)!.Pixels, kept);
                Assert.Contains(kept, c => c.A == 0);  // transparency kept
                Assert.Contains(kept, c => c == new Color32(230, 20, 20));
                Assert.Equal("Added logo.png to My pictures", Toast.Current(game.Runtime));

                game.Host.Press("Tab_Stickers");
                game.Host.Press("Tab_Mine");
                game.Host.Press("Mine_1");
                game.Host.Press("PaintButton");
                game.Host.StepSeconds(0.7f);
                var paint = game.Garage.Paint!;
                Assert.Same(Mine(game).PictureOf(0), paint.Decal);
                Assert.False(paint.isBrush);
                Assert.Equal(new Vector4(1, 1, 1, 1), paint.current); // white: the picture's own colours show
                game.Hold(PaintShopSteps.OnBody, 2);
                Assert.True(game.PaintedTexels() > 50);
                Assert.Contains(game.Body().Pixels, c => c.R > 200 && c.G < 40 && c.B < 40);
                // Taken before leaving paint mode, so the comparison with the saved texture below
                // also shows that going back and saving leave the paint unchanged.
                var stamped = game.Snapshot();
                game.Host.Press("PaintBack");
                Assert.True(game.Runtime.Find("Stiker_Mine") is { ActiveInHierarchy: true }, "paint mode did not return to My pictures");
                game.Host.Press("StickersBack");
                game.Host.Press("CustomBack");
                game.Host.Press("SaveYes");
                Assert.Equal(stamped, Decode(Path.Combine(folder, "tesxture0.png")));
            }
            using (var game = new GarageGame(folder: folder, keepFolder: true))
            {
                // Pictures are not necessarily loaded when the game starts, so the count is read
                // only once IsLoaded is true.
                Assert.True(game.Until(() => Mine(game).IsLoaded));
                Assert.Equal(1, Mine(game).Count);
                OpenShop(game);
                game.Host.Press("Tab_Stickers");
                game.Host.Press("Tab_Mine");
                Assert.NotNull(game.Host.FindButton("Mine_1"));
            }
        }
        finally
        {
            // Each folder has its own try, so a failed delete neither keeps the other from being
            // removed nor hides a failed assertion behind a cleanup error.
            try { Directory.Delete(folder, true); } catch { }
            try { Directory.Delete(outside, true); } catch { }
        }
    }

    /// <summary>
    /// The first value selects the case in MakeBad, the second is a piece of the message the player
    /// must see. A new kind needs an entry in both places.
    /// </summary>
    public static IEnumerable<object[]> Refused()
    {
        yield return new object[] { "damaged", "it is damaged" };
        yield return new object[] { "huge", "20000 x 20000, larger than 8192 a side" };
        yield return new object[] { "fifo", "it is a pipe, not a file" };
        yield return new object[] { "text", "it is not a picture" };
        yield return new object[] { "toolarge", "larger than 64 MiB" };
        yield return new object[] { "device", "it is a device, not a file" };
    }

    /// <summary>Makes the file a refusal case drops; a pipe is made with mkfifo and never written to.</summary>
    public static string MakeBad(string folder, string kind)
    {
        string path = Path.Combine(folder, kind + (kind == "text" ? ".txt" : ".png"));
        switch (kind)
        {
            case "damaged":
                var png = PngWriter.Encode(64, 64, HalfRed(64, 64));
                // Half the bytes still begin like a PNG but break off early, so the refusal has to
                // come from decoding and not from the file's first bytes.
                File.WriteAllBytes(path, png[..(png.Length / 2)]);
                break;
            case "huge":
                var header = PngWriter.Encode(1, 1, new[] { new Color32(1, 2, 3) });
                // A PNG keeps its width in bytes 16 to 19 and its height in 20 to 23, highest byte
                // first: 0x4E20 is 78 * 256 + 32 = 20000. The file still holds data for one pixel,
                // so the expected message can only come from the size the header claims.
                header[16] = 0; header[17] = 0; header[18] = 0x4E; header[19] = 0x20; // 20000
                header[20] = 0; header[21] = 0; header[22] = 0x4E; header[23] = 0x20;
                File.WriteAllBytes(path, header);
                break;
            case "fifo":
                // Opening a pipe for reading normally blocks until something writes to it, so the
                // game has to recognise the kind of file first. Waiting for mkfifo makes sure the
                // pipe exists before its path is dropped.
                Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "text":
                File.WriteAllText(path, "not a picture at all");
                break;
            case "toolarge":
                // Starts as a valid 4 x 4 picture and is then stretched to 65 MiB, one over the
                // limit, so its length is the reason to refuse it.
                using (var fs = File.Create(path)) { fs.Write(PngWriter.Encode(4, 4, HalfRed(4, 4))); fs.SetLength(65L * 1024 * 1024); }
                break;
            case "device":
                // Reading this device never reaches an end. The path lies outside the test's
                // folder, so cleanup does not touch it, and the name expected in the message is
                // "zero".
                return "/dev/zero";
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatIsNoUsablePicture_IsOneLineOnScreenAndInTheLog_AndChangesNothing(string kind, string why)
    {
        // mkfifo and /dev/zero do not exist on Windows, so there every case passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        string outside = Directory.CreateTempSubdirectory("skyhauler-bad-").FullName;
        try
        {
            using var game = new GarageGame();
            OpenShop(game);
            // Lines logged during start-up are skipped later, so exactly one new line must carry
            // the message.
            int lines = game.Runtime.Log.Lines.Count;
            string path = MakeBad(outside, kind);
            Drop(game, path, () => Toast.Current(game.Runtime) != null);
            string shown = Toast.Current(game.Runtime)!;
            Assert.StartsWith("Not added: " + Path.GetFileName(path) + ": ", shown);
            Assert.Contains(why, shown);
            Assert.Single(game.Runtime.Log.Lines.Skip(lines), l => l.Contains(shown));
            Assert.Equal(0, Mine(game).Count);
            // Either no stickers folder or an empty one is accepted; the existence test comes
            // first because listing a missing folder throws.
            Assert.False(Directory.Exists(Path.Combine(game.Folder, "stickers")) && Directory.EnumerateFileSystemEntries(Path.Combine(game.Folder, "stickers")).Any());
        }
        finally { try { Directory.Delete(outside, true); } catch { } }
    }

    [Fact]
    public void MyPictures_HoldsFortyEight_TheOldestGoesFirst_AndRemovePictureRemovesTheSelected()
    {
        string outside = Directory.CreateTempSubdirectory("skyhauler-many-").FullName;
        try
        {
            using var game = new GarageGame();
            OpenShop(game);
            string stickers = Path.Combine(game.Folder, "stickers");
            // One drop more than the limit. Picture i is filled with red value i, so the red of a
            // slot tells which file it came from.
            for (int i = 1; i <= MinePictures.MaxPictures + 1; i++)
            {
                var px = Enumerable.Repeat(new Color32((byte)i, 0, 0), 16).ToArray();
                // Once the list is full the count stays the same, so the wait also checks that the
                // last slot holds picture i.
                Drop(game, WritePng(outside, $"p{i}.png", 4, 4, px), () => Mine(game).Count == Math.Min(i, MinePictures.MaxPictures) && Mine(game).PictureOf(Mine(game).Count - 1)!.Pixels[0].R == i);
            }
            Assert.Equal(MinePictures.MaxPictures, Mine(game).Count);
            Assert.Equal(2, Mine(game).PictureOf(0)!.Pixels[0].R); // the first one went to make room
            Assert.False(File.Exists(Path.Combine(stickers, "sticker-000001.png")));
            Assert.Equal(MinePictures.MaxPictures, Directory.GetFiles(stickers, "sticker-*.png").Length);

            game.Host.Press("Tab_Stickers");
            game.Host.Press("Tab_Mine");
            // Buttons count from 1 and slots from 0, so this selects slot 0, which now holds
            // picture 2 from sticker-000002.png. File numbers do not shift when a picture goes.
            game.Host.Press("Mine_1");
            game.Host.Press("RemovePicture");
            Mine(game).Settle();
            Assert.Equal(MinePictures.MaxPictures - 1, Mine(game).Count);
            Assert.Equal(3, Mine(game).PictureOf(0)!.Pixels[0].R);
            Assert.False(File.Exists(Path.Combine(stickers, "sticker-000002.png")));
        }
        finally { try { Directory.Delete(outside, true); } catch { } }
    }

    [Fact]
    public void ThePictureList_ShowsTheFolderAndItsFirstLevelFolders_AndAPickIsAdded()
    {
        string pictures = Directory.CreateTempSubdirectory("skyhauler-pictures-").FullName;
        try
        {
            // One picture at the top, one a folder down and one two folders down: only the first
            // two may be listed, and the text file must not be.
            WritePng(pictures, "top.png", 8, 8);
            WritePng(Path.Combine(pictures, "trip"), "inside.png", 8, 8);
            WritePng(Path.Combine(pictures, "trip", "deeper"), "too-deep.png", 8, 8);
            File.WriteAllText(Path.Combine(pictures, "notes.txt"), "no picture");
            using var game = new GarageGame();
            var list = game.Garage.GetComponent<PictureList>()!;
            list.Folder = pictures;
            OpenShop(game);
            game.Host.Press("Tab_Stickers");
            game.Host.Press("Tab_Mine");
            game.Host.Press("PickPicture");
            Assert.True(game.Until(() => !list.Busy));
            // Names are sorted before comparing, so the order in which the list shows them is not
            // tested.
            Assert.Equal(new[] { "inside.png", "top.png" }, list.Files.Select(Path.GetFileName).Order());
            Assert.NotNull(game.Host.FindButton("PictureFile_2"));
            Assert.Null(game.Host.FindButton("PictureFile_3"));
            game.Host.Press("PictureFile_1");
            Assert.False(list.IsOpen);
            Assert.True(game.Until(() => Mine(game).Count == 1));
        }
        finally { try { Directory.Delete(pictures, true); } catch { } }
    }
}
