using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Shell;

/// <summary>Engine systems beyond the basics (physics, content), installed once per runtime.</summary>
public static class GameSystems
{
    public static void Install(Runtime rt)
    {
    }
}
