using Cubefall.Game.Reload;

namespace Cubefall.Game.Tests.Reload;

public class GameGaugeTests
{
    [Fact]
    public void The_game_scenes_gauge_starts_hidden_and_a_player_holding_from_the_opening_can_release_in_the_zone()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        var pointer = new PointerInput();
        h.World.InputSource = pointer;
        h.Step();
        h.Game.StartGame();
        Assert.False(h.IsShown("Accuracy Slider"));
        Assert.False(h.IsShown("Timer Slider"));

        var reload = ReloadManager.Instance!;
        int successes = 0;
        reload.OnSuccess += () => successes++;
        reload.Show();
        h.Until(() => reload.isActive, 100);
        Assert.True(h.IsShown("Accuracy Slider"));
        Assert.True(h.IsShown("Timer Slider"));

        // Hold from the opening until the fill is inside the zone, as a person would.
        pointer.Down = true;
        h.Until(() => reload.IsInAcceptZone(reload.Accuracy), 600);
        Assert.True(reload.timerIsActive, "the timer ran out before the fill reached the zone");
        pointer.Down = false;
        h.Step();

        Assert.Equal(1, successes);
        Assert.Equal(1, reload.Bonus);
    }
}
