using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Rendering;
using Raylib_cs;
using Silk.NET.OpenGL;
using RL = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Where the 3D view is drawn for a <see cref="RenderQuality"/>: straight into the window at full size without
/// multisampling, otherwise into an offscreen framebuffer (multisampled and/or smaller) that is resolved and
/// scaled into the window before the UI is drawn on top at full size. Buffers are remade when the window size
/// or the quality changes; a framebuffer the driver refuses falls back to drawing straight into the window.
/// </summary>
public sealed class RaylibRenderTarget : IDisposable
{
    private readonly GL _gl;
    private Fbo _main;
    private Fbo _resolve;
    private RenderQuality _quality;
    private int _screenW;
    private int _screenH;
    private bool _failed;
    private bool _active;
    private int _windowSamples = -1;

    public RaylibRenderTarget()
    {
        _gl = GlComputeNative.Api;
    }

    /// <summary>Pixel size of the 3D view this frame.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The quality really in use (a refused framebuffer drops to no multisampling at full size).</summary>
    public RenderQuality Applied { get; private set; } = RenderQuality.Software;

    /// <summary>Binds the target for <paramref name="quality"/> at the window's render size.</summary>
    public void Begin(RenderQuality quality)
    {
        quality = quality.Normalized();
        int sw = Math.Max(1, RL.GetRenderWidth()), sh = Math.Max(1, RL.GetRenderHeight());
        if (quality != _quality || sw != _screenW || sh != _screenH || (_main.Id == 0 && !_failed && NeedsFbo(quality)))
            Rebuild(quality, sw, sh);
        if (_main.Id == 0)
        {
            Width = sw;
            Height = sh;
            _active = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _main.Id);
        _gl.Viewport(0, 0, (uint)Width, (uint)Height);
        _active = true;
    }

    /// <summary>Resolves and scales the view into the window and rebinds it with its full viewport.</summary>
    public void End()
    {
        if (!_active) return;
        _active = false;
        Rlgl.DrawRenderBatchActive();
        var gl = _gl;
        bool scissor = gl.IsEnabled(EnableCap.ScissorTest);
        if (scissor) gl.Disable(EnableCap.ScissorTest);
        uint source = _main.Id;
        if (_resolve.Id != 0)
        {
            // A multisampled buffer resolves only at its own size; scaling is a second, filtered copy.
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _main.Id);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _resolve.Id);
            gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
            source = _resolve.Id;
        }
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, source);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        bool same = Width == _screenW && Height == _screenH;
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, _screenW, _screenH, ClearBufferMask.ColorBufferBit,
            same ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)_screenW, (uint)_screenH);
        if (scissor) gl.Enable(EnableCap.ScissorTest);
    }

    private static bool NeedsFbo(RenderQuality q) => q.Msaa > 0 || q.RenderScalePercent < 100;

    private void Rebuild(RenderQuality quality, int sw, int sh)
    {
        Release();
        _quality = quality;
        _screenW = sw;
        _screenH = sh;
        _failed = false;
        Applied = quality;
        if (_windowSamples < 0)
        {
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            _windowSamples = _gl.GetInteger(GetPName.Samples);
        }
        if (_windowSamples > 0)
        {
            // A multisampled window cannot be blitted into; it smooths edges itself at full size.
            Applied = new RenderQuality(_windowSamples, 100);
            Width = sw;
            Height = sh;
            return;
        }
        if (!NeedsFbo(quality))
        {
            Width = sw;
            Height = sh;
            return;
        }
        Width = Math.Max(1, (int)MathF.Round(sw * quality.RenderScale));
        Height = Math.Max(1, (int)MathF.Round(sh * quality.RenderScale));
        _main = Create(quality.Msaa);
        if (_main.Id != 0 && quality.Msaa > 0 && (Width != sw || Height != sh))
        {
            _resolve = Create(0);
            if (_resolve.Id == 0) Release();
        }
        if (_main.Id == 0)
        {
            _failed = true;
            Applied = new RenderQuality(0, 100);
            Width = sw;
            Height = sh;
            Log.Warning($"render target: a {Width}x{Height} framebuffer with {quality.Msaa} samples was refused; drawing straight to the window");
        }
    }

    private Fbo Create(int samples)
    {
        var gl = _gl;
        var f = new Fbo { Id = gl.GenFramebuffer(), Color = gl.GenRenderbuffer(), Depth = gl.GenRenderbuffer() };
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, f.Color);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Rgba8, (uint)Width, (uint)Height);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, f.Depth);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, f.Id);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, f.Color);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, f.Depth);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status == GLEnum.FramebufferComplete) return f;
        Delete(ref f);
        return default;
    }

    private void Delete(ref Fbo f)
    {
        if (f.Id != 0) _gl.DeleteFramebuffer(f.Id);
        if (f.Color != 0) _gl.DeleteRenderbuffer(f.Color);
        if (f.Depth != 0) _gl.DeleteRenderbuffer(f.Depth);
        f = default;
    }

    private void Release()
    {
        Delete(ref _main);
        Delete(ref _resolve);
    }

    public void Dispose()
    {
        if (RL.IsWindowReady()) Release();
    }

    private struct Fbo
    {
        public uint Id;
        public uint Color;
        public uint Depth;
    }
}
