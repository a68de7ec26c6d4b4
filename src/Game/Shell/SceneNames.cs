namespace Skyhauler.Game.Shell;

/// <summary>The game's scenes and the two objects that outlive them.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string ChooseCar = "Choose Car";
    public const string Loading = "Loading";
    public const string Main = "Main";
    public const string TestDrive = "Test Drive";

    public const string ForSound = "ForSound";
    public const string ForAdd = "ForAdd";
    public const string MainCamera = "Main Camera";
}
