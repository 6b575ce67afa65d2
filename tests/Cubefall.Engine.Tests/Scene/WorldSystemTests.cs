/*
 * Checks the order in which a world calls its systems during a frame and a scene load, and that
 * services are created once per world. Recorders and a probe write into the same call log, so one
 * expected list shows systems, components and rendering in relation to each other. Tests empty the
 * log before the part they examine.
 */
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Scene;

/// <summary>How the world reaches its systems and services: where in the frame and the scene load each hook runs.</summary>
public sealed class WorldSystemTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each hook adds one entry with the label in front, which tells two recorders in the same log
    /// apart.
    /// </summary>
    private sealed class Recorder(List<string> calls, string label) : IWorldSystem
    {
        public void PointerEvents() => calls.Add(label + ".PointerEvents");
        public void AfterInput() => calls.Add(label + ".AfterInput");
        public void FixedStep(float fixedDeltaTime) => calls.Add(label + ".FixedStep");
        public void AfterUpdate(float deltaTime, float unscaledDeltaTime) => calls.Add(label + ".AfterUpdate");
        public void Animate(float deltaTime) => calls.Add(label + ".Animate");
        public void AfterRender() => calls.Add(label + ".AfterRender");
        public void SceneUnloading() => calls.Add(label + ".SceneUnloading");
        public void SceneBuilding() => calls.Add(label + ".SceneBuilding");
    }

    /// <summary>
    /// Changes a render setting while its scene is being torn down.
    /// </summary>
    private sealed class FogChanger : Component
    {
        protected internal override void OnDestroy() => World.Render.FogStart = 5f;
    }

    [Fact]
    public void A_frame_reaches_every_system_at_each_step_in_the_order_they_were_added()
    {
        // A fixed step as long as the frame gives exactly one FixedStep per system in the measured
        // frame.
        _t.World.Time.FixedDeltaTime = TestWorld.Dt;
        _t.Probe(_t.Object("O"), "p");
        _t.World.AddSystem(new Recorder(_t.Calls, "A"));
        _t.World.AddSystem(new Recorder(_t.Calls, "B"));
        // Uses up the probe's Start, so the list below describes an ordinary frame.
        _t.Step();
        _t.Take();

        _t.Step(render: () => _t.Calls.Add("render"));

        Assert.Equal(new[]
        {
            "A.PointerEvents", "B.PointerEvents", "A.AfterInput", "B.AfterInput", "A.FixedStep", "B.FixedStep",
            "p.Update", "A.AfterUpdate", "B.AfterUpdate", "A.Animate", "B.Animate", "p.LateUpdate",
            "render", "A.AfterRender", "B.AfterRender",
        }, _t.Take());
    }

    [Fact]
    public void A_scene_load_tells_systems_before_the_old_scene_goes_and_again_before_the_new_one_is_built()
    {
        _t.Probe(_t.Object("Old"), "old");
        _t.World.AddSystem(new Recorder(_t.Calls, "A"));
        _t.World.RegisterScene("Next", () => _t.Probe(_t.Object("New"), "new"));
        _t.Step();
        _t.Take();

        _t.World.LoadSceneNow("Next");

        Assert.Equal(new[]
        {
            "A.SceneUnloading", "old.OnDisable", "old.OnDestroy", "A.SceneBuilding", "new.Awake", "new.OnEnable",
        }, _t.Take());
    }

    [Fact]
    public void Render_settings_return_to_their_defaults_after_the_old_scene_is_gone()
    {
        float defaultStart = new RenderSettings().FogStart;
        _t.World.Render.FogStart = 1f;
        _t.Object("Changer").AddComponent<FogChanger>();
        _t.World.RegisterScene("Next", () => { });

        _t.World.LoadSceneNow("Next");

        // The old scene's OnDestroy sets 5 during the load, so a reset done before the teardown
        // would leave 5 here.
        Assert.Equal(defaultStart, _t.World.Render.FogStart);
    }

    [Fact]
    public void A_service_is_made_once_per_world_and_a_system_service_is_stepped_once()
    {
        int made = 0;
        Recorder Make(World w)
        {
            made++;
            // Numbered by creation, so "S1" is the service of the test's own world.
            return new Recorder(_t.Calls, "S" + made);
        }

        var first = _t.World.Service(Make);
        Assert.Same(first, _t.World.Service(Make));
        var other = new World();
        // Constructing the second world may change which one is current, so the test's own is made
        // current again.
        _t.World.MakeCurrent();
        Assert.NotSame(first, other.Service(Make));
        Assert.Equal(2, made);

        _t.Take();
        _t.Step();
        // Asking for the service twice must not add it as a system twice, which would log two
        // entries per frame.
        Assert.Equal(1, _t.Take().Count(c => c == "S1.AfterUpdate"));
    }
}
