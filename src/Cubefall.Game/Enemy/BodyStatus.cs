using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// Which body parts the monster has lost, from the voxel breaker's broken-bone flags. Once the head and all
/// four limbs are gone the monster dies one second later (its health is set to the floor).
/// </summary>
public sealed class BodyStatus : Component
{
    [Flags]
    public enum BodyStatusEnum
    {
        None = 0,
        Head = 1,
        Body = 2,
        LeftArm = 4,
        RightArm = 8,
        LeftLeg = 16,
        RightLeg = 32,
        All = -1,
    }

    public const BodyStatusEnum Fatal = BodyStatusEnum.Head | BodyStatusEnum.LeftArm | BodyStatusEnum.RightArm
        | BodyStatusEnum.LeftLeg | BodyStatusEnum.RightLeg;
    public const float DeathDelay = 1f;

    /// <summary>Top bone of each part, by skeleton name.</summary>
    private static readonly (BodyStatusEnum Part, string Root)[] PartRoots =
    {
        (BodyStatusEnum.Head, "Head"),
        (BodyStatusEnum.LeftArm, "LeftArm"),
        (BodyStatusEnum.RightArm, "RightArm"),
        (BodyStatusEnum.LeftLeg, "LeftUpLeg"),
        (BodyStatusEnum.RightLeg, "RightUpLeg"),
    };

    public BodyStatusEnum status = BodyStatusEnum.None;
    public VoxelBreaker? voxelBreaker;
    public VoxelDrawer? voxelDrawer;
    public EnemyHealth? enemyHealth;
    public event Action? OnStatusChanged;

    private readonly List<int>[] _indexes = new List<int>[PartRoots.Length];
    private bool _dying;

    public BodyStatusEnum Status
    {
        get => status;
        set
        {
            status = value;
            OnStatusChanged?.Invoke();
        }
    }

    protected override void Awake()
    {
        voxelBreaker = GetComponent<VoxelBreaker>();
        voxelDrawer = GetComponent<VoxelDrawer>();
        enemyHealth = GetComponent<EnemyHealth>();
        if (voxelBreaker is not null) voxelBreaker.OnChanged += SetBodyPart;
        OnStatusChanged += CheckDieCondition;
    }

    protected override void Start()
    {
        var bones = voxelDrawer?.skinnedMesh?.Bones ?? Array.Empty<Transform>();
        for (int p = 0; p < PartRoots.Length; p++)
        {
            var list = _indexes[p] = new List<int>();
            var root = Transform.FindDeep(MonsterBody.BonePrefix + PartRoots[p].Root);
            if (root is not null) Collect(root, bones, list);
        }
    }

    private static void Collect(Transform t, Transform[] bones, List<int> into)
    {
        int i = Array.IndexOf(bones, t);
        if (i >= 0) into.Add(i);
        for (int c = 0; c < t.ChildCount; c++) Collect(t.GetChild(c), bones, into);
    }

    protected override void OnDestroy()
    {
        if (voxelBreaker is not null) voxelBreaker.OnChanged -= SetBodyPart;
    }

    /// <summary>Adds the flag of every part that has a broken bone.</summary>
    public void SetBodyPart()
    {
        var broke = voxelBreaker?.boneBroke;
        if (broke is null) return;
        for (int p = 0; p < PartRoots.Length; p++)
        {
            var list = _indexes[p];
            if (list is null) continue;
            for (int k = 0; k < list.Count; k++)
            {
                int i = list[k];
                if (i < broke.Length && broke[i].X == 1f)
                {
                    if ((status & PartRoots[p].Part) == 0) Options.PlayStatistics.Of(World).LimbBroken();
                    Status = status | PartRoots[p].Part;
                    break;
                }
            }
        }
    }

    private void CheckDieCondition()
    {
        if (_dying || (status & Fatal) != Fatal) return;
        _dying = true;
        var health = enemyHealth;
        Tweens.DelayedCall(DeathDelay, () => health?.SetHealth(0f));
    }
}
