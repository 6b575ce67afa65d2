/*
 * Loads the monster files once, on the first access to Entries, and answers lookups from the
 * resulting list. Load parses each file, rejects a repeated name, builds the body and checks the
 * bone names against it, so a definition enters the list only with a matching skeleton. Lookups
 * scan the list in order and compare names exactly, including case.
 */
using Cubefall.Engine.Hosting;

namespace Cubefall.Game.Enemy;

/// <summary>The monster definitions of assets/monsters, in file-name order, each with its body built once.</summary>
public static class MonsterCatalog
{
    private static readonly object Gate = new();
    private static List<(MonsterDefinition Definition, MonsterBody Body)>? _entries;

    public static IReadOnlyList<MonsterDefinition> Definitions
    {
        get
        {
            // A new list is built on each read, so a caller that needs it repeatedly should keep
            // the result.
            var list = new List<MonsterDefinition>();
            foreach (var e in Entries) list.Add(e.Definition);
            return list;
        }
    }

    /// <summary>The definition called <paramref name="name"/>, or none.</summary>
    public static MonsterDefinition? Find(string name)
    {
        foreach (var e in Entries)
            if (e.Definition.Name == name) return e.Definition;
        return null;
    }

    /// <summary>The body of the definition called <paramref name="name"/>, or none.</summary>
    public static MonsterBody? Body(string name)
    {
        foreach (var e in Entries)
            if (e.Definition.Name == name) return e.Body;
        return null;
    }

    /// <summary>
    /// Matches by reference, not by name: a definition that did not come from this list gets a new
    /// body on every call, and MonsterController.ClipsOf caches its clips per body.
    /// </summary>
    public static MonsterBody BodyOf(MonsterDefinition def)
    {
        foreach (var e in Entries)
            if (ReferenceEquals(e.Definition, def)) return e.Body;
        return MonsterBody.Create(def);
    }

    private static List<(MonsterDefinition Definition, MonsterBody Body)> Entries
    {
        get
        {
            lock (Gate)
            {
                // If Load throws, the field stays null and the next access reads the files again.
                return _entries ??= Load();
            }
        }
    }

    /// <summary>Reads every definition; the first invalid one throws <see cref="MonsterDataException"/>.</summary>
    private static List<(MonsterDefinition Definition, MonsterBody Body)> Load()
    {
        var list = new List<(MonsterDefinition Definition, MonsterBody Body)>();
        foreach (var name in TextResources.List("monsters", ".json"))
        {
            var text = TextResources.Load(name) ?? throw new MonsterDataException($"{name}: (file): cannot be read");
            var def = MonsterDefinitionLoader.Parse(text, name);
            foreach (var (other, _) in list)
                if (other.Name == def.Name) throw new MonsterDataException($"{name}: name: '{def.Name}' is also the name in {other.File}");
            // The body must exist before CheckBones, which looks the names up in its skeleton.
            var body = MonsterBody.Create(def);
            MonsterDefinitionLoader.CheckBones(def, body);
            list.Add((def, body));
        }
        if (list.Count == 0) throw new MonsterDataException("monsters: (folder): no monster files found; at least one is needed");
        return list;
    }
}
