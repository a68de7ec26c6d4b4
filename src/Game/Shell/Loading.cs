namespace Skyhauler.Game.Shell;

/// <summary>The holding screen's controller: it asks for the driving session at once.</summary>
public sealed class Loading : GameBehaviour
{
    protected override void Start() => Runtime.LoadScene(SceneNames.Main);
}
