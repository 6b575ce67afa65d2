/*
 * Steps the game scene frame by frame and checks when civilians die, when their deaths fail the
 * level, and what holds, stops or doubles the clock. Each test takes the harness and the manager
 * from Level1, which can alter the level before its first frame, and drives the scene with
 * StepSeconds or Until. Time counts from StartGame, so the clock tests must call it, while the
 * last two tests kill through health or the developer key without starting play. Results are read
 * from DeathSeconds, from the stickmans list, which holds the living, and from the counter text.
 */
using System.Numerics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Game.Civilians;
using Cubefall.Game.Core;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Civilians;

/// <summary>The population and its clock in the game scene of level 1: ten civilians, a fail time of 120 s.</summary>
public sealed class StickmanPopulationTests
{
    private const float Frame = HeadlessHost.FrameDelta;

    /// <summary>
    /// The hook runs between loading and the first step because the spawn happens on that step; a
    /// later change of the level would come too late for it.
    /// </summary>
    private static (GameHarness H, StickmanManager M) Level1(Action<LevelProperties>? beforeFirstFrame = null)
    {
        var h = new GameHarness().LoadGame();
        beforeFirstFrame?.Invoke(h.Levels.currentLevel!);
        // The manager spawns on the first frame; the civilians take their own first frame on the next.
        h.Step(2);
        return (h, StickmanManager.Instance!);
    }

    private static string CounterText(StickmanManager m) => m.counter!.countText!.Text;

    [Fact]
    public void One_civilian_dies_every_twelve_seconds_of_play_and_the_last_death_fails_the_level()
    {
        var (h, m) = Level1();
        Assert.Equal(10, m.stickmans.Count);
        Assert.Equal(12f, m.killTime);
        Assert.Equal("10/10", CounterText(m));
        h.StepSeconds(5f);
        Assert.Empty(m.DeathSeconds);
        h.Game.StartGame();

        h.Until(() => m.DeathSeconds.Count == 1, 800);
        Assert.Equal("9/10", CounterText(m));
        Assert.Equal(0.9f, m.counter!.stickmanSlider!.Value, 5);
        // Dead civilians stay children of the manager, so they are counted here although they have
        // left the stickmans list.
        Assert.Equal(1, m.GetComponentsInChildren<StickmanHealth>().Count(s => s.IsDead));

        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.FAIL, 120 * 60);
        Assert.Equal(10, m.DeathSeconds.Count);
        // Death k is due at 12 * (k + 1) seconds, so 12 for k = 0 and 120 for k = 9. The tolerance
        // is the same for the last death as for the first, so rounding to frames must not add up.
        for (int k = 0; k < 10; k++) Assert.InRange(m.DeathSeconds[k], 12f * (k + 1) - Frame * 0.5f, 12f * (k + 1) + Frame * 1.5f);
        Assert.Equal("0/10", CounterText(m));
        Assert.All(m.GetComponentsInChildren<StickmanHealth>(), s => Assert.True(s.IsDead));

        Assert.False(h.IsShown("FailPanel"));
        h.StepSeconds(UIManager.EndScreenDelay + 0.1f);
        Assert.True(h.IsShown("FailPanel"));
    }

    [Fact]
    public void A_win_stops_the_clock_at_once()
    {
        var (h, m) = Level1();
        h.Game.StartGame();
        h.StepSeconds(13f);
        Assert.Single(m.DeathSeconds);

        h.Game.Success();
        // Play has lasted 13 s, so a running clock would take the other nine by 120 s, well inside
        // these 130 s.
        h.StepSeconds(130f);

        Assert.Single(m.DeathSeconds);
        Assert.Equal(9, m.stickmans.Count);
        Assert.Equal(GameManager.GameStatus.SUCCESS, h.Game.gameStatus);
    }

    [Fact]
    public void A_pause_holds_the_clock()
    {
        var (h, m) = Level1();
        h.Game.StartGame();
        h.StepSeconds(6f);
        h.World.Time.Paused = true;
        h.StepSeconds(30f);
        Assert.Empty(m.DeathSeconds);
        h.World.Time.Paused = false;

        h.Until(() => m.DeathSeconds.Count == 1, 800);

        // Six more seconds of game time after the pause, whatever the thirty seconds of it cost in real time.
        Assert.InRange(m.DeathSeconds[0], 12f - Frame, 12f + 2f * Frame);
        // Real time keeps running in the pause: 6 + 30 + 6 gives about 42 s against 12 s of game
        // time.
        Assert.InRange(h.World.Time.UnscaledTime, 42f, 44f);
    }

    [Fact]
    public void A_second_start_of_play_runs_a_second_clock_so_people_die_twice_as_often()
    {
        var (h, m) = Level1();
        h.Game.StartGame();
        h.StepSeconds(6f);
        h.Game.StartGame();

        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.FAIL, 70 * 60);

        // Clocks started at 0 and 6 s take people at 12, 18, 24, … : the tenth goes at 66 s, not 120.
        Assert.Equal(10, m.DeathSeconds.Count);
        // The first clock takes five people at 12, 24, 36, 48 and 60 s, the second five at 18 to
        // 66 s. DeathSeconds still counts from the first start.
        Assert.InRange(m.DeathSeconds[^1], 66f - Frame, 66f + 2f * Frame);
        for (int k = 1; k < 10; k++) Assert.InRange(m.DeathSeconds[k] - m.DeathSeconds[k - 1], 6f - 2f * Frame, 6f + 2f * Frame);
    }

    [Fact]
    public void With_nobody_spawned_the_level_cannot_be_lost_through_civilians()
    {
        // Far outside the ground: no random point lies within reach of the walkable surface.
        var (h, m) = Level1(level => level.stickmanStartPos!.Position = new Vector3(1000f, 0f, 1000f));
        Assert.Empty(m.stickmans);
        Assert.Equal("0/10", CounterText(m));
        h.Game.StartGame();

        h.StepSeconds(150f);

        // No one dies, so nothing triggers the failure: an empty population by itself does not end
        // the level, even past the usual 120 s.
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);
        Assert.Empty(m.DeathSeconds);
    }

    [Fact]
    public void Dropped_spawns_keep_the_total_and_bring_the_failure_forward_by_one_interval_each()
    {
        // On the edge of the 320-unit ground: points that fall off it by more than five units are dropped.
        var (h, m) = Level1(level => level.stickmanStartPos!.Position = new Vector3(163f, 0f, 0f));
        int spawned = m.stickmans.Count;
        Assert.InRange(spawned, 1, 9);
        Assert.Equal($"{spawned}/10", CounterText(m));
        h.Game.StartGame();

        h.Until(() => h.Game.gameStatus == GameManager.GameStatus.FAIL, 120 * 60);

        // The interval stays 12 s instead of being stretched over fewer people, so 7 spawned would
        // fail the level at 84 s rather than 120.
        Assert.InRange(m.PlaySeconds, 12f * spawned - Frame, 12f * spawned + 2f * Frame);
    }

    [Fact]
    public void Taking_a_civilian_that_is_already_dead_does_not_hurt_it_again()
    {
        var (h, m) = Level1();
        var victim = m.stickmans[3];
        var health = victim.GetComponent<StickmanHealth>()!;
        health.ChangeHealth(-200f);
        Assert.True(health.IsDead);
        Assert.DoesNotContain(victim, m.stickmans);
        int changes = 0;
        health.OnHealthChanged += () => changes++;

        m.DieStickman(victim);

        Assert.Equal(0, changes);
        Assert.Equal(0f, health.currentHealth);
        Assert.Single(m.DeathSeconds);
        Assert.Equal("9/10", CounterText(m));
    }

    /// <summary>
    /// A press takes 55 health: 100 falls to 45, and the second press would give -10 but stops at
    /// 0, which kills all ten and fails the level.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 100f, 10)]
    [InlineData(true, 1, 45f, 10)]
    [InlineData(true, 2, 0f, 0)]
    public void Space_hurts_every_living_civilian_only_while_the_developer_panel_is_open(bool panelOpen, int presses, float health, int alive)
    {
        var (h, m) = Level1();
        if (panelOpen)
        {
            h.Input.Tap(Key.F1);
            h.Step();
            Assert.True(DevPanel.IsOpenIn(h.World));
        }
        // Gathered before the presses, and from the children rather than the stickmans list, so
        // the dead are checked as well.
        var all = m.GetComponentsInChildren<StickmanHealth>();
        for (int i = 0; i < presses; i++)
        {
            h.Input.Tap(Key.Space);
            h.Step();
        }
        Assert.All(all, s => Assert.Equal(health, s.currentHealth));
        Assert.Equal(alive, m.stickmans.Count);
        if (alive == 0) Assert.Equal(GameManager.GameStatus.FAIL, h.Game.gameStatus);
    }
}
