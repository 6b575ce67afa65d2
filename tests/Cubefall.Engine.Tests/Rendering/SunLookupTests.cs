using Cubefall.Engine.Rendering;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Rendering;

/// <summary>The frame's sun: the settings' own, else the first active light, tracked as lights come and go.</summary>
public sealed class SunLookupTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private Light AddLight(string name, float intensity, Engine.Scene.SceneObject? parent = null)
    {
        var light = _t.Object(name, parent).AddComponent<Light>();
        light.Intensity = intensity;
        light.Color = Engine.Mathematics.Color.White;
        return light;
    }

    // Each light is told apart by its intensity, which the resolved colour carries.
    private float Sun() => SceneLighting.Resolve(_t.World) is { HasLight: true } l ? l.LightColor.R : 0f;

    [Fact]
    public void The_sun_follows_lights_as_they_are_enabled_disabled_and_destroyed()
    {
        Assert.Equal(0f, Sun());
        var holder = _t.Object("holder");
        var a = AddLight("a", 0.5f, holder);
        Assert.Equal(0.5f, Sun());
        a.Enabled = false;
        Assert.Equal(0f, Sun());
        a.Enabled = true;
        holder.SetActive(false);
        Assert.Equal(0f, Sun());
        holder.SetActive(true);
        Assert.Equal(0.5f, Sun());

        // Two lights: the first in the hierarchy, whichever was enabled first.
        var early = _t.Object("early");
        _t.World.Destroy(holder);
        _t.Step();
        Assert.Equal(0f, Sun());
        var later = AddLight("later", 0.25f);
        var first = AddLight("first", 0.75f, early);
        Assert.Equal(0.75f, Sun());
        _t.World.Destroy(first.SceneObject);
        _t.Step();
        Assert.Equal(0.25f, Sun());

        // The settings' sun wins while it is active.
        var set = AddLight("set", 0.125f);
        _t.World.Render.Sun = set;
        Assert.Equal(0.125f, Sun());
        set.Enabled = false;
        Assert.Equal(0.25f, Sun());
        later.Enabled = false;
        Assert.Equal(0f, Sun());
    }

    [Fact]
    public void Lights_of_an_unloaded_scene_are_gone_and_a_kept_one_stays()
    {
        var kept = AddLight("kept", 0.5f);
        _t.World.DontDestroyOnLoad(kept.SceneObject);
        AddLight("scene light", 0.25f);
        _t.World.RegisterScene("Next", () => { });
        _t.World.LoadSceneNow("Next");
        Assert.Equal(0.5f, Sun());
        _t.World.Destroy(kept.SceneObject);
        _t.Step();
        Assert.Equal(0f, Sun());
    }
}
