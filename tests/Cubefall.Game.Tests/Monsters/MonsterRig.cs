using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Game.City;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Monsters;

/// <summary>
/// A headless world with the tailed monster built from its definition on the CPU voxel device, a walkable
/// 200 × 200 ground, the services it reads, and the buildings the test asks for (registered in order).
/// </summary>
internal sealed class MonsterRig : SceneHarness
{
    public MonsterRig(params Vector3[] buildings)
        : base(new World(7))
    {
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        World.Compute = device;
        World.BeginConstruction();
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("BulletManager").AddComponent<BulletManager>();
        new SceneObject("VoxelToJson").AddComponent<VoxelToJson>();
        var ground = new SceneObject("Ground").AddComponent<NavSurface>();
        ground.Min = new Vector2(-100f, -100f);
        ground.Size = new Vector2(200f, 200f);
        ground.AgentRadius = 1f;
        var manager = new SceneObject("BuildingManager").AddComponent<BuildingManager>();
        foreach (var at in buildings)
        {
            var o = new SceneObject("Building " + (manager.buildings.Count + 1));
            o.Transform.Position = at;
            o.AddComponent<NavObstacle>().Size = new Vector3(8f, 10f, 8f);
            manager.buildings.Add(o.AddComponent<Building>());
        }
        Root = MonsterTemplate.Build(MonsterCatalog.Find("tailed")!, null);
        World.EndConstruction();
    }

    public SceneObject Root { get; }
    public EnemySM Machine => Root.GetComponent<EnemySM>()!;
    public MoveAI Mover => Root.GetComponent<MoveAI>()!;
    public NavAgent Agent => Root.GetComponent<NavAgent>()!;
    public BodyStatus Body => Root.GetComponent<BodyStatus>()!;
    public EnemyHealth Health => Root.GetComponent<EnemyHealth>()!;
    public VoxelBreaker Breaker => Root.GetComponent<VoxelBreaker>()!;
    public Engine.Animation.AnimatorStateMachine Animator => Root.GetComponent<Engine.Animation.AnimatorStateMachine>()!;
    public GameManager Game => GameManager.Instance!;

    public void Start()
    {
        Step();
        Game.StartGame();
    }

    /// <summary>Breaks every bone of <paramref name="part"/>, as shots would, and lets the report run.</summary>
    public void Break(BodyStatus.BodyPart part) => Breaker.BreakBones(part.indexs);
}
