/*
 * Checks how Singleton finds, creates and drops its instance across scene loads, scene teardown
 * and shutdown, and how GameManager reports status changes. The tests build their own World,
 * register scenes as small build callbacks and load them, then read the static Instance or
 * Existing. A service made on demand is recognised by its "(singleton)" name and by its place in
 * the persistent scene, a placed one by the name "Service". LoadSceneNow is used for the first
 * scene, while LoadScene is followed by a frame that carries out the switch.
 */
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests;

/// <summary>
/// Static members of a generic class exist once per type argument, so separate service types keep
/// the state of one scenario away from another.
/// </summary>
public sealed class PlacedService : Singleton<PlacedService>
{
}

public sealed class OnDemandService : Singleton<OnDemandService>
{
}

public sealed class QuittingService : Singleton<QuittingService>
{
}

public sealed class UnloadService : Singleton<UnloadService>
{
}

public sealed class LaterPlacedService : Singleton<LaterPlacedService>
{
}

/// <summary>Asks for the service while its own scene is torn down, as a weapon's destroy handler does.</summary>
public sealed class AsksOnDestroy : Component
{
    /// <summary>
    /// Static because the component that writes it is destroyed by the time the test reads it.
    /// </summary>
    public static UnloadService? Seen { get; set; }
    /// <summary>
    /// Tells a handler that ran and got null apart from one that never ran, since Seen is null in
    /// both cases.
    /// </summary>
    public static bool Asked { get; set; }

    protected override void OnDestroy()
    {
        Asked = true;
        Seen = UnloadService.Instance;
    }
}

public class SingletonTests
{
    [Fact]
    public void A_service_placed_in_the_scene_is_found_and_nothing_is_created()
    {
        var world = new World();
        world.RegisterScene("s", () => new SceneObject("Service").AddComponent<PlacedService>());
        world.LoadSceneNow("s");
        // Counted before the first access to Instance, so that a service created by that access
        // would show up as an extra root.
        int roots = world.CurrentScene.Roots.Count;

        var found = PlacedService.Instance;

        Assert.NotNull(found);
        Assert.Equal("Service", found!.SceneObject.Name);
        Assert.Equal(roots, world.CurrentScene.Roots.Count);
        Assert.Empty(world.PersistentScene.Roots);
    }

    [Fact]
    public void A_missing_service_is_created_once_and_survives_scene_loads()
    {
        var world = new World();
        world.RegisterScene("a", () => { });
        world.RegisterScene("b", () => { });
        world.LoadSceneNow("a");

        var first = OnDemandService.Instance;
        var again = OnDemandService.Instance;
        world.LoadScene("b");
        world.Frame(1f / 60f);

        Assert.Same(first, again);
        Assert.Equal("(singleton) OnDemandService", first!.SceneObject.Name);
        // Instance was read twice and a scene was switched, yet one root remains: the second read
        // reused the first object, and the load did not touch the persistent scene.
        Assert.Single(world.PersistentScene.Roots);
        Assert.Same(first, OnDemandService.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void After_a_scene_load_the_new_scenes_service_is_returned()
    {
        var world = new World();
        world.RegisterScene("s", () => new SceneObject("Service").AddComponent<PlacedService>());
        world.LoadSceneNow("s");
        var old = PlacedService.Instance;

        // Loading the same scene again gives a service of the same name, so only object identity
        // and IsDestroyed can tell the old one from the new.
        world.LoadScene("s");
        world.Frame(1f / 60f);
        var fresh = PlacedService.Instance;

        Assert.True(old!.IsDestroyed);
        Assert.NotSame(old, fresh);
        Assert.False(fresh!.IsDestroyed);
    }

    [Fact]
    public void While_the_application_quits_no_instance_is_returned_or_created()
    {
        var world = new World();
        world.RegisterScene("s", () => new SceneObject("Service").AddComponent<QuittingService>());
        world.LoadSceneNow("s");
        world.Frame(1f / 60f);
        world.Shutdown();
        // Taken after the shutdown and before the access, so the comparison covers only what
        // reading Instance does.
        int roots = world.PersistentScene.Roots.Count;

        Assert.Null(QuittingService.Instance);
        Assert.Equal(roots, world.PersistentScene.Roots.Count);
        // A fresh current world gives an instance again, so the refusal belongs to the world that
        // shut down and does not last for the whole process.
        new World().MakeCurrent();
        Assert.NotNull(QuittingService.Instance);
    }
}

public class SingletonTeardownTests
{
    [Fact]
    public void A_destroy_handler_during_unload_gets_none_and_the_next_scenes_service_is_returned()
    {
        var world = new World();
        // Roots go last first: the service is already gone when the asker is destroyed.
        world.RegisterScene("s", () =>
        {
            new SceneObject("Asker").AddComponent<AsksOnDestroy>();
            new SceneObject("Service").AddComponent<UnloadService>();
        });
        world.LoadSceneNow("s");
        var first = UnloadService.Instance;
        world.Frame(1f / 60f);
        // The flag is static and may hold a value from earlier, so it is cleared just before the
        // unload under test.
        AsksOnDestroy.Asked = false;

        world.LoadScene("s");
        world.Frame(1f / 60f);

        Assert.True(AsksOnDestroy.Asked);
        Assert.Null(AsksOnDestroy.Seen);
        // A service created during the teardown would have landed here and outlived the scene,
        // hiding the one placed in the next.
        Assert.Empty(world.PersistentScene.Roots);
        var fresh = UnloadService.Instance;
        Assert.Equal("Service", fresh!.SceneObject.Name);
        Assert.NotSame(first, fresh);
    }

    [Fact]
    public void A_service_placed_in_a_later_scene_replaces_one_made_on_demand()
    {
        var world = new World();
        world.RegisterScene("empty", () => { });
        world.RegisterScene("placed", () => new SceneObject("Service").AddComponent<LaterPlacedService>());
        world.LoadSceneNow("empty");
        // Reading Instance in an empty scene is what creates the on-demand service; without this
        // line there would be nothing to replace.
        var made = LaterPlacedService.Instance;

        world.LoadScene("placed");
        world.Frame(1f / 60f);

        // The name confirms that the first instance really was made on demand. It can still be
        // read after the replacement because the test holds its own reference.
        Assert.Equal("(singleton) LaterPlacedService", made!.SceneObject.Name);
        Assert.Equal("Service", LaterPlacedService.Instance!.SceneObject.Name);
    }

    [Fact]
    public void Existing_never_creates()
    {
        var world = new World();
        world.RegisterScene("empty", () => { });
        world.LoadSceneNow("empty");

        // Unlike Instance, which would add a root to the persistent scene here, Existing only
        // looks and returns null when there is none.
        Assert.Null(UnloadService.Existing);
        Assert.Empty(world.PersistentScene.Roots);
    }
}

public class GameManagerTests
{
    /// <summary>
    /// Runs no frame, so the manager is returned before its first one; the frame rate test depends
    /// on that to set fps in time.
    /// </summary>
    private static GameManager NewManager()
    {
        var world = new World();
        world.RegisterScene("s", () => new SceneObject("GameManager").AddComponent<GameManager>());
        world.LoadSceneNow("s");
        return GameManager.Instance!;
    }

    [Fact]
    public void StartGame_without_subscribers_still_enters_play()
    {
        var gm = NewManager();
        gm.StartGame();
        Assert.Equal(GameManager.GameStatus.PLAY, gm.gameStatus);
    }

    [Fact]
    public void Status_is_written_before_each_event_and_later_reports_win()
    {
        var gm = NewManager();
        var seen = new List<string>();
        // Each handler records the status at the moment it is called, so an event raised before
        // its status was written would show the previous value, such as "started:MENU".
        gm.OnGameStarted += () => seen.Add("started:" + gm.gameStatus);
        gm.OnGameFailed += () => seen.Add("failed:" + gm.gameStatus);
        gm.OnGameSuccessed += () => seen.Add("successed:" + gm.gameStatus);

        gm.StartGame();
        gm.Fail();
        // Success is reported on a level that has already failed and must still take effect: the
        // last report decides the status.
        gm.Success();

        Assert.Equal(new[] { "started:PLAY", "failed:FAIL", "successed:SUCCESS" }, seen);
        Assert.Equal(GameManager.GameStatus.SUCCESS, gm.gameStatus);
    }

    [Fact]
    public void First_frame_applies_the_frame_rate_target()
    {
        var gm = NewManager();
        // Set before the first frame, which is when the value is passed on to the world's time
        // settings.
        gm.fps = 45;
        gm.World.Frame(1f / 60f);
        Assert.Equal(45, gm.World.Time.TargetFrameRate);
    }
}
