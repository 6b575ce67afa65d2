using System.Numerics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Civilians;

/// <summary>
/// Keeps a living civilian out of every monster's footprint before the navigation step, so the crowd's push-apart
/// never shoves a giant: a person caught in a monster's path is pushed aside instead.
/// </summary>
public sealed class GiveWay : Component
{
    private NavAgent? _agent;
    private readonly List<NavAgent?> _monsterAgents = new();
    private List<Enemy.Enemy>? _monsters;

    protected override void Awake()
    {
        _agent = GetComponent<NavAgent>();
        // A civilian spawned inside a footprint steps out before the first navigation step can shove the monster.
        StepAside();
    }

    protected override void Update() => StepAside();

    private void StepAside()
    {
        if (_agent is null || !_agent.IsActiveAndEnabled) return;
        var monsters = EnemyManager.Instance?.enemies;
        if (monsters is null) return;
        if (!ReferenceEquals(monsters, _monsters) || _monsterAgents.Count != monsters.Count)
        {
            _monsters = monsters;
            _monsterAgents.Clear();
            for (int i = 0; i < monsters.Count; i++) _monsterAgents.Add(monsters[i].GetComponent<NavAgent>());
        }
        var p = Transform.Position;
        for (int i = 0; i < _monsterAgents.Count; i++)
        {
            var m = _monsterAgents[i];
            if (m is null || !m.IsActiveAndEnabled) continue;
            var q = m.Transform.Position;
            float dx = p.X - q.X, dz = p.Z - q.Z;
            float clear = m.Radius + _agent.Radius + 0.01f;
            float d2 = dx * dx + dz * dz;
            if (d2 >= clear * clear) continue;
            float d = MathF.Sqrt(d2);
            var away = d > 1e-4f ? new Vector2(dx / d, dz / d) : Vector2.UnitX;
            p = new Vector3(q.X + away.X * clear, p.Y, q.Z + away.Y * clear);
            Transform.Position = p;
        }
    }
}
