/*
 * Forwards to the clock of World.Current, looked up on each access, so values follow a change of
 * the current world. Only TimeScale can be set, and that changes the clock of that world.
 */
namespace Cubefall.Engine.Scene;

/// <summary>Shorthand for the current world's clock.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static float FixedDeltaTime => World.Current.Time.FixedDeltaTime;
    public static float Now => World.Current.Time.Time;
    public static float UnscaledNow => World.Current.Time.UnscaledTime;
    public static int FrameCount => World.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        set => World.Current.Time.TimeScale = value;
    }
}
