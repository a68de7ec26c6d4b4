using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Content;

/// <summary>Registers the generated resources the game loads by path: the effect templates and the item pictures.</summary>
public static class ContentRegistry
{
    public static void RegisterAll(Runtime rt)
    {
        EffectFactory.RegisterAll(rt.Resources);
        ItemPictures.RegisterAll(rt.Resources);
    }
}
