using Cubefall.Engine.Mathematics;
using Cubefall.Game.Player;

namespace Cubefall.Game.Content;

/// <summary>
/// Everything about one weapon: its stable ids, name, kind, stats, model colours and unlock picture.
/// </summary>
/// <param name="Id">Stable text id, used in code and data.</param>
/// <param name="SaveId">Stable number the saved progress keeps; never reused, never changed once shipped.</param>
/// <param name="ModelName">Name of the weapon's root object in the scene.</param>
/// <param name="DisplayName">Name shown to the player.</param>
/// <param name="Kind">Rifle or launcher: which component fires it.</param>
/// <param name="Type">The weapon type the game's components switch on.</param>
/// <param name="Furniture">Colour of the stock and fore-end.</param>
/// <param name="Damage">Damage of one hit.</param>
/// <param name="Speed">Projectile speed.</param>
/// <param name="ExpRadius">Blast radius.</param>
/// <param name="ExpForce">Blast force at the centre.</param>
/// <param name="Magazine">Rounds per magazine.</param>
/// <param name="Cooldown">Seconds between shots.</param>
/// <param name="BarrelLength">Length of the barrel tube in the model.</param>
/// <param name="Art">Makes the parts of the unlock picture.</param>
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
