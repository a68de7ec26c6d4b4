using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>
/// The effect templates the session spawns by path: a tyre popping, sparks of a hit, the explosion at the end
/// of a run and the extra blast of each of the four named trucks. Each is a tree of particle effects that plays
/// when it is created; whoever spawns it removes it.
/// </summary>
public static class EffectFactory
{
    public const string TirePop = "TirePop", Collide = "Collide 1", BombBlast = "Bomb_Blast";
    public static string MonsterBlast(int n) => $"Monster{n}Blast";

    /// <summary>Every template by its path.</summary>
    public static IReadOnlyDictionary<string, Func<Runtime, SceneObject>> Templates { get; } = new Dictionary<string, Func<Runtime, SceneObject>>
    {
        [TirePop] = BuildTirePop,
        [Collide] = BuildSparks,
        [BombBlast] = rt => Wreck(Explosion(rt, BombBlast, Color32.Hex(0xffc34a), Color32.Hex(0xd2300c), Color32.Hex(0x2e2b29), 2f, 0)),
        [MonsterBlast(1)] = rt => Explosion(rt, MonsterBlast(1), Color32.Hex(0xc8ff5a), Color32.Hex(0x2f9a18), Color32.Hex(0x34402c), 0.9f, 1),
        [MonsterBlast(2)] = rt => Explosion(rt, MonsterBlast(2), Color32.Hex(0xa8e8ff), Color32.Hex(0x1f5fe0), Color32.Hex(0x2a3038), 1.1f, 2),
        [MonsterBlast(3)] = rt => Explosion(rt, MonsterBlast(3), Color32.Hex(0xffe27a), Color32.Hex(0xff3d12), Color32.Hex(0x1e1a18), 1.35f, 3),
        [MonsterBlast(4)] = rt => Explosion(rt, MonsterBlast(4), Color32.Hex(0xf2b8ff), Color32.Hex(0x8a2be2), Color32.Hex(0x2c2436), 1.2f, 4),
    };

    public static void RegisterAll(Skyhauler.Engine.Core.Resources resources)
    {
        foreach (var (path, build) in Templates) resources.RegisterTemplate(path, build);
    }

    static ParticleEffect Emitter(Runtime rt, SceneObject parent, string name, Action<ParticleEffect> set, Vector3? at = null)
    {
        var o = rt.Create(name, parent, at);
        var p = o.Add<ParticleEffect>();
        p.PlayOnAwake = true;
        set(p);
        return p;
    }

    /// <summary>A burst tyre: a puff of grey smoke and black rubber shreds, then a thin smoke for a few seconds.</summary>
    static SceneObject BuildTirePop(Runtime rt)
    {
        var root = rt.Create(TirePop);
        Emitter(rt, root, "Puff", p =>
        {
            p.Burst = 24; p.Rate = 0; p.Lifetime = 1.6f; p.StartSize = 0.5f; p.EndSize = 2.2f; p.Speed = 3f; p.Spread = 1f;
            p.StartColor = Color32.Hex(0xb0aca6, 200); p.EndColor = Color32.Hex(0xd8d4ce, 0); p.Gravity = new Vector3(0, 0.6f, 0);
        });
        Emitter(rt, root, "Shreds", p =>
        {
            p.Burst = 16; p.Rate = 0; p.Lifetime = 1.2f; p.StartSize = 0.18f; p.EndSize = 0.12f; p.Speed = 6f; p.Spread = 0.8f;
            p.StartColor = Color32.Hex(0x151515); p.EndColor = Color32.Hex(0x151515, 0); p.Gravity = new Vector3(0, -9.8f, 0);
        });
        Emitter(rt, root, "Smoke", p =>
        {
            p.Rate = 6; p.Duration = 6f; p.Lifetime = 2.5f; p.StartSize = 0.4f; p.EndSize = 1.6f; p.Speed = 0.8f; p.Spread = 0.2f;
            p.StartColor = Color32.Hex(0x8c8a86, 120); p.EndColor = Color32.Hex(0xbcb8b2, 0);
        });
        return root;
    }

    /// <summary>Sparks of a hit: a quick spray of bright, falling sparks and a flash, all gone within half a second.</summary>
    static SceneObject BuildSparks(Runtime rt)
    {
        var root = rt.Create(Collide);
        Emitter(rt, root, "Sparks", p =>
        {
            p.Burst = 36; p.Rate = 0; p.Lifetime = 0.4f; p.StartSize = 0.14f; p.EndSize = 0.04f; p.Speed = 9f; p.Spread = 1f;
            p.Additive = true; p.StartColor = Color32.Hex(0xfff2a8); p.EndColor = Color32.Hex(0xff7a1a, 0);
            p.Gravity = new Vector3(0, -14f, 0);
        });
        Emitter(rt, root, "Flash", p =>
        {
            p.Burst = 3; p.Rate = 0; p.Lifetime = 0.15f; p.StartSize = 0.6f; p.EndSize = 1.6f; p.Speed = 0.2f; p.Spread = 1f;
            p.Additive = true; p.StartColor = Color32.Hex(0xffffff, 220); p.EndColor = Color32.Hex(0xffd070, 0);
        });
        return root;
    }

    /// <summary>
    /// An explosion: a fireball, a dark smoke column that rises and spreads, flying embers, and a burst of dust.
    /// <paramref name="style"/> gives each of the five its own shape (how tall, how wide, how many embers).
    /// </summary>
    /// <summary>
    /// The wreck's blast, seen from the chase camera 12 m off: a white flash that fills a good part of the view for a
    /// moment, then a column of fire rising out of the fireball for a second and a half, all of it gone into smoke by
    /// the time the game-over panel comes up two seconds on.
    /// </summary>
    static SceneObject Wreck(SceneObject root)
    {
        var rt = root.Runtime;
        Emitter(rt, root, "Flash", p =>
        {
            p.Burst = 4; p.Rate = 0; p.Lifetime = 0.35f; p.StartSize = 9f; p.EndSize = 15f; p.Speed = 0.5f; p.Spread = 1f;
            p.Additive = true; p.StartColor = Color32.Hex(0xfff6d8); p.EndColor = Color32.Hex(0xffb040, 0);
        }, new Vector3(0, 1.2f, 0));
        Emitter(rt, root, "FireColumn", p =>
        {
            p.Burst = 10; p.Rate = 36; p.Duration = 1.5f; p.Lifetime = 0.8f; p.StartSize = 2.4f; p.EndSize = 4.5f; p.Speed = 6f;
            p.Spread = 0.25f; p.Additive = true; p.StartColor = Color32.Hex(0xffd060); p.EndColor = Color32.Hex(0xe03a10, 0);
            p.Gravity = new Vector3(0, 4f, 0);
        }, new Vector3(0, 0.8f, 0));
        return root;
    }

    static SceneObject Explosion(Runtime rt, string name, Color32 core, Color32 fire, Color32 smoke, float scale, int style)
    {
        var root = rt.Create(name);
        Emitter(rt, root, "Fireball", p =>
        {
            p.Burst = 40 + style * 6; p.Rate = 0; p.Lifetime = 0.9f; p.StartSize = 1.6f * scale; p.EndSize = 4.2f * scale;
            p.Speed = 5f * scale; p.Spread = 1f; p.Additive = true; p.StartColor = core; p.EndColor = fire.WithAlpha(0);
            p.Gravity = new Vector3(0, 2f, 0);
        });
        Emitter(rt, root, "Smoke", p =>
        {
            p.Burst = 18; p.Rate = 12; p.Duration = 2.5f + style * 0.3f; p.Lifetime = 3.5f; p.StartSize = 1.5f * scale;
            p.EndSize = (style == 2 ? 8f : 6f) * scale; p.Speed = (style == 1 ? 4.5f : 3f) * scale; p.Spread = style == 2 ? 0.6f : 0.3f;
            p.StartColor = smoke.WithAlpha(220); p.EndColor = smoke.Scale(1.6f).WithAlpha(0); p.Gravity = new Vector3(0, 1f, 0);
        }, new Vector3(0, 0.8f, 0));
        Emitter(rt, root, "Embers", p =>
        {
            p.Burst = 30 + style * 10; p.Rate = 0; p.Lifetime = 1.6f; p.StartSize = 0.22f; p.EndSize = 0.06f;
            p.Speed = (style == 3 ? 16f : 11f) * scale; p.Spread = 1f; p.Additive = true; p.StartColor = core; p.EndColor = fire.WithAlpha(0);
            p.Gravity = new Vector3(0, -9.8f, 0);
        });
        Emitter(rt, root, "Dust", p =>
        {
            // Fast and short-lived: dust thrown out all round and settling.
            p.Burst = 48; p.Rate = 0; p.Lifetime = 0.8f; p.StartSize = 0.8f; p.EndSize = 2.6f * scale; p.Speed = (7f + style * 1.5f) * scale;
            p.Spread = 1f; p.Gravity = new Vector3(0, -6f, 0); p.StartColor = Color32.Hex(0xd8c8b0, 160); p.EndColor = Color32.Hex(0xd8c8b0, 0);
        });
        if (style == 4)
            Emitter(rt, root, "Sparkles", p =>
            {
                p.Burst = 0; p.Rate = 40; p.Duration = 1.5f; p.Lifetime = 0.8f; p.StartSize = 0.3f; p.EndSize = 0f; p.Speed = 6f; p.Spread = 1f;
                p.Additive = true; p.StartColor = Color32.Hex(0xffffff); p.EndColor = core.WithAlpha(0);
            });
        return root;
    }
}
