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
        if (batch is null) return;
        for (int i = 0; i < _registered; i++) batch.Remove(_ids[i]);
        _registered = 0;
    }
}
