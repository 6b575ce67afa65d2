/*
 * Checks the row of magazine icons and the floating texts that announce a verdict or a booster.
 * Panel builds a BulletPanel with a given number of icons, and Greys reads back how grey each one
 * is, so a test can compare the row after SetActiveBullet. Controller builds a ReactionController
 * from three templates made by Text, whose fixed durations let a test step to a known moment of
 * the slide, the fade or the pop-up.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Economy;

public class ReactionTests
{
    private static BulletPanel Panel(EconomyFixture f, int icons)
    {
        var panel = f.Build(() =>
        {
            var o = new SceneObject("BulletPanel");
            o.AddComponent<RectTransform>();
            var root = new SceneObject("Bullet Root", o.Transform);
            root.AddComponent<RectTransform>();
            var p = o.AddComponent<BulletPanel>();
            p.bulletRoot = root.Transform;
            p.uiMaterial = new Material("ui-greyscale");
            p.bulletPref = new Template("Icon", () =>
            {
                var icon = new SceneObject("Icon");
                icon.AddComponent<RectTransform>();
                icon.AddComponent<Image>();
                return icon;
            });
            return p;
        });
        panel.SpawmBulletIcon(icons);
        return panel;
    }

    /// <summary>
    /// One amount per icon in row order: 1 is fully grey, 0 the normal look.
    /// </summary>
    private static float[] Greys(BulletPanel p)
    {
        var g = new float[p.bullets.Count];
        for (int i = 0; i < g.Length; i++) g[i] = p.bullets[i].GetComponent<Image>()!.Material!.GetFloat(UiColor.EffectAmountProperty);
        return g;
    }

    /// <summary>
    /// The first (icons - left) entries go grey: 3 icons with 1 left give 1, 1, 0. A count of 5 for
    /// 3 icons greys none and does not pulse either, because the pulse needs a count equal to the
    /// number of icons.
    /// </summary>
    [Theory]
    [InlineData(3, 1, new[] { 1f, 1f, 0f }, false)]
    [InlineData(3, 0, new[] { 1f, 1f, 1f }, false)]
    [InlineData(3, 3, new[] { 0f, 0f, 0f }, true)]
    [InlineData(3, 5, new[] { 0f, 0f, 0f }, false)]
    [InlineData(5, 2, new[] { 1f, 1f, 1f, 0f, 0f }, false)]
    public void Spent_rounds_are_the_first_icons_in_grey_and_a_full_magazine_pulses(int icons, int left, float[] greys, bool pulses)
    {
        var f = new EconomyFixture();
        var panel = Panel(f, icons);
        // Start from a magazine with every icon grey, so each case shows what it clears.
        panel.SetActiveBullet(0);
        // Half a second lets scaling begun so far run out, so that the peak measured below belongs
        // to the next call.
        f.StepSeconds(0.5f);

        panel.SetActiveBullet(left);
        float peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            foreach (var b in panel.bullets) peak = MathF.Max(peak, b.Transform.LocalScale.X);
        }

        Assert.Equal(greys, Greys(panel));
        // Without a pulse the scale must not rise above 1 in any sampled frame, so that case is
        // compared without a tolerance.
        if (pulses) Assert.InRange(peak, 1.15f, 1.2f + 1e-4f);
        else Assert.Equal(1f, peak);
        foreach (var b in panel.bullets) Assert.Equal(1f, b.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Icons_are_appended_under_the_root_each_with_its_own_material()
    {
        var f = new EconomyFixture();
        var panel = Panel(f, 2);
        panel.SpawmBulletIcon(2);

        Assert.Equal(4, panel.bullets.Count);
        Assert.Equal(4, panel.bulletRoot!.ChildCount);
        var seen = new HashSet<Material>();
        // Add returns false for a material already met, so a shared one fails the test.
        foreach (var b in panel.bullets) Assert.True(seen.Add(b.GetComponent<Image>()!.Material!));
        Assert.DoesNotContain(panel.uiMaterial!, seen);
    }

    private static (EconomyFixture F, ReactionController C) Controller()
    {
        var f = new EconomyFixture();
        var c = f.Build(() =>
        {
            var o = new SceneObject("ReactionController");
            o.AddComponent<RectTransform>();
            var rc = o.AddComponent<ReactionController>();
            rc.reactionTextPref = Text("Verdict", new Vector2(0f, 150f), withFrame: true);
            rc.boosterReactionText = Text("Booster", new Vector2(0f, 240f), withFrame: true);
            rc.upgradeReactionText = Text("Upgrade", new Vector2(0f, 40f), withFrame: false);
            return rc;
        });
        return (f, c);
    }

    private static Template Text(string name, Vector2 at, bool withFrame) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().AnchoredPosition = at;
        var r = o.AddComponent<ReactionText>();
        if (withFrame) r.frame = o.AddComponent<Image>();
        var label = new SceneObject("Text", o.Transform);
        label.AddComponent<RectTransform>();
        r.textMesh = label.AddComponent<Label>();
        // Opaque at first, so that the later check of the outline's alpha proves a fade.
        r.textMesh.OutlineColor = Color.Black;
        r.moveAmount = 0f;
        r.moveDuration = 0.5f;
        r.fadeDuration = 0.5f;
        return o;
    });

    [Fact]
    public void The_verdict_slides_in_from_the_right_then_fades_outline_and_all_and_goes_away()
    {
        var (f, c) = Controller();

        c.CreateSuccesReloadReaction("PERFECT", Color.Green);
        var r = c.SceneObject.GetComponentInChildren<ReactionText>()!;
        var rect = r.GetComponent<RectTransform>()!;

        // The slide starts 1000 units to the right and keeps the height of 150 from the template.
        Assert.Equal(new Vector2(1000f, 150f), rect.AnchoredPosition);
        Assert.Equal(Color.White, r.textMesh!.Color);
        Assert.Equal(Color.Green, r.frame!.Color);
        // The slide takes 0.5 s and the fade follows for another 0.5 s: still opaque at 0.45 s, in
        // place at 0.55 s, gone at 1.1 s.
        f.StepSeconds(0.45f);
        Assert.Equal(1f, r.textMesh.Color.A);
        f.StepSeconds(0.1f);
        Assert.Equal(0f, rect.AnchoredPosition.X, 2);
        f.StepSeconds(0.55f);
        Assert.Equal(0f, r.textMesh.Color.A);
        Assert.Equal(0f, r.textMesh.OutlineColor.A);
        Assert.Equal(0f, r.frame.Color.A);
        // Hidden for the next verdict max(fade, distance) + 1 seconds after the call; that one starts afresh.
        Assert.True(r.SceneObject.ActiveSelf);
        // With a fade of 0.5 s the text is hidden 1.5 s after the call, so it is still active at
        // 1.1 s and inactive at 1.6 s.
        f.StepSeconds(0.5f);
        Assert.False(r.SceneObject.ActiveSelf);

        c.CreateSuccesReloadReaction("GOOD", Color.Blue);
        // The same object comes back, so its position, colours and outline, left moved and
        // transparent by the first run, have to be reset.
        Assert.True(r.SceneObject.ActiveSelf);
        Assert.Equal("GOOD", r.textMesh.Text);
        Assert.Equal(new Vector2(1000f, 150f), rect.AnchoredPosition);
        Assert.Equal((Color.White, Color.Blue, 1f), (r.textMesh.Color, r.frame.Color, r.textMesh.OutlineColor.A));
        f.StepSeconds(0.45f);
        Assert.Equal(1f, r.textMesh.Color.A);
        f.StepSeconds(0.1f);
        Assert.Equal(0f, rect.AnchoredPosition.X, 2);
        f.StepSeconds(0.55f);
        Assert.Equal((0f, 0f), (r.textMesh.Color.A, r.frame.Color.A));
    }

    [Fact]
    public void Every_call_makes_a_new_text_and_the_booster_pops_up_from_nothing()
    {
        var (f, c) = Controller();

        c.CreateBoosterReaction("+10% DAMAGE", Color.Red, 0.25f);
        c.CreateBoosterReaction("+10% SPEED", Color.Red, 0.25f);
        f.StepSeconds(0.2f);
        // Shown texts only: the controller keeps hidden copies for later ones.
        Assert.Empty(c.SceneObject.GetComponentsInChildren<ReactionText>());
        while (c.SceneObject.GetComponentsInChildren<ReactionText>().Count == 0) f.Step();

        // Taken on the very frame the texts appear, before the pop-up has moved the scale away
        // from zero.
        var texts = c.SceneObject.GetComponentsInChildren<ReactionText>();
        Assert.Equal(2, texts.Count);
        Assert.Equal("+10% SPEED", texts[1].textMesh!.Text);
        Assert.Equal(Vector3.Zero, texts[0].Transform.LocalScale);
        f.StepSeconds(0.25f);
        // A quarter second later the pop-up has reached its full size, scaleAmount.
        Assert.Equal(texts[0].scaleAmount, texts[0].Transform.LocalScale.X, 3);
    }
}
