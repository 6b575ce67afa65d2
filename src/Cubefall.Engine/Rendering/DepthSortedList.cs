using System.Runtime.CompilerServices;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// A frame's draw items with their distances from the camera, put in draw order: farthest first for blended
/// surfaces (each one over what is behind it), nearest first for opaque ones (hidden pixels fail the depth test
/// before they are shaded). Equal distances keep the order the items were added in, so two panes at one depth
/// do not swap from frame to frame. Reused every frame: <see cref="Clear"/> keeps the storage, so a steady
/// frame allocates nothing.
/// </summary>
public sealed class DepthSortedList<T>
{
    private T[] _items;
    private Key[] _keys;

    public DepthSortedList(int capacity = 32)
    {
        capacity = Math.Max(1, capacity);
        _items = new T[capacity];
        _keys = new Key[capacity];
    }

    public int Count { get; private set; }

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    /// <summary>Distance as added (whatever measure the caller sorts by, e.g. squared distance).</summary>
    public float DistanceAt(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        return _keys[index].Distance;
    }

    public void Add(in T item, float distance)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        _items[Count] = item;
        _keys[Count] = new Key(distance, Count, 0f);
        Count++;
    }

    /// <summary>Farthest first, ties in the order added. An unmeasurable (NaN) distance goes last.</summary>
    public void SortFarthestFirst() => Sort(farthestFirst: true);

    /// <summary>Nearest first, ties in the order added. An unmeasurable (NaN) distance goes last.</summary>
    public void SortNearestFirst() => Sort(farthestFirst: false);

    /// <summary>Empties the list, dropping its references so drawn objects can be collected.</summary>
    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(_items, 0, Count);
        Count = 0;
    }

    private void Sort(bool farthestFirst)
    {
        var keys = _keys.AsSpan(0, Count);
        for (int i = 0; i < keys.Length; i++)
        {
            float d = keys[i].Distance;
            // NaN sorts after every number, so a broken item cannot land between well-ordered ones.
            float order = float.IsNaN(d) ? float.PositiveInfinity : farthestFirst ? -d : d;
            keys[i] = new Key(d, keys[i].Sequence, order);
        }
        keys.Sort(_items.AsSpan(0, Count));
        // What was added after the sort keeps its place behind what is sorted.
        for (int i = 0; i < keys.Length; i++) keys[i] = keys[i] with { Sequence = i };
    }

    private readonly record struct Key(float Distance, int Sequence, float Order) : IComparable<Key>
    {
        // Order and sequence together are unique, so the unstable sort underneath gives one, stable, result.
        public int CompareTo(Key other)
        {
            int c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }
}
