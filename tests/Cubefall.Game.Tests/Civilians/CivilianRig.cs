using System.Numerics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Game.Civilians;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests.Civilians;

/// <summary>
/// A flat open square of navigation surface, a game manager, a level holding the given monsters and one civilian
/// per given position, all made in one scene so every lifecycle step runs as in the game. No population clock.
/// </summary>
internal sealed class CivilianRig : SceneHarness
{
    public const float Frame = 1f / 60f;
    public const float MonsterRadius = 2.5f;

    private CivilianRig(World world)
        : base(world, Frame)
    {
    }

    public GameManager Game => GameManager.Instance!;
    public List<Game.Enemy.Enemy> Monsters { get; } = new();
    public List<Stickman> Civilians { get; } = new();

    public static CivilianRig Create(Vector3[] civilians, params Vector3[] monsters)
    {
        var rig = new CivilianRig(new World(7));
        rig.World.RegisterScene("civilians", () =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            new SceneObject("EnemyManager").AddComponent<Game.Enemy.EnemyManager>();
            var levels = new SceneObject("LevelManager").AddComponent<LevelManager>();
            levels.levels = new[] { new Template("open square", () => rig.BuildLevel(monsters)) };
            var crowd = new SceneObject("Crowd");
            var renderer = crowd.AddComponent<StickmanRenderer>();
            renderer.mesh = Cubefall.Game.Voxel.VoxelAssets.CubeMesh;
            renderer.material = Cubefall.Game.Voxel.VoxelAssets.SharedMaterial;
            foreach (var at in civilians)
            {
                var obj = StickmanTemplate.Build(crowd.Transform);
                obj.Transform.Position = at;
                rig.Civilians.Add(obj.GetComponent<Stickman>()!);
            }
        });
        rig.World.LoadSceneNow("civilians");
        // The first frame runs every first-frame step; the game is still in the menu.
        rig.Step();
        return rig;
    }

    private SceneObject BuildLevel(Vector3[] monsters)
    {
        var root = new SceneObject("Level");
        var ground = new SceneObject("Ground", root.Transform);
        var surface = ground.AddComponent<NavSurface>();
        surface.Min = new Vector2(-60f, -60f);
        surface.Size = new Vector2(120f, 120f);
        var enemies = new SceneObject("Enemies", root.Transform);
        foreach (var at in monsters)
        {
            var m = new SceneObject("Monster", enemies.Transform);
            m.Transform.Position = at;
            // A footprint like a monster's; the agent is never given a destination.
            m.AddComponent<NavAgent>().Radius = MonsterRadius;
            Monsters.Add(m.AddComponent<Game.Enemy.Enemy>());
        }
        var level = root.AddComponent<LevelProperties>();
        level.enemyRoot = enemies.Transform;
        return root;
    }

    public static StickmanSM Machine(Stickman s) => s.GetComponent<StickmanSM>()!;
}
