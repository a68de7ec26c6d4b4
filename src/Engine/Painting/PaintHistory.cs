using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Painting;

/// <summary>
/// Undo and redo of painting, <see cref="MaxSteps"/> steps deep. A step (one stroke: <see cref="BeginStep"/> at
/// button down, <see cref="EndStep"/> at button up) keeps, for each tile of 16 × 16 texels it changed, the texels
/// before and after; and the main-texture swaps recorded in it. Undo and redo write back only those tiles, so only
/// they are uploaded again. Steps beyond <see cref="MaxSteps"/> or <see cref="MaxBytes"/> are forgotten, oldest first.
/// </summary>
public sealed class PaintHistory
{
    public const int TileBits = 4, TileSize = 1 << TileBits;
    public int MaxSteps { get; set; } = 100;
    /// <summary>The most texel memory the history keeps (before and after copies of all steps).</summary>
    public long MaxBytes { get; set; } = 256L * 1024 * 1024;

    readonly LinkedList<Step> _undo = new();
    readonly Stack<Step> _redo = new();
    readonly Dictionary<Texture2D, Tracker> _trackers = new(ReferenceEqualityComparer.Instance);
    Step? _open;
    int _depth, _stepId;
    long _bytes;

    public bool InStep => _open != null;
    public bool CanUndo => _undo.Count > 0 || (_open != null && !_open.IsEmpty);
    public bool CanRedo => _redo.Count > 0 && _open == null;
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;
    /// <summary>The texel memory held now, in bytes.</summary>
    public long Bytes => _bytes;

    /// <summary>Opens a step; the draws, restores and texture swaps until the matching <see cref="EndStep"/> undo together. Nests.</summary>
    public void BeginStep()
    {
        if (_depth++ > 0) return;
        _open = new Step();
        _stepId++;
    }

    /// <summary>Closes the step; a step that changed nothing leaves no trace.</summary>
    public void EndStep()
    {
        if (_depth == 0) return;
        if (--_depth > 0) return;
        var step = _open!;
        _open = null;
        step.Seal();
        if (step.IsEmpty) return;
        _redo.Clear();
        _undo.AddLast(step);
        _bytes = 0;
        foreach (var s in _undo) _bytes += s.Bytes;
        while (_undo.Count > 0 && (_undo.Count > MaxSteps || (_bytes > MaxBytes && _undo.Count > 1)))
        {
            _bytes -= _undo.First!.Value.Bytes;
            _undo.RemoveFirst();
        }
    }

    /// <summary>
    /// Records that <paramref name="material"/>'s main texture was just changed from <paramref name="before"/> to what it
    /// shows now (a reset to the factory look, a discard), as part of the open step or as a step of its own.
    /// </summary>
    public void RecordTexture(Material material, Texture2D? before)
    {
        if (material == null || ReferenceEquals(before, material.MainTexture)) return;
        bool own = !InStep;
        if (own) BeginStep();
        _open!.Entries.Add(new Swap(material, before, material.MainTexture));
        if (own) EndStep();
    }

    /// <summary>
    /// The painter put its render target on <paramref name="material"/> in place of <paramref name="before"/>, in the open
    /// step: undone and redone with the paint of that step, and no step by itself when the step paints nothing.
    /// </summary>
    internal void RecordNewSurface(Material material, Texture2D? before)
    {
        if (_open == null || ReferenceEquals(before, material.MainTexture)) return;
        _open.Entries.Add(new Swap(material, before, material.MainTexture) { ForPaint = true });
    }

    /// <summary>Takes back the last step; false when there is none.</summary>
    public bool Undo()
    {
        while (_depth > 0) EndStep();
        if (_undo.Count == 0) return false;
        var step = _undo.Last!.Value;
        _undo.RemoveLast();
        _bytes -= step.Bytes;
        for (int i = step.Entries.Count - 1; i >= 0; i--) step.Entries[i].Apply(before: true);
        _redo.Push(step);
        _stepId++; // what is painted next snapshots its tiles afresh
        return true;
    }

    /// <summary>Does again the step last taken back; false when there is none.</summary>
    public bool Redo()
    {
        while (_depth > 0) EndStep();
        if (_redo.Count == 0) return false;
        var step = _redo.Pop();
        foreach (var e in step.Entries) e.Apply(before: false);
        _undo.AddLast(step);
        _bytes += step.Bytes;
        _stepId++;
        return true;
    }

    /// <summary>Forgets every step (leaving the garage).</summary>
    public void Clear()
    {
        _undo.Clear(); _redo.Clear(); _trackers.Clear();
        _bytes = 0; _stepId++;
        if (_open != null) _open = new Step();
    }

    /// <summary>The texel watcher of a texture: call <see cref="Tracker.Touch"/> before changing a texel in a step.</summary>
    internal Tracker TrackerFor(Texture2D texture)
    {
        if (!_trackers.TryGetValue(texture, out var t) || t.Width != texture.Width || t.Height != texture.Height)
            _trackers[texture] = t = new Tracker(this, texture);
        return t;
    }

    internal sealed class Tracker
    {
        readonly PaintHistory _history;
        readonly Texture2D _texture;
        readonly int[] _stamps;
        readonly int _tilesX;
        public readonly int Width, Height;

        public Tracker(PaintHistory history, Texture2D texture)
        {
            _history = history; _texture = texture;
            Width = texture.Width; Height = texture.Height;
            _tilesX = (Width + TileSize - 1) >> TileBits;
            _stamps = new int[_tilesX * ((Height + TileSize - 1) >> TileBits)];
        }

        /// <summary>Keeps the tiles under texels <paramref name="x0"/> to <paramref name="x1"/> of row <paramref name="y"/> as they are, before they change.</summary>
        public void TouchRow(int x0, int x1, int y)
        {
            for (int tx = x0 >> TileBits; tx <= x1 >> TileBits; tx++) Touch(tx << TileBits, y);
        }

        /// <summary>Keeps the texels of (x, y)'s tile as they are, the first time the open step touches that tile.</summary>
        public void Touch(int x, int y)
        {
            int tile = (y >> TileBits) * _tilesX + (x >> TileBits);
            if (_stamps[tile] == _history._stepId || _history._open == null) return;
            _stamps[tile] = _history._stepId;
            int tx = (tile % _tilesX) << TileBits, ty = (tile / _tilesX) << TileBits;
            var rect = new TextureRect(tx, ty, Math.Min(TileSize, Width - tx), Math.Min(TileSize, Height - ty));
            var before = new Color32[rect.Area];
            _texture.Read(rect, before);
            _history._open.Entries.Add(new Patch(_texture, rect, before));
        }
    }

    abstract class Entry
    {
        public abstract void Apply(bool before);
        public virtual long Bytes => 0;
        /// <summary>Takes the state after the step; false when the entry changed nothing and can go.</summary>
        public virtual bool Seal() => true;
    }

    sealed class Patch(Texture2D texture, TextureRect rect, Color32[] before) : Entry
    {
        Color32[]? _after;
        readonly int _width = texture.Width, _height = texture.Height;

        public override long Bytes => (long)rect.Area * 4 * 2;

        public override bool Seal()
        {
            if (texture.Width != _width || texture.Height != _height) return false;
            bool same = true;
            for (int y = 0; y < rect.Height && same; y++)
                same = texture.Pixels.AsSpan((rect.Y + y) * _width + rect.X, rect.Width).SequenceEqual(before.AsSpan(y * rect.Width, rect.Width));
            if (same) return false;
            _after = new Color32[rect.Area];
            texture.Read(rect, _after);
            return true;
        }

        public override void Apply(bool before_)
        {
            if (texture.Width != _width || texture.Height != _height) return; // the texture was given other pixels since
            texture.Write(rect, before_ ? before : _after);
        }
    }

    sealed class Swap(Material material, Texture2D? before, Texture2D? after) : Entry
    {
        /// <summary>Made by the painter for the step's paint; it means nothing without that paint.</summary>
        public bool ForPaint;

        public override void Apply(bool before_) => material.MainTexture = before_ ? before : after;
    }

    sealed class Step
    {
        public readonly List<Entry> Entries = new();
        public long Bytes;
        public bool IsEmpty => Entries.Count == 0;

        public void Seal()
        {
            Entries.RemoveAll(e => !e.Seal());
            if (Entries.TrueForAll(e => e is Swap { ForPaint: true })) Entries.Clear();
            Bytes = 0;
            foreach (var e in Entries) Bytes += e.Bytes;
        }
    }
}
