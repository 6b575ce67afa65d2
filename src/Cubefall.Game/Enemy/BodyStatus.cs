using Cubefall.Engine.Animation;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// Turns the voxel breaker's broken bones into lost body parts: each report re-drives the animation (one bool per
/// set of lost limbs), disables the colliders of lost parts and, once the head and all four limbs are gone, sets
/// the monster's health to the floor one second later.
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

    /// <summary>One body part: its flag, its top bone, and the skeleton bones below it.</summary>
    public sealed class BodyPart
    {
        public BodyStatusEnum status;
        public List<int> indexs = new();
        public Transform? partRoot;
        public List<Transform> parts = new();

#pragma warning disable IDE1006 // the component's known member names, like its fields
        public bool isAcive { get; set; } = true;
#pragma warning restore IDE1006

        /// <summary>Every active bone of the subtree under <see cref="partRoot"/> (itself included), in hierarchy order.</summary>
        public void SetPart()
        {
            parts = new List<Transform>();
            if (partRoot is not null) Collect(partRoot, parts);
        }

        private static void Collect(Transform t, List<Transform> into)
        {
            if (!t.SceneObject.ActiveInHierarchy) return;
            if (t.SceneObject.Name.Contains(MonsterBody.BonePrefix, StringComparison.Ordinal)) into.Add(t);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }
    }

    public const BodyStatusEnum DeathMask = BodyStatusEnum.Head | BodyStatusEnum.LeftArm | BodyStatusEnum.RightArm
        | BodyStatusEnum.LeftLeg | BodyStatusEnum.RightLeg;
    public const float DeathDelay = 1f;

    /// <summary>The limb bools, in the order they are tested: single limbs, pairs, triples, all four.</summary>
    public static readonly (BodyStatusEnum Mask, string Bool)[] LimbBools =
    {
        (BodyStatusEnum.LeftArm, "LA"),
        (BodyStatusEnum.RightArm, "RA"),
        (BodyStatusEnum.LeftLeg, "LL"),
        (BodyStatusEnum.RightLeg, "RL"),
        (BodyStatusEnum.LeftArm | BodyStatusEnum.RightArm, "BA"),
        (BodyStatusEnum.LeftLeg | BodyStatusEnum.RightLeg, "BL"),
        (BodyStatusEnum.LeftArm | BodyStatusEnum.LeftLeg, "LALL"),
        (BodyStatusEnum.LeftArm | BodyStatusEnum.RightLeg, "LARL"),
        (BodyStatusEnum.RightArm | BodyStatusEnum.LeftLeg, "RALL"),
        (BodyStatusEnum.RightArm | BodyStatusEnum.RightLeg, "RARL"),
        (BodyStatusEnum.LeftArm | BodyStatusEnum.RightArm | BodyStatusEnum.LeftLeg, "BALL"),
        (BodyStatusEnum.LeftArm | BodyStatusEnum.RightArm | BodyStatusEnum.RightLeg, "BARL"),
        (BodyStatusEnum.LeftLeg | BodyStatusEnum.RightLeg | BodyStatusEnum.LeftArm, "BLLA"),
        (BodyStatusEnum.LeftLeg | BodyStatusEnum.RightLeg | BodyStatusEnum.RightArm, "BLRA"),
        (BodyStatusEnum.LeftArm | BodyStatusEnum.RightArm | BodyStatusEnum.LeftLeg | BodyStatusEnum.RightLeg, "BLBA"),
    };

    private const BodyStatusEnum Limbs = BodyStatusEnum.LeftArm | BodyStatusEnum.RightArm | BodyStatusEnum.LeftLeg | BodyStatusEnum.RightLeg;

    public BodyStatusEnum status = BodyStatusEnum.All;
    public BodyPart head = new() { status = BodyStatusEnum.Head };
    public BodyPart body = new() { status = BodyStatusEnum.Body };
    public BodyPart leftArm = new() { status = BodyStatusEnum.LeftArm };
    public BodyPart rightArm = new() { status = BodyStatusEnum.RightArm };
    public BodyPart leftLeg = new() { status = BodyStatusEnum.LeftLeg };
    public BodyPart rightLeg = new() { status = BodyStatusEnum.RightLeg };
    public VoxelBreaker? voxelBreaker;
    public VoxelDrawer? voxelDrawer;
    public EnemyHealth? enemyHealth;
    public AnimatorStateMachine? animator;
    public List<Transform> bones = new();
    public List<BodyPart> bodyParts = new();

    public event Action? OnStatusChanged;

    private Action? _kill;
    private Tween? _killCall;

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
        if (voxelBreaker is not null) voxelBreaker.OnChanged += SetBodyPart;
        animator = GetComponent<AnimatorStateMachine>();
        enemyHealth = GetComponent<EnemyHealth>();
        OnStatusChanged += SetAnimationStatus;
        OnStatusChanged += CheckDieCondition;
        OnStatusChanged += CloseColliders;
    }

    protected override void Start()
    {
        var skinBones = voxelDrawer?.skinnedMesh?.Bones;
        bones = skinBones is null ? new List<Transform>() : new List<Transform>(skinBones);
        head.SetPart();
        body.SetPart();
        leftArm.SetPart();
        rightArm.SetPart();
        leftLeg.SetPart();
        rightLeg.SetPart();
        var trunk = new List<Transform>();
        foreach (var t in body.parts)
            if (!head.parts.Contains(t) && !leftArm.parts.Contains(t) && !rightArm.parts.Contains(t) && !trunk.Contains(t))
                trunk.Add(t);
        body.parts = trunk;
        bodyParts.Add(head);
        bodyParts.Add(body);
        bodyParts.Add(leftArm);
        bodyParts.Add(rightArm);
        bodyParts.Add(leftLeg);
        bodyParts.Add(rightLeg);
        foreach (var part in bodyParts)
            foreach (var t in part.parts)
                part.indexs.Add(bones.IndexOf(t));
    }

    protected override void OnDestroy()
    {
        if (voxelBreaker is not null) voxelBreaker.OnChanged -= SetBodyPart;
    }

    /// <summary>Adds the flag of every part with a broken bone; a part already lost is reported again.</summary>
    public void SetBodyPart()
    {
        var broke = voxelBreaker?.boneBroke;
        if (broke is null) return;
        for (int p = 0; p < bodyParts.Count; p++)
        {
            var part = bodyParts[p];
            var indexs = part.indexs;
            for (int k = 0; k < indexs.Count; k++)
            {
                int i = indexs[k];
                if (i < 0 || i >= broke.Length) continue;
                if (broke[i].X != 1f) continue;
                if ((status & part.status) == 0) Options.PlayStatistics.Of(World).LimbBroken();
                Status = status | part.status;
                part.isAcive = false;
                break;
            }
        }
    }

    /// <summary>Sets "Change" and, when a limb is lost, the one bool named for exactly the lost limbs.</summary>
    public void SetAnimationStatus()
    {
        if (animator is null) return;
        animator.SetTrigger("Change");
        if ((status & Limbs) == 0) return;
        for (int i = 0; i < LimbBools.Length; i++)
        {
            var mask = LimbBools[i].Mask;
            if ((status & mask) != mask) continue;
            CloseAllBools();
            animator.SetBool(LimbBools[i].Bool, true);
        }
    }

    public void CloseAllBools()
    {
        if (animator is null) return;
        for (int i = 0; i < LimbBools.Length; i++) animator.SetBool(LimbBools[i].Bool, false);
    }

    /// <summary>With the head and all four limbs lost, the health drops to the floor a second later (body not needed).</summary>
    public void CheckDieCondition()
    {
        if ((status & DeathMask) != DeathMask) return;
        // Every later change reports the lost parts again; the first call's second decides, so one pending call is enough.
        if (_killCall is { IsActive: true }) return;
        _kill ??= () => enemyHealth?.SetHealth(0f);
        Tweens.DelayedCall(ref _killCall, DeathDelay, _kill);
    }

    /// <summary>Disables the colliders on the bones of lost limbs and the head; the body keeps its own.</summary>
    public void CloseColliders()
    {
        Close(leftArm);
        Close(rightArm);
        Close(leftLeg);
        Close(rightLeg);
        Close(head);
    }

    private void Close(BodyPart part)
    {
        if ((status & part.status) == 0) return;
        foreach (var t in part.parts)
            if (t.SceneObject.GetComponent<Collider>() is { } c) c.Enabled = false;
    }
}
