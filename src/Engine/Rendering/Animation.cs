using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Rendering;

/// <summary>One pose of an animated object at a moment of its clip.</summary>
public readonly record struct TransformKey(float Time, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public TransformKey(float time, Vector3 position, Quaternion rotation) : this(time, position, rotation, Vector3.One) { }
}

/// <summary>The keys of one object of a clip, found by its path of names below the player's object ("WingsLeft").</summary>
public sealed class TransformTrack
{
    public TransformTrack(string path, IEnumerable<TransformKey> keys)
    {
        Path = path;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        if (Keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
    }

    public string Path { get; }
    public TransformKey[] Keys { get; }

    /// <summary>The pose at a time: positions and scales interpolated linearly, rotations spherically; held outside the keys.</summary>
    public TransformKey Sample(float time)
    {
        var k = Keys;
        if (time <= k[0].Time) return k[0];
        if (time >= k[^1].Time) return k[^1];
        int i = 1;
        while (k[i].Time < time) i++;
        var a = k[i - 1]; var b = k[i];
        float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
        return new TransformKey(time, Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t),
            Vector3.Lerp(a.Scale, b.Scale, t));
    }
}

/// <summary>A named animation: tracks of local position, rotation and scale over a length of time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IEnumerable<TransformTrack> tracks)
    {
        Name = name;
        Tracks = tracks.ToArray();
        Length = Tracks.Count == 0 ? 0f : Tracks.Max(t => t.Keys[^1].Time);
    }

    public string Name { get; }
    public IReadOnlyList<TransformTrack> Tracks { get; }
    public float Length { get; }
}

/// <summary>
/// Plays clips on the children of its object on game time. <see cref="Play"/> at speed 1 runs a clip from its
/// start to its end; at speed -1 it runs backwards to its start. Asking again for the clip that is already on
/// turns it round from where it stands, so folding half-deployed wings does not jump; another clip starts at its
/// start (forwards) or its end (backwards). The last pose is held when a clip reaches either end.
/// </summary>
public sealed class AnimationPlayer : Component
{
    readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    SceneObject?[] _targets = Array.Empty<SceneObject?>();

    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;
    public AnimationClip? Current { get; private set; }
    /// <summary>Position in the current clip, seconds from its start.</summary>
    public float ClipTime { get; private set; }
    public float Speed { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>How far the current clip stands, 0 at its start, 1 at its end.</summary>
    public float NormalizedTime => Current == null || Current.Length <= 0 ? 0f : ClipTime / Current.Length;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    /// <summary>Plays a clip at a speed (1 forwards, -1 backwards); an unknown clip is logged and ignored.</summary>
    public void Play(string clip, float speed)
    {
        if (!_clips.TryGetValue(clip, out var c))
        {
            Runtime.Log.Write($"warning: {Object.Name} has no animation clip \"{clip}\"");
            return;
        }
        if (Current != c)
        {
            Current = c;
            _targets = c.Tracks.Select(t => Object.FindPath(t.Path)).ToArray();
            ClipTime = speed < 0 ? c.Length : 0f;
        }
        Speed = speed;
        IsPlaying = speed != 0;
        Apply();
    }

    /// <summary>Puts the objects in the pose of a clip at a time without playing it.</summary>
    public void Sample(string clip, float time)
    {
        if (!_clips.TryGetValue(clip, out var c)) return;
        Current = c;
        _targets = c.Tracks.Select(t => Object.FindPath(t.Path)).ToArray();
        ClipTime = Math.Clamp(time, 0f, c.Length);
        IsPlaying = false;
        Apply();
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the clip on by a duration of game time (the per-frame step calls it with the frame time).</summary>
    public void Advance(float dt)
    {
        if (!IsPlaying || Current == null) return;
        ClipTime += dt * Speed;
        if (ClipTime >= Current.Length) { ClipTime = Current.Length; IsPlaying = false; }
        else if (ClipTime <= 0f) { ClipTime = 0f; IsPlaying = false; }
        Apply();
    }

    void Apply()
    {
        if (Current == null) return;
        for (int i = 0; i < _targets.Length; i++)
        {
            var o = _targets[i];
            if (o == null || o.IsRemoved) continue;
            var k = Current.Tracks[i].Sample(ClipTime);
            var tr = o.Transform;
            tr.LocalPosition = k.Position;
            tr.LocalRotation = k.Rotation;
            tr.LocalScale = k.Scale;
        }
    }
}
