/*
 * Draws particles through rlgl's immediate batch, as cubes built from quads or as textured quads
 * facing the camera. Draw counts the visible effects' particles, sets the render state, then runs
 * DrawCubes and, once per blend mode, CollectSprites followed by DrawSprites. Both blend modes
 * share one sprite list, so each must be drawn before the next is collected. Since rlgl queues
 * vertices and applies state only when the batch is flushed, the flushes around state changes are
 * part of the drawing order.
 */
using System.Numerics;
using Cubefall.Engine.Effects;
using Cubefall.Engine.Rendering;
using Raylib_cs;
using EngineColor = Cubefall.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Draws the world's particle effects inside the scene pass: lit cubes first (writing depth), then soft
/// camera-facing sprites without depth writes, alpha-blended ones back to front, then additive ones.
/// Allocation-free once its sort buffer has grown to the largest particle count seen.
/// </summary>
public sealed class RaylibParticlePass : IRaylibScenePass, IDisposable
{
    private const int Quads = 0x0007;
    private const int SpriteSize = 64;

    /// <summary>
    /// Points at a particle by index instead of copying it, so it is valid only while the effect's
    /// particles stay as they were when collected, within one Draw.
    /// </summary>
    private struct SpriteItem
    {
        public ParticleEffect Effect;
        public int Index;
    }

    private readonly Raylib_cs.Texture2D _sprite;
    private readonly DepthSortedList<SpriteItem> _sprites = new(256);
    private bool _disposed;

    /// <summary>Makes the soft sprite texture; the window must be open.</summary>
    public RaylibParticlePass()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The particle pass needs an open window.");
        // White everywhere, with only alpha varying, so bilinear filtering does not darken the rim
        // and the vertex colour alone sets the tint.
        var image = RL.GenImageColor(SpriteSize, SpriteSize, new RlColor(255, 255, 255, 0));
        for (int y = 0; y < SpriteSize; y++)
        for (int x = 0; x < SpriteSize; x++)
            RL.ImageDrawPixel(ref image, x, y, new RlColor((byte)255, (byte)255, (byte)255, SpriteAlpha(x, y)));
        _sprite = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_sprite, TextureFilter.Bilinear);
    }

    /// <summary>A puff with a solid core that softens to nothing at the rim, so smoke and fire read as volumes.</summary>
    internal static byte SpriteAlpha(int x, int y)
    {
        float half = SpriteSize * 0.5f;
        float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // Fully opaque up to r = 0.35, then a smoothstep down to zero at r = 1. Halfway, at r =
        // 0.675, t is 0.5 and the alpha is 128; the corners lie beyond r = 1 and clamp to 0.
        float t = Math.Clamp((1f - r) / 0.65f, 0f, 1f);
        return (byte)MathF.Round(t * t * (3f - 2f * t) * 255f);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    public Diagnostics.FramePhase Phase => Diagnostics.FramePhase.Particles;

    public void Draw(in RaylibScenePassContext context)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var effects = ParticleSimulation.Of(context.World).Effects;
        int total = 0;
        for (int i = 0; i < effects.Count; i++)
            if (!effects[i].Hidden) total += effects[i].ParticleCount;
        // Counted before the size and alpha tests, so particles skipped by those are included.
        LastDrawCount = total;
        // Leaves before any render state is touched, so there is nothing to restore.
        if (total == 0) return;

        // Sends geometry queued by earlier drawing while its own state still applies.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var lighting = context.Lighting;
        var camPos = context.CameraPosition;
        var camRot = context.Camera.Transform.Rotation;
        // The camera's own axes in world space; sprites spanned by them lie parallel to the view
        // plane.
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);

        DrawCubes(effects, lighting, camPos);
        // The cubes must be flushed while depth writes are on, or sprites behind them would not be
        // hidden.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();

        CollectSprites(effects, ParticleBlend.Alpha, camPos);
        if (_sprites.Count > 0)
        {
            _sprites.SortFarthestFirst();
            RL.BeginBlendMode(BlendMode.Alpha);
            DrawSprites(lighting, right, up, additive: false);
            RL.EndBlendMode();
        }
        // Added light does not depend on order: drawn as collected.
        CollectSprites(effects, ParticleBlend.Additive, camPos);
        if (_sprites.Count > 0)
        {
            RL.BeginBlendMode(BlendMode.Additive);
            DrawSprites(lighting, right, up, additive: true);
            RL.EndBlendMode();
        }
        _sprites.Clear();

        // Flushes the last sprites before depth writes and culling come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawCubes(IReadOnlyList<ParticleEffect> effects, in SceneLighting lighting, Vector3 camPos)
    {
        // The default texture is plain white, so faces show their vertex colour and need no
        // texture coordinates.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.Hidden) continue;
            var particles = effect.Particles;
            var emitters = effect.Emitters;
            for (int j = 0; j < particles.Length; j++)
            {
                ref readonly var p = ref particles[j];
                if (emitters[p.Emitter].Shape != ParticleShape.Cube || p.Size <= 0f || p.Color.A <= 0f) continue;
                float h = p.Size * 0.5f;
                var ax = Vector3.Transform(Vector3.UnitX, p.Rotation);
                var ay = Vector3.Transform(Vector3.UnitY, p.Rotation);
                var az = Vector3.Transform(Vector3.UnitZ, p.Rotation);
                float distance = Vector3.Distance(p.Position, camPos);
                // Of each opposite pair only the face on the camera's side can show: three quads, not six.
                var toCamera = camPos - p.Position;
                // The sign tells which side of the cube's centre the camera is on along each axis;
                // a camera on the negative side of ax gives -1 and selects the -ax face.
                float sx = Vector3.Dot(ax, toCamera) >= 0f ? 1f : -1f;
                float sy = Vector3.Dot(ay, toCamera) >= 0f ? 1f : -1f;
                float sz = Vector3.Dot(az, toCamera) >= 0f ? 1f : -1f;
                // Three faces of four vertices. Room is made before Begin so that a full batch is
                // not flushed in the middle of a cube.
                Rlgl.CheckRenderBatchLimit(12);
                Rlgl.Begin(Quads);
                // The in-plane axes swap along with the sign, so that u cross v still equals the
                // outward normal and the winding stays the same.
                if (sx > 0f) Face(p.Position, ax, ay, az, h, p.Color, lighting, distance);
                else Face(p.Position, -ax, az, ay, h, p.Color, lighting, distance);
                if (sy > 0f) Face(p.Position, ay, az, ax, h, p.Color, lighting, distance);
                else Face(p.Position, -ay, ax, az, h, p.Color, lighting, distance);
                if (sz > 0f) Face(p.Position, az, ax, ay, h, p.Color, lighting, distance);
                else Face(p.Position, -az, ay, ax, h, p.Color, lighting, distance);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>One face of a cube: its outward normal <paramref name="n"/> and two in-plane axes.</summary>
    private static void Face(Vector3 centre, Vector3 n, Vector3 u, Vector3 v, float h, EngineColor color, in SceneLighting lighting, float distance)
    {
        // One colour for the whole face. Fog comes after shading, so the light does not alter the
        // fog's own colour.
        var shaded = lighting.ApplyFog(lighting.Shade(color, n), distance);
        SetColor(shaded);
        var c = centre + n * h;
        var a = u * h;
        var b = v * h;
        Vertex(c - a - b);
        Vertex(c + a - b);
        Vertex(c + a + b);
        Vertex(c - a + b);
    }

    private void CollectSprites(IReadOnlyList<ParticleEffect> effects, ParticleBlend blend, Vector3 camPos)
    {
        _sprites.Clear();
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.Hidden) continue;
            var particles = effect.Particles;
            var emitters = effect.Emitters;
            for (int j = 0; j < particles.Length; j++)
            {
                ref readonly var p = ref particles[j];
                var e = emitters[p.Emitter];
                if (e.Shape != ParticleShape.Billboard || e.Blend != blend || p.Size <= 0f || p.Color.A <= 0f) continue;
                // The squared distance sorts in the same order as the true one; DrawSprites takes
                // the root when it needs fog.
                _sprites.Add(new SpriteItem { Effect = effect, Index = j }, Vector3.DistanceSquared(p.Position, camPos));
            }
        }
    }

    private void DrawSprites(in SceneLighting lighting, Vector3 right, Vector3 up, bool additive)
    {
        Rlgl.SetTexture(_sprite.Id);
        for (int i = 0; i < _sprites.Count; i++)
        {
            ref readonly var item = ref _sprites[i];
            ref readonly var p = ref item.Effect.Particles[item.Index];
            float distance = MathF.Sqrt(_sprites.DistanceAt(i));
            var color = p.Color;
            if (additive)
            {
                // Light added far away fades into the fog instead of glowing through it.
                color = color with { A = color.A * (1f - lighting.FogFactor(distance)) };
            }
            else
            {
                color = lighting.ApplyFog(color, distance);
            }
            float h = p.Size * 0.5f;
            // Turns the sprite within the view plane. At a quarter turn r becomes up * h and u
            // becomes -right * h.
            float cos = MathF.Cos(p.Angle), sin = MathF.Sin(p.Angle);
            var r = (right * cos + up * sin) * h;
            var u = (up * cos - right * sin) * h;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Quads);
            SetColor(color);
            Rlgl.TexCoord2f(0f, 1f);
            Vertex(p.Position - r - u);
            Rlgl.TexCoord2f(1f, 1f);
            Vertex(p.Position + r - u);
            Rlgl.TexCoord2f(1f, 0f);
            Vertex(p.Position + r + u);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(p.Position - r + u);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Rounds, then clamps before the cast, because lit colours may exceed 1: 1.2 gives 306, which
    /// would wrap to 50 as a byte but is held at 255.
    /// </summary>
    private static void SetColor(EngineColor c) => Rlgl.Color4ub(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose()
    {
        // A second call does nothing, so the texture is unloaded once; Draw throws from then on.
        if (_disposed) return;
        _disposed = true;
        RL.UnloadTexture(_sprite);
    }
}
