using Cubefall.Game.Core;

namespace Cubefall.Game.City;

public static class LevelBuildings
{
    extension(LevelProperties level)
    {
        /// <summary>The level's buildings: every <see cref="Building"/> under its building root, one list for the level's life.</summary>
        public List<Building> buildings => level.MembersUnder<Building>(level.buildingRoot);
    }
}
