/*
 * Assembles a civilian in code: Build creates the bone hierarchy, hangs the components on the root
 * and connects an optional balloon, while Dress turns random palette picks into the coloured boxes
 * of the body. Create wraps Build, so each instantiation runs it afresh and draws a new look. Bone
 * indices tie it together: the order of the StickmanAnimations tables, the numbers in Dress and
 * the cases of StickmanPose.Get must agree, because StickmanRenderer places each box by its bone
 * index.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Game.Enemy;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Civilians;

/// <summary>
/// The civilian as the population spawns it: <see cref="Stickman"/>, <see cref="StickmanSM"/>,
/// <see cref="StickmanHealth"/>, the animator controller and a blocky body whose clothes, skin and hair are drawn
/// from palettes each time the template is instantiated.
/// </summary>
public static class StickmanTemplate
{
    private static readonly Color[] Skins = Colors("#ffe0bd", "#f1c27d", "#e0ac69", "#c68642", "#8d5524", "#5c381e");
    private static readonly Color[] Hairs = Colors("#2a2220", "#643e24", "#e6c46e", "#b4502a", "#aaaaaf", "#3c281e", "#1c1c2a");
    private static readonly Color[] Shirts = Colors("#e64646", "#3c82e6", "#fad23c", "#50be64", "#fa8c32", "#965ad2", "#f078aa", "#32b4b4", "#f0f0f0", "#ff6a3d");
    private static readonly Color[] Trousers = Colors("#3c508c", "#32323c", "#beaa78", "#785a3c", "#23232a", "#787882", "#2e6e5a");
    private static readonly Color[] Shoes = Colors("#282828", "#ebebeb", "#6e4628", "#c83232");
    public const float AgentRadius = 0.35f;

    private static readonly Color Eye = Color.FromBytes(30, 26, 34);

    /// <param name="balloon">Makes the civilian's "help!" balloon (it lives on a screen layer, not in the body); none for no balloon.</param>
    public static Template Create(Func<ReactionBallon?>? balloon = null) => new("Stickman", () => Build(null, balloon));

    public static SceneObject Build(Transform? parent, Func<ReactionBallon?>? balloon = null)
    {
        var random = StickmanManager.RandomOf(World.Current);
        var root = new SceneObject("Stickman", parent);
        var bones = new Transform[StickmanPose.BoneCount];
        for (int i = 0; i < bones.Length; i++)
        {
            // A negative parent index hangs the bone on the root. Any other must be smaller than
            // i, since bones[p] has to be filled already; StickmanRenderer relies on the same
            // parents-first order.
            int p = StickmanAnimations.BoneParents[i];
            var bone = new SceneObject(StickmanAnimations.BoneNames[i], p < 0 ? root.Transform : bones[p]);
            bone.Transform.LocalPosition = StickmanAnimations.BoneOffsets[i];
            bones[i] = bone.Transform;
        }

        var body = root.AddComponent<StickmanBody>();
        body.bones = bones;
        body.parents = StickmanAnimations.BoneParents;
        body.head = bones[2];
        body.parts = Dress(random);

        var agent = root.AddComponent<NavAgent>();
        agent.Radius = AgentRadius;
        agent.Acceleration = 14f;
        agent.AngularSpeed = 540f;
        agent.StoppingDistance = 0.1f;
        var machine = root.AddComponent<AnimatorStateMachine>();
        StickmanAnimations.Configure(machine);
        var stickman = root.AddComponent<Stickman>();
        var mover = root.AddComponent<MoveAI>();
        // People turn on the spot: only sharp turns slow them a little.
        mover.turnLerpCurve = new Curve((0f, 1f), (4f, 0.85f), (10f, 0.6f));
        root.AddComponent<GiveWay>();
        root.AddComponent<StickmanSM>();
        root.AddComponent<StickmanHealth>();

        // The factory may be absent or return null; reactionBallon is then not set here and the
        // states skip the call for help. A balloon that exists follows the head bone and stays
        // hidden until CallForHelp shows it.
        if (balloon?.Invoke() is { } b)
        {
            stickman.reactionBallon = b;
            if (b.GetComponent<FollowHead>() is { } follow) follow.target = bones[2];
            b.Hide();
        }
        return root;
    }

    /// <summary>The body's boxes: one outfit, skin and hairstyle per civilian.</summary>
    public static StickmanBody.Part[] Dress(RandomSource random)
    {
        // The draws run in a fixed sequence from one random source, so adding or reordering one
        // changes the outfit that a given sequence produces.
        var skin = Pick(random, Skins);
        var hair = Pick(random, Hairs);
        var shirt = Pick(random, Shirts);
        var legs = Pick(random, Trousers);
        var shoes = Pick(random, Shoes);
        bool shortSleeves = random.Value < 0.5f;
        bool shorts = random.Value < 0.25f;
        int style = random.Range(0, 4); // 0 short, 1 long, 2 cap-like crop, 3 bald
        var sleeve = shortSleeves ? skin : shirt;

        // Positions and sizes are in the frame of the bone given first. The eyes reach z 0.175
        // while the head's front is at 0.16, so they stand out instead of being buried. The list
        // ends with 17 boxes for a bald civilian, 18 with short or cropped hair and 19 with long
        // hair, within the capacity of 20.
        var parts = new List<StickmanBody.Part>(20)
        {
            new(0, new Vector3(0f, -0.04f, 0f), new Vector3(0.44f, 0.22f, 0.26f), legs),
            new(1, new Vector3(0f, 0.3f, 0f), new Vector3(0.48f, 0.6f, 0.28f), shirt),
            new(2, new Vector3(0f, 0.2f, 0f), new Vector3(0.34f, 0.36f, 0.32f), skin),
            new(2, new Vector3(-0.08f, 0.23f, 0.165f), new Vector3(0.06f, 0.06f, 0.02f), Eye),
            new(2, new Vector3(0.08f, 0.23f, 0.165f), new Vector3(0.06f, 0.06f, 0.02f), Eye),
        };
        if (style != 3) parts.Add(new(2, new Vector3(0f, 0.4f, -0.01f), new Vector3(0.37f, style == 2 ? 0.08f : 0.12f, 0.35f), hair));
        if (style == 1) parts.Add(new(2, new Vector3(0f, 0.22f, -0.17f), new Vector3(0.37f, 0.36f, 0.08f), hair));
        // 3 and 5 are the upper arms, and side + 1 is the matching lower arm. Short sleeves bare
        // only the lower arm; the upper box keeps the shirt colour.
        foreach (int side in new[] { 3, 5 })
        {
            parts.Add(new(side, new Vector3(0f, -0.14f, 0f), new Vector3(0.15f, 0.32f, 0.15f), shirt));
            parts.Add(new(side + 1, new Vector3(0f, -0.13f, 0f), new Vector3(0.13f, 0.28f, 0.13f), sleeve));
            parts.Add(new(side + 1, new Vector3(0f, -0.31f, 0f), new Vector3(0.12f, 0.09f, 0.12f), skin));
        }
        foreach (int side in new[] { 7, 9 })
        {
            // Centred at -0.2 with height 0.44, the thigh spans 0.02 to -0.42, so it starts
            // slightly above its joint.
            parts.Add(new(side, new Vector3(0f, -0.2f, 0f), new Vector3(0.18f, 0.44f, 0.2f), legs));
            parts.Add(new(side + 1, new Vector3(0f, -0.19f, 0f), new Vector3(0.16f, 0.38f, 0.18f), shorts ? skin : legs));
            parts.Add(new(side + 1, new Vector3(0f, -0.4f, 0.04f), new Vector3(0.17f, 0.1f, 0.27f), shoes));
        }
        return parts.ToArray();
    }

    private static Color Pick(RandomSource random, Color[] palette) => palette[random.Range(0, palette.Length)];

    private static Color[] Colors(params string[] hex)
    {
        var colors = new Color[hex.Length];
        for (int i = 0; i < hex.Length; i++)
        {
            // Skips the '#' and parses the rest as one number: "#ffe0bd" becomes 0xFFE0BD, whose
            // shifted and truncated bytes give red 255, green 224 and blue 189.
            uint v = Convert.ToUInt32(hex[i][1..], 16);
            colors[i] = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return colors;
    }
}
