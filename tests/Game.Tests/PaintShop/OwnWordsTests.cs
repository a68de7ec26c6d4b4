using Skyhauler.Engine.Input;
using Skyhauler.Game.PaintShop;
using Skyhauler.Game.Tests.Garage;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>The player's own words beside the text list: typed, kept, stamped.</summary>
public class OwnWordsTests
{
    static OwnWords Own(GarageGame game) => game.Runtime.FindComponents<OwnWords>().Single();

    [Fact]
    public void TypedWords_TakeTheKeyboard_KeepOnlyWhatTheFontDraws_AndEnterStampsThemLikeAText()
    {
        using var game = new GarageGame();
        var h = game.Host;
        var g = game.Garage;
        h.Press("CustomButton");
        h.Press("Tab_Text");
        var list = game.Runtime.Find("Cusmization_Text_List")!;
        int items = list.ChildCount;
        Assert.Null(list.Transform.Find("Text_Own"));
        h.Press("Text_Own");
        Assert.True(Own(game).Typing);
        // Control characters, a line break, a bidi override, an emoji and what the font has no glyph for are refused.
        h.Type("Go\u0007 go\n\u202E🚀~ruby!");
        h.Step();
        Assert.Equal("Go goruby!", Own(game).Words);
        Assert.Equal("Go goruby!|", game.Runtime.Find("Text_Own_Text")!.GetComponent<Engine.UI.Text>()!.Value);
        // The paint shop's keys are off while the field has the keyboard: Escape would leave the bar, Q turn a stamp.
        h.TapKey(Key.Backspace);
        h.Type(new string('X', 40));
        h.Step();
        Assert.Equal(OwnWords.MaxLength, Own(game).Words.Length);
        Assert.StartsWith("Go goruby", Own(game).Words);
        Assert.True(g.CustomizeButtons!.ActiveSelf);

        h.TapKey(Key.Enter);
        Assert.False(Own(game).Typing);
        Assert.True(g.Cusmization_Obj[4]!.ActiveInHierarchy, "Enter did not open paint mode");
        Assert.Equal("own words", g.Paint!.Decal!.Name);
        Assert.True(g.Paint.ReadableMirror);
        Assert.False(g.Paint.isBrush);
        h.Step();
        game.Hold(Garage.PaintShop.OnBody, 2);
        Assert.True(game.PaintedTexels() > 100);
        Assert.Equal(items, list.ChildCount); // the text items keep their places
        // Kept in the data folder; the log says only how long they are.
        Assert.Equal(Own(game).Words, File.ReadAllText(Path.Combine(game.Folder, OwnWords.FileName)));
        Assert.Contains(game.Runtime.Log.Lines, l => l.Contains($"own words: kept, {OwnWords.MaxLength} characters"));
        Assert.DoesNotContain(game.Runtime.Log.Lines, l => l.Contains("ruby"));
    }

    [Fact]
    public void AClickElsewhere_EndsTyping_AndTheLastWordsComeBackNextTime_WhateverTheFileHolds()
    {
        string folder;
        using (var game = new GarageGame(keepFolder: true))
        {
            folder = game.Folder;
            game.Host.Press("CustomButton");
            game.Host.Press("Tab_Text");
            game.Host.Press("Text_Own");
            game.Host.Type("Allez!");
            game.Host.Step();
            game.Host.Tap(new System.Numerics.Vector2(300, 300)); // on the truck, off the field
            Assert.False(Own(game).Typing);
            Assert.False(Own(game).Field!.ActiveSelf);
            Assert.True(game.Garage.CustomizeButtons!.ActiveSelf); // still on the bar: the click only ended typing
        }
        using (var again = new GarageGame(folder: folder, keepFolder: true))
        {
            again.Host.Press("CustomButton");
            again.Host.Press("Tab_Text");
            again.Host.Press("Text_Own");
            Assert.Equal("Allez!", Own(again).Words);
        }
        // A hand-edited file gives back only what the field would take.
        File.WriteAllText(Path.Combine(folder, OwnWords.FileName), "\u001b[2J" + new string('A', 100));
        using (var edited = new GarageGame(folder: folder))
        {
            edited.Host.Press("CustomButton");
            edited.Host.Press("Tab_Text");
            edited.Host.Press("Text_Own");
            Assert.Equal("2J" + new string('A', OwnWords.MaxLength - 2), Own(edited).Words); // the block letters have no "["
        }
    }
}
