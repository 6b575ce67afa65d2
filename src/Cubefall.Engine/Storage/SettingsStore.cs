using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cubefall.Engine.Diagnostics;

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
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    /// <summary>Held open by the process that owns the folder (see <see cref="Open(string, bool)"/>).</summary>
    public const string LockFileName = "settings.json.lock";
    /// <summary>A larger file is not a save this game wrote: it is moved aside unread.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt";
    private const int FormatVersion = 1;
    internal const int MaxCorruptCopies = 1000;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private string? _filePath;
    private bool _saveFailed;
    private bool _failureReported;
    private FileStream? _lock;
    private string? _tempPath;
    private string? _folder;
    private ArrayBufferWriter<byte>? _text;
    private Utf8JsonWriter? _writer;
    private byte[] _bytes = Array.Empty<byte>();
    private byte[]? _tempC;
    private byte[]? _fileC;
    private readonly List<KeyValuePair<string, Entry>> _sorted = new();
    // The background writer: the newest text waiting for it (length -1 when none), and what its last write gave.
    private readonly object _gate = new();
    private Thread? _writerThread;
    private byte[] _pending = Array.Empty<byte>();
    private int _pendingLength = -1;
    private bool _writing;
    private bool _writerDone;
    private string? _writerProblem;
    private bool _stopWriter;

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

    /// <summary>True when this store holds the folder's lock (opened exclusive and no other process had it).</summary>
    public bool HoldsLock => _lock is not null;

    /// <summary>
    /// Opens the store in <paramref name="directory"/> (created if missing). A file with a few bad values keeps
    /// the others (the original is copied aside); a corrupted file is moved aside and the store starts empty;
    /// when the folder cannot be used the store stays in memory. Never throws on bad data.
    /// </summary>
    public static SettingsStore Open(string directory) => Open(directory, exclusive: false);

    /// <summary>
    /// Like <see cref="Open(string)"/>; with <paramref name="exclusive"/> the store takes an OS lock on the folder
    /// for as long as it lives. When another process holds that lock, the values are read but kept in memory only,
    /// so the two never overwrite each other's progress.
    /// </summary>
    public static SettingsStore Open(string directory, bool exclusive)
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

        if (exclusive && !store.TryLock(path))
        {
            // Read only: the other process owns the file, its temporary file and any repair.
            if (File.Exists(path) && TryRead(path, out var shared) is null && Parse(shared, store._values, new List<string>()) is not null)
                store._values.Clear();
            Log.Warning($"settings: {Path.GetDirectoryName(path)} is in use by another Cubefall process; " +
                        "this one keeps its progress in memory only.");
            return store;
        }

        RemoveLeftoverTemp(path);
        if (!ClearBlockedName(path))
        {
            Log.Warning($"settings: {path} is a folder that cannot be moved aside; settings are kept in memory only.");
            return store;
        }
        store._filePath = path;
        if (!File.Exists(path)) return store;

        var dropped = new List<string>();
        string? problem = TryRead(path, out var bytes);
        problem ??= Parse(bytes, store._values, dropped);
        if (problem is null && dropped.Count == 0) return store;
        if (problem is null)
        {
            store.KeepValidValues(path, dropped);
            return store;
        }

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

    /// <summary>Finishes any background write, then releases the folder lock; the values stay usable in memory.</summary>
    public void Dispose()
    {
        WaitForWrites();
        if (_writerThread is { } writer)
        {
            lock (_gate)
            {
                _stopWriter = true;
                Monitor.PulseAll(_gate);
            }
            writer.Join();
            // A later flush starts a fresh writer.
            _writerThread = null;
            _stopWriter = false;
        }
        _lock?.Dispose();
        _lock = null;
    }

    private bool TryLock(string path)
    {
        var lockPath = Path.Combine(Path.GetDirectoryName(path)!, LockFileName);
        try
        {
            // FileShare.None is an OS lock (flock on Unix, a share mode on Windows); it ends with the process.
            _lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return false;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            // No lock file possible (a read-only folder): nothing can be saved there either, and Save says so.
            return true;
        }
    }

    /// <summary>Some values were unusable: keep the rest, put the original aside, write the cleaned file soon.</summary>
    private void KeepValidValues(string path, List<string> dropped)
    {
        // A file of thousands of bad keys still makes one readable line.
        const int named = 5;
        string what = string.Join(", ", dropped.Take(named)) +
                      (dropped.Count > named ? $" and {dropped.Count - named} more" : "");
        var copy = CopyAside(path);
        if (copy is null)
        {
            _filePath = null;
            Log.Warning($"settings: {path}: dropped {what}; the original could not be copied aside, so it is left " +
                        "untouched and settings are kept in memory only.");
            return;
        }
        IsDirty = true;
        Log.Warning($"settings: {path}: dropped {what}; the other {Count} value(s) are kept, the original is copied to {Path.GetFileName(copy)}.");
    }

    private static string? TryRead(string path, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes)
                return $"{stream.Length.ToString(CultureInfo.InvariantCulture)} bytes, over the {MaxFileBytes / 1024 / 1024} MB limit";
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return null;
        }
        catch (Exception ex) when (IsFileProblem(ex) || ex is EndOfStreamException)
        {
            return "unreadable: " + ex.Message;
        }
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
        if (WriteInBackground && _filePath is not null)
        {
            TakeWriterOutcome();
            if (IsDirty && !_saveFailed) Queue();
            return;
        }
        if (IsDirty && !_saveFailed) Save();
    }

    /// <summary>
    /// While set, <see cref="FlushIfDirty"/> only turns the values into text and a writer thread puts it on disk
    /// (the newest text replacing any not yet written), so a frame never waits for the disk. A failure is reported
    /// by a later flush, as a synchronous one would be. <see cref="Save"/> and <see cref="Dispose"/> still return
    /// only once everything is written.
    /// </summary>
    public bool WriteInBackground { get; set; }

    /// <summary>Writes the store now (atomically: temporary file, flushed to disk, renamed over the real file).</summary>
    public void Save()
    {
        if (_filePath is null)
        {
            IsDirty = false;
            return;
        }
        // One writer at a time: a background write in flight finishes first, and is superseded by this one.
        WaitForWrites();
        Serialize();
        var text = _text!.WrittenSpan;
        if (_bytes.Length < text.Length) _bytes = new byte[Math.Max(text.Length, _bytes.Length * 2)];
        text.CopyTo(_bytes);
        Outcome(WriteFile(_bytes, text.Length));
    }

    /// <summary>Returns once no background write is waiting or running; reports the last one's outcome.</summary>
    public void WaitForWrites()
    {
        if (_writerThread is not null)
            lock (_gate)
                while (_pendingLength >= 0 || _writing)
                    Monitor.Wait(_gate);
        TakeWriterOutcome();
    }

    // The values as this store's file text, in _text.
    private void Serialize()
    {
        _text ??= new ArrayBufferWriter<byte>(4096);
        _text.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_text);
        Write(_writer);
        _writer.Flush();
    }

    // Hands the text to the writer thread; what it has not started on yet is dropped for this newer text.
    private void Queue()
    {
        Serialize();
        var text = _text!.WrittenSpan;
        // Made here, on the caller's thread, so the writer's file names are ready before it runs.
        _tempPath ??= _filePath + TempSuffix;
        _folder ??= Path.GetDirectoryName(_filePath)!;
        if (UnixFiles.Supported)
        {
            _tempC ??= UnixFiles.Path(_tempPath);
            _fileC ??= UnixFiles.Path(_filePath!);
        }
        lock (_gate)
        {
            // Room to spare: the writer swaps buffers with this one, and values only grow a few digits in play.
            if (_pending.Length < text.Length) _pending = new byte[Math.Max(2 * text.Length, 4096)];
            text.CopyTo(_pending);
            _pendingLength = text.Length;
            if (_writerThread is null)
            {
                _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
                _writerThread.Start();
            }
            Monitor.PulseAll(_gate);
        }
        IsDirty = false;
    }

    private void WriterLoop()
    {
        var mine = Array.Empty<byte>();
        while (true)
        {
            int length;
            lock (_gate)
            {
                while (_pendingLength < 0 && !_stopWriter) Monitor.Wait(_gate);
                if (_pendingLength < 0) return;
                (mine, _pending) = (_pending, mine);
                length = _pendingLength;
                _pendingLength = -1;
                _writing = true;
            }
            string? problem;
            try
            {
                problem = WriteFile(mine, length);
            }
            catch (Exception ex)
            {
                // Nothing may escape this thread: it would end the process and lose what is in memory.
                problem = ex.Message;
            }
            lock (_gate)
            {
                _writing = false;
                _writerDone = true;
                _writerProblem = problem;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void TakeWriterOutcome()
    {
        if (_writerThread is null) return;
        string? problem;
        lock (_gate)
        {
            if (!_writerDone) return;
            _writerDone = false;
            problem = _writerProblem;
        }
        // What failed is not on disk: the store is dirty again and tries after the next change.
        if (problem is not null) IsDirty = true;
        Outcome(problem);
    }

    private void Outcome(string? problem)
    {
        if (problem is null)
        {
            IsDirty = false;
            _saveFailed = false;
            if (_failureReported) Log.Info($"settings: {_filePath} is written again.");
            _failureReported = false;
            return;
        }
        _saveFailed = true;
        // Said once: money changes on every hit, and a folder that stays broken would fill the log.
        if (!_failureReported)
            Log.Warning($"settings: cannot write {_filePath} ({problem}); will retry on each change and say when it works.");
        _failureReported = true;
    }

    // Puts text[..length] in place of the file; what went wrong, or null. Runs on one thread at a time.
    private string? WriteFile(byte[] text, int length)
    {
        var path = _filePath!;
        var temp = _tempPath ??= path + TempSuffix;
        var folder = _folder ??= Path.GetDirectoryName(path)!;
        try
        {
            // A folder in the way of either name would fail every save: move it aside (or drop it when empty).
            if (!ClearBlockedName(temp) || !ClearBlockedName(path))
                throw new IOException("a folder with that name is in the way and cannot be moved aside");
            if (!TryWriteNative(temp, text, length))
            {
                using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    RandomAccess.Write(file, text.AsSpan(0, length), 0);
                    RandomAccess.FlushToDisk(file);
                }
                File.Move(temp, path, overwrite: true);
            }
            // The rename lives in the folder's own data: without this a power cut can still lose it.
            FolderSync.TryFlush(folder);
            return null;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            TryDelete(temp);
            return ex.Message;
        }
    }

    // Linux writes and renames through the C library, allocating nothing; elsewhere, or when that fails, the caller's
    // portable path runs (and reports what is wrong).
    private bool TryWriteNative(string temp, byte[] text, int length)
    {
        if (!UnixFiles.Supported) return false;
        _tempC ??= UnixFiles.Path(temp);
        _fileC ??= UnixFiles.Path(_filePath!);
        return UnixFiles.TryWriteAndReplace(_tempC, _fileC, text, length);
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
        var ints = SortedEntries(isFloat: false);
        for (int i = 0; i < ints.Count; i++) w.WriteNumber(ints[i].Key, ints[i].Value.IntValue);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        var floats = SortedEntries(isFloat: true);
        for (int i = 0; i < floats.Count; i++)
        {
            float f = floats[i].Value.FloatValue;
            if (float.IsFinite(f)) WriteFloat(w, floats[i].Key, f);
            else w.WriteString(floats[i].Key, float.IsNaN(f) ? "NaN" : f > 0f ? "Infinity" : "-Infinity");
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // The shortest text that reads back as the same float, formatted without the writer's own float path, which allocates.
    private static void WriteFloat(Utf8JsonWriter w, string key, float f)
    {
        Span<byte> digits = stackalloc byte[32];
        if (!f.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture))
        {
            w.WriteNumber(key, f);
            return;
        }
        w.WritePropertyName(key);
        w.WriteRawValue(digits[..n], skipInputValidation: true);
    }

    /// <summary>The entries of one kind in key order, in a list reused by the next call.</summary>
    private List<KeyValuePair<string, Entry>> SortedEntries(bool isFloat)
    {
        var list = _sorted;
        list.Clear();
        foreach (var kv in _values)
            if (kv.Value.IsFloat == isFloat) list.Add(kv);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>
    /// Reads a stored file into <paramref name="into"/>; returns what makes the whole file unusable, or null.
    /// A value that cannot be used is left out and described in <paramref name="dropped"/>.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into, List<string> dropped)
    {
        // Editors on some systems save UTF-8 with a byte-order mark; the JSON reader refuses it.
        var text = bytes.AsMemory();
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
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
                        if (prop.Value.ValueKind != JsonValueKind.Object) return $"{prop.Name}: expected an object";
                        ParseSection(prop.Value, prop.Name, prop.Name == "floats", into, dropped);
                        break;
                    default:
                        dropped.Add($"{prop.Name} (unknown field)");
                        break;
                }
            }
            return sawVersion ? null : "version: missing";
        }
    }

    private static void ParseSection(JsonElement section, string name, bool isFloat, Dictionary<string, Entry> into, List<string> dropped)
    {
        foreach (var prop in section.EnumerateObject())
        {
            if (into.ContainsKey(prop.Name))
            {
                dropped.Add($"{name}.{prop.Name} (key appears twice)");
                continue;
            }
            var v = prop.Value;
            if (isFloat)
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
                    into[prop.Name] = Entry.OfFloat(f);
                else if (v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is { } nf)
                    into[prop.Name] = Entry.OfFloat(nf);
                else
                    dropped.Add($"{name}.{prop.Name} ({Describe(v)}, expected a float)");
            }
            else
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                    into[prop.Name] = Entry.OfInt(i);
                else
                    dropped.Add($"{name}.{prop.Name} ({Describe(v)}, expected a 32-bit integer)");
            }
        }
    }

    /// <summary>A short, bounded picture of a bad value for the warning line.</summary>
    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length <= 24 ? raw : raw[..21] + "...";
    }

    private static float? NonFinite(string? s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    /// <summary>Renames a bad file (or a folder in the file's place) to a fresh ".corrupt" name; null when that is impossible.</summary>
    private static string? MoveAside(string path) => ToFreshName(path, copy: false);

    /// <summary>Copies the file to a fresh ".corrupt" name, leaving it in place; null when that is impossible.</summary>
    private static string? CopyAside(string path) => ToFreshName(path, copy: true);

    private static string? ToFreshName(string path, bool copy)
    {
        for (int n = 0; n < MaxCorruptCopies; n++)
        {
            var aside = path + CorruptSuffix + (n == 0 ? "" : n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (copy) File.Copy(path, aside, overwrite: false);
                else if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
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

    /// <summary>
    /// True when <paramref name="path"/> is free for a file: an empty folder there is removed, any other folder
    /// is moved aside with its contents (a warning names where).
    /// </summary>
    private static bool ClearBlockedName(string path)
    {
        if (!Directory.Exists(path)) return true;
        try
        {
            Directory.Delete(path, recursive: false);
            Log.Info($"settings: removed the empty folder {Path.GetFileName(path)} that stood in the file's place.");
            return true;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            // Not empty (or not ours to delete): keep what it holds.
        }
        var aside = MoveAside(path);
        if (aside is null) return false;
        Log.Warning($"settings: a folder stood in the place of {Path.GetFileName(path)}; moved it to {Path.GetFileName(aside)}.");
        return true;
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
