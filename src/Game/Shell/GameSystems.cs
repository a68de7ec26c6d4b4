using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Game.Content;
using Skyhauler.Game.Session;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Shell;

/// <summary>Engine systems beyond the basics (physics, content), installed once per runtime.</summary>
public static class GameSystems
{
    public static void Install(Runtime rt)
    {
        if (rt.Get<PhysicsWorld>() == null) rt.Set(new PhysicsWorld());
        LiveryFiles.Loads(rt);
        if (rt.Get<SaveNotice>() == null) rt.Set(new SaveNotice());
        // The customization items' pictures, made on first use.
        ItemPictures.RegisterAll(rt.Resources);
        foreach (var (path, build) in EffectFactory.Templates)
        {
            // The explosions of a wreck clear themselves away; the spawner leaves them be.
            bool blast = path == EffectFactory.BombBlast || path.EndsWith("Blast", StringComparison.Ordinal);
            rt.Resources.RegisterTemplate(path, blast ? r => { var o = build(r); o.Add<DestroyBom>(); return o; } : build);
        }
    }
}
