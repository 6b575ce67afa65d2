/*
 * Checks scripted input: JSON or code-built events that drive an InputState frame by frame. Parse
 * and Load turn text into events sorted by frame or throw a ScriptFormatException with a one-line
 * message. When the world steps, it polls its InputSource, which applies the events due on that
 * frame, and the tests then read the resulting pointer and key state. A source may wrap an inner
 * one, which is polled first so that scripted events win. Frames count from 1, so the first Run of
 * a test is frame 1.
 */
using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Input;

public sealed class ScriptedInputSourceTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly SceneHarness _harness = new(new World());
    private readonly World _world;

    public ScriptedInputSourceTests() => _world = _harness.World;

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Returns the world's live input object, not a snapshot. Tests keep the reference from their
    /// first Run and read new values from it after later ones.
    /// </summary>
    private InputState Run(ScriptedInputSource source, int frames = 1)
    {
        _world.InputSource = source;
        _harness.Step(frames);
        return _world.Input;
    }

    /// <summary>
    /// Wraps bare events in the required outer object, so that tests only spell out the events
    /// themselves.
    /// </summary>
    private static ScriptedInputSource Script(string events) => ScriptedInputSource.Parse("{\"events\":[" + events + "]}", "s.json");

    /// <summary>
    /// A message consists of the script name, the path of the field and the reason. For "not json"
    /// the n could still begin null, so the error is at the o, column 2. Values are not coerced: a
    /// quoted "3" is no frame number, and "5" is no key, although Enum.TryParse alone would accept
    /// digits. Fields that an event type does not use are refused as well, as are repeated ones.
    /// </summary>
    [Theory]
    [InlineData("not json", "s.json: invalid JSON at line 1, column 2")]
    [InlineData("[]", "s.json: expected an object with an \"events\" array")]
    [InlineData("{}", "s.json: events: missing")]
    [InlineData("{\"events\":{}}", "s.json: events: expected an array")]
    [InlineData("{\"events\":[],\"speed\":2}", "s.json: speed: unknown field")]
    [InlineData("{\"events\":[7]}", "s.json: events[0]: expected an object")]
    [InlineData("{\"events\":[{\"type\":\"quit\"}]}", "s.json: events[0].frame: missing")]
    [InlineData("{\"events\":[{\"frame\":0,\"type\":\"quit\"}]}", "s.json: events[0].frame: expected a whole number of at least 1")]
    [InlineData("{\"events\":[{\"frame\":1.5,\"type\":\"quit\"}]}", "s.json: events[0].frame: expected a whole number of at least 1")]
    [InlineData("{\"events\":[{\"frame\":\"3\",\"type\":\"quit\"}]}", "s.json: events[0].frame: expected a whole number of at least 1")]
    [InlineData("{\"events\":[{\"frame\":1}]}", "s.json: events[0].type: missing")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"quit\"},{\"frame\":2,\"type\":\"quit\"},{\"frame\":3,\"type\":\"up\"},{\"frame\":4,\"type\":\"jump\"}]}",
        "s.json: events[3].type: unknown event 'jump'")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"key\",\"key\":\"Jump\"}]}", "s.json: events[0].key: unknown key 'Jump'")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"key\",\"key\":\"5\"}]}", "s.json: events[0].key: unknown key '5'")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"keydown\"}]}", "s.json: events[0].key: missing")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"click\"}]}", "s.json: events[0].x: missing")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"move\",\"x\":3}]}", "s.json: events[0].y: missing")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"click\",\"x\":\"left\",\"y\":3}]}", "s.json: events[0].x: expected a number")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"click\",\"target\":\"Play\",\"x\":1,\"y\":2}]}",
        "s.json: events[0].target: use either a target or x/y, not both")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"down\",\"x\":1.5,\"y\":0.5,\"normalized\":true}]}",
        "s.json: events[0].x: normalized value 1.5 is outside [0, 1]")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"drag\",\"dx\":1,\"dy\":2,\"frames\":0}]}",
        "s.json: events[0].frames: expected a whole number of at least 1")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"quit\",\"x\":3}]}", "s.json: events[0].x: not used by 'quit'")]
    [InlineData("{\"events\":[{\"frame\":1,\"type\":\"up\",\"target\":\"Play\"}]}", "s.json: events[0].target: not used by 'up'")]
    [InlineData("{\"events\":[{\"frame\":1,\"frame\":2,\"type\":\"quit\"}]}", "s.json: events[0].frame: appears twice")]
    public void Invalid_scripts_are_reported_in_one_line_naming_the_field(string json, string expected)
    {
        // The second argument is only a label for messages here; no file of that name is read.
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptedInputSource.Parse(json, "s.json"));
        Assert.Equal(expected, ex.Message);
    }

    [Fact]
    public void The_documented_example_parses_in_frame_order()
    {
        var source = Script("""
            {"frame":30,"type":"click","target":"PlayButton"}, {"frame":40,"type":"click","x":640,"y":360},
            {"frame":50,"type":"down","x":0.5,"y":0.5,"normalized":true}, {"frame":60,"type":"move","x":700,"y":360},
            {"frame":61,"type":"drag","dx":200,"dy":-50,"frames":30}, {"frame":90,"type":"up"},
            {"frame":100,"type":"key","key":"F"}, {"frame":100,"type":"keydown","key":"Space"},
            {"frame":110,"type":"keyup","key":"Space"}, {"frame":500,"type":"quit"}
            """);
        var types = new List<ScriptEventType>();
        foreach (var e in source.Events) types.Add(e.Type);
        Assert.Equal(new[]
        {
            ScriptEventType.Click, ScriptEventType.Click, ScriptEventType.Down, ScriptEventType.Move, ScriptEventType.Drag,
            ScriptEventType.Up, ScriptEventType.Key, ScriptEventType.KeyDown, ScriptEventType.KeyUp, ScriptEventType.Quit,
        }, types);
        Assert.Equal("PlayButton", source.Events[0].Target);
        Assert.Equal(new Vector2(200, -50), source.Events[4].Delta);
        Assert.Equal(Key.Space, source.Events[7].Key);
        // The end frame is that of the last event, the quit at 500; the drag from 61 is over long
        // before.
        Assert.Equal(500, source.EndFrame);
    }

    [Fact]
    public void A_click_goes_down_on_its_frame_and_up_on_the_next()
    {
        // Frame 1 is idle, frame 2 presses, frame 3 releases and frame 4 shows no edge at all.
        // Pressed and released are true for a single frame, while held follows the button.
        var source = Script("""{"frame":2,"type":"click","x":640,"y":360}""");

        var input = Run(source);
        Assert.False(input.PointerPressed || input.PointerHeld);

        Run(source);
        Assert.Equal(new Vector2(640, 360), input.PointerPosition);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerReleased);

        Run(source);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);
        Assert.False(input.PointerPressed);

        Run(source);
        Assert.False(input.PointerReleased || input.PointerPressed || input.PointerHeld);
        // The script counts as finished only once the release that the click implies has been
        // played.
        Assert.True(source.Finished);
    }

    /// <summary>
    /// A drag of (200, -50) over 30 frames moves about (6.67, -1.67) per frame. One frame takes the
    /// whole delta at once, and 100 over 7 does not divide evenly, so the sum is compared with a
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(200f, -50f, 30)]
    [InlineData(-7f, 13f, 1)]
    [InlineData(100f, 100f, 7)]
    public void A_drag_spreads_its_delta_evenly_and_keeps_the_button(float dx, float dy, int frames)
    {
        // With two dollar signs only double braces interpolate, so the single braces stay literal
        // JSON.
        var source = Script($$"""
            {"frame":1,"type":"down","x":100,"y":100},
            {"frame":2,"type":"drag","dx":{{dx}},"dy":{{dy}},"frames":{{frames}}}
            """);
        // This frame takes the press, so its edge flag is gone before the drag starts on frame 2.
        var input = Run(source);
        var sum = Vector2.Zero;
        var step = new Vector2(dx, dy) / frames;
        for (int i = 0; i < frames; i++)
        {
            Run(source);
            Assert.True(input.PointerHeld);
            Assert.False(input.PointerPressed || input.PointerReleased);
            Assert.True(Vector2.Distance(step, input.PointerDelta) < 1e-3f, $"frame {i}: {input.PointerDelta}");
            sum += input.PointerDelta;
        }
        Assert.True(Vector2.Distance(new Vector2(dx, dy), sum) < 1e-3f);
        // The drag is relative: it starts from the point of the press, (100, 100).
        Assert.True(Vector2.Distance(new Vector2(100 + dx, 100 + dy), input.PointerPosition) < 1e-3f);

        Run(source);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        // The button is still down here, so a held button does not keep a script from finishing.
        Assert.True(source.Finished);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 640f, 360f)]
    [InlineData(800, 600, 0.25f, 1f, 200f, 600f)]
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f)]
    public void Normalized_points_scale_with_the_screen(int width, int height, float x, float y, float px, float py)
    {
        // Parse is given no screen size, so the scaling has to happen when the event runs. On 800
        // × 600, the point (0.25, 1) becomes (200, 600).
        _world.ScreenWidth = width;
        _world.ScreenHeight = height;
        var source = Script($$"""{"frame":1,"type":"down","x":{{x}},"y":{{y}},"normalized":true}""");
        var input = Run(source);
        Assert.Equal(new Vector2(px, py), input.PointerPosition);
        Assert.True(input.PointerPressed);
    }

    [Fact]
    public void Targets_resolve_when_the_event_runs_and_an_unknown_one_is_skipped_with_a_warning()
    {
        var source = Script("""
            {"frame":1,"type":"click","target":"Missing"},
            {"frame":3,"type":"click","target":"PlayButton"}
            """);
        var point = new Vector2(100, 200);
        int calls = 0;
        // Returning null marks a name as unknown. The counter shows how often the source asks.
        source.TargetResolver = name =>
        {
            calls++;
            return name == "PlayButton" ? point : null;
        };

        var input = Run(source);
        Assert.False(input.PointerPressed);
        Assert.Single(_log.Of(LogLevel.Warning));
        Assert.Contains("'Missing'", _log.Of(LogLevel.Warning)[0], StringComparison.Ordinal);

        // The button moves after parsing but before frame 3, so a position looked up early would
        // still be (100, 200).
        point = new Vector2(300, 400);
        Run(source, 2);
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(300, 400), input.PointerPosition);
        // One lookup for each of the two clicks; nothing is resolved in advance or repeated on the
        // idle frame between them.
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The lower-case "space" shows that key names ignore case. A tap goes down and up within one
    /// frame, so both edges are set although the key no longer reads as held.
    /// </summary>
    [Fact]
    public void Key_events_tap_hold_and_release_and_same_frame_events_apply_in_file_order()
    {
        var source = Script("""
            {"frame":1,"type":"key","key":"F"},
            {"frame":1,"type":"keydown","key":"space"},
            {"frame":1,"type":"move","x":10,"y":10},
            {"frame":1,"type":"move","x":20,"y":30},
            {"frame":2,"type":"keydown","key":"A"},
            {"frame":2,"type":"keyup","key":"A"},
            {"frame":3,"type":"keyup","key":"Space"}
            """);
        var input = Run(source);
        Assert.True(input.GetKeyDown(Key.F) && input.GetKeyUp(Key.F) && !input.GetKey(Key.F));
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        Assert.Equal(new Vector2(20, 30), input.PointerPosition);
        // The delta spans the whole frame, from (0, 0) to the last move's (20, 30), and not just
        // the step from (10, 10).
        Assert.Equal(new Vector2(20, 30), input.PointerDelta);

        Run(source);
        Assert.True(input.GetKey(Key.Space) && !input.GetKeyDown(Key.Space));
        // A separate keydown and keyup on the same frame give the same result as a tap.
        Assert.True(input.GetKeyDown(Key.A) && input.GetKeyUp(Key.A) && !input.GetKey(Key.A));

        Run(source);
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));
    }

    [Fact]
    public void Quit_stops_the_headless_host_on_its_frame()
    {
        _world.InputSource = Script("""{"frame":5,"type":"quit"}""");
        // The frame of the quit is counted, hence 5. The limit of 100 only keeps the run from
        // going on if the quit is ignored.
        int frames = new HeadlessHost().Run(_world, maxFrames: 100);
        Assert.Equal(5, frames);
    }

    /// <summary>
    /// Stands in for a real device: it sets the same pointer and key state on each poll and records
    /// the frame numbers it receives.
    /// </summary>
    private sealed class FixedInner : IInputSource
    {
        public readonly List<int> Frames = new();

        public void Poll(InputState state, int frame)
        {
            Frames.Add(frame);
            state.MovePointerTo(new Vector2(5, 5));
            state.SetKey(Key.W, true);
        }
    }

    [Fact]
    public void The_inner_source_is_polled_first_with_the_same_frame()
    {
        var inner = new FixedInner();
        // Both sources set the pointer on frame 2. Were the inner one polled last, the position
        // would be (5, 5) again; W stays down because the script does not touch it.
        var source = new ScriptedInputSource(inner).Add(ScriptEvent.Move(2, 100, 100));

        var input = Run(source);
        Assert.Equal(new Vector2(5, 5), input.PointerPosition);
        Run(source);
        Assert.Equal(new Vector2(100, 100), input.PointerPosition);
        Assert.True(input.GetKey(Key.W));
        Assert.Equal(new[] { 1, 2 }, inner.Frames);
    }

    /// <summary>A window that reports the real mouse, idle in a corner, every frame.</summary>
    private sealed class IdleMouse : IInputSource
    {
        public void Poll(InputState state, int frame)
        {
            state.MovePointerTo(new Vector2(3, 3));
            // This lifts the button on each poll, so a scripted press shows only if it is applied
            // afterwards.
            state.SetPointerButton(false);
        }
    }

    [Fact]
    public void A_scripted_click_keeps_the_pointer_on_its_point_against_a_real_idle_mouse()
    {
        var source = new ScriptedInputSource(new IdleMouse()).Add(ScriptEvent.Click(2, 400, 300));

        var input = Run(source);
        Assert.Equal(new Vector2(3, 3), input.PointerPosition);
        Run(source);
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(400, 300), input.PointerPosition);
        Run(source);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerPressed);
        // On the release frame the mouse again reports (3, 3), yet the pointer must stay on the
        // clicked point, so that press and release land on the same place.
        Assert.Equal(new Vector2(400, 300), input.PointerPosition);
        Run(source);
        Assert.False(input.PointerHeld || input.PointerReleased);
        // The pointer must not jump back to the idle mouse after the click either; that would show
        // up as a delta.
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    [Fact]
    public void Events_added_in_code_run_in_frame_order_and_late_ones_on_the_next_poll()
    {
        var source = new ScriptedInputSource()
            .Add(ScriptEvent.Tap(3, Key.B))
            .Add(ScriptEvent.Tap(1, Key.A));
        var input = Run(source);
        Assert.True(input.GetKeyDown(Key.A));

        // Frame 1 has already been polled, so this event is overdue and runs on frame 2. B must
        // still wait for frame 3.
        source.Add(ScriptEvent.Tap(1, Key.C));
        Run(source);
        Assert.True(input.GetKeyDown(Key.C));
        Assert.False(input.GetKeyDown(Key.B));
        Run(source);
        Assert.True(input.GetKeyDown(Key.B));
    }

    [Fact]
    public void A_file_in_reverse_frame_order_is_sorted_once_keeping_file_order_within_a_frame()
    {
        var text = new System.Text.StringBuilder("{\"events\":[");
        const int n = 2000;
        // Frames run from 1000 for i = 0 and 1 down to 1 for i = 1998 and 1999, so the file is
        // fully reversed while each pair keeps A before B.
        for (int i = 0; i < n; i++)
        {
            if (i > 0) text.Append(',');
            // Frames n/2 .. 1, each twice: key A first, then key B, as the file gives them.
            int frame = n / 2 - i / 2;
            text.Append("{\"frame\":").Append(frame).Append(",\"type\":\"key\",\"key\":\"").Append(i % 2 == 0 ? 'A' : 'B').Append("\"}");
        }
        text.Append("]}");

        var events = ScriptedInputSource.Parse(text.ToString(), "s.json").Events;

        for (int i = 0; i < n; i++)
        {
            // Two events share a frame, so indexes 0 and 1 are frame 1, and 2 and 3 are frame 2.
            // The key check needs ties to keep file order, which List.Sort alone does not promise.
            Assert.Equal(1 + i / 2, events[i].Frame);
            Assert.Equal(i % 2 == 0 ? Key.A : Key.B, events[i].Key);
        }
    }

    /// <summary>
    /// Orders longs as usual but counts the calls, which measures the sort's work without depending
    /// on the machine's speed.
    /// </summary>
    private sealed class CountingOrder : IComparer<long>
    {
        public long Comparisons;

        public int Compare(long x, long y)
        {
            Comparisons++;
            return x.CompareTo(y);
        }
    }

    [Fact]
    public void Sorting_a_long_reversed_script_takes_n_log_n_comparisons()
    {
        const int n = 200_000;
        var events = new List<ScriptEvent>(n);
        // Frames fall from n to 1, the worst order for a sort that shifts one event at a time.
        for (int i = 0; i < n; i++) events.Add(ScriptEvent.Tap(n - i, Key.A));
        var order = new CountingOrder();

        ScriptedInputSource.SortByFrame(events, order);

        for (int i = 0; i < n; i++) Assert.Equal(i + 1, events[i].Frame);
        // n log2 n is about 3.5 million here; one shift per out-of-order event would be 2 × 10^10.
        Assert.True(order.Comparisons < 3L * n * 18, $"{order.Comparisons} comparisons");
    }

    [Fact]
    public void A_script_with_more_events_than_the_limit_is_refused_in_one_line()
    {
        // An empty object would fail for its missing frame, so getting the limit message shows
        // that the count is checked before the events are read.
        var text = "{\"events\":[" + string.Join(",", Enumerable.Repeat("{}", ScriptParser.MaxEvents + 1)) + "]}";
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptedInputSource.Parse(text, "s.json"));
        Assert.Equal($"s.json: events: {ScriptParser.MaxEvents + 1} events, more than the limit of {ScriptParser.MaxEvents}", ex.Message);
    }

    [Fact]
    public void Load_reads_a_file_and_names_it_in_errors()
    {
        using var dir = new TempFolder();
        var path = dir.File("script.json");
        File.WriteAllText(path, """{"events":[{"frame":1,"type":"key","key":"Q"}]}""");
        Assert.Single(ScriptedInputSource.Load(path).Events);

        File.WriteAllText(path, """{"events":[{"frame":1,"type":"jump"}]}""");
        var bad = Assert.Throws<ScriptFormatException>(() => ScriptedInputSource.Load(path));
        // Load passes the path as the label, so its messages have the same form as those of Parse.
        Assert.Equal($"{path}: events[0].type: unknown event 'jump'", bad.Message);

        // A file that cannot be read also raises ScriptFormatException, so callers have a single
        // exception type to handle.
        var missing = Assert.Throws<ScriptFormatException>(() => ScriptedInputSource.Load(dir.File("none.json")));
        Assert.StartsWith(dir.File("none.json") + ": cannot read the script", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Polling_allocates_nothing()
    {
        // The two drags overlap, the first covering frames 2 to 41 and the second 10 to 29, with
        // key and pointer events falling among them.
        var source = Script("""
            {"frame":1,"type":"click","x":1,"y":1}, {"frame":2,"type":"drag","dx":50,"dy":5,"frames":40},
            {"frame":10,"type":"drag","dx":-50,"dy":5,"frames":20}, {"frame":20,"type":"key","key":"F"},
            {"frame":30,"type":"keydown","key":"G"}, {"frame":35,"type":"down","x":0.5,"y":0.5,"normalized":true}
            """);
        // The state is driven directly instead of through a world, so that only the polling is
        // measured.
        var state = new InputState();
        state.BeginFrame(1280, 720);
        // A poll at frame 0, before any event is due, keeps first-call costs out of the
        // measurement.
        source.Poll(state, 0);
        AllocationAssert.None(() =>
        {
            for (int frame = 1; frame <= 60; frame++)
            {
                state.BeginFrame(1280, 720);
                source.Poll(state, frame);
            }
        }, "60 polls of a script");
        // The longest drag ends at frame 41, so 60 polls play the whole script; this confirms that
        // the measured loop covered it.
        Assert.True(source.Finished);
    }
}
