/*
 * Reads the level files into LevelData and pairs each with a Template from LevelBuilder. Load
 * parses and checks the files, then the constructor makes the templates, so Levels[i] and
 * Templates[i] belong to the same level, numbered i + 1.
 */
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Content;

/// <summary>The level templates read from assets/levels, in file-name order.</summary>
public sealed class LevelCatalog
{
    public LevelCatalog(IReadOnlyList<LevelData> levels)
    {
        if (levels.Count == 0) throw new LevelDataException("levels: (folder): no level files found; at least one is needed");
        Levels = levels;
        var templates = new Template[levels.Count];
        for (int i = 0; i < levels.Count; i++) templates[i] = LevelBuilder.Template(levels[i], i + 1);
        Templates = templates;
    }

    public IReadOnlyList<LevelData> Levels { get; }
    public Template[] Templates { get; }

    /// <summary>Loads every level file; the first invalid one throws <see cref="LevelDataException"/>.</summary>
    public static LevelCatalog Load()
    {
        var list = new List<LevelData>();
        foreach (var name in TextResources.List("levels", ".json"))
        {
            var text = TextResources.Load(name) ?? throw new LevelDataException($"{name}: (file): cannot be read");
            var level = LevelDataLoader.Parse(text, name);
            // The parser checks only the form of the monster entries, so names are looked up here;
            // an unknown one then stops loading instead of failing when that level is built.
            for (int i = 0; i < level.Monsters.Count; i++)
                if (Enemy.MonsterCatalog.Find(level.Monsters[i].Monster) is null)
                    throw new LevelDataException($"{name}: monster[{i}]: no monster called '{level.Monsters[i].Monster}' in assets/monsters");
            list.Add(level);
        }
        return new LevelCatalog(list);
    }
}
