using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Screens;

/// <summary>The three pictures of one weapon, shown on the success screen while it is being unlocked.</summary>
public sealed class WeaponInfo
{
    /// <summary>The weapon's outline.</summary>
    public Texture2D? weaponOutline;
    /// <summary>The weapon in full colour.</summary>
    public Texture2D? weaponSprite;
    /// <summary>The dark silhouette drawn over it and uncovered as progress grows.</summary>
    public Texture2D? weaponSilhouette;
    /// <summary>Name shown under the pictures.</summary>
    public string displayName = "";
    /// <summary>The weapon's stable id.</summary>
    public string id = "";
    /// <summary>The stable number saved progress keeps for this weapon; 0 when it has none.</summary>
    public int saveId;
}
