using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Shell;

/// <summary>The holding screen's controller: it asks for the driving session straight away.</summary>
public sealed class Loading : GameBehaviour
{
    protected override void Start() => StartSequence("load", AskForTheRun());

    // The request waits for the holding screen's first frame to be on screen: building the session takes a moment,
    // and the player should see "Loading..." meanwhile rather than the last frame of the garage.
    IEnumerator<Wait?> AskForTheRun()
    {
        yield return null;
        Runtime.LoadScene(SceneNames.Main);
    }
}
