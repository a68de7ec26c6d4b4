/*
 * Builds the scene shader once per key and feeds it uniforms. The key's Defines go in front of
 * both shader bodies, so the preprocessor chooses the code paths, and the constructor then looks
 * up the locations by name. Uniform values stay in the GL program between draws, so Frame and
 * SetEmission remember what they last sent and skip repeats.
 */
using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>Where a variant of the scene shader lights: not at all, per vertex or per pixel.</summary>
enum VariantLight { None, Vertex, Pixel }

/// <summary>How a variant of the scene shader lights, blends and fogs.</summary>
readonly record struct SceneVariantKey(bool Instanced, VariantLight Light, bool Cutout, bool Blended, bool Additive, bool Fog, bool Layered = false, bool Untextured = false)
{
    /// <summary>
    /// Each define ends in a newline because the text is pasted straight between the version line
    /// and the shader body. Instanced, Pixel and Fog give INSTANCED, LIGHT_PIXEL and FOG, one per
    /// line.
    /// </summary>
    public string Defines =>
        (Untextured ? "#define UNTEXTURED\n" : "") + (Instanced ? "#define INSTANCED\n" : "") + (Layered ? "#define LAYERED\n" : "") + (Light == VariantLight.Vertex ? "#define LIGHT_VERTEX\n" : Light == VariantLight.Pixel ? "#define LIGHT_PIXEL\n" : "")
        + (Cutout ? "#define CUTOUT\n" : "") + (Blended ? "#define BLENDED\n" : "") + (Additive ? "#define ADDITIVE\n" : "") + (Fog ? "#define FOG\n" : "");
}

/// <summary>One build of the scene shader, its uniform locations and the values last set.</summary>
sealed class SceneVariant
{
    public readonly Shader Shader;
    /// <summary>
    /// A uniform the defines compile out gets location -1, such as Mvp in an instanced variant.
    /// </summary>
    public readonly int Mvp, Model, Normal, Diffuse;
    readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _emission;
    float _lastEmission = -1;
    long _frame = -1;

    public readonly int ViewProjection, InstanceModel, InstanceColor, InstanceNormal;

    public SceneVariant(SceneVariantKey key)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex(key.Defines), Shaders.SceneFragment(key.Defines));
        ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        InstanceModel = Raylib.GetShaderLocationAttrib(Shader, "instanceModel");
        InstanceColor = Raylib.GetShaderLocationAttrib(Shader, "instanceColor");
        InstanceNormal = Raylib.GetShaderLocationAttrib(Shader, "instanceNormal");
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        _sunDir = L("sunDirection"); _sunColor = L("sunColor"); _ambient = L("ambientColor");
        _fogColor = L("fogColor"); _fogRange = L("fogRange"); _emission = L("emission");
        Mvp = L("mvp"); Model = L("matModel"); Normal = L("matNormal"); Diffuse = L("colDiffuse");
        Raylib.SetShaderValue(Shader, L("texture0"), 0, ShaderUniformDataType.Sampler2D);
        // Instanced copies carry their colour with them.
        if (key.Instanced) Raylib.SetShaderValue(Shader, Diffuse, Vector4.One, ShaderUniformDataType.Vec4);
    }

    /// <summary>Sets the frame's sun, fog and eye the first time the variant is used in a frame.</summary>
    public void Frame(long frame, SceneEnvironment env, Vector3 camPos)
    {
        // The first call with a given frame number wins; a different environment later in that
        // frame is ignored.
        if (frame == _frame) return;
        _frame = frame;
        // Normalizing a zero vector would give NaN, so a missing direction becomes straight down.
        // The shader negates it, so it points the way the light travels.
        var sun = env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY;
        SetVec3(_sunDir, Mirror.Vector(sun));
        SetVec3(_sunColor, Rgb(env.SunColor));
        SetVec3(_ambient, Rgb(env.Ambient));
        Raylib.SetShaderValue(Shader, _fogColor, env.FogColor, ShaderUniformDataType.Vec4);
        // The shader computes (depth - x) * y. Start 100 and end 300 give (100, 0.005), so depth
        // 200 is half fogged. The 0.001 floor avoids dividing by zero, and with fog off the zero
        // factor makes the result 0.
        var range = env.FogEnabled ? new Vector2(env.FogStart, 1f / MathF.Max(env.FogEnd - env.FogStart, 0.001f)) : new Vector2(1e30f, 0f);
        Raylib.SetShaderValue(Shader, _fogRange, range, ShaderUniformDataType.Vec2);
        // Makes the next SetEmission send its value even if unchanged.
        _lastEmission = -1;
    }

    public void SetEmission(float emission)
    {
        if (emission != _lastEmission) { Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float); _lastEmission = emission; }
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
