/*
 * Checks bullets in flight, their registry, the damage numbers of a burst, and how detached voxels
 * turn into enemy health and money. The bullet tests build a small world with ShootingRig, fire
 * through Fire or Fired, and step frames by hand before reading the registry. The health tests
 * load the game through GameHarness; where voxels are edited, a CPU compute device is attached
 * first and the drawer must be ready. Voxels are then marked as detached, reported with
 * UpdateHealt, and a few frames are run before health and money are compared with values taken
 * beforehand.
 */
using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Content;
using Cubefall.Game.Economy;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Shooting;

public class ProjectileAndHealthTests
{
    /// <summary>
    /// Spawns the bullet at the origin and sets its target and speed before any frame runs. At 60
    /// units a second and 60 frames a second it covers one unit a frame, which the tests use to
    /// turn distances into frame counts.
    /// </summary>
    private static SniperBullet Fire(ShootingRig rig, Vector3 target)
    {
        var o = rig.World.Instantiate(WeaponContent.SniperBulletTemplate, Vector3.Zero, Quaternion.Identity);
        var b = o.GetComponent<SniperBullet>()!;
        b.target = target;
        b.speed = 60f;
        return b;
    }

    /// <summary>
    /// The registry exists before the first shot. A frame runs after each shot, so the bullets
    /// enter one at a time and the list index equals the firing order; the x of the target differs
    /// by one from bullet to bullet.
    /// </summary>
    private static (ShootingRig Rig, BulletManager Registry, List<SniperBullet> Bullets) Fired(int count)
    {
        var rig = new ShootingRig();
        var registry = new SceneObject("BulletManager").AddComponent<BulletManager>();
        var bullets = new List<SniperBullet>();
        for (int i = 0; i < count; i++)
        {
            bullets.Add(Fire(rig, new Vector3(i, 30f, 50f)));
            rig.Step();
        }
        return (rig, registry, bullets);
    }

    [Fact]
    public void A_sixth_bullet_evicts_the_oldest_silently_and_the_others_fly_on()
    {
        var (rig, registry, b) = Fired(6);
        // By now the second bullet has flown 5 frames inside Fired and flies 30 more here, about
        // 35 units at one unit a frame, which clears the 25 checked below.
        rig.Step(30);

        // Comparing whole sequences also proves the order: bullets 1 to 5 must have moved down one
        // place without being shuffled.
        Assert.Equal(b.Skip(1), registry.Bullets);
        Assert.True(b[0].SceneObject.IsDestroyed);
        // Fired at empty sky: still listed and well past the aimed point's distance from the muzzle.
        Assert.True(b[1].Transform.Position.Length() > 25f);
    }

    [Theory]
    [InlineData(30f, 50f, false)]
    [InlineData(0f, 0f, true)]
    public void A_bullet_that_strikes_nothing_leaves_the_registry_at_its_range_or_lifetime(float y, float z, bool stalled)
    {
        var rig = new ShootingRig();
        var registry = new SceneObject("BulletManager").AddComponent<BulletManager>();
        // The second case aims at the muzzle itself: the bullet cannot move and only its lifetime ends it.
        var bullet = Fire(rig, new Vector3(0f, y, z));
        rig.Step();
        Assert.Single(registry.Bullets);

        // The time in seconds until the bullet should end. A moving one is limited by range over
        // speed, a stalled one covers no distance and so is limited by lifeTime.
        float limit = stalled ? bullet.lifeTime : bullet.maxRange / bullet.speed;
        // Stops about ten frames short of the limit, where the bullet must still be listed; the 15
        // frames that follow carry it past the limit. The two checks bracket the end without
        // depending on the exact frame.
        rig.Step((int)(limit * 60f) - 10);
        Assert.Single(registry.Bullets);
        rig.Step(15);

        Assert.Empty(registry.Bullets);
        Assert.True(bullet.SceneObject.IsDestroyed);
        // Movement comes in whole steps, so the last one may overshoot the range by one frame of
        // travel, here 60 / 60 = 1 unit.
        Assert.True(bullet.flown <= bullet.maxRange + bullet.speed / 60f);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void RemoveAtBullet_explodes_that_bullet_and_shifts_the_later_ones(int index, int[] left)
    {
        var (rig, registry, b) = Fired(3);
        // With three bullets, index 3 lies one past the end: the call must neither throw nor
        // remove anything, so all three stay listed and undestroyed.
        registry.RemoveAtBullet(index);
        rig.Step();

        Assert.Equal(left.Select(i => b[i]), registry.Bullets);
        for (int i = 0; i < 3; i++) Assert.Equal(i == index, b[i].SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_critical_ratio_of_one_tenth_with_booster_ten_makes_every_number_red()
    {
        var rig = new ShootingRig();
        var canvas = UiKit.Canvas("Canvas");
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.gamePanel = UiKit.Screen("GamePanel", canvas.Transform).AddComponent<GamePanel>();
        var booster = new SceneObject("Critic").AddComponent<CriticDamageBooster>();
        // Equal start and end values pin the booster at 10, leaving no span for it to vary in.
        booster.startValue = booster.endValue = 10f;
        var bullet = Fire(rig, new Vector3(0f, 0f, 50f));
        rig.Step();
        bullet.criticDamageBooster = booster;
        // 0.1 times the booster's 10 gives 1, a certain critical hit, so the test needs no luck
        // with random numbers. The values are set before DestroyBullet, which produces the
        // numbers.
        bullet.criticChangeRatio = 0.1f;
        bullet.damage = 20f;

        bullet.DestroyBullet();

        var texts = ui.gamePanel.GetComponentsInChildren<BulletText>(includeInactive: true);
        Assert.InRange(texts.Count, 10, 12);
        foreach (var t in texts)
        {
            Assert.Equal(Bullet.CriticalColor, t.textMesh!.Color);
            // The shown text may carry a leading plus sign, which is stripped so that only the
            // amount is parsed.
            int amount = int.Parse(t.textMesh.Text.TrimStart('+'), CultureInfo.InvariantCulture);
            // For a damage of 20, the accepted range of 32 to 50 is 1.6 to 2.5 times the base
            // damage.
            Assert.InRange(amount, 32, 50);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    public void The_damage_numbers_of_a_burst_stand_apart_so_each_reads(int count)
    {
        var rig = new ShootingRig();
        var canvas = UiKit.Canvas("Canvas");
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.gamePanel = UiKit.Screen("GamePanel", canvas.Transform).AddComponent<GamePanel>();
        var bullet = Fire(rig, new Vector3(0f, 0f, 50f));
        rig.Step();
        bullet.bulletTextCount = count;
        ui.gamePanel.Show();

        bullet.DestroyBullet();

        var centres = ui.gamePanel.GetComponentsInChildren<BulletText>(includeInactive: true)
            .Select(t => t.GetComponent<Cubefall.Engine.UI.RectTransform>()!.GetScreenRect().Center).ToList();
        // The burst may hold a few more numbers than asked for, so only the lower bound is
        // checked; it also keeps the pair loop from passing on an empty list.
        Assert.True(centres.Count >= count);
        // Visits each pair once: 10 numbers make 45 pairs, 20 make 190.
        for (int i = 0; i < centres.Count; i++)
            for (int j = i + 1; j < centres.Count; j++)
            {
                // Distance along one axis is enough: (0, 44) passes because the rows differ, while
                // (79, 43) fails because both gaps are too small.
                var d = Vector2.Abs(centres[i] - centres[j]);
                // Apart by a number's width on one row or by its height between rows.
                Assert.True(d.X >= 80f || d.Y >= 44f, $"numbers {i} and {j} overlap: {d}");
            }
    }

    /// <summary>
    /// The kernel is registered and the device handed to the world before LoadGame, so the voxel
    /// code finds a working device as soon as the scene comes up.
    /// </summary>
    private static GameHarness OnCpu()
    {
        var h = new GameHarness();
        var device = new Cubefall.Engine.Compute.CpuComputeDevice();
        Cubefall.Game.Voxel.VoxelKernel.Register(device);
        h.World.Compute = device;
        return h.LoadGame();
    }

    [Fact]
    public void Thirty_percent_detached_leaves_health_70_and_pays_three_tenths_of_the_reward()
    {
        var game = OnCpu();
        game.Step(5);
        var enemy = game.World.FindFirstObjectByType<EnemyHealth>()!;
        var drawer = enemy.voxelDrawer!;
        // The voxel data is read only once the drawer reports ready.
        game.Until(() => drawer.IsReady, 600);
        var money = MoneyManager.Instance!;
        // Money and reward are noted before anything breaks off, because the later checks compare
        // against this starting point.
        float before = money.TotalMoney;
        float reward = game.Levels.currentLevel!.totalEarnMoney;

        var voxels = drawer.GetVoxelData();
        // Rounding to whole voxels makes the real share differ slightly from 0.3. The exact
        // fraction is therefore checked to three decimals, and the round figure of 70 only to
        // whole numbers.
        int detach = (int)MathF.Round(voxels.Length * 0.3f);
        for (int i = 0; i < detach; i++) voxels[i].canMove = 1f;
        // The marks are made in the array and must be written to the buffer before UpdateHealt is
        // called to turn them into health.
        drawer.voxelBuffer!.SetData(voxels);
        enemy.UpdateHealt();
        game.Step(2);

        Assert.Equal(100f * (1f - (float)detach / voxels.Length), enemy.currentHealth, 3);
        Assert.Equal(70f, enemy.currentHealth, 0);
        Assert.Equal(before + 0.3f * reward, money.TotalMoney, 0);
    }

    /// <summary>
    /// Returns only after the drawer is ready, so callers can go straight to Detach. The compute
    /// device from OnCpu is needed for that.
    /// </summary>
    private static (GameHarness Game, EnemyHealth Enemy, MoneyManager Money, float Reward) Monster()
    {
        var game = OnCpu();
        game.Step(5);
        var enemy = game.World.FindFirstObjectByType<EnemyHealth>()!;
        game.Until(() => enemy.voxelDrawer!.IsReady, 600);
        return (game, enemy, MoneyManager.Instance!, game.Levels.currentLevel!.totalEarnMoney);
    }

    /// <summary>
    /// Marks voxels from the start of the array and writes them back, but reports nothing: health
    /// and money change only after the caller calls UpdateHealt. Marking always begins at index 0,
    /// so a second call would overlap the first instead of adding to it.
    /// </summary>
    private static int Detach(EnemyHealth enemy, float share)
    {
        var drawer = enemy.voxelDrawer!;
        var voxels = drawer.GetVoxelData();
        int detach = (int)MathF.Round(voxels.Length * share);
        for (int i = 0; i < detach; i++) voxels[i].canMove = 1f;
        drawer.voxelBuffer!.SetData(voxels);
        return detach;
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    public void Breakage_reports_settled_together_pay_one_drop_once(int reports, int framesBetween)
    {
        var (game, enemy, money, reward) = Monster();
        float before = money.TotalMoney;

        Detach(enemy, 0.3f);
        for (int i = 0; i < reports; i++)
        {
            enemy.UpdateHealt();
            // With framesBetween at 0 the reports follow each other without a frame between them;
            // with 1, a frame runs after each report.
            game.Step(framesBetween);
        }
        game.Step(3);

        Assert.Equal(70f, enemy.currentHealth, 0);
        // The voxels were detached once, so the pay must be 0.3 of the reward however many reports
        // came in, not 0.6 for two or 0.9 for three.
        Assert.Equal(before + 0.3f * reward, money.TotalMoney, 0);
    }

    [Fact]
    public void A_monster_killed_by_the_body_part_rule_stays_dead_and_the_level_pays_the_reward_once()
    {
        var (game, enemy, money, reward) = Monster();
        float before = money.TotalMoney;
        // Leaves the monster alive at about 72 health with part of the reward paid, so the kill
        // below has to pay just the remainder.
        Detach(enemy, 0.28f);
        enemy.UpdateHealt();
        game.Step(2);
        float afterHits = money.TotalMoney;

        // The body-part rule: head and limbs gone, health set to the floor; a breakage report follows it.
        enemy.SetHealth(0f);
        // The voxels alone still say 28 percent detached, so this report would lift health back to
        // about 72 if it were allowed to overwrite the death.
        enemy.UpdateHealt();
        game.Step(3);

        Assert.True(enemy.IsDead);
        Assert.Equal(0f, enemy.currentHealth);
        Assert.True(money.TotalMoney >= afterHits);
        // The early share and the final payment must add up to one full reward: 0.28 plus 0.72,
        // not 1.28.
        Assert.Equal(before + reward, money.TotalMoney, 0);
    }

    [Fact]
    public void Die_twice_drops_one_final_explosion_and_wins_once()
    {
        var game = new GameHarness().LoadGame();
        game.Step(5);
        var enemy = game.World.FindFirstObjectByType<EnemyHealth>()!;
        int successes = 0;
        game.Game.OnGameSuccessed += () => successes++;

        // Both calls come before the next frame, so the second cannot rely on anything a frame
        // would have cleaned up.
        enemy.Die();
        enemy.Die();
        game.Step(2);

        Assert.Equal(1, successes);
        Assert.Equal(Core.GameManager.GameStatus.SUCCESS, game.Game.gameStatus);
        var explode = new List<ExplodeBullet>();
        game.World.FindObjectsByType(explode);
        Assert.Single(explode);
    }
}
