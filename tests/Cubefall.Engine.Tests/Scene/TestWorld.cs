using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tests.Hosting;

namespace Cubefall.Engine.Tests.Scene;

/// <summary>A world stepped at 1/60 s with a shared call log and captured log lines.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public TestWorld()
    {
        World = new World();
        World.RegisterScene("Empty", () => { });
        World.LoadSceneNow("Empty");
    }

    public World World { get; }
    public LogCapture Log { get; } = new();
    public List<string> Calls { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Dt);
    }

    /// <summary>Steps until the condition holds; returns the frames stepped, or -1 after <paramref name="limit"/>.</summary>
    public int Until(Func<bool> condition, int limit = 10000)
    {
        for (int i = 1; i <= limit; i++)
        {
            World.Frame(Dt);
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>Returns the calls recorded so far and clears the log.</summary>
    public string[] Take()
    {
        var a = Calls.ToArray();
        Calls.Clear();
        return a;
    }

    public SceneObject Object(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(World, name, parent?.Transform);
        if (!active) o.SetActive(false);
        return o;
    }

    public Probe Probe(SceneObject obj, string label, Action<Probe>? onAwake = null) =>
        Scene.Probe.On(obj, Calls, label, onAwake);

    public void Dispose() => Log.Dispose();
}
