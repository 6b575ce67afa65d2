/*
 * Converts record arrays to and from JSON text through System.Text.Json, reading strictly so that
 * a malformed document throws instead of loading partly. Both directions wrap the array in one
 * object and use option sets built once, which differ only in indentation. Those options carry a
 * converter for each vector and colour type, and the serializer calls it wherever a record holds
 * such a value.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Voxel;

/// <summary>Reads and writes arrays of plain records as a JSON object with one member, "Items".</summary>
public static class JsonHelper
{
    /// <summary>The document shape: <c>{"Items": [ ... ]}</c>.</summary>
    public sealed class Wrapper<T>
    {
        /// <summary>
        /// The attribute makes a text without this member throw rather than yield the empty
        /// default. As a field, it is serialized only because the options set IncludeFields.
        /// </summary>
        [JsonRequired] public T[] Items = Array.Empty<T>();
    }

    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>The records of <paramref name="json"/>; throws <see cref="JsonException"/> when the text is not of this shape.</summary>
    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json, Compact);
        // Null gets here from the text null or from an explicit null for Items, which satisfies
        // the required check.
        return wrapper?.Items ?? throw new JsonException("expected an object with an \"Items\" array");
    }

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Indented : Compact);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.Strict,
        };
        // Name order must match both lambdas: names[i] labels element i of the split array and of
        // the array given to join.
        o.Converters.Add(new FloatsConverter<Vector2>(["x", "y"], v => [v.X, v.Y], f => new Vector2(f[0], f[1])));
        o.Converters.Add(new FloatsConverter<Vector3>(["x", "y", "z"], v => [v.X, v.Y, v.Z], f => new Vector3(f[0], f[1], f[2])));
        o.Converters.Add(new FloatsConverter<Vector4>(["x", "y", "z", "w"], v => [v.X, v.Y, v.Z, v.W], f => new Vector4(f[0], f[1], f[2], f[3])));
        o.Converters.Add(new FloatsConverter<Color>(["r", "g", "b", "a"], c => [c.R, c.G, c.B, c.A], f => new Color(f[0], f[1], f[2], f[3])));
        // Freezes the shared options, so converters must be added before this. The argument fills
        // in the default reflection resolver, without which the call would throw.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>A small value written as an object of named numbers; reading insists on exactly those members.</summary>
    private sealed class FloatsConverter<T> : JsonConverter<T>
    {
        private readonly string[] _names;
        private readonly Func<T, float[]> _split;
        private readonly Func<float[], T> _join;

        public FloatsConverter(string[] names, Func<T, float[]> split, Func<float[], T> join)
        {
            _names = names;
            _split = split;
            _join = join;
        }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"expected an object with members {string.Join(", ", _names)}");
            var values = new float[_names.Length];
            // Bit i is set once names[i] has been read. For a Vector3, x and z alone give 1 | 4 =
            // 5, so bit 1 is clear and y is reported missing.
            int seen = 0;
            while (true)
            {
                if (!reader.Read()) throw new JsonException("the text ends inside an object");
                // Leaves the reader on the closing brace, where the serializer expects a converter
                // to stop.
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string name = reader.GetString() ?? "";
                int i = Array.IndexOf(_names, name);
                if (i < 0) throw new JsonException($"unexpected member \"{name}\"");
                if ((seen & (1 << i)) != 0) throw new JsonException($"member \"{name}\" appears twice");
                if (!reader.Read()) throw new JsonException("the text ends inside an object");
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"\"{name}\" is not a number");
                // A number too large for a float, such as 1e39, can parse as infinity, hence the
                // finite check.
                if (!reader.TryGetSingle(out float f) || !float.IsFinite(f)) throw new JsonException($"\"{name}\" is out of range");
                values[i] = f;
                seen |= 1 << i;
            }
            for (int i = 0; i < _names.Length; i++)
                if ((seen & (1 << i)) == 0) throw new JsonException($"member \"{_names[i]}\" is missing");
            return _join(values);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            // WriteNumber throws on NaN or infinity, so a value that Read would refuse is not
            // written.
            var f = _split(value);
            writer.WriteStartObject();
            for (int i = 0; i < _names.Length; i++) writer.WriteNumber(_names[i], f[i]);
            writer.WriteEndObject();
        }
    }
}
