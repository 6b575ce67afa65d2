/*
 * Checks how boosters raise their level, announce the gain, fall back to level 0 and get drawn at
 * random. Playing loads a small level and starts play, Manager finds the upgrades of the current
 * scene, and Announcements collects the texts on show, so a test can set a booster's fields, call
 * DoUpgrade and step until the delayed text appears. Bought upgrades serve as the contrast: they
 * keep their level where a booster loses it, and the draw leaves them out.
 */
using Cubefall.Engine.Scene;
using Cubefall.Game.Economy;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Economy;

public class BoosterTests
{
    private static GameHarness Playing()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.Step();
        return h;
    }

    private static UpgradeManager Manager(GameHarness h) => h.World.FindFirstObjectByType<UpgradeManager>()!;

    private static List<string> Announcements(GameHarness h)
    {
        var controller = h.World.FindFirstObjectByType<UIManager>()!.reactionController!;
        var texts = controller.SceneObject.GetComponentsInChildren<ReactionText>(includeInactive: true);
        var list = new List<string>();
        // Copies kept hidden for later texts are not announcements.
        foreach (var t in texts)
            if (t.SceneObject.ActiveSelf) list.Add(t.textMesh!.Text);
        return list;
    }

    /// <summary>
    /// The boost runs in a straight line from startValue to endValue over ten levels, and the text
    /// shows its distance from 1: level 1 of 1 to 3 gives 1.2, so +20%, and level 10 gives 3, so
    /// +200%. With 0 to 1, level 1 gives 0.1, and the fixed plus sign precedes -90%.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 1, "+20% DAMAGE")]
    [InlineData(1f, 3f, 10, "+200% DAMAGE")]
    [InlineData(0f, 1f, 1, "+-90% DAMAGE")]
    public void A_level_up_is_announced_with_the_boost_in_percent_a_quarter_second_later(float start, float end, int levels, string expected)
    {
        var h = Playing();
        var booster = Manager(h).GetUpgrade<DamageBooster>()!;
        booster.startValue = start;
        booster.endValue = end;
        booster.reactionText = "DAMAGE";
        // DoUpgrade adds the last step itself, so the level is set one short.
        booster.Level = levels - 1;
        int notices = 0;
        booster.OnUpgrade += () => notices++;

        booster.DoUpgrade();
        h.StepSeconds(0.2f);
        Assert.Empty(Announcements(h));
        h.StepSeconds(0.1f);

        Assert.Equal(new[] { expected }, Announcements(h));
        Assert.Equal(levels, booster.Level);
        Assert.Equal(1, notices);
    }

    [Fact]
    public void An_announcement_made_once_follows_a_later_change_of_the_boost()
    {
        var h = Playing();
        var booster = Manager(h).GetUpgrade<DamageBooster>()!;
        booster.reactionText = "DAMAGE";
        booster.startValue = 1f;
        booster.endValue = 3f;
        booster.Level = 0;
        booster.DoUpgrade();
        h.StepSeconds(0.3f);
        Assert.Contains("+20% DAMAGE", Announcements(h));

        // The same level and name again, but a different boost.
        booster.endValue = 6f;
        booster.Level = 0;
        booster.DoUpgrade();
        h.StepSeconds(0.3f);
        // Level 1 of 1 to 6 is 1.5, hence +50%; a text remembered from level and name alone would
        // still say +20%.
        Assert.Contains("+50% DAMAGE", Announcements(h));
    }

    [Fact]
    public void A_booster_at_its_top_level_shows_nothing_and_changes_nothing()
    {
        var h = Playing();
        var booster = Manager(h).GetUpgrade<BulletSpeedBooster>()!;
        booster.Level = booster.maxLevel;
        int notices = 0;
        booster.OnUpgrade += () => notices++;

        booster.DoUpgrade();
        h.StepSeconds(0.5f);

        Assert.Empty(Announcements(h));
        Assert.Equal(booster.maxLevel, booster.Level);
        Assert.Equal(0, notices);
    }

    [Fact]
    public void Every_booster_is_back_at_level_0_after_a_restart_while_bought_upgrades_keep_theirs()
    {
        var h = Playing();
        var manager = Manager(h);
        foreach (var u in manager.upgrades) u.Level = 4;

        h.Levels.RestartLevel();
        // The old scene has a manager too, so the wait asks for the third scene in the history as
        // well as for a manager.
        h.Until(() => h.World.SceneHistory.Count == 3 && h.World.FindFirstObjectByType<UpgradeManager>() is not null);
        h.Step();

        var fresh = Manager(h);
        Assert.NotSame(manager, fresh);
        foreach (var u in fresh.upgrades)
        {
            int expected = u is Booster ? 0 : 4;
            Assert.Equal(expected, u.Level);
            // The fallback -1 tells a missing key from a stored 0.
            Assert.Equal(expected, h.World.Settings.GetInt(u.upgradeName + "level", -1));
        }
    }

    [Fact]
    public void Quitting_the_application_stores_every_booster_at_level_0()
    {
        var h = Playing();
        var manager = Manager(h);
        foreach (var u in manager.upgrades) u.Level = 3;

        h.World.Shutdown();

        foreach (var u in manager.upgrades)
            Assert.Equal(u is Booster ? 0 : 3, h.World.Settings.GetInt(u.upgradeName + "level", -1));
    }

    [Fact]
    public void Random_boosters_are_drawn_uniformly_and_never_a_bought_upgrade()
    {
        var h = Playing();
        var manager = Manager(h);
        int requests = 0;
        manager.OnBoosted += () => requests++;
        var counts = new Dictionary<Type, int>();

        const int draws = 7000;
        for (int i = 0; i < draws; i++)
        {
            var b = manager.GetRandomBooster()!;
            counts[b.GetType()] = counts.GetValueOrDefault(b.GetType()) + 1;
        }

        Assert.Equal(draws, requests);
        Assert.Equal(7, counts.Count);
        // Seven equally likely boosters get about 1000 of 7000 draws each; the standard deviation
        // of such a count is near 29, so 150 either way leaves about five deviations for chance.
        foreach (var (_, n) in counts) Assert.InRange(n, 850, 1150);
    }

    [Fact]
    public void With_no_booster_the_draw_yields_none_but_still_notifies()
    {
        // The game scene has boosters, so a bare world with a single bought upgrade is built to
        // leave the draw with no candidates.
        var f = new EconomyFixture();
        var manager = f.Build(() =>
        {
            var root = new SceneObject("UpgradeManager");
            var m = root.AddComponent<UpgradeManager>();
            EconomyFixture.AddUpgrade<AccuracyUpgrade>(root, "ACCURACY", 0f, 1f);
            return m;
        });
        int requests = 0;
        manager.OnBoosted += () => requests++;

        Assert.Null(manager.GetRandomBooster());
        Assert.Equal(1, requests);
    }
}
