using System.Numerics;
using Cubefall.Engine.Input;

namespace Cubefall.Testing;

/// <summary>Input queued by a test for the coming frames.</summary>
public sealed class TestInput : IInputSource
{
    private readonly Queue<Action<InputState>> _pending = new();

    public void Poll(InputState state, int frame)
    {
        if (_pending.Count > 0) _pending.Dequeue()(state);
    }

    /// <summary>Pointer down at the point on the next frame, up on the frame after.</summary>
    public void Click(Vector2 point)
    {
        _pending.Enqueue(s =>
        {
            s.MovePointerTo(point);
            s.SetPointerButton(true);
        });
        _pending.Enqueue(s => s.SetPointerButton(false));
    }

    /// <summary>Frames in which nothing happens, so later input comes that much later.</summary>
    public void Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _pending.Enqueue(static _ => { });
    }

    /// <summary>
    /// Pointer motion of <paramref name="pixels"/> in each of the next <paramref name="frames"/> frames with the
    /// pointer left where it is, as a captured mouse reports it.
    /// </summary>
    public void Look(Vector2 pixels, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _pending.Enqueue(s => s.SetPointer(s.PointerPosition, pixels));
    }

    public void Press() => _pending.Enqueue(s => s.SetPointerButton(true));

    public void Release() => _pending.Enqueue(s => s.SetPointerButton(false));

    public void Tap(Key key) => _pending.Enqueue(s => s.TapKey(key));

    /// <summary>Any other input for the next frame.</summary>
    public void Do(Action<InputState> action) => _pending.Enqueue(action);

    /// <summary>Pointer down at <paramref name="from"/>, moved in equal steps over <paramref name="frames"/> frames, then up.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        _pending.Enqueue(s =>
        {
            s.MovePointerTo(from);
            s.SetPointerButton(true);
        });
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            _pending.Enqueue(s => s.MovePointerTo(p));
        }
        _pending.Enqueue(s => s.SetPointerButton(false));
    }
}
