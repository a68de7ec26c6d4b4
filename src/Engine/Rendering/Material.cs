namespace Skyhauler.Engine.Rendering;

public enum ShaderKind { Lit, Unlit, Transparent, Additive }

/// <summary>A main texture and a tint. Each renderer holds its own instance (see <see cref="MeshRenderer.Material"/>).</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Texture2D? MainTexture { get; set; }
    /// <summary>When set, drawn with these layers instead of the main texture, each vertex in the layer its <see cref="Mesh.UV2"/> x gives.</summary>
    public TextureArray? Layers { get; set; }
    public Color32 Color { get; set; } = Color32.White;
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;
    /// <summary>Light the material gives off by itself (glowing rings, flames), 0 to 1.</summary>
    public float Emission { get; set; }
    public bool DoubleSided { get; set; }
    public Material Clone() => (Material)MemberwiseClone();
}
