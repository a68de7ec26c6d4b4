using System.Numerics;

namespace Skyhauler.Engine.Rendering;

/// <summary>A sky: a vertical gradient, optionally with six textured faces.</summary>
public sealed class SkyMaterial
{
    public string Name { get; set; } = "sky";
    public Color32 Top { get; set; } = Color32.Hex(0x3a6fb0);
    public Color32 Horizon { get; set; } = Color32.Hex(0xbcd6ec);
    public Color32 Bottom { get; set; } = Color32.Hex(0x6b7a88);
    /// <summary>Front, back, left, right, up, down; null for a plain gradient.</summary>
    public Texture2D[]? Faces { get; set; }
    public Color32 SunColor { get; set; } = Color32.Hex(0xfff2d8);
}

/// <summary>How a scene looks: sky, linear fog, sun and ambient light.</summary>
public sealed class SceneEnvironment
{
    public SkyMaterial? Sky { get; set; }
    public Color32 ClearColor { get; set; } = Color32.Hex(0x20242c);
    public bool FogEnabled { get; set; }
    /// <summary>Fog colour as floating-point channels (alpha 1).</summary>
    public Vector4 FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 420f;
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color32 SunColor { get; set; } = Color32.Hex(0xfff2d8);
    public Color32 Ambient { get; set; } = Color32.Hex(0x6a7080);
}
