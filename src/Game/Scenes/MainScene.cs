using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Scenes;

public static class MainScene
{
    public static void Build(Scene scene)
    {
    }
}
