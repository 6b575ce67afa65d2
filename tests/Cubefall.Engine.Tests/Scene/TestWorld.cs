using System.Runtime.CompilerServices;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Scene;

/// <summary>A world stepped at 1/60 s with a shared call log and captured log lines.</summary>
public sealed class TestWorld : SceneHarness, IDisposable
{
    public const float Dt = 1f / 60f;

    public TestWorld()
        : base(new World(), Dt)
    {
        World.RegisterScene("Empty", () => { });
        World.LoadSceneNow("Empty");
    }

    public LogCapture Log { get; } = new();
    public List<string> Calls { get; } = new();

    /// <summary>Steps until the condition holds and returns the frames stepped; throws after <paramref name="limit"/>.</summary>
    public new int Until(Func<bool> condition, int limit = 10000,
        [CallerArgumentExpression(nameof(condition))] string awaited = "") => Until(condition, awaited, limit);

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
