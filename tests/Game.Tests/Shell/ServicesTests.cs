using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Menu;

namespace Skyhauler.Game.Tests.Shell;

/// <summary>Tests that touch class-wide fields run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public class StaticsCollection { }

[Collection("Statics")]
public class ServicesTests
{
    [Theory]
    [InlineData(SceneNames.ChooseCar)]
    [InlineData(SceneNames.Loading)] // on to "Main"
    public void ReturningToTheMenu_KeepsOneForSoundAndOneForAdd_AndTheMusicPlaysOn(string via)
    {
        using var game = new MenuGame();
        var host = game.Host;
        var sound = game.Sound;
        var forAdd = game.Runtime.Find(SceneNames.ForAdd);
        var music = sound.playAreaMusic1!;
        Assert.True(music.IsPlaying);
        int plays = music.PlayCount;

        for (int round = 0; round < 3; round++)
        {
            host.LoadScene(via);
            host.Step(3);
            Assert.NotEqual(SceneNames.Splash, host.SceneName);
            game.ReopenMenu();
            host.Step(5);
            Assert.Equal(1, game.Count(SceneNames.ForSound));
            Assert.Equal(1, game.Count(SceneNames.ForAdd));
            Assert.Same(sound, game.Sound);
            Assert.Same(sound, BGSound.Instance);
            Assert.Same(forAdd, game.Runtime.Find(SceneNames.ForAdd));
        }
        Assert.Equal(plays, music.PlayCount);
        Assert.True(music.IsPlaying);
        Assert.True(music.PlaybackTime > 0.2f);
        Assert.Single(game.Runtime.FindComponents<AudioListenerMarker>());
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
