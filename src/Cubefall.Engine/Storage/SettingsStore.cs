using System.Globalization;
using System.Text.Json;
using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Storage;

/// <summary>
/// Persisted key-value store of integers and floats. Each key keeps the type it was last set with.
/// Changes are kept in memory and written by <see cref="FlushIfDirty"/> (the world calls it at the end of
/// every frame and on shutdown). A store made with the parameterless constructor never touches disk.
/// </summary>
/// <remarks>
/// File format (<c>settings.json</c>): <c>{"version":1,"ints":{"level":3},"floats":{"totalMoney":12.5}}</c>.
/// Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt";
    private const int FormatVersion = 1;
    internal const int MaxCorruptCopies = 1000;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private string? _filePath;
    private bool _saveFailed;

    private readonly record struct Entry(bool IsFloat, int IntValue, float FloatValue)
    {
        public static Entry OfInt(int v) => new(false, v, 0f);
        public static Entry OfFloat(float v) => new(true, 0, v);

        // Bitwise for floats so that -0 vs 0 and NaN payloads count as changes and nothing is lost.
        public bool SameAs(Entry other) => IsFloat == other.IsFloat &&
            (IsFloat ? BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue)
                     : IntValue == other.IntValue);
    }

    /// <summary>An in-memory store.</summary>
    public SettingsStore()
    {
    }

    /// <summary>The file this store is written to; null for an in-memory store.</summary>
    public string? FilePath => _filePath;

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    public int Count => _values.Count;

    /// <summary>
    /// Opens the store in <paramref name="directory"/> (created if missing). A corrupted file is moved aside
    /// and the store starts empty; when the folder cannot be used the store stays in memory. Never throws on bad data.
    /// </summary>
    public static SettingsStore Open(string directory)
    {
        var store = new SettingsStore();
        string path;
        try
        {
            Directory.CreateDirectory(directory);
            path = Path.Combine(Path.GetFullPath(directory), FileName);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            Log.Warning($"settings: cannot use folder '{directory}' ({ex.Message}); settings are kept in memory only.");
            return store;
        }

        RemoveLeftoverTemp(path);
        store._filePath = path;
        if (!File.Exists(path)) return store;

        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(path);
            problem = Parse(bytes, store._values);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            problem = "unreadable: " + ex.Message;
        }
        if (problem is null) return store;

        store._values.Clear();
        var aside = MoveAside(path);
        if (aside is null)
        {
            store._filePath = null;
            Log.Warning($"settings: {path} is corrupted ({problem}) and could not be moved aside; " +
                        "starting empty, kept in memory only so the file is not overwritten.");
        }
        else
        {
            Log.Warning($"settings: {path} is corrupted ({problem}); moved to {Path.GetFileName(aside)}, starting empty.");
        }
        return store;
    }

    /// <summary>The user's local data folder + "cubefall".</summary>
    public static string DefaultDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "cubefall");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>A persisted field's read: stores <paramref name="initial"/> when the key is missing, then reads the key.</summary>
    public int GetIntOrStore(string key, int initial)
    {
        if (!HasKey(key)) SetInt(key, initial);
        return GetInt(key, initial);
    }

    /// <summary>A persisted field's read: stores <paramref name="initial"/> when the key is missing, then reads the key.</summary>
    public float GetFloatOrStore(string key, float initial)
    {
        if (!HasKey(key)) SetFloat(key, initial);
        return GetFloat(key, initial);
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="fallback"/> when missing or a float.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && !v.IsFloat ? v.IntValue : fallback;

    /// <summary>The float under <paramref name="key"/>; <paramref name="fallback"/> when missing or an integer.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.IsFloat ? v.FloatValue : fallback;

    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        MarkDirty();
    }

    /// <summary>Writes pending changes. After a failed write it waits for the next change before trying again.</summary>
    public void FlushIfDirty()
    {
        if (IsDirty && !_saveFailed) Save();
    }

    /// <summary>Writes the store now (atomically: temporary file, flushed to disk, renamed over the real file).</summary>
    public void Save()
    {
        if (_filePath is null)
        {
            IsDirty = false;
            return;
        }
        var temp = _filePath + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _filePath, overwrite: true);
            IsDirty = false;
            _saveFailed = false;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            _saveFailed = true;
            TryDelete(temp);
            Log.Warning($"settings: cannot write {_filePath} ({ex.Message}); will retry on the next change.");
        }
    }

    private void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        _values[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        IsDirty = true;
        _saveFailed = false;
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var (key, v) in SortedEntries(isFloat: false)) w.WriteNumber(key, v.IntValue);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (key, v) in SortedEntries(isFloat: true))
        {
            float f = v.FloatValue;
            if (float.IsFinite(f)) w.WriteNumber(key, f);
            else w.WriteString(key, f.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private List<KeyValuePair<string, Entry>> SortedEntries(bool isFloat)
    {
        var list = new List<KeyValuePair<string, Entry>>(_values.Count);
        foreach (var kv in _values)
            if (kv.Value.IsFloat == isFloat) list.Add(kv);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Reads a stored file into <paramref name="into"/>; returns what is wrong, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return $"invalid JSON at line {(ex.LineNumber ?? 0) + 1}";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "root: expected an object";
            bool sawVersion = false;
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "version":
                        if (!prop.Value.TryGetInt32(out int version) || version != FormatVersion)
                            return $"version: expected {FormatVersion}";
                        sawVersion = true;
                        break;
                    case "ints":
                    case "floats":
                        var problem = ParseSection(prop.Value, prop.Name, prop.Name == "floats", into);
                        if (problem is not null) return problem;
                        break;
                    default:
                        return $"{prop.Name}: unknown field";
                }
            }
            return sawVersion ? null : "version: missing";
        }
    }

    private static string? ParseSection(JsonElement section, string name, bool isFloat, Dictionary<string, Entry> into)
    {
        if (section.ValueKind != JsonValueKind.Object) return $"{name}: expected an object";
        foreach (var prop in section.EnumerateObject())
        {
            if (into.ContainsKey(prop.Name)) return $"{name}.{prop.Name}: key appears twice";
            var v = prop.Value;
            if (isFloat)
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
                    into[prop.Name] = Entry.OfFloat(f);
                else if (v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is { } nf)
                    into[prop.Name] = Entry.OfFloat(nf);
                else
                    return $"{name}.{prop.Name}: expected a float";
            }
            else
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                    into[prop.Name] = Entry.OfInt(i);
                else
                    return $"{name}.{prop.Name}: expected an integer";
            }
        }
        return null;
    }

    private static float? NonFinite(string? s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    /// <summary>Renames a bad file to a fresh ".corrupt" name; null when that is impossible.</summary>
    private static string? MoveAside(string path)
    {
        for (int n = 0; n < MaxCorruptCopies; n++)
        {
            var aside = path + CorruptSuffix + (n == 0 ? "" : n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another process took that name first: try the next.
            }
            catch (Exception ex) when (IsFileProblem(ex))
            {
                return null;
            }
        }
        return null;
    }

    // A temporary file is only ever a write that did not finish: the real file was never replaced.
    private static void RemoveLeftoverTemp(string path)
    {
        var temp = path + TempSuffix;
        if (!File.Exists(temp)) return;
        if (TryDelete(temp)) Log.Info($"settings: removed {Path.GetFileName(temp)} left by an interrupted write.");
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            return false;
        }
    }

    private static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;
}
