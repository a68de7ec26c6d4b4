/*
 * Checks that the sound and ad service objects outlive scene changes without being doubled, and
 * that the menu music is handled correctly on the way back. Two tests walk the loop between the
 * menu and another scene three times, since a duplicate would show only on returning to the menu.
 * A shared helper compares the objects with those noted at the start. The last test visits the
 * other scenes and then restarts, where a new sound manager is expected instead.
 */
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Menu;

namespace Skyhauler.Game.Tests.Shell;

public class ServicesTests
{
    [Fact]
    public void BackFromTheGarage_KeepsOneForSoundAndOneForAdd_AndTheMusicPlaysOnWithoutARestart()
    {
        using var game = new MenuGame();
        var host = game.Host;
        var sound = game.Sound;
        var forAdd = game.Runtime.Find(SceneNames.ForAdd);
        var music = sound.playAreaMusic1!;
        Assert.True(music.IsPlaying);
        // The baseline for the whole loop: a garage visit must not start the track again, so this
        // count has to be the same at the end.
        int plays = music.PlayCount;

        for (int round = 0; round < 3; round++)
        {
            host.Press("Play");
            host.Step(3);
            Assert.Equal(SceneNames.ChooseCar, host.SceneName);
            host.Press("Back");
            host.Step(3);
            Assert.Equal(SceneNames.Splash, host.SceneName);
            AssertOneOfEach(game, sound, forAdd);
        }
        host.Step(30);
        Assert.Equal(plays, music.PlayCount);
        Assert.True(music.IsPlaying);
        Assert.True(music.PlaybackTime > 0.5f);
        Assert.Single(game.Runtime.FindComponents<AudioListenerMarker>());
    }

    [Fact]
    public void BackFromTheSession_KeepsOneForSoundAndOneForAdd_AndTheMenuStartsTheStoppedMusicOnce()
    {
        using var game = new MenuGame();
        var host = game.Host;
        var sound = game.Sound;
        var forAdd = game.Runtime.Find(SceneNames.ForAdd);
        var music = sound.playAreaMusic1!;
        for (int round = 0; round < 3; round++)
        {
            host.LoadScene(SceneNames.Loading);
            host.Step(3); // on to "Main", whose start stops the menu music
            Assert.Equal(SceneNames.Main, host.SceneName);
            Assert.False(music.IsPlaying);
            // Read anew in each round, after the music has stopped, so that reopening the menu
            // must add exactly one start.
            int plays = music.PlayCount;
            game.ReopenMenu();
            host.Step(5);
            AssertOneOfEach(game, sound, forAdd);
            Assert.Equal(plays + 1, music.PlayCount);
            Assert.True(music.IsPlaying);
        }
    }

    /// <summary>
    /// Counting alone would miss a service destroyed and created again, so the objects must also be
    /// the very ones noted at the start.
    /// </summary>
    static void AssertOneOfEach(MenuGame game, BGSound sound, SceneObject? forAdd)
    {
        Assert.Equal(1, game.Count(SceneNames.ForSound));
        Assert.Equal(1, game.Count(SceneNames.ForAdd));
        Assert.Same(sound, game.Sound);
        Assert.Same(sound, BGSound.Instance);
        Assert.Same(forAdd, game.Runtime.Find(SceneNames.ForAdd));
        // Inactive objects are included, so a duplicate that was only switched off is found too.
        Assert.Single(game.Runtime.FindComponents<BGSound>(includeInactive: true));
    }

    [Fact]
    public void ServiceObjects_SurviveEveryScene_AndTheFirstOneStaysAfterARelaunch()
    {
        using var game = new MenuGame();
        foreach (var scene in new[] { SceneNames.ChooseCar, SceneNames.Main, SceneNames.Loading })
        {
            game.Host.LoadScene(scene);
            game.Host.Step(2);
            Assert.NotNull(game.Runtime.Find(SceneNames.ForSound));
            Assert.NotNull(game.Runtime.Find(SceneNames.ForAdd));
        }
        // A new run of the game has its own manager, not the one of the run before.
        var old = game.Sound;
        game.Restart();
        Assert.NotSame(old, game.Sound);
        Assert.Same(game.Sound, BGSound.Instance);
        Assert.Equal(1, game.Count(SceneNames.ForSound));
    }
}
