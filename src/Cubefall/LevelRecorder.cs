using System.Text.Json.Nodes;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Player;

namespace Cubefall;

/// <summary>
/// One entry per level played, for the run report. The reload figures are counted from the screen (the gauge as
/// drawn, the verdict and booster texts that pop up), the shots from the weapons, the hits from the bullets that
/// struck a monster and the damage multiplier from the last bullet fired, against its weapon's base damage.
/// </summary>
public sealed class LevelRecorder
{
    private readonly World _world;
    private readonly PlayScreen _screen = new();
    private readonly List<Entry> _entries = new();
    private readonly List<Bullet> _live = new();
    private GameManager? _manager;
    private PlayerAttack? _attack;
    private BulletManager? _bullets;
    private Entry? _open;
    private int _shotsAtStart;
    private int _strikesAtStart;
    private int _gaugeAtStart, _perfectAtStart, _boostersAtStart;

    public LevelRecorder(World world) => _world = world;

    public IReadOnlyList<Entry> Entries => _entries;

    public sealed class Entry
    {
        public int Level { get; set; }
        /// <summary>"SUCCESS", "FAIL", "RESTARTED" (the scene went away during play) or "PLAY" (the run ended first).</summary>
        public string Result { get; set; } = "PLAY";
        public double PlaySeconds { get; set; }
        public int Shots { get; set; }
        public int Hits { get; set; }
        public int ReloadsShown { get; set; }
        public int PerfectReloads { get; set; }
        public int BoostersGranted { get; set; }
        public float MoneyAtPlayStart { get; set; }
        public float MoneyAtEnd { get; set; }
        public float? DamageMultiplier { get; set; }
        internal double StartedAt;
        internal bool Ended;
    }

    /// <summary>Called after every frame.</summary>
    public void Observe()
    {
        var manager = _world.FindFirstObjectByType<GameManager>();
        if (manager != _manager)
        {
            // A new game scene: whatever was open there is over.
            if (_open is not null && !_open.Ended) _open.Result = "RESTARTED";
            _open = null;
            _manager = manager;
            _attack = null;
            _bullets = null;
        }
        if (manager is null) return;
        var status = manager.gameStatus;
        if (status == GameManager.GameStatus.MENU) return;

        _screen.Read(_world);
        if (_open is null)
        {
            if (status != GameManager.GameStatus.PLAY) return;
            _attack = _world.FindFirstObjectByType<PlayerAttack>();
            _bullets = BulletManager.Instance;
            _open = new Entry
            {
                Level = _world.Settings.GetInt("level", 1),
                MoneyAtPlayStart = Money(),
                StartedAt = _world.Time.UnscaledTimeAsDouble,
            };
            _shotsAtStart = Shots();
            _strikesAtStart = _bullets?.strikes ?? 0;
            _gaugeAtStart = _screen.GaugeOpenings;
            _perfectAtStart = _screen.PerfectReloads;
            _boostersAtStart = _screen.BoostersAnnounced;
            _entries.Add(_open);
        }

        var e = _open;
        if (!e.Ended)
        {
            int shots = Shots() - _shotsAtStart;
            if (shots > e.Shots) e.DamageMultiplier = LastMultiplier() ?? e.DamageMultiplier;
            e.Shots = shots;
            e.Hits = (_bullets?.strikes ?? 0) - _strikesAtStart;
            e.ReloadsShown = _screen.GaugeOpenings - _gaugeAtStart;
            e.PerfectReloads = _screen.PerfectReloads - _perfectAtStart;
            e.BoostersGranted = _screen.BoostersAnnounced - _boostersAtStart;
            e.PlaySeconds = _world.Time.UnscaledTimeAsDouble - e.StartedAt;
            if (status is GameManager.GameStatus.SUCCESS or GameManager.GameStatus.FAIL)
            {
                e.Result = status.ToString();
                e.Ended = true;
            }
        }
        // Money keeps settling until the level is left (a payment in the frame of the win, the success screen).
        e.MoneyAtEnd = Money();
    }

    private float Money() => _world.Settings.GetFloat("totalMoney", 0f);

    private int Shots()
    {
        int shots = 0;
        var holder = _attack is { IsDestroyed: false } a ? a.weaponHolder : null;
        if (holder is not null)
            for (int i = 0; i < holder.weapons.Count; i++) shots += holder.weapons[i].shotsFired;
        return shots;
    }

    /// <summary>The newest fired bullet's damage over its weapon's base damage.</summary>
    private float? LastMultiplier()
    {
        var weapon = _attack?.CurrentWeapon;
        if (weapon is null) return null;
        // Made this frame, so not yet in the registry (it joins on its first frame): the newest live one.
        _live.Clear();
        _world.FindObjectsByType(_live);
        Bullet? last = null;
        for (int i = _live.Count - 1; i >= 0 && last is null; i--)
            if (_live[i] is not ExplodeBullet) last = _live[i];
        _live.Clear();
        if (last is null) return null;
        float baseDamage = weapon is ProjectileWeapon p ? p.damage : 0f;
        return baseDamage > 0f && float.IsFinite(last.damage) ? last.damage / baseDamage : null;
    }

    public JsonArray ToJson()
    {
        var array = new JsonArray();
        foreach (var e in _entries)
        {
            array.Add(new JsonObject
            {
                ["level"] = e.Level,
                ["result"] = e.Result,
                ["playSeconds"] = Math.Round(e.PlaySeconds, 3),
                ["shots"] = e.Shots,
                ["hits"] = e.Hits,
                ["reloadsShown"] = e.ReloadsShown,
                ["perfectReloads"] = e.PerfectReloads,
                ["boostersGranted"] = e.BoostersGranted,
                ["moneyAtPlayStart"] = Finite(e.MoneyAtPlayStart),
                ["moneyAtEnd"] = Finite(e.MoneyAtEnd),
                ["damageMultiplier"] = e.DamageMultiplier is { } m ? Finite(m) : null,
            });
        }
        return array;
    }

    private static JsonValue? Finite(float v) => float.IsFinite(v) ? JsonValue.Create(Math.Round(v, 3)) : null;
}
