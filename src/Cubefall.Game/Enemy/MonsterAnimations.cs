using System.Numerics;
using Cubefall.Engine.Animation;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The monster's clips, authored in code against the bone names of <see cref="MonsterBody"/>: for every set of
/// lost limbs an idle, a walk, an attack and a short stagger. Standing on both legs it walks with a heavy sway;
/// on one leg it hops; with no legs it drags itself on its arms; with nothing left it writhes on the ground.
/// A lone arm holds the stump of the lost one while the legs carry it.
/// </summary>
public static class MonsterAnimations
{
    public const string Walk = "Walk";
    public const string Idle = "Idle";
    public const string Attack = "Attack";
    public const string Hit = "Hit";
    /// <summary>Seconds of one walk cycle (two steps).</summary>
    public const float WalkCycle = 1.6f;
    /// <summary>Ground covered per walk cycle at playback speed 1, in model units.</summary>
    public const float StrideLength = 5.2f;
    public const float HopCycle = 1.1f;
    public const float HopLength = 2.4f;
    public const float DragCycle = 2.2f;
    public const float DragLength = 2.6f;
    public const float AttackCycle = 1.8f;
    public const float HitLength = 0.7f;

    private const BodyStatus.BodyStatusEnum LA = BodyStatus.BodyStatusEnum.LeftArm;
    private const BodyStatus.BodyStatusEnum RA = BodyStatus.BodyStatusEnum.RightArm;
    private const BodyStatus.BodyStatusEnum LL = BodyStatus.BodyStatusEnum.LeftLeg;
    private const BodyStatus.BodyStatusEnum RL = BodyStatus.BodyStatusEnum.RightLeg;

    /// <summary>Roll that lowers the arms from the bind pose's spread to hanging at the sides.</summary>
    private const float ArmsDown = 16f;
    private const int Samples = 16;

    private enum Legs
    {
        Both,
        /// <summary>Standing on the left leg only.</summary>
        LeftOnly,
        RightOnly,
        None,
    }

    /// <summary>Suffix of the clips and states of a set of lost limbs: "" for none, else its bool ("LA", "BLRA", ...).</summary>
    public static string SetName(BodyStatus.BodyStatusEnum lost)
    {
        lost &= LA | RA | LL | RL;
        if (lost == 0) return "";
        foreach (var (mask, name) in BodyStatus.LimbBools)
            if (mask == lost) return name;
        return "";
    }

    /// <summary>The sixteen sets of lost limbs: none, then the bool table's order.</summary>
    public static IEnumerable<BodyStatus.BodyStatusEnum> Sets()
    {
        yield return BodyStatus.BodyStatusEnum.None;
        foreach (var (mask, _) in BodyStatus.LimbBools) yield return mask;
    }

    public static string ClipName(string kind, BodyStatus.BodyStatusEnum lost)
    {
        var s = SetName(lost);
        return s.Length == 0 ? kind : kind + " " + s;
    }

    /// <summary>Ground covered per second by the walk of a set at playback speed 1, in world units for a body scaled by <paramref name="scale"/>.</summary>
    public static float GroundSpeed(BodyStatus.BodyStatusEnum lost, float scale) => LegsOf(lost) switch
    {
        Legs.Both => StrideLength / WalkCycle * scale,
        Legs.None => DragLength / DragCycle * scale,
        _ => HopLength / HopCycle * scale,
    };

    public static AnimationClip CreateWalk(MonsterBody body) => CreateWalk(body, BodyStatus.BodyStatusEnum.None);

    public static AnimationClip CreateIdle(MonsterBody body) => CreateIdle(body, BodyStatus.BodyStatusEnum.None);

    public static AnimationClip CreateWalk(MonsterBody body, BodyStatus.BodyStatusEnum lost)
    {
        var legs = LegsOf(lost);
        float length = legs switch { Legs.Both => WalkCycle, Legs.None => DragCycle, _ => HopCycle };
        return Build(body, ClipName(Walk, lost), length, true, (k, p) =>
        {
            switch (legs)
            {
                case Legs.Both: Stride(k, lost, p); break;
                case Legs.None: Crawl(k, lost, p, 1f); break;
                default: Hop(k, lost, legs, p, 1f); break;
            }
        });
    }

    public static AnimationClip CreateIdle(MonsterBody body, BodyStatus.BodyStatusEnum lost)
    {
        var legs = LegsOf(lost);
        return Build(body, ClipName(Idle, lost), 3.2f, true, (k, p) =>
        {
            switch (legs)
            {
                case Legs.Both: Stand(k, lost, p); break;
                case Legs.None: Crawl(k, lost, p, 0.15f); break;
                default: Hop(k, lost, legs, p, 0.12f); break;
            }
        });
    }

    /// <summary>A smash repeated every <see cref="AttackCycle"/>: wind up, lunge forward and bring the arms (or the head) down.</summary>
    public static AnimationClip CreateAttack(MonsterBody body, BodyStatus.BodyStatusEnum lost)
    {
        var legs = LegsOf(lost);
        return Build(body, ClipName(Attack, lost), AttackCycle, true, (k, p) =>
        {
            if (legs == Legs.None) Crawl(k, lost, p, 1f, slam: true);
            else Smash(k, lost, legs, p);
        });
    }

    /// <summary>A stagger as a limb goes: the body jerks back and settles into the set's idle pose.</summary>
    public static AnimationClip CreateHit(MonsterBody body, BodyStatus.BodyStatusEnum lost)
    {
        var legs = LegsOf(lost);
        return Build(body, ClipName(Hit, lost), HitLength, false, (k, p) =>
        {
            float jolt = MathF.Sin(MathF.PI * MathF.Min(1f, p * 1.6f)) * (1f - p);
            switch (legs)
            {
                case Legs.Both: Stand(k, lost, 0f); break;
                case Legs.None: Crawl(k, lost, 0f, 0f); break;
                default: Hop(k, lost, legs, 0.75f, 0f); break;
            }
            k.Add("Spine1", -18f * jolt, 10f * jolt, 6f * jolt);
            k.Add("Neck", -14f * jolt, -12f * jolt, 0f);
            k.Add("Head", -20f * jolt, 16f * jolt, 8f * jolt);
        });
    }

    private static Legs LegsOf(BodyStatus.BodyStatusEnum lost)
    {
        bool l = (lost & LL) != 0, r = (lost & RL) != 0;
        return l && r ? Legs.None : l ? Legs.RightOnly : r ? Legs.LeftOnly : Legs.Both;
    }

    private static AnimationClip Build(MonsterBody body, string name, float length, bool loop, Action<Keys, float> pose)
    {
        var clip = new AnimationClip(name, length, loop);
        var k = new Keys(body);
        int n = loop ? Samples : Samples / 2;
        for (int i = 0; i <= n; i++)
        {
            float p = (float)i / n;
            k.Begin();
            pose(k, p);
            k.Flush(clip, length * p);
        }
        return clip;
    }

    // ---- standing on both legs ----------------------------------------------------------------

    /// <summary>The heavy walk: legs and arms in opposition, hips bobbing twice a cycle, the tail trailing.</summary>
    private static void Stride(Keys k, BodyStatus.BodyStatusEnum lost, float p)
    {
        float phase = 2f * MathF.PI * p;
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        // Negative pitch swings a downward limb forward (+Z).
        k.Set("LeftUpLeg", -24f * c, 0f, 0f);
        k.Set("RightUpLeg", 24f * c, 0f, 0f);
        // Knees bend most while the leg swings forward (the second half of its cycle).
        k.Set("LeftLeg", 8f + 30f * MathF.Max(0f, -s), 0f, 0f);
        k.Set("RightLeg", 8f + 30f * MathF.Max(0f, s), 0f, 0f);
        k.Set("LeftFoot", 10f * c - 6f * MathF.Max(0f, -s), 0f, 0f);
        k.Set("RightFoot", -10f * c - 6f * MathF.Max(0f, s), 0f, 0f);
        k.Set("Hips", 0f, 6f * c, 3f * c);
        k.Hips(new Vector3(0f, -0.18f * MathF.Abs(s), 0f));
        k.Set("Spine", 4f, -4f * c, -2f * c);
        k.Set("Spine2", 3f, -3f * c, 0f);
        k.Set("Head", -3f + 3f * MathF.Abs(s), 3f * c, 0f);
        Tail(k, phase, 9f);
        StandingArms(k, lost, phase, 18f);
    }

    /// <summary>Standing and breathing: chest rising, the head looking around, the tail swaying slowly.</summary>
    private static void Stand(Keys k, BodyStatus.BodyStatusEnum lost, float p)
    {
        float phase = 2f * MathF.PI * p;
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        k.Set("Spine1", -2.5f * s, 0f, 0f);
        k.Set("Spine2", -1.5f * s, 0f, 0f);
        k.Set("Neck", 2f * s, 0f, 0f);
        float look = MathF.Sin(phase * 0.5f + 0.3f);
        k.Set("Head", -2f, 14f * look * look - 7f, 0f);
        k.Hips(new Vector3(0f, -0.06f * (1f - c), 0f));
        Tail(k, phase, 6f);
        StandingArms(k, lost, phase, 0f);
        if (lost != 0)
        {
            // A wounded giant keeps its weight low.
            k.Add("Spine", 6f, 0f, 0f);
            k.Set("LeftLeg", 10f, 0f, 0f);
            k.Set("RightLeg", 10f, 0f, 0f);
            k.Set("LeftUpLeg", -6f, 0f, 0f);
            k.Set("RightUpLeg", -6f, 0f, 0f);
            k.Hips(new Vector3(0f, -0.25f - 0.06f * (1f - c), 0f));
        }
    }

    /// <summary>
    /// Arms of a standing body: both swing (by <paramref name="swing"/> degrees); a lone arm crosses the chest to
    /// hold the stump of the other; a lost arm's stump hangs still; with both gone the shoulders hunch.
    /// </summary>
    private static void StandingArms(Keys k, BodyStatus.BodyStatusEnum lost, float phase, float swing)
    {
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        bool leftGone = (lost & LA) != 0, rightGone = (lost & RA) != 0;
        if (!leftGone && !rightGone)
        {
            k.Set("LeftArm", swing * c + 3f * s, 0f, ArmsDown - 2f * s);
            k.Set("RightArm", -swing * c + 3f * s, 0f, -ArmsDown + 2f * s);
            k.Set("LeftForeArm", -10f - swing / 3f * c, 0f, 0f);
            k.Set("RightForeArm", -10f + swing / 3f * c, 0f, 0f);
            return;
        }
        if (leftGone && rightGone)
        {
            k.Set("LeftShoulder", 0f, 0f, -14f + 3f * s);
            k.Set("RightShoulder", 0f, 0f, 14f - 3f * s);
            k.Set("LeftArm", 10f, 0f, ArmsDown - 30f);
            k.Set("RightArm", 10f, 0f, -ArmsDown + 30f);
            k.Add("Spine2", 8f, 0f, 0f);
            return;
        }
        // The good arm reaches across the chest to the wound; its shoulder pulls in, the body twists toward it.
        float side = leftGone ? 1f : -1f;
        string good = leftGone ? "Right" : "Left";
        string gone = leftGone ? "Left" : "Right";
        // Elbow forward, hand across the chest on the far shoulder.
        k.Set(good + "Arm", -30f + 3f * s, -70f * side, -10f * side);
        k.Set(good + "ForeArm", -80f - 4f * s, -60f * side, 0f);
        k.Set(good + "Hand", -10f, 0f, -side * 20f);
        k.Set(good + "Shoulder", 0f, 0f, side * 6f);
        k.Set(gone + "Arm", 6f, 0f, side * (ArmsDown + 12f));
        k.Set(gone + "Shoulder", 0f, 0f, -side * (10f + 2f * s));
        k.Add("Spine1", 3f, side * 8f, side * 4f);
        k.Add("Head", 6f, side * 14f, 0f);
    }

    // ---- one leg --------------------------------------------------------------------------------

    /// <summary>
    /// Hopping on the remaining leg: crouch, spring, land; the hips sit over the standing foot, the stump of the
    /// lost leg is tucked up, free arms spread for balance. <paramref name="amount"/> scales the hop (small when idle).
    /// </summary>
    private static void Hop(Keys k, BodyStatus.BodyStatusEnum lost, Legs legs, float p, float amount)
    {
        float phase = 2f * MathF.PI * p;
        float s = MathF.Sin(phase);
        float air = MathF.Max(0f, s) * amount;
        float crouch = MathF.Max(0f, -s) * amount + (1f - amount) * 0.25f;
        string stand = legs == Legs.LeftOnly ? "Left" : "Right";
        string stump = legs == Legs.LeftOnly ? "Right" : "Left";
        // Towards the standing leg: left is -X.
        float side = legs == Legs.LeftOnly ? -1f : 1f;
        k.Set(stand + "UpLeg", -12f - 34f * crouch + 12f * air, 0f, -side * 4f);
        k.Set(stand + "Leg", 6f + 58f * crouch, 0f, 0f);
        k.Set(stand + "Foot", -8f * air - 20f * crouch, 0f, side * 6f);
        k.Set(stump + "UpLeg", -55f, 0f, side * 10f);
        k.Set(stump + "Leg", 75f, 0f, 0f);
        k.Hips(new Vector3(side * 0.7f, 1.1f * air - 1.4f * crouch, 0f));
        k.Set("Hips", 4f * crouch, 0f, -side * 9f);
        k.Set("Spine", 12f + 16f * crouch, 0f, side * 6f);
        k.Set("Spine2", 4f, 0f, 0f);
        k.Set("Head", -14f - 10f * crouch, 0f, -side * 6f);
        Tail(k, phase, 14f);
        bool leftGone = (lost & LA) != 0, rightGone = (lost & RA) != 0;
        if (leftGone != rightGone)
        {
            StandingArms(k, lost, phase, 0f);
            return;
        }
        if (!leftGone)
        {
            float flap = 25f * air - 10f * crouch;
            k.Set("LeftArm", -20f, 0f, ArmsDown - 50f - flap);
            k.Set("RightArm", -20f, 0f, -ArmsDown + 50f + flap);
            k.Set("LeftForeArm", -25f, 0f, 0f);
            k.Set("RightForeArm", -25f, 0f, 0f);
        }
        else StandingArms(k, lost, phase, 0f);
    }

    // ---- no legs ----------------------------------------------------------------------------------

    /// <summary>
    /// Lying on its belly: the arms reach forward in turn and pull the body along (one arm alone pulls with a
    /// twist); with no arms either it writhes. <paramref name="amount"/> scales the effort; <paramref name="slam"/>
    /// brings both arms down together ahead (the attack).
    /// </summary>
    private static void Crawl(Keys k, BodyStatus.BodyStatusEnum lost, float p, float amount, bool slam = false)
    {
        float phase = 2f * MathF.PI * p;
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        bool leftGone = (lost & LA) != 0, rightGone = (lost & RA) != 0;
        // Hips brought down from standing height to the ground, the trunk tipped forward flat.
        k.Ground(1.3f);
        k.Set("LeftUpLeg", 15f, 0f, -8f);
        k.Set("RightUpLeg", 15f, 0f, 8f);
        k.Set("LeftLeg", 20f, 0f, 0f);
        k.Set("RightLeg", 20f, 0f, 0f);
        if (leftGone && rightGone)
        {
            float w = 0.35f + 0.65f * amount;
            k.Set("Hips", 80f + 6f * s * w, 10f * MathF.Sin(phase * 2f) * w, 28f * s * w);
            k.Set("Spine", -6f, -18f * c * w, -10f * s * w);
            k.Set("Spine1", -6f, -16f * MathF.Sin(phase + 1f) * w, 0f);
            k.Set("Spine2", -8f, 14f * c * w, 0f);
            k.Set("Neck", -22f + 12f * s * w, 20f * MathF.Sin(phase * 2f + 0.5f) * w, 0f);
            k.Set("Head", -30f + 18f * MathF.Abs(s) * w, 30f * c * w, 20f * s * w);
            k.Set("LeftShoulder", 0f, 0f, -18f * w * s);
            k.Set("RightShoulder", 0f, 0f, -18f * w * s);
            k.Set("LeftUpLeg", 15f + 25f * s * w, 0f, -8f);
            k.Set("RightUpLeg", 15f - 25f * s * w, 0f, 8f);
            Tail(k, phase * 2f, 30f * w, -72f);
            return;
        }
        float lift = 3f * MathF.Max(0f, s) * amount;
        k.Set("Hips", 78f - lift, 0f, 0f);
        k.Set("Spine", -4f, 0f, 0f);
        k.Set("Spine2", -10f, 0f, 0f);
        k.Set("Neck", -24f, 6f * c * amount, 0f);
        k.Set("Head", -32f, 10f * c * amount, 0f);
        Tail(k, phase, 10f * amount + 3f, -72f);
        if (slam)
        {
            // Both arms (or the one left) rise together and pound the ground ahead.
            float up = 0.5f + 0.5f * c;
            if (!leftGone) Reach(k, "Left", 1f, -175f + 55f * (1f - up), -30f * up);
            if (!rightGone) Reach(k, "Right", -1f, -175f + 55f * (1f - up), -30f * up);
            k.Hips(new Vector3(0f, 0.4f * up, 0.8f * (1f - up)));
            return;
        }
        if (!leftGone && !rightGone)
        {
            Reach(k, "Left", 1f, -125f - 40f * c * amount, -20f - 35f * MathF.Max(0f, s) * amount);
            Reach(k, "Right", -1f, -125f + 40f * c * amount, -20f - 35f * MathF.Max(0f, -s) * amount);
            k.Set("Spine1", -4f, 8f * c * amount, 5f * c * amount);
            return;
        }
        // One arm pulls alone; the body rolls onto that side and twists with each pull.
        string arm = leftGone ? "Right" : "Left";
        float side = leftGone ? -1f : 1f;
        Reach(k, arm, side, -130f - 45f * c * amount, -20f - 40f * MathF.Max(0f, s) * amount);
        k.Set("Hips", 78f - lift, side * 12f * c * amount, side * 16f);
        k.Set("Spine1", -4f, side * 14f * c * amount, side * 6f);
        k.Set(leftGone ? "LeftShoulder" : "RightShoulder", 0f, 0f, -side * 12f);
    }

    /// <summary>An arm stretched forward over the head by <paramref name="pitch"/> degrees; <paramref name="side"/> +1 for the left.</summary>
    private static void Reach(Keys k, string arm, float side, float pitch, float elbow)
    {
        k.Set(arm + "Arm", pitch, 0f, side * (ArmsDown + 6f));
        k.Set(arm + "ForeArm", elbow, 0f, 0f);
        k.Set(arm + "Hand", -20f, 0f, 0f);
    }

    // ---- attack on its feet -----------------------------------------------------------------------

    /// <summary>
    /// Wind up with the arms overhead, lunge a long step forward and smash them down ahead of the body; with no
    /// arms the lunge drives the head and chest forward instead.
    /// </summary>
    private static void Smash(Keys k, BodyStatus.BodyStatusEnum lost, Legs legs, float p)
    {
        // 0..0.35 wind up, 0.35..0.55 lunge and strike, 0.55..1 recover.
        float wind = Window(p, 0f, 0.35f) * (1f - Window(p, 0.35f, 0.5f));
        float strike = Window(p, 0.3f, 0.5f) * (1f - Window(p, 0.62f, 1f));
        bool leftGone = (lost & LA) != 0, rightGone = (lost & RA) != 0;
        bool armless = leftGone && rightGone;
        float lean = -10f * wind + (armless ? 62f : 46f) * strike;
        float reach = armless ? 8f : 7.5f;
        if (legs == Legs.Both)
        {
            k.Set("LeftUpLeg", 25f * strike, 0f, 0f);
            k.Set("RightUpLeg", -70f * strike + 5f * wind, 0f, 0f);
            k.Set("LeftLeg", 10f + 10f * strike, 0f, 0f);
            k.Set("RightLeg", 10f + 50f * strike, 0f, 0f);
            k.Set("RightFoot", 0f, 0f, 0f);
            k.Hips(new Vector3(0f, -1.1f * strike - 0.2f * wind, -1.0f * wind + reach * strike));
        }
        else
        {
            Hop(k, lost, legs, 0.75f, 0f);
            k.Hips(new Vector3(legs == Legs.LeftOnly ? -0.7f : 0.7f, -1.2f * strike, -0.6f * wind + reach * 0.75f * strike));
        }
        k.Set("Hips", lean * 0.4f, 0f, 0f);
        k.Set("Spine", lean * 0.3f, 0f, 0f);
        k.Set("Spine1", lean * 0.2f, 0f, 0f);
        k.Set("Spine2", lean * 0.1f - 4f * wind, 0f, 0f);
        k.Set("Neck", -8f * strike, 0f, 0f);
        k.Set("Head", -12f * strike + 10f * wind, 0f, 0f);
        Tail(k, 2f * MathF.PI * p, 12f);
        // Arms: from hanging, up over the head, then down to the front.
        float pitch = -170f * wind - 95f * strike;
        float elbow = -35f * wind - 10f * strike;
        if (!leftGone)
        {
            k.Set("LeftArm", pitch, 0f, ArmsDown - 8f * wind);
            k.Set("LeftForeArm", elbow, 0f, 0f);
        }
        if (!rightGone)
        {
            k.Set("RightArm", pitch, 0f, -ArmsDown + 8f * wind);
            k.Set("RightForeArm", elbow, 0f, 0f);
        }
        if (leftGone || rightGone)
        {
            string gone = leftGone ? "Left" : "Right";
            float side = leftGone ? 1f : -1f;
            k.Set(gone + "Arm", 6f, 0f, side * (ArmsDown + 12f));
            k.Set(gone + "Shoulder", 0f, 0f, -side * 10f);
        }
    }

    /// <summary>0 before <paramref name="a"/>, 1 after <paramref name="b"/>, smooth between.</summary>
    private static float Window(float p, float a, float b)
    {
        float t = Math.Clamp((p - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Side-to-side sway down the tail, each bone a little later and wider than the one before. <paramref name="root"/>
    /// pitches the tail's first bone: a body lying on its belly lowers the tail back to the ground.
    /// </summary>
    private static void Tail(Keys k, float phase, float amplitude, float root = -4f)
    {
        for (int i = 0; i < 5; i++)
            k.Set(i == 0 ? "Tail" : "Tail" + i, i == 0 ? root : 2f, amplitude * (1f + 0.25f * i) * MathF.Sin(phase - 0.6f * i), 0f);
    }

    /// <summary>Collects one sample's bone rotations (Euler degrees) and the hips' offset, then writes them as keys.</summary>
    private sealed class Keys
    {
        private readonly MonsterBody _body;
        private readonly Vector3 _hipsRest;
        private readonly Dictionary<string, Vector3> _rotations = new(StringComparer.Ordinal);
        private Vector3 _hips;
        private float _ground = -1f;

        public Keys(MonsterBody body)
        {
            _body = body;
            _hipsRest = body.Bones[body.BoneIndex("Hips")].LocalPosition;
        }

        public void Begin()
        {
            _rotations.Clear();
            _hips = Vector3.Zero;
            _ground = -1f;
        }

        public void Set(string bone, float x, float y, float z) => _rotations[bone] = new Vector3(x, y, z);

        public void Add(string bone, float x, float y, float z) =>
            _rotations[bone] = (_rotations.TryGetValue(bone, out var r) ? r : Vector3.Zero) + new Vector3(x, y, z);

        /// <summary>Offset of the hips from their rest position (model units, scaled with the body).</summary>
        public void Hips(Vector3 offset) => _hips = offset;

        /// <summary>Puts the hips at <paramref name="height"/> model units above the ground (scaled with the body).</summary>
        public void Ground(float height) => _ground = height;

        public void Flush(AnimationClip clip, float time)
        {
            foreach (var (bone, euler) in _rotations)
                if (_body.BoneIndex(bone) >= 0) clip.AddRotationKey(MonsterBody.BonePrefix + bone, time, euler);
            float scale = _hipsRest.Y / 5.5f;
            var hips = _hipsRest + _hips * scale;
            if (_ground >= 0f) hips.Y = _ground * scale + _hips.Y * scale;
            clip.AddPositionKey(MonsterBody.BonePrefix + "Hips", time, hips);
        }
    }
}
