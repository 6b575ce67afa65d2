using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>A list of listeners without arguments, run in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>Runs every listener; one that throws is reported against <paramref name="source"/> and the rest still run.</summary>
    public void InvokeReporting(World world, Component? source)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                world.ReportException(ex, source);
            }
        }
    }
}
