using Cubefall.Game.Core;

namespace Cubefall.Game.City;

public static class LevelBuildings
{
    extension(LevelProperties level)
    {
        /// <summary>The level's buildings: every <see cref="Building"/> under its building root, one list for the level's life.</summary>
#pragma warning disable IDE1006 // the level's known field name, kept where the list moved
        public List<Building> buildings => level.MembersUnder<Building>(level.buildingRoot);
#pragma warning restore IDE1006
    }
}
