using Cubefall.Engine.Mathematics;
using Cubefall.Game.Player;

namespace Cubefall.Game.Content;

/// <summary>
/// Everything about one weapon: its stable ids, name, kind, stats, model colours and unlock picture.
/// </summary>
/// <param name="Id">Stable text id, used in code and data.</param>
/// <param name="SaveId">Stable number the saved progress keeps; never reused, never changed once shipped.</param>
public sealed record WeaponDefinition(
    string Id,
    int SaveId,
    string ModelName,
    string DisplayName,
    WeaponKind Kind,
    WeaponTypeEnum Type,
    Color Furniture,
    float Damage,
    float Speed,
    float ExpRadius,
    float ExpForce,
    int Magazine,
    float Cooldown,
    float BarrelLength,
    Func<WeaponArt.Part[]> Art);
