using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Core;

/// <summary>Applies the current level's sky and fog colour once, on its first frame.</summary>
public sealed class WeatherManager : Singleton<WeatherManager>
{
    protected override void Start()
    {
        var level = LevelManager.Instance?.currentLevel;
        if (level is null) return;
        if (level.skyboxMaterial is not null) World.Render.SkyboxMaterial = level.skyboxMaterial;
        World.Render.FogColor = level.fogColor;
    }
}
