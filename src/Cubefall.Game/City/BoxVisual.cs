using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.City;

/// <summary>
/// The look of a prop, fragment or mark as coloured boxes in its object's space, drawn by the level's
/// <see cref="BoxBatch"/> (the one named, else the nearest above) while the component is enabled and active.
/// </summary>
public sealed class BoxVisual : Component
{
    public readonly record struct Box(Vector3 Center, Vector3 Size, Color Color, Quaternion Rotation)
    {
        public Box(Vector3 center, Vector3 size, Color color) : this(center, size, color, Quaternion.Identity)
        {
        }
    }

    public List<Box> boxes = new();
    public BoxBatch? batch;
    private int[] _ids = Array.Empty<int>();
    private int _registered;
    private float _shrink = 1f;
    private bool _live;

    /// <summary>Adds a box; shown at once when the component is already drawing.</summary>
    public void Add(Box box)
    {
        boxes.Add(box);
        if (!_live || batch is null) return;
        if (_ids.Length < boxes.Count) Array.Resize(ref _ids, Math.Max(4, boxes.Count * 2));
        _ids[_registered++] = batch.Add(Transform, box.Center, box.Size, box.Rotation, box.Color);
        if (_shrink != 1f) batch.SetShrink(_ids[_registered - 1], _shrink);
    }

    /// <summary>1 as built, shrinking to 0 as the object dissolves.</summary>
    public float Shrink
    {
        get => _shrink;
        set
        {
            _shrink = Math.Clamp(value, 0f, 1f);
            if (batch is null) return;
            for (int i = 0; i < _registered; i++) batch.SetShrink(_ids[i], _shrink);
        }
    }

    protected override void OnEnable()
    {
        _live = true;
        batch ??= GetComponentInParent<BoxBatch>();
        if (batch is null) return;
        if (_ids.Length < boxes.Count) _ids = new int[boxes.Count];
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            _ids[i] = batch.Add(Transform, b.Center, b.Size, b.Rotation, b.Color);
            if (_shrink != 1f) batch.SetShrink(_ids[i], _shrink);
        }
        _registered = boxes.Count;
    }

    protected override void OnDisable()
    {
        _live = false;
        if (batch is null) return;
        for (int i = 0; i < _registered; i++) batch.Remove(_ids[i]);
        _registered = 0;
    }
}
