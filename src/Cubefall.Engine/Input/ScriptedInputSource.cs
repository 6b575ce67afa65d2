using System.Numerics;
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Input;

/// <summary>
/// Replays timed pointer and key events from a script (JSON file or code). Events run on their 1-based
/// world frame, in the order given when several share a frame; an event whose frame was skipped runs on the
/// next poll. An optional <see cref="Inner"/> source (a window's real input) is polled first.
/// </summary>
/// <example>
/// <code>{"events":[{"frame":30,"type":"click","target":"PlayButton"},{"frame":61,"type":"drag","dx":200,"dy":-50,"frames":30}]}</code>
/// </example>
public sealed class ScriptedInputSource : IInputSource
{
    private struct ActiveDrag
    {
        public Vector2 Total;
        public Vector2 Applied;
        public int Frames;
        public int Done;
    }

    private readonly List<ScriptEvent> _events = new();
    private readonly List<ActiveDrag> _drags = new();
    private int _next;
    private int _releaseFrame = -1;
    private int _dragEventCount;

    public ScriptedInputSource(IInputSource? inner = null) => Inner = inner;

    /// <summary>Polled before the script each frame, so scripted events apply on top of it.</summary>
    public IInputSource? Inner { get; set; }

    private bool _ownsPointer;

    /// <summary>Turns a "target" name into a screen point (pixels, bottom-left origin); null when it cannot.</summary>
    public Func<string, Vector2?>? TargetResolver { get; set; }

    /// <summary>Events sorted by frame, file order kept within a frame.</summary>
    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>Last frame on which the script still does something (a click's release, a drag's last step).</summary>
    public int EndFrame { get; private set; }

    /// <summary>True when every event has run and no drag or click release is pending.</summary>
    public bool Finished => _next >= _events.Count && _drags.Count == 0 && _releaseFrame < 0;

    public static ScriptedInputSource Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptFormatException($"{path}: cannot read the script ({ex.Message})", ex);
        }
        return Parse(json, path);
    }

    /// <exception cref="ScriptFormatException">the text is not a valid script; the message names the field.</exception>
    public static ScriptedInputSource Parse(string json, string fileName)
    {
        var events = ScriptParser.Parse(json, fileName);
        // Sorted once here: adding a file's events one by one in reverse order would shift the list every time.
        SortByFrame(events);
        var source = new ScriptedInputSource();
        foreach (var e in events) source.Add(e);
        return source;
    }

    /// <summary>Sorts by frame, keeping the given order within a frame, with O(n log n) comparisons of (frame, position) keys.</summary>
    internal static void SortByFrame(List<ScriptEvent> events, IComparer<long>? keyOrder = null)
    {
        var keys = new long[events.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = ((long)events[i].Frame << 32) | (uint)i;
        var items = events.ToArray();
        Array.Sort(keys, items, keyOrder);
        events.Clear();
        events.AddRange(items);
    }

    /// <summary>Adds an event; one whose frame has already passed runs on the next poll.</summary>
    public ScriptedInputSource Add(ScriptEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int at = _events.Count;
        while (at > _next && _events[at - 1].Frame > e.Frame) at--;
        _events.Insert(at, e);
        int end = e.Type switch
        {
            ScriptEventType.Click => e.Frame + 1,
            ScriptEventType.Drag => e.Frame + e.Frames - 1,
            _ => e.Frame,
        };
        EndFrame = Math.Max(EndFrame, end);
        if (e.Type == ScriptEventType.Drag)
        {
            // Room for every drag at once, so polling never grows the list.
            _dragEventCount++;
            if (_drags.Capacity < _dragEventCount) _drags.Capacity = _dragEventCount;
        }
        return this;
    }

    public void Poll(InputState state, int frame)
    {
        if (Inner is not null)
        {
            // Once the script has moved or pressed the pointer it owns it: the real pointer would otherwise
            // drag a scripted click off its target between press and release. Keys still pass through.
            var position = state.PointerPosition;
            var delta = state.PointerDelta;
            bool held = state.PointerHeld, pressed = state.PointerPressed, released = state.PointerReleased;
            Inner.Poll(state, frame);
            if (_ownsPointer) state.RestorePointer(position, delta, held, pressed, released);
        }

        if (_releaseFrame >= 0 && frame >= _releaseFrame)
        {
            _releaseFrame = -1;
            state.SetPointerButton(false);
        }
        for (int i = _drags.Count - 1; i >= 0; i--)
            StepDrag(state, i);

        while (_next < _events.Count && _events[_next].Frame <= frame)
            Apply(_events[_next++], state, frame);
    }

    private void Apply(ScriptEvent e, InputState state, int frame)
    {
        if (e.Type is ScriptEventType.Click or ScriptEventType.Down or ScriptEventType.Up or ScriptEventType.Move or ScriptEventType.Drag)
            _ownsPointer = true;
        switch (e.Type)
        {
            case ScriptEventType.Click:
                if (!MoveTo(e, state)) return;
                state.SetPointerButton(true);
                _releaseFrame = frame + 1;
                break;
            case ScriptEventType.Down:
                if (!MoveTo(e, state)) return;
                state.SetPointerButton(true);
                break;
            case ScriptEventType.Up:
                if (!MoveTo(e, state)) return;
                state.SetPointerButton(false);
                break;
            case ScriptEventType.Move:
                MoveTo(e, state);
                break;
            case ScriptEventType.Drag:
                var total = e.Normalized ? e.Delta * new Vector2(state.ScreenWidth, state.ScreenHeight) : e.Delta;
                _drags.Add(new ActiveDrag { Total = total, Frames = e.Frames });
                StepDrag(state, _drags.Count - 1);
                break;
            case ScriptEventType.Key:
                state.TapKey(e.Key);
                break;
            case ScriptEventType.KeyDown:
                state.SetKey(e.Key, true);
                break;
            case ScriptEventType.KeyUp:
                state.SetKey(e.Key, false);
                break;
            case ScriptEventType.Quit:
                state.QuitRequested = true;
                break;
        }
    }

    /// <summary>Moves the pointer to the event's point, if it has one; false when its target cannot be found.</summary>
    private bool MoveTo(ScriptEvent e, InputState state)
    {
        Vector2 p;
        if (e.Target is { } target)
        {
            var resolved = TargetResolver?.Invoke(target);
            if (resolved is null)
            {
                Log.Warning(TargetResolver is null
                    ? $"input script: frame {e.Frame}: no target resolver for '{target}'; event skipped."
                    : $"input script: frame {e.Frame}: target '{target}' not found; event skipped.");
                return false;
            }
            p = resolved.Value;
        }
        else if (e.Point is { } point)
        {
            p = e.Normalized ? point * new Vector2(state.ScreenWidth, state.ScreenHeight) : point;
        }
        else
        {
            return true;
        }
        state.MovePointerTo(p);
        return true;
    }

    private void StepDrag(InputState state, int index)
    {
        var d = _drags[index];
        d.Done++;
        // Each step moves to the next evenly spaced point; the last lands exactly on the total.
        var target = d.Done >= d.Frames ? d.Total : d.Total * ((float)d.Done / d.Frames);
        var delta = target - d.Applied;
        d.Applied = target;
        state.SetPointer(state.PointerPosition + delta, delta);
        if (d.Done >= d.Frames) _drags.RemoveAt(index);
        else _drags[index] = d;
    }
}
