using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.City;

namespace Cubefall.Game.Core;

/// <summary>Settings of one level template and the monsters and buildings it holds.</summary>
public sealed class LevelProperties : Component
{
    public Material? skyboxMaterial;
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    public Transform? playerStartPos;
    public Transform? stickmanStartPos;
    public int stickmanCount = 10;
    public float stikmanSpawnRadius = 40f;
    public float levelFailTime = 120f;
    public Transform? enemyRoot;
    public List<Enemy.Enemy> enemies = new();
    public Transform? buildingRoot;
    public List<Building> buildings = new();
    public float totalEarnMoney = 1000f;
    public SceneObject? groundCollider;
    public SceneObject? navMeshSurface;

    protected override void Awake()
    {
        enemies = enemyRoot is null ? new List<Enemy.Enemy>() : enemyRoot.SceneObject.GetComponentsInChildren<Enemy.Enemy>();
        buildings = buildingRoot is null ? new List<Building>() : buildingRoot.SceneObject.GetComponentsInChildren<Building>();
    }
}
