/*
 * Turns the JSON text of an input script into a list of events in file order, stopping at the
 * first problem with a ScriptFormatException. Parse checks the outer shape and passes each array
 * element to ParseEvent with a location string, which Fail extends with the field's name.
 * ParseEvent reads the frame and type first, since the type decides which other fields are
 * allowed, then builds the event through the ScriptEvent factories, with ParsePointer handling the
 * pointer types. Values are checked here before a factory sees them, so bad input is reported by
 * field and not as an argument exception. No state is kept between calls, and events are not
 * sorted by frame.
 */
using System.Globalization;
using System.Text.Json;

namespace Cubefall.Engine.Input;

/// <summary>Reads the JSON input script format into <see cref="ScriptEvent"/>s; every problem is one line naming the field.</summary>
internal static class ScriptParser
{
    /// <summary>More events than an hour of play at one per frame is not a script a person or test wrote.</summary>
    public const int MaxEvents = 1_000_000;

    /// <summary>
    /// System.Text.Json rejects comments and trailing commas by default; these options let
    /// hand-edited scripts contain both.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static List<ScriptEvent> Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new ScriptFormatException(
                $"{fileName}: invalid JSON at line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}", ex);
        }
        // JsonElements are only readable until the document is disposed. The events hold plain
        // strings, numbers and enum values, so the returned list outlives it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ScriptFormatException($"{fileName}: expected an object with an \"events\" array");
            JsonElement? events = null;
            foreach (var prop in root.EnumerateObject())
            {
                // A top-level "comment" may hold any JSON value and is ignored; another unknown
                // name is an error, so a misspelt field cannot pass unnoticed.
                if (prop.Name == "events") events = prop.Value;
                else if (prop.Name != "comment") throw new ScriptFormatException($"{fileName}: {prop.Name}: unknown field");
            }
            // Only an absent field is caught here. A JSON null is still an element, so "events":
            // null fails the array check below instead.
            if (events is not { } list) throw new ScriptFormatException($"{fileName}: events: missing");
            if (list.ValueKind != JsonValueKind.Array) throw new ScriptFormatException($"{fileName}: events: expected an array");
            // Checked before the list is allocated and any event is parsed.
            if (list.GetArrayLength() > MaxEvents)
                throw new ScriptFormatException(
                    $"{fileName}: events: {list.GetArrayLength()} events, more than the limit of {MaxEvents}");

            var result = new List<ScriptEvent>(list.GetArrayLength());
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                result.Add(ParseEvent(item, $"{fileName}: events[{index}]"));
                index++;
            }
            return result;
        }
    }

    private static ScriptEvent ParseEvent(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(at, null, "expected an object");

        // Names are compared by exact case, so "Frame" does not count as "frame". TryAdd catches a
        // repeated field, which JsonDocument itself lets through.
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
            if (!fields.TryAdd(prop.Name, prop.Value)) throw Fail(at, prop.Name, "appears twice");

        int frame = WholeNumber(fields, at, "frame", required: true);
        if (!fields.TryGetValue("type", out var typeElement)) throw Fail(at, "type", "missing");
        if (typeElement.ValueKind != JsonValueKind.String) throw Fail(at, "type", "expected a string");
        var typeName = typeElement.GetString()!;
        var type = ParseType(typeName) ?? throw Fail(at, "type", $"unknown event '{typeName}'");

        // Runs before the values are read, so a field that the type ignores, such as "dx" on a
        // click, is an error even when its value is well formed.
        foreach (var name in fields.Keys)
            if (!Allowed(type, name)) throw Fail(at, name, $"not used by '{typeName}'");

        bool normalized = false;
        if (fields.TryGetValue("normalized", out var n))
        {
            if (n.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(at, "normalized", "expected true or false");
            normalized = n.GetBoolean();
        }

        switch (type)
        {
            case ScriptEventType.Click:
            case ScriptEventType.Down:
            case ScriptEventType.Up:
            case ScriptEventType.Move:
                return ParsePointer(fields, at, frame, type, normalized);
            case ScriptEventType.Drag:
                float dx = Number(fields, at, "dx", normalized);
                float dy = Number(fields, at, "dy", normalized);
                // An absent "frames" means a drag within one frame; a present one must be at least
                // 1, as ScriptEvent.Drag requires.
                int frames = fields.ContainsKey("frames") ? WholeNumber(fields, at, "frames", required: true) : 1;
                return ScriptEvent.Drag(frame, dx, dy, frames, normalized);
            case ScriptEventType.Key:
                return ScriptEvent.Tap(frame, ParseKey(fields, at));
            case ScriptEventType.KeyDown:
                return ScriptEvent.KeyDown(frame, ParseKey(fields, at));
            case ScriptEventType.KeyUp:
                return ScriptEvent.KeyUp(frame, ParseKey(fields, at));
            // Only Quit gets here, because the other types have their own cases.
            default:
                return ScriptEvent.Quit(frame);
        }
    }

    private static ScriptEvent ParsePointer(Dictionary<string, JsonElement> fields, string at, int frame, ScriptEventType type, bool normalized)
    {
        bool hasX = fields.ContainsKey("x"), hasY = fields.ContainsKey("y");
        if (fields.TryGetValue("target", out var t))
        {
            if (hasX || hasY) throw Fail(at, "target", "use either a target or x/y, not both");
            // Tests for presence, not value: even "normalized": false is refused beside a target.
            if (fields.ContainsKey("normalized")) throw Fail(at, "normalized", "not used with a target");
            if (t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString()))
                throw Fail(at, "target", "expected an object name");
            var name = t.GetString()!;
            // Allowed has already refused a target on "up", so the last arm is only a guard.
            return type switch
            {
                ScriptEventType.Click => ScriptEvent.ClickTarget(frame, name),
                ScriptEventType.Down => ScriptEvent.DownTarget(frame, name),
                ScriptEventType.Move => ScriptEvent.MoveTarget(frame, name),
                _ => throw Fail(at, "target", "not used by 'up'"),
            };
        }

        // Down and Up may leave out both coordinates and then act where the pointer already is.
        // Giving only x falls through to Number, which reports y as missing.
        bool optional = type is ScriptEventType.Down or ScriptEventType.Up;
        if (optional && !hasX && !hasY)
        {
            if (fields.ContainsKey("normalized")) throw Fail(at, "normalized", "not used without x/y");
            return type == ScriptEventType.Down ? ScriptEvent.Down(frame) : ScriptEvent.Up(frame);
        }
        float x = Number(fields, at, "x", normalized, point: true);
        float y = Number(fields, at, "y", normalized, point: true);
        return type switch
        {
            ScriptEventType.Click => ScriptEvent.Click(frame, x, y, normalized),
            ScriptEventType.Down => ScriptEvent.Down(frame, x, y, normalized),
            ScriptEventType.Up => ScriptEvent.Up(frame, x, y, normalized),
            _ => ScriptEvent.Move(frame, x, y, normalized),
        };
    }

    /// <summary>
    /// Matches exact lower-case names; null tells ParseEvent to report an unknown event.
    /// </summary>
    private static ScriptEventType? ParseType(string name) => name switch
    {
        "click" => ScriptEventType.Click,
        "down" => ScriptEventType.Down,
        "up" => ScriptEventType.Up,
        "move" => ScriptEventType.Move,
        "drag" => ScriptEventType.Drag,
        "key" => ScriptEventType.Key,
        "keydown" => ScriptEventType.KeyDown,
        "keyup" => ScriptEventType.KeyUp,
        "quit" => ScriptEventType.Quit,
        _ => null,
    };

    private static bool Allowed(ScriptEventType type, string field)
    {
        if (field is "frame" or "type" or "comment") return true;
        return type switch
        {
            ScriptEventType.Click or ScriptEventType.Down or ScriptEventType.Move =>
                field is "x" or "y" or "normalized" or "target",
            ScriptEventType.Up => field is "x" or "y" or "normalized",
            ScriptEventType.Drag => field is "dx" or "dy" or "frames" or "normalized",
            ScriptEventType.Key or ScriptEventType.KeyDown or ScriptEventType.KeyUp => field is "key",
            _ => false,
        };
    }

    /// <summary>
    /// Matches enum names without regard to case, so "d" finds Key.D. "None" is refused like an
    /// unknown name, since ScriptEvent would reject it.
    /// </summary>
    private static Key ParseKey(Dictionary<string, JsonElement> fields, string at)
    {
        if (!fields.TryGetValue("key", out var k)) throw Fail(at, "key", "missing");
        if (k.ValueKind != JsonValueKind.String) throw Fail(at, "key", "expected a key name");
        var name = k.GetString()!;
        // Names only: Enum.TryParse would also take "5" as a key.
        foreach (var candidate in Enum.GetValues<Key>())
            if (candidate != Key.None && string.Equals(candidate.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return candidate;
        throw Fail(at, "key", $"unknown key '{name}'");
    }

    /// <summary>
    /// Fractions such as 2.5 and values beyond int, such as 3000000000, fail TryGetInt32 and get
    /// the same message as 0 or a negative number.
    /// </summary>
    private static int WholeNumber(Dictionary<string, JsonElement> fields, string at, string field, bool required)
    {
        if (!fields.TryGetValue(field, out var v))
        {
            if (required) throw Fail(at, field, "missing");
            return 0;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < 1)
            throw Fail(at, field, "expected a whole number of at least 1");
        return i;
    }

    /// <summary>
    /// Pixel values may be any finite number. Normalized points must lie in [0, 1], while drag
    /// deltas may go left or down and so use [-1, 1]: -0.5 is valid for dx but not for x.
    /// </summary>
    private static float Number(Dictionary<string, JsonElement> fields, string at, string field, bool normalized, bool point = false)
    {
        if (!fields.TryGetValue(field, out var v)) throw Fail(at, field, "missing");
        // A number too large for a float can parse as infinity, hence the finite check.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Fail(at, field, "expected a number");
        if (normalized && point && (f < 0f || f > 1f))
            throw Fail(at, field, string.Format(CultureInfo.InvariantCulture, "normalized value {0} is outside [0, 1]", f));
        if (normalized && !point && (f < -1f || f > 1f))
            throw Fail(at, field, string.Format(CultureInfo.InvariantCulture, "normalized value {0} is outside [-1, 1]", f));
        return f;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions and the compiler sees that the path ends. With a field the text reads like
    /// "demo.json: events[3].type: missing"; a null field blames the whole event.
    /// </summary>
    private static ScriptFormatException Fail(string at, string? field, string message) =>
        new(field is null ? $"{at}: {message}" : $"{at}.{field}: {message}");
}
