/*
 * Turns parsed JSON into checked values, stopping at the first bad field by throwing the exception
 * that Fail builds. Parse comes first and hands back the document whose root object the readers
 * start from. A required read goes through Get, which finds the field by the last segment of its
 * path, and then checks kind and range. The Optional readers test for presence with TryGet, so an
 * absent or null field gives a default while a present but wrong one still fails. Nested data is
 * read by passing the inner object along with its longer path, which keeps messages exact.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Extensions;

/// <summary>
/// Reads the fields of a content file and reports every problem as one line, "file: path.to.field: what is wrong",
/// in the exception type of the content it reads. A path's last segment is the key looked up in the given object.
/// </summary>
internal sealed class JsonFieldReader<TException> where TException : Exception
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly string _file;
    /// <summary>
    /// Builds the exception from the finished message; throwing it is left to the code that calls
    /// Fail.
    /// </summary>
    private readonly Func<string, TException> _error;

    public JsonFieldReader(string file, Func<string, TException> error)
    {
        _file = file;
        _error = error;
    }

    /// <summary>
    /// Parses <paramref name="json"/> (comments and trailing commas allowed); malformed text fails at "(root)" with
    /// the first line of the parser's message, and a root that is not an object fails too.
    /// </summary>
    public JsonDocument Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw Fail("(root)", $"not valid JSON ({FirstLine(ex.Message)})");
        }
        // On success the caller owns the document and must keep it undisposed while reading,
        // because its elements point into it.
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        // Nobody else receives this document, so it is released here before failing.
        doc.Dispose();
        throw Fail("(root)", "expected an object");
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Fail(...)" inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    public TException Fail(string path, string problem) => _error($"{_file}: {path}: {problem}");

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
    }

    /// <summary>
    /// "waves[2].boss.name" gives "name"; a path without a dot gives LastIndexOf -1, so the slice
    /// starts at 0 and is the whole path. A key that itself contains a dot therefore cannot be
    /// looked up.
    /// </summary>
    private static string Key(string path) => path[(path.LastIndexOf('.') + 1)..];

    /// <summary>The field, when present and not null.</summary>
    public static bool TryGet(JsonElement obj, string path, out JsonElement v)
    {
        v = default;
        // The kind is tested first because TryGetProperty throws on anything but an object. On
        // false, v may hold a JSON null, so use it only after true.
        return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(Key(path), out v) && v.ValueKind != JsonValueKind.Null;
    }

    /// <summary>
    /// An explicit null is reported as "missing" too, since TryGet treats both alike.
    /// </summary>
    private JsonElement Get(JsonElement obj, string path) => TryGet(obj, path, out var v) ? v : throw Fail(path, "missing");

    public JsonElement Object(JsonElement obj, string path)
    {
        var v = Get(obj, path);
        return v.ValueKind == JsonValueKind.Object ? v : throw Fail(path, "expected an object");
    }

    public string String(JsonElement obj, string path)
    {
        var v = Get(obj, path);
        // Text of only white space is refused, but accepted text is returned untrimmed.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Fail(path, "expected a non-empty text");
        return v.GetString()!;
    }

    public string? OptionalString(JsonElement obj, string path) => TryGet(obj, path, out _) ? String(obj, path) : null;

    public string OneOf(JsonElement obj, string path, string[] allowed)
    {
        var s = String(obj, path);
        // The match is exact and case-sensitive. System.Array is spelled out because this class
        // has its own method called Array.
        return System.Array.IndexOf(allowed, s) >= 0 ? s : throw Fail(path, $"'{s}' is not one of {string.Join(", ", allowed)}");
    }

    public List<string> Strings(JsonElement obj, string path)
    {
        var v = Get(obj, path);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "expected a list of texts");
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            // One bad entry fails the whole list, under the list's path without an index; an empty
            // list is accepted.
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString())) throw Fail(path, "expected a list of texts");
            list.Add(e.GetString()!);
        }
        return list;
    }

    public float Number(JsonElement obj, string path, float min = float.MinValue, float max = float.MaxValue) =>
        CheckNumber(Get(obj, path), path, min, max);

    /// <summary>
    /// The fallback is returned unchecked, and a present number has no limits beyond being a finite
    /// float.
    /// </summary>
    public float OptionalNumber(JsonElement obj, string path, float fallback) =>
        TryGet(obj, path, out var v) ? CheckNumber(v, path, float.MinValue, float.MaxValue) : fallback;

    private float CheckNumber(JsonElement v, string path, float min, float max)
    {
        // The kind test must come first, as TryGetSingle throws on non-numbers. The finite test
        // catches values too large for a float, such as 1e99, which can parse as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Fail(path, "expected a number");
        if (f < min) throw Fail(path, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}");
        if (f > max) throw Fail(path, $"must be at most {max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    public int Integer(JsonElement obj, string path, int min)
    {
        var v = Get(obj, path);
        // TryGetInt32 refuses fractions and values outside the int range, and also 3.0, because it
        // accepts only integer notation.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(path, "expected a whole number");
        if (i < min) throw Fail(path, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}");
        return i;
    }

    public bool OptionalBool(JsonElement obj, string path)
    {
        if (!TryGet(obj, path, out var v)) return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, "expected true or false");
        return v.GetBoolean();
    }

    private float[] Numbers(JsonElement v, string path, int count, bool positive)
    {
        // The exact length is settled before the loop, so result[i++] cannot run past the array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Fail(path, $"expected {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
                throw Fail(path, $"expected {count} numbers");
            // Zero is refused along with negatives, so one 0 in a positive vector fails the field.
            if (positive && f <= 0f) throw Fail(path, "every number must be greater than 0");
            result[i++] = f;
        }
        return result;
    }

    public Vector2 Vector2(JsonElement obj, string path, bool positive = false)
    {
        var n = Numbers(Get(obj, path), path, 2, positive);
        return new Vector2(n[0], n[1]);
    }

    public Vector3 Vector3(JsonElement obj, string path, bool positive = false)
    {
        var n = Numbers(Get(obj, path), path, 3, positive);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>Three numbers, or zero when the field is absent.</summary>
    public Vector3 OptionalVector3(JsonElement obj, string path) =>
        TryGet(obj, path, out _) ? Vector3(obj, path) : System.Numerics.Vector3.Zero;

    public Color Color(JsonElement obj, string path)
    {
        var v = Get(obj, path);
        if (v.ValueKind != JsonValueKind.String || !Engine.Mathematics.Color.TryParseHex(v.GetString(), out var c))
            throw Fail(path, "expected a colour like \"#RRGGBB\"");
        return c;
    }

    public Color? OptionalColor(JsonElement obj, string path) => TryGet(obj, path, out _) ? Color(obj, path) : null;

    /// <summary>A list of objects, each read by <paramref name="read"/> with its path ("list[3]").</summary>
    public List<T> Array<T>(JsonElement obj, string path, Func<JsonElement, string, T> read, int max = int.MaxValue)
    {
        var v = Get(obj, path);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "expected a list");
        // The limit is checked before any entry is read, so an overlong list costs no calls to
        // read.
        if (v.GetArrayLength() > max) throw Fail(path, $"{v.GetArrayLength()} entries, more than the limit of {max}");
        var list = new List<T>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Entry 0 of "waves[1].units" gets "waves[1].units[0]". The callback must append
            // ".field" to it, so that Key finds the field name after the last dot.
            string p = $"{path}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw Fail(p, "expected an object");
            list.Add(read(e, p));
        }
        return list;
    }

    /// <summary>
    /// Absent or null gives a new empty list, never null, so callers can loop without a check.
    /// </summary>
    public List<T> OptionalArray<T>(JsonElement obj, string path, Func<JsonElement, string, T> read) =>
        TryGet(obj, path, out _) ? Array(obj, path, read) : new List<T>();
}
