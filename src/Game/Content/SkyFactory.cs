using System.Numerics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Content;

/// <summary>
/// The session's six skies, in the order of the sky table: dusk brown, blue, pale blue, slate, grey, near-black
/// night. Each sky's horizon is exactly its fog colour, so the city fades into the sky without a seam.
/// </summary>
public static class SkyFactory
{
    public const int Count = 6;

    /// <summary>The fog colour of each sky: the session screen's sky table.</summary>
    public static IReadOnlyList<Vector4> FogColors => PlayArea.FogColors;

    static readonly (string name, uint top, uint bottom, uint sun, uint ambient)[] Looks =
    {
        ("dusk", 0x1c1424, 0x2a201d, 0xff9a5a, 0x5a4a48),
        ("blue", 0x17488a, 0x46606e, 0xfff4dc, 0x6a7888),
        ("pale", 0x5f9ad4, 0x9aa6ae, 0xfffaea, 0x8a96a4),
        ("slate", 0x262e3a, 0x3a424c, 0xcdd4e1, 0x5c6470),
        ("grey", 0x5c585a, 0x6e6866, 0xe6dcd2, 0x77726f),
        ("night", 0x020104, 0x050202, 0x8c96be, 0x2c2a34),
    };

    /// <summary>The six skies, made afresh (index as in the sky table).</summary>
    public static SkyMaterial[] BuildAll() => Enumerable.Range(0, Count).Select(Build).ToArray();

    public static SkyMaterial Build(int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        var l = Looks[index];
        return new SkyMaterial
        {
            Name = $"sky {index} {l.name}", Top = Color32.Hex(l.top), Horizon = Color32.FromVector4(FogColors[index]),
            Bottom = Color32.Hex(l.bottom), SunColor = Color32.Hex(l.sun),
        };
    }

    /// <summary>The ambient light that suits a sky.</summary>
    public static Color32 Ambient(int index) => Color32.Hex(Looks[Math.Clamp(index, 0, Count - 1)].ambient);

    /// <summary>Dresses a scene's look with a sky: the sky, its fog switched on, its sun and ambient light.</summary>
    public static void Apply(SceneEnvironment env, SkyMaterial sky, int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        env.Sky = sky;
        env.FogEnabled = true;
        env.FogColor = FogColors[index];
        env.SunColor = sky.SunColor;
        env.Ambient = Ambient(index);
        env.ClearColor = sky.Horizon;
    }
}
