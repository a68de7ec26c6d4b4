using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Scenes;

public static class ChooseCarScene
{
    public static void Build(Scene scene)
    {
    }
}
