/*
 * Follows unsaved paint from the stroke to its draft file and back into a later game. Each test
 * drives a GarageGame through its buttons and compares texture snapshots with the decoded draft or
 * with the texture after a restore. Tests that span several games hand them the same folder with
 * keepFolder set, so the files on disk are the only thing carried from one game to the next, and
 * delete that folder at the end. One test kills a child process instead of closing it, which
 * leaves only the timed draft to restore from.
 */
using System.Numerics;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;
using Skyhauler.Game.PaintShop;
using Skyhauler.Game.Tests.Garage;
using Skyhauler.Tests;
using PaintShopSteps = Skyhauler.Game.Tests.Garage.PaintShop;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>Unsaved paint kept in drafts: written within 10 s of a change, offered back on the next opening, gone on save.</summary>
public class DraftTests
{
    static readonly Vector2 OnBody = PaintShopSteps.OnBody;

    static string DraftOf(GarageGame game, int truck = 0) => PaintDrafts.PathFor(game.Folder, truck);

    static PaintDrafts Drafts(GarageGame game) => game.Garage.GetComponent<PaintDrafts>()!;

    /// <summary>The draft on disk, decoded.</summary>
    static Color32[] ReadDraft(string path)
    {
        // Decoding has to succeed, so a half-written file fails here and not in the pixel
        // comparison.
        Assert.True(new Skyhauler.Backends.RaylibPngCodec().TryDecode(File.ReadAllBytes(path), out _, out _, out var px));
        return px;
    }

    /// <summary>
    /// Stands before checks of the draft file, so that they see its final state. After a save or a
    /// discard the tests still expect no file, so a flush must not write a new draft then.
    /// </summary>
    static void Settle(GarageGame game) => Drafts(game).FlushNow();

    [Fact]
    public void ADraft_IsWrittenWithinTenSecondsOfAChange_AndAgainWhilePaintingGoesOn()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: true);
        game.Drag(OnBody, OnBody + new Vector2(-40, 0), 5);
        // Stops a second short of the limit to show that no draft comes early; the 1.2 s below
        // bring the wait to 10.2 s, just past it.
        game.Host.StepSeconds(9f);
        Assert.False(File.Exists(DraftOf(game)), "a draft before 10 s had passed");
        game.Host.StepSeconds(1.2f);
        Settle(game);
        Assert.Equal(game.Snapshot(), ReadDraft(DraftOf(game)));

        // More paint: the next draft follows within 10 s, with it.
        game.Drag(OnBody + new Vector2(0, 30), OnBody + new Vector2(40, 30), 5);
        game.Host.StepSeconds(10.2f);
        Settle(game);
        Assert.Equal(game.Snapshot(), ReadDraft(DraftOf(game)));
        // Nothing changed since: no more writes.
        int written = Drafts(game).Written;
        // Longer than a whole 10 s interval, so a draft rewritten without a change would raise the
        // count.
        game.Host.StepSeconds(12f);
        Assert.Equal(written, Drafts(game).Written);
    }

    [Fact]
    public void ClosingTheGame_WritesTheDraftAtOnce_AndSavingDeletesIt()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-draft-" + Guid.NewGuid().ToString("N"));
        Color32[] painted;
        using (var game = new GarageGame(folder: folder, keepFolder: true))
        {
            game.EnterPaint(brush: true);
            game.Drag(OnBody, OnBody + new Vector2(-40, 0), 5);
            // Taken while the game is alive, as the texture can't be read once the block has
            // disposed it. The draft must match it even though far less than 10 s have passed.
            painted = game.Snapshot();
        } // closed 1 s after the stroke: the draft is written as the game closes
        try
        {
            Assert.Equal(painted, ReadDraft(Path.Combine(folder, "tesxture0.draft.png")));
            using var again = new GarageGame(folder: folder, keepFolder: true);
            again.Host.Press("CustomButton");
            again.Host.Step();
            Assert.True(again.Runtime.Find("Draft_Alert") is { ActiveSelf: true }, "no draft prompt");
            again.Host.Press("DraftRestore");
            // Waits for the pixels, because the press alone doesn't promise that the texture is
            // already back.
            Assert.True(again.Until(() => again.Snapshot().SequenceEqual(painted)), "the draft did not come back");
            Assert.True(again.Garage.Paint!.checkPainted);
            // Leaving with the restored paint unsaved brings up the save question. Answering yes
            // must leave the livery file in the folder and take the draft away.
            again.Host.Press("CustomBack");
            again.Host.Press("SaveYes");
            Settle(again);
            Assert.False(File.Exists(DraftOf(again)), "saving left the draft");
            Assert.True(File.Exists(LiveryFiles.PathFor(folder, 0)));
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    [Fact]
    public void ARestoredDraft_IsOneStepUndoTakesBack_AndDiscardDeletesTheDraft()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-draft-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Color32[] factory;
            // Reads the unpainted texture before a draft exists in the folder; the undo and the
            // discard below must both return to exactly this.
            using (var game = new GarageGame(folder: folder, keepFolder: true)) factory = game.Snapshot();
            // Recolours indices 0, 7, 14 and so on, 149,797 of the 1,048,576 texels. They are
            // spread over the whole texture, so a partial restore can't pass for a full one.
            var draft = factory.Select((c, i) => i % 7 == 0 ? new Color32(200, 10, 10) : c).ToArray();
            // Placed by hand under the name the game looks for with truck 0, so the restore is
            // tested without a stroke that would add undo steps of its own.
            File.WriteAllBytes(Path.Combine(folder, "tesxture0.draft.png"), PngWriter.Encode(1024, 1024, draft));

            using (var game = new GarageGame(folder: folder, keepFolder: true))
            {
                game.Host.Press("CustomButton");
            game.Host.Step();
                game.Host.Press("DraftRestore");
                Assert.True(game.Until(() => game.Snapshot().SequenceEqual(draft)));
                // Starts the painter only after the restore, and the 0.7 s give it time to start.
                // Its start must neither clear the unsaved mark nor drop the undo step.
                game.Garage.PaintNowBrush();
                game.Host.StepSeconds(0.7f);
                Assert.True(game.Garage.Paint!.checkPainted, "restored paint counts as unsaved, also once the painter starts");
                // No stroke was made, so this single undo has just the restore to take back.
                game.Host.Press("Undo");
                Assert.Equal(factory, game.Snapshot());
            }
            // Undoing changed the texture only, so a new game on the same folder must still find
            // the draft.
            using (var game = new GarageGame(folder: folder, keepFolder: true))
            {
                // Offered again (nothing was saved). Escape puts it off and leaves the paint shop open; the next
                // opening asks again, and this time the draft is thrown away.
                game.Host.Press("CustomButton");
                game.Host.Step();
                game.Host.TapKey(Engine.Input.Key.Escape);
                // The prompt is expected to be hidden here, so the lookup must also return
                // inactive objects.
                Assert.False(game.Runtime.FindAny("Draft_Alert")!.ActiveSelf);
                Assert.True(game.Garage.CustomizeButtons!.ActiveInHierarchy, "the Escape also left the paint shop");
                game.Host.Press("CustomBack");
                game.Host.Step();
                game.Host.Press("CustomButton");
                game.Host.Step();
                game.Host.Press("DraftDiscard");
                Settle(game);
                Assert.False(File.Exists(DraftOf(game)));
                Assert.Equal(factory, game.Snapshot());
            }
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    [Fact]
    public void WritesThatAnEarlierRunDidNotFinish_AreClearedAtStart_TheirFilesStay()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-temps-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "stickers"));
            string[] temps = { "tesxture2.draft.png.tmp", "stickers/sticker-000004.png.tmp" };
            // The last name ends in .png.tmp like the temps but isn't a numbered sticker, so
            // clearing by the ending alone would wrongly delete it. The two finished files show
            // that a leftover temp doesn't take its neighbours along.
            string[] kept = { "tesxture2.draft.png", "stickers/sticker-000003.png", "stickers/notes.png.tmp" };
            foreach (string f in temps.Concat(kept)) File.WriteAllText(Path.Combine(folder, f), "x");
            // Creating the game is enough to clear the temps: the checks follow without a single
            // step.
            using var game = new GarageGame(folder: folder, keepFolder: true);
            Assert.All(temps, f => Assert.False(File.Exists(Path.Combine(folder, f)), f));
            Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(folder, f)), f));
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    [Fact]
    public void AKilledGame_LosesAtMostTenSeconds_TheDraftBringsThePaintBack()
    {
        if (OperatingSystem.IsWindows()) return; // no SIGKILL there
        string folder = Directory.CreateTempSubdirectory("skyhauler-kill-").FullName;
        try
        {
            string data = Path.Combine(folder, "data"), expected = Path.Combine(folder, "expected.png");
            // The child gets two paths: the folder its game keeps its files in, and the picture it
            // writes of the paint that must survive. They are kept apart so that the expected
            // picture is no part of the game's own data.
            var (lines, stderr, exited) = KilledChild.RunAndKill(KilledChild.Program("Drafter"), [data, expected], 12_000);
            // A child that ended by itself could have written its draft while closing, and the
            // test would then say nothing about a kill.
            Assert.False(exited, "the painter stopped before it was killed: " + stderr);
            Assert.Equal("painted", lines[0]);
            Assert.True(new Skyhauler.Backends.RaylibPngCodec().TryDecode(File.ReadAllBytes(expected), out _, out _, out var before));

            // Opens on the killed child's folder, so the prompt and the paint can come only from
            // what had reached the disk.
            using var game = new GarageGame(folder: data, keepFolder: true);
            game.Host.Press("CustomButton");
            game.Host.Step();
            game.Host.Press("DraftRestore");
            Assert.True(game.Until(() => game.Snapshot().SequenceEqual(before)), "the paint before the kill did not come back");
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }
}
