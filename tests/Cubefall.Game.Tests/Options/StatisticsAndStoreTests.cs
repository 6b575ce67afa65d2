/*
 * Checks that play statistics and player options are counted, stored, repaired and reset as the
 * game needs. Most tests write through one World and read back through another opened on the same
 * StoredSettings folder, so a value passes only if it went through the settings file. The repair
 * tests instead put raw values under their keys in a single World and count the warnings raised
 * when GameOptions first reads them. The last tests drive a whole game through GameHarness, where
 * clearing progress and finishing a level touch the same stored counters.
 */
using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Game.Options;
using Cubefall.Game.Player;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Options;

public sealed class StatisticsAndStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets a folder of its
    /// own and Dispose deletes it afterwards.
    /// </summary>
    private readonly StoredSettings _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Bullet needs Hit and Move overridden; both stay empty so that DestroyBullet alone can change
    /// the counters.
    /// </summary>
    private sealed class TestBullet : Bullet
    {
        protected override void Hit(Cubefall.Engine.Physics.RaycastHit hit)
        {
        }

        protected override void Move()
        {
        }
    }

    [Fact]
    public void A_bullet_the_breaker_reports_twice_is_one_hit()
    {
        // The bullet is never handed a world, yet its hit is read from this one, so the world has
        // to be constructed first.
        var world = new World(1);
        var bullet = new Cubefall.Engine.Scene.SceneObject("Bullet").AddComponent<TestBullet>();
        bullet.DestroyBullet();
        // The repeated call must add nothing: counting per call would give 2 hits instead of 1.
        bullet.DestroyBullet();
        var stats = PlayStatistics.Of(world);
        Assert.Equal(1, stats.Hits);
        Assert.Equal(0, stats.CriticalHits);
    }

    [Fact]
    public void Counters_survive_a_restart_and_accuracy_is_hits_per_shot()
    {
        var again = PlayStatistics.Of(_store.Restart(world =>
        {
            var stats = PlayStatistics.Of(world);
            // Four shots and one hit give an accuracy of 1 / 4 = 0.25, which is exact in binary
            // and can be compared without a tolerance.
            stats.Shot(4);
            stats.Hit(critical: true);
            stats.PerfectReload(3);
            // The argument is the streak reached, not an amount to add: streaks of 3 and then 1
            // leave two perfect reloads and a best streak of 3, so a shorter streak must not
            // replace a longer one.
            stats.PerfectReload(1);
            stats.Played(2.5f);
        }));
        Assert.Equal(4, again.Shots);
        Assert.Equal(1, again.Hits);
        Assert.Equal(1, again.CriticalHits);
        Assert.Equal(0.25f, again.Accuracy);
        Assert.Equal(2, again.PerfectReloads);
        Assert.Equal(3, again.BestStreak);
        Assert.Equal(2.5, again.PlaySeconds, 3);
    }

    [Fact]
    public void Volume_and_sensitivity_are_kept_across_a_restart()
    {
        // The callback does not save; Restart shuts the world down before opening the next, and
        // the values must be in the file by then.
        var again = GameOptions.Of(_store.Restart(world =>
        {
            var options = GameOptions.Of(world);
            options.SetMasterVolume(0.3f);
            options.SetMouseSensitivity(1.25f);
        }));
        Assert.Equal(0.3f, again.MasterVolume);
        Assert.Equal(1.25f, again.MouseSensitivity);
    }

    /// <summary>
    /// Boxes the options in a fixed order so that two snapshots can be compared index by index. A
    /// new option has to be added here and given a setter call in the test below; listing it here
    /// alone fails that test's inequality loop. Key bindings are not part of it.
    /// </summary>
    private static object[] Snapshot(GameOptions o) =>
    [
        o.MasterVolume, o.EffectsVolume, o.MuteInBackground, o.MouseSensitivity, o.ScopeMultiplier, o.InvertY, o.ToggleZoom,
        o.PadDeadZone, o.Fullscreen, o.VSync, o.FrameCap, o.HudScale, o.FieldOfView, o.ShakeStrength, o.ReducedFlashes,
        o.ColorFilter, o.MonsterContrast, o.Subtitles, o.LargeText,
    ];

    [Fact]
    public void Every_option_moved_off_its_default_is_kept_across_a_restart_and_reset_brings_the_defaults_back()
    {
        var defaults = Snapshot(GameOptions.Of(new World(1)));
        // Declared outside the callback because the snapshot has to outlive the world it is taken
        // from.
        object[] changed = [];
        var again = GameOptions.Of(_store.Restart(world =>
        {
            var o = GameOptions.Of(world);
            o.SetMasterVolume(0.3f);
            o.SetEffectsVolume(0.6f);
            o.SetMuteInBackground(false);
            o.SetMouseSensitivity(1.25f);
            o.SetScopeMultiplier(1.5f);
            o.SetInvertY(true);
            o.SetToggleZoom(true);
            o.SetPadDeadZone(0.3f);
            o.SetFullscreen(true);
            o.SetVSync(false);
            o.SetFrameCap(144);
            o.SetHudScale(1.25f);
            o.SetFieldOfView(60f);
            o.SetShakeStrength(0.5f);
            o.SetReducedFlashes(true);
            o.SetColorFilter(ColorVisionFilter.Tritanopia);
            o.SetMonsterContrast(true);
            o.SetSubtitles(true);
            o.SetLargeText(true);
            // Taken after the setters, so the restart is compared with what the options really
            // hold, not with the arguments passed in.
            changed = Snapshot(o);
        }));
        // Guards the test itself: an option left on its default would read back equal even if it
        // had never been stored.
        for (int i = 0; i < defaults.Length; i++) Assert.NotEqual(defaults[i], changed[i]);
        Assert.Equal(changed, Snapshot(again));

        again.ResetToDefaults();
        Assert.Equal(defaults, Snapshot(again));
    }

    [Fact]
    public void A_corrupted_settings_file_starts_on_defaults_and_is_kept_aside()
    {
        // StoredSettings only picks a path, so the folder must exist before a file can be written
        // into it.
        Directory.CreateDirectory(_store.Folder);
        // The JSON breaks off inside the floats object. The volume of 0.2 is still legible, but
        // the expected 1 shows that nothing is salvaged from a file that does not parse.
        File.WriteAllText(Path.Combine(_store.Folder, SettingsStore.FileName), "{\"version\":1,\"floats\":{\"opt.masterVolume\":0.2");
        var options = GameOptions.Of(_store.Open());
        Assert.Equal(1f, options.MasterVolume);
        Assert.Equal(GameOptions.DefaultMouseSensitivity, options.MouseSensitivity);
        Assert.Contains(Directory.GetFiles(_store.Folder), f => Path.GetFileName(f).Contains(".corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Out_of_range_stored_values_are_brought_back_into_range_with_a_warning_each()
    {
        // Capture starts before GameOptions.Of, since the repairs and their warnings come with
        // that read.
        using var log = new LogCapture();
        var world = new World(1);
        // Written straight to the keys, because the option setters would be a different path from
        // the one a damaged or edited file takes.
        world.Settings.SetFloat("opt.fov", 170f);
        world.Settings.SetFloat("opt.hudScale", float.NaN);
        world.Settings.SetInt("opt.colorFilter", 42);
        world.Settings.SetInt("opt.key.pause", 9999);
        // In range: read as stored, without a word.
        world.Settings.SetFloat("opt.masterVolume", 0.3f);
        var options = GameOptions.Of(world);
        Assert.Equal(GameOptions.MaxFov, options.FieldOfView);
        Assert.Equal(1f, options.HudScale);
        Assert.Equal(ColorVisionFilter.None, options.ColorFilter);
        Assert.Equal(Key.Escape, options.GetBinding(GameAction.Pause));
        Assert.Equal(0.3f, options.MasterVolume);
        // The zoomed view is two thirds of the repaired value; taken from the stored 170 it would
        // be about 113.3.
        Assert.Equal(GameOptions.MaxFov * 30f / 45f, options.ZoomedFieldOfView, 3);

        string[] repaired = { "\"opt.fov\" was 170", "\"opt.hudScale\" was NaN", "\"opt.colorFilter\" was 42", "\"opt.key.pause\" was 9999" };
        // The total together with one match per key proves one warning for each repair and none
        // for the volume that was in range.
        Assert.Equal(repaired.Length, log.Warnings.Count);
        foreach (var key in repaired) Assert.Single(log.Warnings, w => w.Contains(key, StringComparison.Ordinal));
        // Stored back repaired: the next start reads them without a word.
        Assert.Equal((GameOptions.MaxFov, 1f, 0, (int)Key.Escape),
            (world.Settings.GetFloat("opt.fov"), world.Settings.GetFloat("opt.hudScale"), world.Settings.GetInt("opt.colorFilter"), world.Settings.GetInt("opt.key.pause")));
    }

    [Fact]
    public void Stored_key_bindings_that_clash_fall_back_to_the_defaults_with_a_warning()
    {
        using var log = new LogCapture();
        var world = new World(1);
        // Only pause is stored, and F is what restart already uses by default. Pause goes back to
        // Escape, restart keeps F, and the stored pause key is rewritten.
        world.Settings.SetInt("opt.key.pause", (int)Key.F);
        var options = GameOptions.Of(world);
        Assert.Equal(Key.Escape, options.GetBinding(GameAction.Pause));
        Assert.Equal(Key.F, options.GetBinding(GameAction.Restart));
        Assert.Equal((int)Key.Escape, world.Settings.GetInt("opt.key.pause"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Values_the_game_stored_itself_read_back_without_a_warning()
    {
        using var store = new StoredSettings();
        var again = store.Restart(w =>
        {
            var o = GameOptions.Of(w);
            o.SetMouseSensitivity(1.2345f);
            o.SetFieldOfView(61.7f);
            o.SetHudScale(1.37f);
            o.SetFrameCap(144);
            w.Settings.Save();
        });
        // Opened only after the restart, so it hears the second world's read and not the writes
        // before it.
        using var log = new LogCapture();
        var options = GameOptions.Of(again);
        Assert.Equal(1.2345f, options.MouseSensitivity);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Clearing_progress_keeps_the_players_settings_and_zeroes_the_statistics()
    {
        var h = new GameHarness();
        h.World.Settings.SetInt("level", 3);
        h.LoadGame();
        h.Step(2);
        var options = GameOptions.Of(h.World);
        options.SetEffectsVolume(0.4f);
        PlayStatistics.Of(h.World).Shot(7);
        h.World.Settings.SetFloat("totalMoney", 900f);

        h.World.FindFirstObjectByType<PauseController>()!.ClearProgress();
        h.Step(2);

        // The fallbacks of 0 and 1 let these two pass whether the key was removed or rewritten.
        Assert.Equal(0f, h.World.Settings.GetFloat("totalMoney", 0f));
        Assert.Equal(1, h.World.Settings.GetInt("level", 1));
        Assert.Equal(0.4f, h.World.Settings.GetFloat("opt.effectsVolume"));
        Assert.Equal(0, PlayStatistics.Of(h.World).Shots);
        // The fallback of -1 tells a missing key from a stored zero: the counter has to be written
        // back as 0.
        Assert.Equal(0, h.World.Settings.GetInt("stat.shots", -1));
    }
}

/// <summary>
/// Takes the counters from real play in GameHarness, where the reload gauge and the level result
/// feed them, instead of calling the counting methods directly.
/// </summary>
public class StatisticsInPlayTests
{
    [Fact]
    public void A_level_won_and_one_lost_count_once_each_and_a_perfect_reload_sets_the_streak()
    {
        var h = new GameHarness().PlayAtLevel();
        var stats = PlayStatistics.Of(h.World);

        var reload = Cubefall.Game.Reload.ReloadManager.Instance!;
        reload.Show();
        h.Until(() => reload.isActive);
        h.Step(1);
        // Puts the fill on the zone's own ratio and judges it directly, so the result depends on
        // neither pointer input nor timing.
        reload.Accuracy = reload.acceptZoneRatio;
        reload.CheckAccuracy();
        Assert.Equal(1, stats.PerfectReloads);
        Assert.Equal(1, stats.BestStreak);

        h.Game.Success();
        // The first result settles the level: the second Success and the Fail after it must leave
        // one win and no loss.
        h.Game.Success();
        h.Game.Fail();
        Assert.Equal(1, stats.LevelsWon);
        Assert.Equal(0, stats.LevelsLost);
        // Read from the same running world, so the win must reach the settings at once and not
        // only at shutdown.
        Assert.Equal(1, h.World.Settings.GetInt("stat.levelsWon"));
    }
}
