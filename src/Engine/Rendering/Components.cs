using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Rendering;

/// <summary>Holds the mesh of an object.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    public Mesh? SharedMesh { get => _mesh; set => _mesh = value; }
    /// <summary>The object's own mesh instance: copied from the shared one on first use, so edits touch this object only.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null && !_ownsMesh) { _mesh = _mesh.Clone(); _ownsMesh = true; }
            return _mesh;
        }
        set { _mesh = value; _ownsMesh = true; }
    }
    bool _ownsMesh;

    /// <summary>
    /// A plainer version of the mesh drawn instead of it from <see cref="FarFrom"/> metres on (measured from the
    /// camera to the centre of the mesh's bounds); null: always the mesh itself; an empty mesh: nothing from there on.
    /// </summary>
    public Mesh? FarMesh { get; set; }
    public float FarFrom { get; set; }
}

/// <summary>Draws the object's mesh with its own material instance.</summary>
public sealed class MeshRenderer : Component
{
    Material _material = new();
    public Material Material { get => _material; set => _material = value.Clone(); }
    /// <summary>Sets the material without copying (for renderers that are meant to share one).</summary>
    public Material SharedMaterial { get => _material; set => _material = value; }
    public bool Visible { get; set; } = true;
    public bool CastsShadow { get; set; }
    /// <summary>Beyond this distance from the camera the renderer is not drawn (0: no limit). Small props use it.</summary>
    public float MaxDrawDistance { get; set; }
    /// <summary>Set while the renderer is hidden because a merged mesh draws it (<see cref="StaticBatcher"/>).</summary>
    internal BatchSlot? Batched { get; set; }
}

/// <summary>A perspective camera; the scene draws through the first active one named "Main Camera" or the first active one.</summary>
public sealed class Camera : Component
{
    /// <summary>The camera the scene is seen through: the one called "Main Camera", else the first there is.</summary>
    public static Camera? Pick(Runtime rt)
    {
        Camera? first = null;
        foreach (var c in rt.FindComponents<Camera>())
        {
            if (c.Object.Name == "Main Camera") return c;
            first ??= c;
        }
        return first;
    }

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1500f;
    public int Depth { get; set; }
    /// <summary>
    /// What knows which things the camera surely cannot see (the city's buildings seen from its streets), so the
    /// scene leaves them out; none: everything in view is drawn.
    /// </summary>
    public IOccluder? Occluder { get; set; }
    /// <summary>
    /// Moves the drawn picture across the window without moving the camera, in halves of the window's width and
    /// height (0.01 is 1 % of the half-width): a shake of the view that leaves where the camera stands alone.
    /// </summary>
    public Vector2 ScreenShift { get; set; }

    /// <summary>
    /// The tangent of half the vertical view in a window of this size: the field of view, opened up on a window
    /// narrower than the 1032 × 600 design screen so that it still shows as much across as the design screen does
    /// (a tall window keeps the truck in view instead of cutting its sides off).
    /// </summary>
    public float TanHalfHeight(Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        float fov = Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 1f, 179f);
        return MathF.Tan(fov * MathX.Deg2Rad / 2f) * MathF.Max(1f, DesignAspect / MathF.Max(0.01f, aspect));
    }

    const float DesignAspect = 1032f / 600f;

    /// <summary>A ray from the camera through a window pixel.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        float tan = TanHalfHeight(screenSize);
        float nx = (pixel.X / screenSize.X * 2f - 1f) * tan * aspect;
        float ny = (1f - pixel.Y / screenSize.Y * 2f) * tan;
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(nx, ny, 1f)));
        return (Transform.Position, dir);
    }

    /// <summary>Window pixel of a world point, or null when it is behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var local = Transform.InverseTransformPoint(world);
        if (local.Z <= Near) return null;
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        float tan = TanHalfHeight(screenSize);
        float nx = local.X / (local.Z * tan * aspect), ny = local.Y / (local.Z * tan);
        return new Vector2((nx + 1f) / 2f * screenSize.X, (1f - ny) / 2f * screenSize.Y);
    }
}

/// <summary>
/// Tells the drawing which boxes are surely hidden from the eye, behind things that stand still. It must be sure:
/// anything it is unsure of is drawn, so nothing ever pops in or out of sight.
/// </summary>
public interface IOccluder
{
    /// <summary>Where the eye is this frame; called once a frame before <see cref="Hides"/>.</summary>
    void Look(Vector3 eye);
    /// <summary>Whether every line from the eye to any point of the box (in world space) is blocked.</summary>
    bool Hides(in BoundingBox box);
}

/// <summary>The one thing that hears: sound is audible only while a listener exists.</summary>
public sealed class AudioListenerMarker : Component { }
