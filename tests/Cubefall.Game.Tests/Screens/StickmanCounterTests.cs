/*
 * Checks that the stickman counter's text depends only on the latest pair of numbers passed in, by
 * updating it with other pairs first.
 */
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Screens;

public class StickmanCounterTests
{
    /// <summary>
    /// The last two rows, 13/12 and -1/12, show that the count is not clamped to the total or to
    /// zero; 2.5/10 shows that it is not rounded.
    /// </summary>
    [Theory]
    [InlineData(24f, 24f, "24/24")]
    [InlineData(11f, 24f, "11/24")]
    [InlineData(0f, 24f, "0/24")]
    [InlineData(2.5f, 10f, "2.5/10")]
    [InlineData(13f, 12f, "13/12")]
    [InlineData(-1f, 12f, "-1/12")]
    public void The_counter_reads_living_over_total_whatever_it_showed_before(float count, float max, string text)
    {
        _ = new World(1);
        var o = new SceneObject("Counter");
        var counter = o.AddComponent<StickmanCounter>();
        counter.countText = new SceneObject("Text").AddComponent<Label>();
        // An earlier level with another head count.
        counter.UpdateStickman(5f, 8f);
        counter.UpdateStickman(max, max);

        counter.UpdateStickman(count, max);

        Assert.Equal(text, counter.countText.Text);
    }
}
