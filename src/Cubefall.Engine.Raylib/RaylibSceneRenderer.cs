/*
 * Turns a world into one finished frame per Render call. Render binds the target, clears it, hands
 * the camera's view to DrawScene, resolves the target into the window, then reports counters and
 * trims the GPU caches. DrawScene sorts visible renderers into two lists and feeds them to
 * DrawMesh, which picks a lit program through UseLit and writes uniforms to whichever program is
 * bound. The fields prefixed _lit, together with _l and _cullEnabled, mirror GL state between
 * draws, so code that changes that state elsewhere must reset them. BeginLit has to precede a run
 * of DrawMesh calls.
 */
using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Raylib_cs;
using Camera = Cubefall.Engine.Rendering.Camera;
using Material = Cubefall.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Draws a world's 3D view from <see cref="Camera.Main"/>: the sky, then every active
/// <see cref="MeshRenderer"/> (opaque first, then scene passes, then transparent back to front) with a
/// half-Lambert sun, hemisphere ambient and linear fog, each draw through the cheapest variant of the lit program
/// that shades it the same (<see cref="LitVariants"/>). Call <see cref="Render"/> inside an open raylib
/// frame; it allocates nothing per frame once meshes and textures are uploaded.
/// </summary>
public sealed class RaylibSceneRenderer : IDisposable
{
    /// <summary>GPU copies not drawn for this many frames are dropped (a re-shown mesh uploads again).</summary>
    public const int IdleFrames = 1800;
    /// <summary>
    /// Housekeeping sweeps when the frame number is a multiple of this or the scene changes, so an
    /// idle copy can outlive IdleFrames by up to about this many frames.
    /// </summary>
    private const int SweepInterval = 120;
    /// <summary>
    /// These two are rlgl's own cull mode numbers for SetCullFace: 0 drops GL front faces, 1 drops
    /// GL back faces, which is raylib's normal state.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// What DrawMesh needs for one visible renderer, captured during culling so the lists can be
    /// sorted and drawn without going back to the renderer. Material is already replaced by the
    /// default one when the renderer has none.
    /// </summary>
    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
    }

    /// <summary>
    /// Indexed by the integer value of a LitFeatures combination, as is _litLocations, so the two
    /// arrays must stay in step.
    /// </summary>
    private readonly Shader[] _lit = new Shader[SceneShaderSource.LitVariantCount];
    private readonly LitLocations[] _litLocations = new LitLocations[SceneShaderSource.LitVariantCount];
    private readonly Shader _sky;
    /// <summary>
    /// Uniform locations of the program UseLit bound last. Locations can differ between programs,
    /// so a uniform written before UseLit could land in the wrong slot.
    /// </summary>
    private LitLocations _l;
    /// <summary>
    /// Index of the lit program believed to be bound, or -1 when that is unknown and the next
    /// UseLit must bind one.
    /// </summary>
    private int _litVariant = -1;
    /// <summary>
    /// One bit per lit program that already holds the lighting of the current run; BeginLit clears
    /// it.
    /// </summary>
    private int _litFrameSet;
    /// <summary>
    /// One bit per lit program used in this frame. Unlike _litFrameSet it survives the second
    /// BeginLit and is cleared in Render, so it covers opaque and transparent draws together.
    /// </summary>
    private int _litUsed;
    private SceneLighting _litLighting;
    private Vector3 _litCamera;
    private readonly SkyLocations _s;
    private readonly RaylibMeshCache _meshes;
    private readonly RaylibTextureCache _textures = new();
    private readonly RaylibRenderTarget _target = new();
    private readonly List<IRaylibScenePass> _passes = new();
    private readonly Material _defaultMaterial = new();
    /// <summary>
    /// Unknown shader names already reported, so a material drawn every frame logs its warning
    /// once.
    /// </summary>
    private readonly HashSet<string> _warnedShaders = new(StringComparer.Ordinal);
    private readonly DepthSortedList<DrawItem> _transparent = new(32);
    private readonly DepthSortedList<DrawItem> _opaque = new(256);
    /// <summary>
    /// Frame number handed to both caches on every lookup and compared with the idle limit when
    /// they are swept.
    /// </summary>
    private int _frame;
    private Scene.SceneContainer? _lastScene;
    /// <summary>
    /// Copy of GL's culling switch that lets DrawMesh skip redundant calls. It must be set again
    /// wherever culling is changed outside DrawMesh.
    /// </summary>
    private bool _cullEnabled;
    /// <summary>
    /// Summed by DrawMesh over the frame, then reported and zeroed by Render. The sky and the scene
    /// passes do not add to these.
    /// </summary>
    private long _drawCalls;
    private long _triangles;
    private bool _disposed;
    /// <summary>
    /// Set once by the constructor when a reduced program is unusable; it keeps the LitVariants
    /// setter from switching the variants back on.
    /// </summary>
    private readonly bool _variantsBroken;

    /// <summary>Compiles the scene shaders; the window must be open.</summary>
    public RaylibSceneRenderer()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The scene renderer needs an open window.");
        // raylib hands back its default shader when a program fails to compile, so comparing ids
        // with this one detects the failure.
        uint fallback = Rlgl.GetShaderIdDefault();
        for (int v = 0; v < _lit.Length; v++)
        {
            var features = (SceneShaderSource.LitFeatures)v;
            _lit[v] = RL.LoadShaderFromMemory(SceneShaderSource.LitVertex(features), SceneShaderSource.LitFragment(features));
            _litLocations[v] = new LitLocations(_lit[v]);
        }
        _sky = RL.LoadShaderFromMemory(SceneShaderSource.SkyVertex, SceneShaderSource.SkyFragment);
        var full = _lit[(int)SceneShaderSource.LitFeatures.All];
        if (full.Id == fallback || _sky.Id == fallback)
            Log.Error("scene shaders failed to compile; the 3D view falls back to raylib's default shader");
        _s = new SkyLocations(_sky);
        // raylib binds the vertex attributes of every program it links to the same slots, so one layout serves all.
        _meshes = new RaylibMeshCache(
            RL.GetShaderLocationAttrib(full, "vertexPosition"),
            RL.GetShaderLocationAttrib(full, "vertexTexCoord"),
            RL.GetShaderLocationAttrib(full, "vertexNormal"),
            RL.GetShaderLocationAttrib(full, "vertexColor"));
        // Meshes are uploaded with the attribute slots of the full program, so a variant that puts
        // positions or colours elsewhere would read the wrong data. One mismatch turns off all
        // variants, which is why the loop stops there. If the full program itself failed there is
        // nothing to compare with, and the checks are skipped.
        for (int v = 0; v < _lit.Length; v++)
        {
            if (full.Id == fallback || v == (int)SceneShaderSource.LitFeatures.All) continue;
            if (_lit[v].Id == fallback
                || RL.GetShaderLocationAttrib(_lit[v], "vertexPosition") != RL.GetShaderLocationAttrib(full, "vertexPosition")
                || RL.GetShaderLocationAttrib(_lit[v], "vertexColor") != RL.GetShaderLocationAttrib(full, "vertexColor"))
            {
                Log.Warning($"scene shaders: lit program variant {v} failed to compile or disagrees on vertex slots; every mesh is drawn with the full program");
                _litVariants = false;
                _variantsBroken = true;
                break;
            }
        }
    }

    public int CachedMeshCount => _meshes.Count;

    /// <summary>The quality the 3D view was last drawn at (what the driver allowed of the world's <c>Quality</c>).</summary>
    public RenderQuality AppliedQuality => _target.Applied;
    public int CachedTextureCount => _textures.Count;

    /// <summary>Mesh renderers drawn in the last frame (after frustum culling).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draw the sky after the opaque meshes, on the far plane, so it shades only uncovered pixels (default on).</summary>
    public bool SkyAfterOpaque { get; set; } = true;

    /// <summary>
    /// Draw opaque meshes nearest first, so hidden ones fail the depth test before shading. Off by default: on the
    /// software rasteriser it bought nothing measurable (the frame benchmark's lever table).
    /// </summary>
    public bool SortOpaque { get; set; }

    /// <summary>
    /// Shade each draw with the cheapest lit program that gives its pixels: no texture fetch for an untextured
    /// material, no fog math without fog, lighting per vertex for a mesh whose faces are flat (default on). Off,
    /// every mesh goes through the full program.
    /// </summary>
    public bool LitVariants
    {
        get => _litVariants;
        // A request to enable variants is quietly ignored when the constructor found them broken;
        // reading the property back shows the effective value.
        set => _litVariants = value && !_variantsBroken;
    }
    private bool _litVariants = true;

    /// <summary>True when the last frame drew something with the lit program of exactly these features.</summary>
    internal bool UsedLitProgram(SceneShaderSource.LitFeatures features) => (_litUsed & (1 << (int)features)) != 0;

    /// <summary>
    /// Passes run in the order they were added, after the opaque meshes and before the transparent
    /// ones. The renderer does not dispose them, so their owner must.
    /// </summary>
    public void AddPass(IRaylibScenePass pass) => _passes.Add(pass);
    public bool RemovePass(IRaylibScenePass pass) => _passes.Remove(pass);

    /// <summary>Clears the frame and draws the sky and the scene (between BeginDrawing and EndDrawing).</summary>
    public void Render(World world)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var _ = world.Profiler.Measure(Diagnostics.FramePhase.SceneDraw);
        // Advanced before any drawing, so every cache lookup of this frame carries the same new
        // number.
        _frame++;
        _litUsed = 0;
        var rs = world.Render;
        var lighting = SceneLighting.Resolve(world);
        var camera = Camera.GetMain(world);
        // Comes before the clears, because ClearBackground acts on the framebuffer that is bound
        // at that moment.
        _target.Begin(world.Quality);
        bool skyAfterOpaque = false;
        // Without a camera the frame is still cleared and passed through End and Housekeeping, but
        // no meshes, sky or passes are drawn.
        if (camera is null)
        {
            RL.ClearBackground(ToRl(lighting.FogEnabled ? lighting.FogColor : rs.SkyHorizon));
            LastDrawCount = 0;
        }
        else
        {
            if (camera.Clear == CameraClear.SolidColor)
            {
                RL.ClearBackground(ToRl(camera.BackgroundColor));
            }
            else
            {
                // The sky, drawn on the far plane after the opaque meshes, covers every pixel they leave.
                RL.ClearBackground(ToRl(lighting.FogEnabled ? lighting.FogColor : rs.SkyHorizon));
                skyAfterOpaque = SkyAfterOpaque;
                // In this order the sky is painted first with depth testing off, and the meshes
                // then cover it. DrawScene gets null for its sky argument so that it does not draw
                // it a second time.
                if (!skyAfterOpaque)
                {
                    Rlgl.DisableDepthTest();
                    DrawSky(world, camera, rs, lighting);
                    Rlgl.DrawRenderBatchActive();
                }
            }
            DrawScene(world, camera, lighting, skyAfterOpaque ? rs : null);
        }
        // Copies an offscreen view into the window and restores the full viewport, so whatever the
        // caller draws next lands in the window at full size.
        _target.End();
        world.Profiler.Count(Diagnostics.FrameCounter.DrawCalls, _drawCalls);
        world.Profiler.Count(Diagnostics.FrameCounter.Triangles, _triangles);
        _drawCalls = _triangles = 0;
        Housekeeping(world);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _textures.Dispose();
        _target.Dispose();
        // The default shader belongs to raylib and may sit in several slots after failed compiles,
        // so it is left out of the unloading.
        uint fallback = Rlgl.GetShaderIdDefault();
        foreach (var lit in _lit)
            if (lit.Id != fallback) RL.UnloadShader(lit);
        if (_sky.Id != fallback) RL.UnloadShader(_sky);
    }

    // ---- sky ----------------------------------------------------------------------------------

    private unsafe void DrawSky(World world, Camera camera, RenderSettings rs, in SceneLighting lighting)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // Half the height of the view plane at distance 1. A 60 degree field of view gives tan 30
        // = 0.577; with an aspect of 1.778 the right vector is scaled by 1.026, so forward plus or
        // minus these two vectors gives the rays through the view's corners.
        float t = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var tr = camera.Transform;
        var sh = _sky;
        SetSky(sh, _s.ScreenSize, new Vector2(w, h));
        SetSky(sh, _s.CamRight, tr.Right * (t * camera.Aspect));
        SetSky(sh, _s.CamUp, tr.Up * t);
        SetSky(sh, _s.CamForward, tr.Forward);
        var (skyTop, skyHorizon, skyBottom) = rs.SkyGradient;
        SetSky(sh, _s.SkyTop, Rgb(skyTop));
        SetSky(sh, _s.SkyHorizon, Rgb(skyHorizon));
        SetSky(sh, _s.SkyBottom, Rgb(skyBottom));
        SetSky(sh, _s.SkyCurve, rs.SkyCurve);
        SetSky(sh, _s.FogEnabled, lighting.FogEnabled ? 1f : 0f);
        SetSky(sh, _s.FogColor, Rgb(lighting.FogColor));
        SetSky(sh, _s.HorizonBand, rs.HorizonFogBand);
        SetSky(sh, _s.HasSun, lighting.HasLight ? 1f : 0f);
        SetSky(sh, _s.SunDirection, lighting.LightDirection);
        SetSky(sh, _s.SunColor, Rgb(lighting.LightColor));
        SetSky(sh, _s.SunGlow, rs.SunGlow);
        // The disc size is in degrees, and its edges are passed as cosines for comparison with a
        // dot product. Cosine falls as the angle grows, so the inner edge has the larger value:
        // size 4 gives 0.9976 for the outer edge and 0.9986 for the inner one at 3 degrees. The
        // third component is 0 for a size of zero or less, switching the disc off.
        float cosOuter = MathF.Cos(rs.SunDiscSize * MathUtil.Deg2Rad);
        float cosInner = MathF.Cos(rs.SunDiscSize * 0.75f * MathUtil.Deg2Rad);
        SetSky(sh, _s.SunDisc, new Vector3(cosOuter, cosInner, rs.SunDiscSize > 0f ? 1f : 0f));

        // 0 is the gradient, 1 a skybox material's plain colour, 2 its texture. A texture for
        // which the cache returns id 0 leaves the mode at 1, so the sky then falls back to the
        // colour.
        int mode = 0;
        Raylib_cs.Texture2D skyTexture = default;
        if (rs.SkyboxMaterial is { } skyMaterial && !RenderSettings.IsGradientSky(skyMaterial))
        {
            mode = 1;
            SetSky(sh, _s.SkyMaterialColor, ToVector4(skyMaterial.Color));
            if (skyMaterial.Texture is { } tex)
            {
                skyTexture = _textures.Get(tex, world.CurrentScene, _frame);
                if (skyTexture.Id != 0) mode = 2;
            }
        }
        int m = mode;
        if (_s.SkyMode >= 0) RL.SetShaderValue(sh, _s.SkyMode, &m, ShaderUniformDataType.Int);

        // Both branches draw one rectangle over the whole view, so the fragment shader runs for
        // each sky pixel. The texture branch exists because drawing through raylib is what binds
        // the sky texture.
        RL.BeginShaderMode(sh);
        if (mode == 2)
            RL.DrawTexturePro(skyTexture, new Rectangle(0, 0, skyTexture.Width, skyTexture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        else
            RL.DrawRectangle(0, 0, w, h, RlColor.White);
        RL.EndShaderMode();
    }

    // ---- meshes -------------------------------------------------------------------------------

    private void DrawScene(World world, Camera camera, in SceneLighting lighting, RenderSettings? sky)
    {
        // raylib queues its own shapes and draws them with the matrices in force at the flush, so
        // anything queued earlier must go out before the camera matrices replace them.
        Rlgl.DrawRenderBatchActive();
        var view = camera.ViewMatrix;
        var proj = camera.GetProjectionMatrix(camera.Aspect);
        var viewProj = view * proj;
        var camPos = camera.Transform.Position;
        var frustum = Frustum.FromViewProjection(viewProj);

        // raylib keeps column-vector matrices: ours transposed, so its own 3D drawing lines up too.
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Matched by PopMatrix at the end, which brings back the projection the caller had. The
        // model-view matrix is not saved; it is reset to identity instead.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Engine fronts wind clockwise on screen (the projection keeps the left-handed axes), which GL calls back faces.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
        _cullEnabled = true;

        BeginLit(lighting, camPos);
        var registry = world.MeshRenderers;
        _transparent.Clear();
        _opaque.Clear();
        int drawn = 0;
        for (int i = 0; i < registry.Count; i++)
        {
            var r = registry[i];
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var scene = r.SceneObject.Scene;
            // Fetched before the visibility test because the bounds live on the GPU copy.
            // Renderers outside the view therefore also go through the cache, with this frame's
            // number.
            var gpu = _meshes.Get(mesh, scene, _frame);
            if (gpu is null) continue;
            var model = r.Transform.LocalToWorldMatrix;
            // Also yields the bounds' centre, which is used below as the sort position.
            if (!frustum.IntersectsSphere(gpu.BoundsCenter, gpu.BoundsRadius, model, out var center)) continue;
            var material = r.Material ?? _defaultMaterial;
            drawn++;
            // The matrix is stored by value, so sorting cannot separate it from its mesh. The sort
            // key is a squared distance, which orders items just as the distance would and saves a
            // square root.
            var item = new DrawItem { Mesh = gpu, Material = material, Model = model };
            (material.Transparent ? _transparent : _opaque).Add(item, Vector3.DistanceSquared(center, camPos));
        }
        // Nearest first: what is hidden behind a drawn building fails the depth test before it is shaded.
        if (SortOpaque) _opaque.SortNearestFirst();
        for (int i = 0; i < _opaque.Count; i++)
        {
            ref var item = ref _opaque[i];
            DrawMesh(item.Mesh, item.Material, item.Model, viewProj, item.Mesh.Scene, opaque: true);
        }
        _opaque.Clear();
        LastDrawCount = drawn;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();

        if (sky is not null)
        {
            // GL front faces are being culled here, which could drop raylib's rectangle, so
            // culling is off for the sky. Depth writes are off too, so the sky leaves the depth of
            // the opaque meshes untouched for later passes. The flush must come before both are
            // restored, since raylib would otherwise draw the queued rectangle under the later
            // state.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            DrawSky(world, camera, sky, lighting);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            _cullEnabled = true;
        }

        if (_passes.Count > 0)
        {
            // Width and Height are those of the render target, which can be smaller than the
            // window when the quality scales the view down.
            var ctx = new RaylibScenePassContext(world, camera, view, proj, camPos, lighting, _target.Width, _target.Height);
            for (int i = 0; i < _passes.Count; i++)
            {
                world.Profiler.Enter(_passes[i].Phase);
                // An exception is caught per pass, so the following passes and the transparent
                // meshes still get their turn, and the profiler's Enter is matched by its Exit.
                try
                {
                    _passes[i].Draw(in ctx);
                }
                catch (Exception ex)
                {
                    world.ReportException(ex, null);
                }
                Rlgl.DrawRenderBatchActive();
                world.Profiler.Exit();
            }
            // Passes may leave depth and culling in any state, so what the transparent draws rely
            // on is set again, along with the _cullEnabled copy.
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullFront);
            Rlgl.EnableBackfaceCulling();
            _cullEnabled = true;
        }

        if (_transparent.Count > 0)
        {
            // Blending depends on what is already in the framebuffer, so farther surfaces have to
            // be drawn before nearer ones.
            _transparent.SortFarthestFirst();
            // The sky or a pass may have bound another program. Starting a new run forgets the
            // bound variant, which makes the first DrawMesh bind its program again.
            BeginLit(lighting, camPos);
            // Transparent meshes are still tested against the opaque depth but do not write their
            // own, so one cannot hide another drawn after it.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                ref var item = ref _transparent[i];
                DrawMesh(item.Mesh, item.Material, item.Model, viewProj, item.Mesh.Scene, opaque: false);
            }
            _transparent.Clear();
            Rlgl.EnableDepthMask();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }

        // From here on the state goes back to what raylib's 2D drawing expects: no texture in slot
        // 0, back-face culling, the saved projection, an identity model-view and no depth test.
        // Skipping any of it would leak into the UI drawn afterwards.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Starts a run of lit draws: the frame's lighting goes into each program the first time it is used.</summary>
    private void BeginLit(in SceneLighting lighting, Vector3 camPos)
    {
        _litLighting = lighting;
        _litCamera = camPos;
        _litFrameSet = 0;
        _litVariant = -1;
    }

    /// <summary>
    /// Binds a lit program unless it is already bound. Uniform values stay with their program, so
    /// the shared lighting is written on its first use in a run, and later switches back to it cost
    /// just the bind.
    /// </summary>
    private void UseLit(int variant)
    {
        if (variant == _litVariant) return;
        _litVariant = variant;
        _l = _litLocations[variant];
        Rlgl.EnableShader(_lit[variant].Id);
        if ((_litFrameSet & (1 << variant)) != 0) return;
        _litFrameSet |= 1 << variant;
        _litUsed |= 1 << variant;
        ref readonly var lighting = ref _litLighting;
        SetInt(_l.Texture0, 0);
        Set(_l.LightDirection, lighting.LightDirection);
        Set(_l.LightColor, Rgb(lighting.LightColor));
        Set(_l.AmbientSky, Rgb(lighting.AmbientSky));
        Set(_l.AmbientGround, Rgb(lighting.AmbientGround));
        Set(_l.LightWrap, lighting.Wrap);
        Set(_l.CameraPosition, _litCamera);
        Set(_l.FogColor, Rgb(lighting.FogColor));
        // FogEnabled implies end > start.
        float scale = lighting.FogEnabled ? 1f / (lighting.FogEnd - lighting.FogStart) : 0f;
        // Packs the fog as a slope and an offset, so that distance * x + y runs from 0 at the
        // start to 1 at the end. With start 20 and end 120 this is (0.01, -0.2), and a distance of
        // 70 gives 0.5. Without fog both are zero, so the ramp is 0 at any distance.
        Set(_l.FogRamp, new Vector2(scale, -lighting.FogStart * scale));
    }

    private void DrawMesh(GpuMesh gpu, Material material, Matrix4x4 model, Matrix4x4 viewProj, Scene.SceneContainer? scene, bool opaque)
    {
        // A model matrix without an inverse, for example with a scale of 0 on one axis, has no
        // usable normal matrix, so the mesh is skipped.
        if (!Matrix4x4.Invert(model, out var inverse)) return;
        // raylib's built-in white texture stands in when the material has no texture or the cache
        // returns id 0. The same id then tells the variant choice below that no texture fetch is
        // needed.
        uint texId = Rlgl.GetTextureIdDefault();
        if (material.Texture is { } tex)
        {
            var gpuTex = _textures.Get(tex, scene, _frame);
            if (gpuTex.Id != 0) texId = gpuTex.Id;
        }
        var features = SceneShaderSource.LitFeatures.All;
        if (_litVariants)
        {
            // Starts from the cheapest program and adds what this draw needs. A textured mesh with
            // flat faces in a scene without fog ends up with Textured alone; if its faces are not
            // flat, PixelLight is added.
            features = SceneShaderSource.LitFeatures.None;
            if (texId != Rlgl.GetTextureIdDefault()) features |= SceneShaderSource.LitFeatures.Textured;
            if (_litLighting.FogEnabled) features |= SceneShaderSource.LitFeatures.Fog;
            if (!gpu.FlatFaces) features |= SceneShaderSource.LitFeatures.PixelLight;
        }
        // Must come before the uniforms below, because it sets _l and binds the program they are
        // written to.
        UseLit((int)features);
        Rlgl.SetUniformMatrix(_l.Mvp, Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(_l.Model, Matrix4x4.Transpose(model));
        // Normals go through the inverse transpose; transposing for GL cancels the transpose.
        Rlgl.SetUniformMatrix(_l.Normal, inverse);
        Set(_l.ColDiffuse, ToVector4(material.Color));
        Set(_l.Emission, Rgb(material.Emission));
        Set(_l.TextureScale, material.TextureScale);
        SetInt(_l.Unlit, IsUnlit(material) ? 1 : 0);
        SetInt(_l.Opaque, opaque ? 1 : 0);

        // Slot 0 matches the value UseLit gives the texture0 sampler.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texId);

        bool cull = !material.DoubleSided;
        if (cull != _cullEnabled)
        {
            if (cull) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            _cullEnabled = cull;
        }

        // Each chunk has its own vertex array and costs one draw call, while uniforms and texture
        // are shared by the whole mesh. The null pointer means the indices are read from the start
        // of the chunk's bound index buffer; rlgl reads them as 16-bit values.
        var chunks = gpu.Chunks;
        for (int c = 0; c < chunks.Length; c++)
        {
            _drawCalls++;
            _triangles += chunks[c].IndexCount / 3;
            Rlgl.EnableVertexArray(chunks[c].Vao);
            unsafe
            {
                Rlgl.DrawVertexArrayElements(0, chunks[c].IndexCount, null);
            }
        }
    }

    /// <summary>
    /// The Unlit flag wins over the shader name. Names are matched without regard to case, and an
    /// unknown one counts as lit.
    /// </summary>
    private bool IsUnlit(Material material)
    {
        if (material.Unlit) return true;
        var name = material.Shader;
        if (string.Equals(name, "lit", StringComparison.OrdinalIgnoreCase)) return false;
        if (string.Equals(name, "unlit", StringComparison.OrdinalIgnoreCase)) return true;
        if (_warnedShaders.Add(name)) Log.Warning($"material shader '{name}' is unknown to the renderer; drawn lit");
        return false;
    }

    // ---- cache upkeep -------------------------------------------------------------------------

    private void Housekeeping(World world)
    {
        // The first frame has no previous scene and so does not count as a change.
        bool sceneChanged = _lastScene is not null && _lastScene != world.CurrentScene;
        _lastScene = world.CurrentScene;
        if (sceneChanged || _frame % SweepInterval == 0)
        {
            // At frame 2400 this is 600, the limit handed to both caches for deciding which copies
            // have been idle too long.
            int idleBefore = _frame - IdleFrames;
            _meshes.Sweep(world, idleBefore);
            _textures.Sweep(world, idleBefore);
        }
    }

    // ---- uniforms -----------------------------------------------------------------------------

    private static unsafe void Set(int loc, float v)
    {
        // GetShaderLocation returns -1 for a uniform the program lacks, which is normal for the
        // reduced variants, so such writes are skipped. SetUniform targets the bound program, so
        // these helpers are valid only after UseLit.
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static unsafe void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static unsafe void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static unsafe void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static unsafe void SetInt(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    private static unsafe void SetSky(Shader sh, int loc, float v)
    {
        // SetShaderValue takes the shader and binds it itself, so the SetSky helpers can run
        // before BeginShaderMode. They leave the sky program bound, unknown to _litVariant.
        if (loc >= 0) RL.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Float);
    }

    private static unsafe void SetSky(Shader sh, int loc, Vector2 v)
    {
        if (loc >= 0) RL.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec2);
    }

    private static unsafe void SetSky(Shader sh, int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec3);
    }

    private static unsafe void SetSky(Shader sh, int loc, Vector4 v)
    {
        if (loc >= 0) RL.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec4);
    }

    private static Vector3 Rgb(Mathematics.Color c) => new(c.R, c.G, c.B);
    private static Vector4 ToVector4(Mathematics.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Clamped before the cast so that values outside 0 to 1 saturate instead of wrapping: 0.5
    /// becomes 128, and 1.2 would be 306 but becomes 255.
    /// </summary>
    internal static RlColor ToRl(Mathematics.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Looked up by name once per program in the constructor, so drawing needs no string lookups.
    /// The names must match the uniforms in the shader source; one that does not is stored as -1
    /// and its writes are silently dropped.
    /// </summary>
    private readonly struct LitLocations
    {
        public readonly int Mvp, Model, Normal, Texture0, ColDiffuse, Emission, TextureScale, Unlit, Opaque;
        public readonly int LightDirection, LightColor, AmbientSky, AmbientGround, LightWrap, CameraPosition, FogColor, FogRamp;

        public LitLocations(Shader s)
        {
            Mvp = RL.GetShaderLocation(s, "mvp");
            Model = RL.GetShaderLocation(s, "matModel");
            Normal = RL.GetShaderLocation(s, "matNormal");
            Texture0 = RL.GetShaderLocation(s, "texture0");
            ColDiffuse = RL.GetShaderLocation(s, "colDiffuse");
            Emission = RL.GetShaderLocation(s, "emission");
            TextureScale = RL.GetShaderLocation(s, "textureScale");
            Unlit = RL.GetShaderLocation(s, "unlit");
            Opaque = RL.GetShaderLocation(s, "opaque");
            LightDirection = RL.GetShaderLocation(s, "lightDirection");
            LightColor = RL.GetShaderLocation(s, "lightColor");
            AmbientSky = RL.GetShaderLocation(s, "ambientSky");
            AmbientGround = RL.GetShaderLocation(s, "ambientGround");
            LightWrap = RL.GetShaderLocation(s, "lightWrap");
            CameraPosition = RL.GetShaderLocation(s, "cameraPosition");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            FogRamp = RL.GetShaderLocation(s, "fogRamp");
        }
    }

    /// <summary>
    /// The same one-time lookup for the sky program, with the same silent skip for a name it does
    /// not have.
    /// </summary>
    private readonly struct SkyLocations
    {
        public readonly int ScreenSize, CamRight, CamUp, CamForward, SkyTop, SkyHorizon, SkyBottom, SkyCurve, SkyMode, SkyMaterialColor;
        public readonly int FogEnabled, FogColor, HorizonBand, HasSun, SunDirection, SunColor, SunGlow, SunDisc;

        public SkyLocations(Shader s)
        {
            ScreenSize = RL.GetShaderLocation(s, "screenSize");
            CamRight = RL.GetShaderLocation(s, "camRight");
            CamUp = RL.GetShaderLocation(s, "camUp");
            CamForward = RL.GetShaderLocation(s, "camForward");
            SkyTop = RL.GetShaderLocation(s, "skyTop");
            SkyHorizon = RL.GetShaderLocation(s, "skyHorizon");
            SkyBottom = RL.GetShaderLocation(s, "skyBottom");
            SkyCurve = RL.GetShaderLocation(s, "skyCurve");
            SkyMode = RL.GetShaderLocation(s, "skyMode");
            SkyMaterialColor = RL.GetShaderLocation(s, "skyMaterialColor");
            FogEnabled = RL.GetShaderLocation(s, "fogEnabled");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            HorizonBand = RL.GetShaderLocation(s, "horizonBand");
            HasSun = RL.GetShaderLocation(s, "hasSun");
            SunDirection = RL.GetShaderLocation(s, "sunDirection");
            SunColor = RL.GetShaderLocation(s, "sunColor");
            SunGlow = RL.GetShaderLocation(s, "sunGlow");
            SunDisc = RL.GetShaderLocation(s, "sunDisc");
        }
    }
}
