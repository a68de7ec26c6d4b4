using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Scenes;

public static class SplashScene
{
    public static void Build(Scene scene)
    {
    }
}
