using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Navigation;

/// <summary>
/// A box footprint (in the object's local x and z, scaled and turned with it) carved out of the world's surface
/// while the component is enabled and its object active; disabling or destroying it opens the ground again.
/// The footprint is taken when it is carved: after moving the object, <see cref="Recarve"/> moves the hole.
/// </summary>
public sealed class NavObstacle : Component
{
    private NavFootprint _carved;
    private NavGrid? _carvedInto;

    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the footprint in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Recarve();
        }
    }

    /// <summary>Full size of the box in the object's local space; only x and z matter.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Recarve();
        }
    }

    public bool IsCarved => _carvedInto is not null;

    /// <summary>The footprint on the ground as the object stands now.</summary>
    public NavFootprint Footprint
    {
        get
        {
            var t = Transform;
            var scale = Vector3.Abs(t.LossyScale);
            return new NavFootprint(t.TransformPoint(Center), new Vector2(Size.X * scale.X, Size.Z * scale.Z), t.Rotation);
        }
    }

    protected internal override void OnEnable() => Navigation.Get(World).AddObstacle(this);

    protected internal override void OnDisable() => Navigation.Get(World).RemoveObstacle(this);

    /// <summary>Carves the footprint again where the object stands now (after moving it).</summary>
    public void Recarve()
    {
        if (_carvedInto is not { } grid) return;
        Uncarve();
        CarveInto(grid);
    }

    internal void CarveInto(NavGrid grid)
    {
        if (_carvedInto == grid) return;
        Uncarve();
        _carved = Footprint;
        grid.Carve(_carved);
        _carvedInto = grid;
    }

    internal void Uncarve()
    {
        _carvedInto?.Uncarve(_carved);
        _carvedInto = null;
    }
}
