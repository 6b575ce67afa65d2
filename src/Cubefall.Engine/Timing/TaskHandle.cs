namespace Cubefall.Engine.Timing;

/// <summary>Identifies a running frame-stepped task; stale handles are ignored.</summary>
public readonly record struct TaskHandle(int Id)
{
    public bool IsValid => Id != 0;
}
