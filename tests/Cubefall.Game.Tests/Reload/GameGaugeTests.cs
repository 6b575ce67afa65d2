/*
 * Tests the reload gauge in the real game scene, where it meets weapons, upgrades, money and the
 * level's end. Playing loads a small level, replaces the input with a test pointer and starts the
 * game; tests then open the gauge with Show and wait until isActive, because it does not take
 * input at once. Holding and releasing the pointer gives a result, which is read from events,
 * reaction texts, booster levels or the zone's size.
 */
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Content;
using Cubefall.Game.Economy;
using Cubefall.Game.Reload;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Reload;

public class GameGaugeTests
{
    /// <summary>
    /// The pointer replaces the input source after loading and before StartGame, so play begins
    /// with it released.
    /// </summary>
    private static (GameHarness H, PointerInput Pointer, ReloadManager Reload) Playing()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        var pointer = new PointerInput();
        h.World.InputSource = pointer;
        h.Step();
        h.Game.StartGame();
        return (h, pointer, ReloadManager.Instance!);
    }

    /// <summary>
    /// Sums all boosters, so a test can see that one was granted without knowing which.
    /// </summary>
    private static int BoosterLevels()
    {
        int sum = 0;
        foreach (var u in UpgradeManager.Instance!.upgrades)
            if (u is Booster b) sum += b.Level;
        return sum;
    }

    private static List<ReactionText> Reactions(GameHarness h)
    {
        var list = new List<ReactionText>();
        h.World.FindObjectsByType(list);
        return list;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shot_that_empties_the_magazine_and_ends_the_level_opens_no_gauge(bool won)
    {
        var (h, _, reload) = Playing();
        var weapon = h.World.FindFirstObjectByType<Player.PlayerAttack>()!.CurrentWeapon!;
        h.Step(2);

        // Empties the magazine and ends the level with no step between, so both reach the game
        // together; the two seconds after that give a delayed gauge time to show up.
        weapon.BulletCount = 0;
        if (won) h.Game.Success(); else h.Game.Fail();
        h.StepSeconds(2f);

        Assert.False(reload.isActive);
        Assert.False(h.IsShown("Accuracy Slider"));
        Assert.False(h.IsShown("Timer Slider"));
    }

    [Fact]
    public void The_game_scenes_gauge_starts_hidden_and_a_player_holding_from_the_opening_can_release_in_the_zone()
    {
        var (h, pointer, reload) = Playing();
        Assert.False(h.IsShown("Accuracy Slider"));
        Assert.False(h.IsShown("Timer Slider"));

        int successes = 0;
        reload.OnSuccess += () => successes++;
        reload.Show();
        h.Until(() => reload.isActive, 100);
        Assert.True(h.IsShown("Accuracy Slider"));
        Assert.True(h.IsShown("Timer Slider"));

        // Hold from the opening until the fill is inside the zone, as a person would.
        pointer.Down = true;
        // The fill moves only by play here, so this also proves that the zone can be reached
        // before the timer runs out.
        h.Until(() => reload.IsInAcceptZone(reload.Accuracy), 600);
        Assert.True(reload.timerIsActive, "the timer ran out before the fill reached the zone");
        pointer.Down = false;
        h.Step();

        Assert.Equal(1, successes);
        Assert.Equal(1, reload.Bonus);
    }

    [Theory]
    [InlineData(true, "PERFECT", 0f, 1f, 0f, 1)]
    [InlineData(false, "WAIT RELOAD", 1f, 0f, 0f, 0)]
    public void A_result_shows_its_verdict_and_only_a_success_grants_a_booster(bool inZone, string verdict, float r, float g, float b, int boosters)
    {
        var (h, pointer, reload) = Playing();
        reload.Show();
        h.Until(() => reload.isActive, 100);
        h.Step();
        // Compared as a difference, so boosters owned beforehand do not matter.
        int before = BoosterLevels();

        pointer.Down = true;
        h.Step();
        // Set between press and release, so the release is judged at this value: the zone's own
        // ratio succeeds, 0.05 falls short.
        reload.Accuracy = inZone ? reload.acceptZoneRatio : 0.05f;
        pointer.Down = false;
        h.Step();

        var reaction = Assert.Single(Reactions(h));
        Assert.Equal(verdict, reaction.textMesh!.Text);
        Assert.Equal(new Color(r, g, b, 1f), reaction.frame!.Color);
        Assert.Equal(boosters, BoosterLevels() - before);
    }

    [Fact]
    public void Buying_accuracy_while_the_gauge_is_idle_widens_the_zone_at_once()
    {
        var (h, _, reload) = Playing();
        h.StepSeconds(0.6f);
        var zone = reload.acceptZone!;
        Assert.Equal(ReloadContent.ZoneWidth, zone.SizeDelta.X, 3);

        MoneyManager.Instance!.SetMoney(1_000_000f);
        var accuracy = UpgradeManager.Instance!.GetUpgrade<AccuracyUpgrade>()!;
        accuracy.DoUpgrade();
        // A value still at 1 would let the width check pass with a zone that never grew.
        Assert.True(accuracy.CurrentValue > 1f);
        // The gauge is never opened here; the wait gives the idle zone time to reach its new
        // width.
        h.StepSeconds(0.55f);

        Assert.Equal(accuracy.CurrentValue * ReloadContent.ZoneWidth, zone.SizeDelta.X, 3);
        Assert.Equal(ReloadContent.GaugeHeight, zone.SizeDelta.Y, 3);
    }
}
