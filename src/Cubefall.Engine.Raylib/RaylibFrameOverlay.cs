/*
 * Draws a developer panel over the finished frame from the numbers a FrameProfiler has collected.
 * Draw works from top to bottom, moving y down after each block: the fps line, one row per phase,
 * the frame graph, then the counters. Each line of text is built by Begin, which empties the
 * shared buffer, then a chain of Append calls, and must be drawn by Text before the next Begin
 * overwrites it.
 */
using System.Globalization;
using System.Text;
using Cubefall.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// The F3 developer overlay: fps, a bar per frame phase (mean of the last second), a graph of recent frame
/// lengths against the 60 fps line, and the renderer's counters. Text is formatted into one reused byte
/// buffer, so drawing it allocates nothing.
/// </summary>
public sealed unsafe class RaylibFrameOverlay
{
    private const int GraphFrames = 240;
    /// <summary>
    /// Counted in frames, so the means cover one second at 60 fps but half a second at 120.
    /// </summary>
    private const int MeanFrames = 60;
    private const int FontSize = 10;
    private const int Pad = 6;
    /// <summary>
    /// Frame length that fills the graph's height; longer frames are cut off at the top.
    /// </summary>
    private const float GraphMs = 50f;

    /// <summary>
    /// Indexed by the FramePhase number, as is PhaseColors: both need an entry for each phase, in
    /// the enum's order.
    /// </summary>
    private static readonly string[] PhaseNames =
        { "input", "fixed+physics", "updates", "animation", "voxel dispatch", "scene draw", "voxel draw", "particles", "ui build", "ui draw", "present", "idle", "other" };
    private static readonly RlColor[] PhaseColors =
    {
        new(200, 200, 200, 255), new(255, 160, 60, 255), new(255, 220, 80, 255), new(160, 230, 90, 255),
        new(70, 200, 160, 255), new(80, 160, 255, 255), new(150, 110, 255, 255), new(255, 110, 200, 255),
        new(255, 140, 140, 255), new(230, 80, 80, 255), new(140, 140, 160, 255), new(70, 70, 80, 255), new(110, 110, 110, 255),
    };

    private readonly byte[] _text = new byte[128];
    private readonly float[] _means = new float[FrameProfiler.PhaseCount];
    private int _length;

    public bool Visible { get; set; }

    public void Draw(FrameProfiler profiler)
    {
        // With no frames recorded there is nothing to average, and n below would be a zero
        // divisor.
        if (!Visible || profiler.Available == 0) return;
        Rlgl.DrawRenderBatchActive();
        int n = Math.Min(MeanFrames, profiler.Available);
        float frameMean = profiler.MeanFrameMs(n);
        float total = 0f;
        for (int p = 0; p < _means.Length; p++)
        {
            float sum = 0f;
            for (int i = 0; i < n; i++) sum += profiler.PhaseMs(i, (FramePhase)p);
            _means[p] = sum / n;
            total += _means[p];
        }

        const int x0 = 10, y0 = 10, width = 300;
        int rows = _means.Length;
        // Must match the steps y takes below: title 14, 13 per phase, gap 8, graph 60, gap 8 and
        // three counter lines. With 13 phases that is 310 pixels.
        int height = Pad * 2 + 14 + rows * 13 + 8 + 60 + 8 + 3 * 13;
        RL.DrawRectangle(x0, y0, width, height, new RlColor(0, 0, 0, 170));
        int x = x0 + Pad, y = y0 + Pad;

        Begin().Append("fps ").Append(frameMean > 0f ? 1000f / frameMean : 0f, "0.0").Append("   frame ").Append(frameMean, "0.00")
            .Append(" ms").Append(profiler.SyncGpu ? "   (gpu synced)" : "");
        Text(x, y, RlColor.White);
        y += 14;

        // Pixels per millisecond. The bars share 158 pixels, which stand for the total or 16.7 ms,
        // whichever is larger, so they cannot leave the panel. At 16.7 ms or less a 5 ms phase is
        // 47 pixels long; at a total of 33.4 ms it is 23.
        float scale = (width - Pad * 2 - 130) / MathF.Max(total, 16.7f);
        for (int p = 0; p < rows; p++)
        {
            Begin().Append(PhaseNames[p]);
            Text(x, y, RlColor.LightGray);
            Begin().Append(_means[p], "0.00");
            Text(x + 88, y, RlColor.White);
            RL.DrawRectangle(x + 128, y + 1, Math.Max(1, (int)(_means[p] * scale)), 8, PhaseColors[p]);
            y += 13;
        }
        y += 8;

        // Frame lengths, newest on the right; the line is 16.7 ms.
        int gw = width - Pad * 2, gh = 60;
        RL.DrawRectangle(x, y, gw, gh, new RlColor(20, 20, 30, 200));
        int frames = Math.Min(GraphFrames, profiler.Available);
        float px = (float)gw / GraphFrames;
        for (int i = 0; i < frames; i++)
        {
            float ms = profiler.FrameMs(i);
            // 60 pixels stand for 50 ms, so 16.7 ms gives 20 pixels and 50 ms or more fills the
            // graph.
            int bh = Math.Min(gh, (int)(ms / GraphMs * gh));
            var c = ms <= 16.7f ? new RlColor(90, 220, 120, 255) : ms <= 33.4f ? new RlColor(250, 200, 70, 255) : new RlColor(240, 80, 70, 255);
            // Frame 0 is the newest and sits at the right edge. Each frame moves 1.2 pixels left,
            // so the offset is computed from i rather than summed from whole pixels.
            RL.DrawRectangle(x + gw - (int)((i + 1) * px), y + gh - bh, Math.Max(1, (int)px), bh, c);
        }
        int line = y + gh - (int)(16.7f / GraphMs * gh);
        RL.DrawLine(x, line, x + gw, line, RlColor.White);
        y += gh + 8;

        // Counters are read from frame 0 alone, not averaged like the phases.
        Begin().Append("voxels drawn ").Append(profiler.Counter(0, FrameCounter.VoxelsDrawn));
        Text(x, y, RlColor.White);
        y += 13;
        Begin().Append("draw calls ").Append(profiler.Counter(0, FrameCounter.DrawCalls)).Append("   triangles ")
            .Append(profiler.Counter(0, FrameCounter.Triangles));
        Text(x, y, RlColor.White);
        y += 13;
        Begin().Append("allocated ").Append(profiler.Counter(0, FrameCounter.AllocatedBytes)).Append(" B/frame");
        Text(x, y, RlColor.White);
        // Submits the queued shapes now, so the panel is in the framebuffer before the host takes
        // its screenshots.
        Rlgl.DrawRenderBatchActive();
    }

    private RaylibFrameOverlay Begin()
    {
        _length = 0;
        return this;
    }

    private RaylibFrameOverlay Append(string s)
    {
        // One byte is held back for the terminator, leaving 127 for text. A string that does not
        // fit throws, while a number that does not fit is left out.
        _length += Encoding.UTF8.GetBytes(s, _text.AsSpan(_length, _text.Length - 1 - _length));
        return this;
    }

    private RaylibFrameOverlay Append(float v, string format)
    {
        if (v.TryFormat(_text.AsSpan(_length, _text.Length - 1 - _length), out int written, format, CultureInfo.InvariantCulture)) _length += written;
        return this;
    }

    private RaylibFrameOverlay Append(long v)
    {
        if (v.TryFormat(_text.AsSpan(_length, _text.Length - 1 - _length), out int written, default, CultureInfo.InvariantCulture)) _length += written;
        return this;
    }

    private void Text(int x, int y, RlColor color)
    {
        // raylib reads a C string, so the zero must follow the last byte written; it also hides
        // leftovers of a longer earlier line.
        _text[_length] = 0;
        fixed (byte* p = _text) RL.DrawText((sbyte*)p, x, y, FontSize, color);
    }
}
