/*
 * Checks the look and feedback of an upgrade button: greying, restoring, price text and the bounce
 * on a click. The buttons are built by EconomyFixture with an image on themselves, a child image
 * and a label, and take their own copies of the material from Grey. SetActive then drives three
 * things together: the effect amount of those copies, the label colour and whether the button can
 * be pressed.
 */
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Tests.Economy;

public class ButtonTests
{
    private static Material Grey()
    {
        var m = new Material("ui-greyscale");
        m.SetFloat(UiColor.EffectAmountProperty, 0f);
        return m;
    }

    /// <summary>
    /// Grey is 0.299 R + 0.587 G + 0.114 B with alpha kept: (0.2, 0.4, 1) gives 0.0598 + 0.2348 +
    /// 0.114 = 0.4086.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0.299f, 0.299f, 0.299f, 1f)]
    [InlineData(0f, 1f, 0f, 0.5f, 0.587f, 0.587f, 0.587f, 0.5f)]
    [InlineData(0.2f, 0.4f, 1f, 1f, 0.4086f, 0.4086f, 0.4086f, 1f)]
    public void Greying_turns_texts_to_the_grey_of_their_colour_and_enabling_restores_it(
        float r, float g, float b, float a, float gr, float gg, float gb, float ga)
    {
        var f = new EconomyFixture();
        var original = new Color(r, g, b, a);
        var button = f.Button("Card", Grey(), original);
        var label = button.costText!;
        // Both looks derive from the colour taken on creation, not from what the text shows later.
        label.Color = new Color(0.9f, 0.9f, 0.1f, 0.3f);

        button.SetActive(false);
        Assert.Equal(gr, label.Color.R, 4);
        Assert.Equal(gg, label.Color.G, 4);
        Assert.Equal(gb, label.Color.B, 4);
        Assert.Equal(ga, label.Color.A, 4);
        Assert.False(button.button!.Interactable);

        button.SetActive(true);
        // Compared without a tolerance, since the stored colour is put back rather than worked out
        // from the grey.
        Assert.Equal(original, label.Color);
        Assert.True(button.button.Interactable);
    }

    [Fact]
    public void Every_image_gets_its_own_material_copy_so_greying_one_button_leaves_another()
    {
        var f = new EconomyFixture();
        var shared = Grey();
        var first = f.Button("First", shared, Color.White);
        var second = f.Button("Second", shared, Color.White);

        first.SetActive(false);

        Assert.Equal(2, first.buttonImages.Count);
        Assert.Equal(2, first.buttonMaterials.Count);
        for (int i = 0; i < first.buttonImages.Count; i++)
        {
            Assert.Same(first.buttonMaterials[i], first.buttonImages[i].Material);
            Assert.Equal(1f, first.buttonMaterials[i].GetFloat(UiColor.EffectAmountProperty));
            Assert.Equal(0f, second.buttonMaterials[i].GetFloat(UiColor.EffectAmountProperty));
        }
        Assert.NotSame(first.buttonMaterials[0], first.buttonMaterials[1]);
        Assert.Equal(0f, shared.GetFloat(UiColor.EffectAmountProperty));
        Assert.Equal("ui-greyscale", first.buttonMaterials[0].Shader);
    }

    /// <summary>
    /// The suffix starts at exactly 1000, which is divided by 1000 and keeps its decimal even when
    /// that is 0.
    /// </summary>
    [Theory]
    [InlineData(250f, "250")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1.0K")]
    [InlineData(2500f, "2.5K")]
    public void Prices_show_whole_numbers_below_1000_and_one_decimal_with_a_suffix_above(float cost, string shown)
    {
        var f = new EconomyFixture();
        var button = f.Button("Card", Grey(), Color.White);

        button.SetCost(cost);

        Assert.Equal(shown, button.costText!.Text);
    }

    [Fact]
    public void A_click_bounces_the_button_before_the_listeners_run_and_it_returns_to_rest()
    {
        var f = new EconomyFixture();
        var button = f.Button("Card", Grey(), Color.White);
        // A value of -1 marks a listener that never ran, so 1 proves that it ran and that the
        // bounce had started by then.
        int tweensWhenHeard = -1;
        button.OnClick += () => tweensWhenHeard = f.World.Tweens.ActiveCount;

        button.button!.OnClick.Invoke();
        float smallest = 1f;
        for (int i = 0; i < 8; i++)
        {
            f.Step();
            smallest = MathF.Min(smallest, button.Transform.LocalScale.X);
        }

        Assert.Equal(1, tweensWhenHeard);
        // The scale is sampled once per frame and can miss the lowest point, 0.9, hence the slack
        // up to 0.93.
        Assert.InRange(smallest, 0.9f - 1e-4f, 0.93f);
        Assert.Equal(1f, button.Transform.LocalScale.X, 4);
    }
}
