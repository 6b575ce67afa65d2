/*
 * Polls the current level's enemies on each Observe call and copies what it reads, so the figures
 * outlast the enemies themselves. When a different level object appears, its enemies are appended
 * and _first moves past the older entries, so from then on only the newest load is updated. ToJson
 * builds the output from the copies alone and touches no enemy.
 */
using System.Text.Json.Nodes;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;

namespace Cubefall;

/// <summary>
/// Per monster of every level played: the states it entered in order, the ground it walked and the body parts
/// it lost. Each level load brings new monsters; they are listed after those of earlier loads.
/// </summary>
public sealed class MonsterReport
{
    private sealed class Entry
    {
        public required Enemy Enemy;
        public required string Name;
        public required int Level;
        public readonly List<string> States = new();
        public float Walked;
        public BodyStatus.BodyStatusEnum Lost;
    }

    private static readonly BodyStatus.BodyStatusEnum[] Parts =
    {
        BodyStatus.BodyStatusEnum.Head, BodyStatus.BodyStatusEnum.Body, BodyStatus.BodyStatusEnum.LeftArm,
        BodyStatus.BodyStatusEnum.RightArm, BodyStatus.BodyStatusEnum.LeftLeg, BodyStatus.BodyStatusEnum.RightLeg,
    };

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private LevelProperties? _level;
    private int _first;

    public MonsterReport(World world) => _world = world;

    public void Observe()
    {
        var level = LevelManager.Existing?.currentLevel;
        if (level is null || level.IsDestroyed) return;
        if (level != _level)
        {
            _level = level;
            // With three entries from the first load, _first becomes 3 and the loop below leaves
            // entries 0 to 2 as they were.
            _first = _entries.Count;
            int number = _world.Settings.GetInt("level", 1);
            foreach (var e in level.enemies)
                _entries.Add(new Entry { Enemy = e, Name = e.definition?.Name ?? e.Name, Level = number });
        }
        for (int i = _first; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var enemy = entry.Enemy;
            // A destroyed enemy keeps the values read on the last call before it went.
            if (enemy.IsDestroyed) continue;
            entry.Walked = enemy.distanceWalked;
            // Copies only the tail: with 2 states held and 5 in the history, k runs from 2 to 4.
            // This relies on the history only growing at its end.
            if (enemy.GetComponent<EnemySM>() is { } sm)
                for (int k = entry.States.Count; k < sm.stateHistory.Count; k++) entry.States.Add(sm.stateHistory[k]);
            // Overwritten rather than accumulated, so the report shows the flags as last read.
            if (enemy.GetComponent<BodyStatus>() is { } body) entry.Lost = body.status;
        }
    }

    public JsonArray ToJson()
    {
        var list = new JsonArray();
        foreach (var e in _entries)
        {
            var states = new JsonArray();
            foreach (var s in e.States) states.Add(s);
            var lost = new JsonArray();
            foreach (var p in Parts)
                if ((e.Lost & p) != 0) lost.Add(p.ToString());
            list.Add(new JsonObject
            {
                ["name"] = e.Name,
                ["level"] = e.Level,
                ["stateHistory"] = states,
                ["distanceWalked"] = Math.Round(e.Walked, 2),
                ["lostParts"] = lost,
            });
        }
        return list;
    }
}
