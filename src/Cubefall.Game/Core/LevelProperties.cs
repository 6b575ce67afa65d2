using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Core;

/// <summary>
/// Settings of one level template and the roots its monsters and buildings hang under. The features keep their
/// own typed lists of what is under those roots through <see cref="MembersUnder{T}"/>, so this record names none.
/// </summary>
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
    public Transform? buildingRoot;
    public float totalEarnMoney = 1000f;
    public SceneObject? groundCollider;
    public SceneObject? navMeshSurface;

    private readonly Dictionary<Type, object> _members = new();

    /// <summary>
    /// The components of type <typeparamref name="T"/> under <paramref name="root"/>, collected on the first ask and
    /// then kept as one list for the level's life (dead monsters and fallen buildings stay listed); none without a root.
    /// </summary>
    public List<T> MembersUnder<T>(Transform? root) where T : class
    {
        if (_members.TryGetValue(typeof(T), out var found)) return (List<T>)found;
        var list = root is null ? new List<T>() : root.SceneObject.GetComponentsInChildren<T>();
        _members[typeof(T)] = list;
        return list;
    }
}
