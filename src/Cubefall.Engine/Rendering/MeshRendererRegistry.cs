namespace Cubefall.Engine.Rendering;

/// <summary>
/// The world's active, enabled mesh renderers: added and removed in constant time as they are enabled and
/// disabled (a building that falls just disables or destroys its renderer). Order is not kept.
/// </summary>
public sealed class MeshRendererRegistry
{
    private readonly List<MeshRenderer> _items = new(256);

    public int Count => _items.Count;

    public MeshRenderer this[int index] => _items[index];

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _items.Count;
        _items.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _items.Count || _items[i] != r) return;
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        moved.RegistryIndex = i;
        _items.RemoveAt(last);
        r.RegistryIndex = -1;
    }
}
