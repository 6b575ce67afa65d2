using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Cubefall.Game.Voxel;

/// <summary>
/// Where voxel model files live and how a broken one is described: every problem is one line,
/// <c>file: record N: problem</c>, with N the index of the voxel record at fault (0 for the document as a whole).
/// </summary>
public static partial class VoxelModelFile
{
    /// <summary>The most voxels a model may hold: GPU buffers of that size still fit a desktop card comfortably.</summary>
    public const int MaxVoxels = 1 << 20;

    /// <summary>Text-resource path of the model called <paramref name="name"/> (no extension), e.g. "models/monster.json".</summary>
    public static string PathOf(string name) => "models/" + name + ".json";

    public static string Problem(string file, int record, string problem) =>
        file + ": record " + record.ToString(CultureInfo.InvariantCulture) + ": " + problem;

    /// <summary>Parses and checks a model document; on failure <paramref name="error"/> holds the one-line report.</summary>
    public static bool TryParse(string? json, string file, out VoxelData[] records, out string? error) =>
        TryParse(json, file, MaxVoxels, out records, out error);

    /// <summary>As <see cref="TryParse(string?, string, out VoxelData[], out string?)"/>, refusing more than <paramref name="maxVoxels"/> records.</summary>
    public static bool TryParse(string? json, string file, int maxVoxels, out VoxelData[] records, out string? error)
    {
        records = Array.Empty<VoxelData>();
        if (json is null)
        {
            error = Problem(file, 0, "file not found");
            return false;
        }
        if (string.IsNullOrWhiteSpace(json))
        {
            error = Problem(file, 0, "the file is empty");
            return false;
        }
        VoxelData[] parsed;
        try
        {
            parsed = JsonHelper.FromJson<VoxelData>(json);
        }
        catch (JsonException ex)
        {
            error = Describe(file, ex);
            return false;
        }
        catch (OutOfMemoryException)
        {
            error = OutOfMemory(file, json.Length);
            return false;
        }
        if (parsed.Length == 0)
        {
            error = Problem(file, 0, "the model holds no voxel records");
            return false;
        }
        if (parsed.Length > maxVoxels)
        {
            error = Problem(file, 0, $"{parsed.Length} voxel records, more than the limit of {maxVoxels}");
            return false;
        }
        for (int i = 0; i < parsed.Length; i++)
        {
            var v = parsed[i];
            if (v is null)
            {
                error = Problem(file, i, "null instead of a voxel record");
                return false;
            }
            var b = v.boneIndexs;
            for (int c = 0; c < 4; c++)
            {
                float f = Component(b, c);
                if (f < 0f || f != MathF.Floor(f))
                {
                    error = Problem(file, i, $"boneIndexs.{Axis(c)} is {Num(f)}, not a bone index (a whole number from 0)");
                    return false;
                }
            }
        }
        records = parsed;
        error = null;
        return true;
    }

    /// <summary>
    /// The first record naming a bone the skeleton does not have, as a one-line report; null when all fit. Slots
    /// of weight 0 move nothing, so their index does not matter (exporters often leave them past the skeleton),
    /// except the primary slot x, which counts the voxel towards its bone.
    /// </summary>
    public static string? CheckBones(IReadOnlyList<VoxelData> records, int boneCount, string file)
    {
        for (int i = 0; i < records.Count; i++)
        {
            var b = records[i].boneIndexs;
            var w = records[i].weights;
            for (int c = 0; c < 4; c++)
            {
                float f = Component(b, c);
                if (f >= boneCount && (c == 0 || Component(w, c) != 0f))
                    return Problem(file, i, $"boneIndexs.{Axis(c)} is {Num(f)}, outside the skeleton's {boneCount} bones");
            }
        }
        return null;
    }

    /// <summary>The one line for a model too large for the memory at hand.</summary>
    public static string OutOfMemory(string file, long? characters = null) =>
        Problem(file, 0, characters is { } n
            ? $"not enough memory to read the model ({n.ToString(CultureInfo.InvariantCulture)} characters)"
            : "not enough memory to read the model");

    private static string Describe(string file, JsonException ex)
    {
        int record = 0;
        string field = "";
        var path = ex.Path ?? "";
        var m = RecordPath().Match(path);
        if (m.Success)
        {
            record = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (m.Groups[2].Success && m.Groups[2].Value.Length > 1) field = m.Groups[2].Value[1..] + ": ";
        }
        string message = ex.Message;
        int cut = message.IndexOf("Path: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut].TrimEnd();
        // The serialiser's own wording names .NET types; say it in the file's terms.
        if (Unmapped().Match(message) is { Success: true } u)
        {
            message = $"unexpected member \"{u.Groups[1].Value}\"";
            field = "";
        }
        else if (MissingRequired().Match(message) is { Success: true } r)
        {
            message = "missing member " + r.Groups[1].Value.Replace('\'', '"');
        }
        else if (message.Contains("could not be converted to", StringComparison.Ordinal))
        {
            message = message.Contains("Wrapper", StringComparison.Ordinal) && !message.Contains("[]", StringComparison.Ordinal) && record == 0 && !m.Success
                ? "expected an object with an \"Items\" array"
                : "expected a voxel record object";
        }
        else if (message.StartsWith("Expected depth to be zero", StringComparison.Ordinal) || message.Contains("end of data", StringComparison.Ordinal))
        {
            message = "the text ends early";
        }
        if (ex.LineNumber is long line)
            message += $" (line {line + 1}, byte {ex.BytePositionInLine ?? 0})";
        return Problem(file, record, field + message);
    }

    private static float Component(System.Numerics.Vector4 v, int c) => c switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
    private static char Axis(int c) => "xyzw"[c];
    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^\$\.Items\[(\d+)\](\.[A-Za-z]+)?")]
    private static partial Regex RecordPath();

    [GeneratedRegex(@"The JSON property '([^']*)' could not be mapped")]
    private static partial Regex Unmapped();

    [GeneratedRegex(@"missing required properties including: (.*?)\.?$")]
    private static partial Regex MissingRequired();
}
