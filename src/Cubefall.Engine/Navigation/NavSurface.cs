using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Navigation;

/// <summary>
/// The walkable ground of a scene: a rectangle (world x and z) of open ground at one height, from which enabled
/// <see cref="NavObstacle"/>s carve their footprints. Set the fields before the object wakes; the grid is built
/// when the component is enabled and becomes the world's surface for agents and queries.
/// </summary>
public sealed class NavSurface : Component
{
    private Vector2 _min = new(-50f, -50f);
    private Vector2 _size = new(100f, 100f);
    private float _cellSize = 1f;
    private float _height;
    private float _agentRadius = 0.5f;

    /// <summary>Lower corner (world x, z) of the walkable rectangle.</summary>
    public Vector2 Min { get => _min; set => Change(ref _min, value); }
    public Vector2 Size { get => _size; set => Change(ref _size, value); }
    public float CellSize { get => _cellSize; set => Change(ref _cellSize, value); }
    public float Height { get => _height; set => Change(ref _height, value); }
    /// <summary>Clearance kept around footprints, so agents of this radius do not rub walls.</summary>
    public float AgentRadius { get => _agentRadius; set => Change(ref _agentRadius, value); }

    public NavGrid? Grid { get; private set; }

    protected internal override void OnEnable()
    {
        Grid ??= new NavGrid(_min, _size, _cellSize, _height, _agentRadius);
        Navigation.Get(World).AddSurface(this);
    }

    protected internal override void OnDisable() => Navigation.Get(World).RemoveSurface(this);

    private void Change<T>(ref T field, T value)
    {
        field = value;
        if (Grid is null) return;
        // Already built: build afresh, and let the system carve the obstacles into the new grid.
        var system = Navigation.Get(World);
        bool active = system.Grid == Grid;
        system.RemoveSurface(this);
        Grid = new NavGrid(_min, _size, _cellSize, _height, _agentRadius);
        if (active || IsActiveAndEnabled) system.AddSurface(this);
    }
}
