/*
 * Sends a livery out to a picture file and back in, checking the texture at every stage. An export
 * writes two files, the livery and its template. An import can start from the picture list, a
 * dropped file or a direct call, and each way ends at the same Import_Alert question, with the
 * texture changed only after ImportYes. Both tests use a temporary pictures folder, which they
 * delete at the end.
 */
using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.PaintShop;
using Skyhauler.Game.Tests.Garage;
using PaintShopSteps = Skyhauler.Game.Tests.Garage.PaintShop;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>A livery exported to the pictures folder with its layout template, and a picture imported as the body.</summary>
public class LiveryTransferTests
{
    static readonly Vector2 OnBody = PaintShopSteps.OnBody;

    static (int W, int H, Color32[] Px) Decode(string path)
    {
        Assert.True(new RaylibPngCodec().TryDecode(File.ReadAllBytes(path), out int w, out int h, out var px));
        return (w, h, px);
    }

    [Fact]
    public void ExportThenImport_GivesTheSameTextureToThePixel_AsOneUndoableStepThatCountsAsPainted()
    {
        string pictures = Directory.CreateTempSubdirectory("skyhauler-export-").FullName;
        try
        {
            using var game = new GarageGame();
            var transfer = game.Garage.GetComponent<LiveryTransfer>()!;
            var list = game.Garage.GetComponent<PictureList>()!;
            // A subfolder of the folder the picture list is given next, so the list has to look
            // into subfolders for the export to turn up.
            transfer.ExportFolder = Path.Combine(pictures, "Skyhauler");
            list.Folder = pictures;
            game.EnterPaint(brush: true);
            game.Drag(OnBody, OnBody + new Vector2(-40, 0), 5);
            var exported = game.Snapshot();
            game.Host.Press("ExportLivery");
            // The export is done only when both paths are listed; reading the entries sooner could
            // fail on a missing one.
            Assert.True(game.Until(() => transfer.LastExport.Count == 2));
            string livery = transfer.LastExport[0], template = transfer.LastExport[1];
            Assert.Matches(@"pickup-livery-\d{8}-\d{6}\.png$", livery);
            // Cuts the four characters of ".png" and adds the template ending, so "a.png" pairs
            // with "a-template.png".
            Assert.Equal(livery[..^4] + "-template.png", template);
            var file = Decode(livery);
            Assert.Equal((1024, 1024), (file.W, file.H));
            Assert.Equal(exported, file.Px);
            var sheet = Decode(template);
            Assert.Equal((1024, 1024), (sheet.W, sheet.H));
            // Counts only fully opaque and fully clear texels; blended edges fall in neither
            // group. More than 524,288 of the 1,048,576 must be clear, so a filled sheet fails.
            int outline = sheet.Px.Count(c => c.A == 255), clear = sheet.Px.Count(c => c.A == 0);
            Assert.True(outline > 2000 && clear > sheet.Px.Length / 2, $"{outline} outline texels, {clear} clear ones");

            // More paint, then the exported file back through the picture list.
            game.Drag(OnBody + new Vector2(0, 30), OnBody + new Vector2(40, 30), 5);
            var later = game.Snapshot();
            // Reset by hand, since the strokes had already set it; the check after the import then
            // proves that the import itself marks the body as painted.
            game.Garage.Paint!.checkPainted = false;
            game.Host.Press("ImportLivery");
            Assert.True(game.Until(() => !list.Busy));
            int index = list.Files.ToList().FindIndex(f => f == livery);
            Assert.True(index >= 0, "the export is not in the picture list");
            // The buttons count from 1 and the list from 0, so the file at index 0 is
            // PictureFile_1.
            game.Host.Press("PictureFile_" + (index + 1));
            Assert.True(game.Until(() => game.Runtime.Find("Import_Alert") is { ActiveSelf: true }));
            Assert.Equal(later, game.Snapshot()); // nothing changes before the answer
            game.Host.Press("ImportYes");
            Assert.Equal(exported, game.Snapshot());
            Assert.True(game.Garage.Paint.checkPainted);
            // One undo must lead back to the second stroke's texture, not past it.
            game.Host.Press("Undo");
            Assert.Equal(later, game.Snapshot());
        }
        finally { try { Directory.Delete(pictures, true); } catch { } }
    }

    [Fact]
    public void AnotherSize_IsScaledToTheBody_ADropWhileTheListIsOpenIsTaken_AndNoKeepsThePaint()
    {
        string pictures = Directory.CreateTempSubdirectory("skyhauler-import-").FullName;
        try
        {
            // One flat colour, so scaling 256 up to 1024 has nothing to blend and each texel can
            // be compared exactly.
            string small = OwnPictureTests.WritePng(pictures, "small.png", 256, 256, Enumerable.Repeat(new Color32(10, 200, 30), 256 * 256).ToArray());
            using var game = new GarageGame();
            var list = game.Garage.GetComponent<PictureList>()!;
            // This folder is never created, so the picture can't come from the list, only from the
            // drop.
            list.Folder = Path.Combine(pictures, "none");
            game.EnterPaint(brush: true);
            var before = game.Snapshot();
            game.Host.Press("ImportLivery");
            game.Host.DropFile(small);
            Assert.True(game.Until(() => game.Runtime.Find("Import_Alert") is { ActiveSelf: true }));
            Assert.False(list.IsOpen);
            Assert.Equal(0, game.Garage.GetComponent<MinePictures>()!.Count); // a livery, not a sticker
            game.Host.Press("ImportNo");
            Assert.Equal(before, game.Snapshot());

            // Goes straight to the import, without list or drop, and must still ask first.
            game.Garage.GetComponent<LiveryTransfer>()!.ImportFile(small);
            Assert.True(game.Until(() => game.Runtime.Find("Import_Alert") is { ActiveSelf: true }));
            game.Host.Press("ImportYes");
            Assert.Equal((1024, 1024), (game.Body().Width, game.Body().Height));
            Assert.All(game.Body().Pixels, c => Assert.Equal(new Color32(10, 200, 30), c));
        }
        finally { try { Directory.Delete(pictures, true); } catch { } }
    }
}
