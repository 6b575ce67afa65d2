/*
 * Draws small scenes in a real window and compares sampled pixels with colours computed on the CPU
 * by SceneLighting and RenderSettings. A typical test builds a TinyScene, renders it to a picture,
 * projects a world point to the screen with the scene's camera and samples the picture there. The
 * callback given to Create adds content before the first frame, while afterFrame changes things
 * between frames and configure reaches the renderer. Other tests compare two renderings pixel by
 * pixel or measure allocations.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;

namespace Cubefall.Rendering.Tests;

[Collection("window")]
public sealed class SceneRenderingTests
{
    /// <summary>
    /// Colours run from 0 to 1, so this is about 9 of 255 levels.
    /// </summary>
    private const float Tolerance = 0.035f;
    private readonly WindowFixture _window;

    public SceneRenderingTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void Box_faces_match_the_lighting_model_and_the_lit_face_is_brightest()
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create();
        var picture = s.Render("tiny-scene");
        var lighting = SceneLighting.Resolve(s.World);
        var camPos = s.Camera.Transform.Position;

        // The extreme starting values make the first visible face become both the best and the
        // worst lit one, whatever its angle.
        float bestLight = float.MinValue, bestLightLuma = 0f, worstLight = float.MaxValue, worstLightLuma = 0f;
        int visible = 0;
        foreach (var local in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var normal = s.Box.Transform.TransformDirection(local);
            // The middle of a face lies half a box side out from the centre along its normal, here
            // in box space and then taken to world space.
            var centre = s.Box.Transform.TransformPoint(local * (TinyScene.BoxSize * 0.5f));
            // A face can be seen only if its normal points towards the camera. The small margin
            // also drops faces seen almost edge-on, which cover too few pixels to sample well.
            if (Vector3.Dot(normal, camPos - centre) <= 0.05f) continue;
            visible++;
            var screen = s.Camera.WorldToScreenPoint(centre);
            var got = TinyScene.Sample(picture, new Vector2(screen.X, screen.Y));
            // The order matters: the surface is lit first, then fogged by its distance from the
            // camera.
            var expected = lighting.ApplyFog(lighting.Shade(TinyScene.BoxColor, normal), Vector3.Distance(camPos, centre));
            TinyScene.AssertClose(expected, got, Tolerance, $"face {local}");
            Assert.True(got.R > 2f * got.G && got.R > 2f * got.B, $"face {local} should be red, got {got}");

            // LightDirection is the way the light travels, so it is negated to measure how far the
            // face turns towards the sun.
            float toLight = Vector3.Dot(normal, -lighting.LightDirection);
            float luma = got.R + got.G + got.B;
            if (toLight > bestLight) (bestLight, bestLightLuma) = (toLight, luma);
            if (toLight < worstLight) (worstLight, worstLightLuma) = (toLight, luma);
        }
        // Seen from off a corner, a box shows exactly three faces. The count also keeps the loop
        // from passing by skipping every face.
        Assert.Equal(3, visible);
        // The luma is a sum of three channels, so the 0.1 margin is on a scale from 0 to 3.
        Assert.True(bestLightLuma > worstLightLuma + 0.1f, $"lit face {bestLightLuma} should be clearly brighter than {worstLightLuma}");
    }

    [SkippableFact]
    public void Projected_points_land_on_the_box_and_points_beside_it_do_not()
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create();
        var picture = s.Render("tiny-projection");
        // Offsets along the camera's own axes move a point straight sideways or up on the screen,
        // however the camera is turned.
        var right = s.Camera.Transform.Right;
        var up = s.Camera.Transform.Up;

        var centre = s.Camera.WorldToScreenPoint(TinyScene.BoxCenter);
        var onBox = TinyScene.Sample(picture, new Vector2(centre.X, centre.Y));
        Assert.True(onBox.R > 2f * onBox.G, $"box centre should be red, got {onBox}");

        // The box's silhouette is at most its half-diagonal (about 1.39) from its centre.
        foreach (var offset in new[] { right * 1.8f, -right * 1.8f, up * 1.8f })
        {
            var p = s.Camera.WorldToScreenPoint(TinyScene.BoxCenter + offset);
            var beside = TinyScene.Sample(picture, new Vector2(p.X, p.Y));
            Assert.False(beside.R > 2f * beside.G, $"point {offset} beside the box is red: {beside}");
        }
        // Just inside the silhouette on both sides: left/right are not mirrored.
        foreach (var offset in new[] { right * 0.6f, -right * 0.6f })
        {
            // A half-diagonal of 1.39 means a half side of about 0.8, so a point 0.6 from the
            // centre is inside the box in any direction and must project onto it.
            var p = s.Camera.WorldToScreenPoint(TinyScene.BoxCenter + offset);
            var inside = TinyScene.Sample(picture, new Vector2(p.X, p.Y));
            Assert.True(inside.R > 2f * inside.G, $"point {offset} inside the box is not red: {inside}");
        }
    }

    /// <summary>
    /// All three skies go through the same checks, because EvaluateSky supplies the expected colour
    /// for whichever one is set.
    /// </summary>
    [SkippableTheory]
    [InlineData("gradient")]
    [InlineData("material colour")]
    [InlineData("material texture")]
    public void Sky_corners_and_ground_match_the_sky_and_fog_model(string sky)
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create(scene =>
        {
            // Leaves the sky as TinyScene set it up, so the gradient is what gets drawn.
            if (sky == "gradient") return;
            var material = new Material("unlit") { Color = new Color(0.9f, 0.8f, 1f) };
            if (sky == "material texture")
            {
                // Colour changes round the horizon and with height, so a wrong mapping shows.
                var tex = new Texture2D(8, 4, "sky");
                // Red climbs from 0 to 1 across the columns and green falls from 1 to 0 down the
                // rows, so every texel has its own colour.
                for (int y = 0; y < 4; y++)
                for (int x = 0; x < 8; x++)
                    tex.SetPixel(x, y, new Color(x / 7f, 1f - y / 3f, 0.5f));
                tex.Apply();
                material.Texture = tex;
            }
            scene.World.Render.SkyboxMaterial = material;
        });
        var picture = s.Render("tiny-sky-" + sky.Replace(' ', '-'));
        var lighting = SceneLighting.Resolve(s.World);
        int w = picture.Width, h = picture.Height;

        // Top left, top right and top middle: screen y grows upwards, so h - 3.5 is near the upper
        // edge. The .5 puts the point on a pixel centre, a few pixels inside the picture.
        foreach (var corner in new[] { new Vector2(3.5f, h - 3.5f), new Vector2(w - 3.5f, h - 3.5f), new Vector2(w * 0.5f, h - 3.5f) })
        {
            var ray = s.Camera.ScreenPointToRay(corner);
            var expected = s.World.Render.EvaluateSky(ray.Direction, lighting);
            TinyScene.AssertClose(expected, TinyScene.Sample(picture, corner), Tolerance, $"sky at {corner}");
        }

        // A spot on the ground plane beside the box. Its expected colour uses an upward normal and
        // the fog for its own distance.
        var groundPoint = new Vector3(-2.2f, 0f, -1.2f);
        var gs = s.Camera.WorldToScreenPoint(groundPoint);
        var groundExpected = lighting.ApplyFog(lighting.Shade(TinyScene.GroundColor, Vector3.UnitY),
            Vector3.Distance(s.Camera.Transform.Position, groundPoint));
        TinyScene.AssertClose(groundExpected, TinyScene.Sample(picture, new Vector2(gs.X, gs.Y)), Tolerance, "near ground");

        // Far ground sits in the fog: just below the horizon it is the fog colour.
        var far = s.Camera.Transform.Position + new Vector3(0f, -2.6f, 200f);
        var fs = s.Camera.WorldToScreenPoint(far);
        TinyScene.AssertClose(lighting.FogColor, TinyScene.Sample(picture, new Vector2(fs.X, fs.Y)), Tolerance, "far ground");
    }

    [SkippableFact]
    public void Mesh_edited_after_upload_is_drawn_with_its_new_data()
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create();
        // Frames are counted from 1. The edit comes after frame 1, when the mesh has already been
        // drawn once, and leaves two frames to pick up the new data.
        var picture = s.Render("tiny-edited", frames: 3, afterFrame: (_, frame) =>
        {
            if (frame != 1) return;
            var colors = new Color[s.BoxMesh.Vertices.Length];
            Array.Fill(colors, new Color(0.1f, 0.9f, 0.1f));
            s.BoxMesh.Colors = colors;
            s.BoxMesh.Apply();
        });
        var c = s.Camera.WorldToScreenPoint(TinyScene.BoxCenter);
        var got = TinyScene.Sample(picture, new Vector2(c.X, c.Y));
        // Vertex colour multiplies the material colour: red x green leaves a dark, not a red, box.
        Assert.True(got.R < 0.2f, $"box still drawn with its first upload: {got}");
    }

    [SkippableFact]
    public void Transparent_surface_blends_over_the_opaque_box_behind_it()
    {
        _window.SkipWithoutWindow();
        var glassColor = new Color(0.1f, 0.2f, 0.95f, 0.5f);
        // Set inside the callback and read after Create has returned, because the glass position
        // depends on the scene's camera.
        Vector3 glassPos = default;
        // Created before the box: only the transparent queue puts it after the opaque pass.
        var s = TinyScene.Create(scene =>
        {
            var toCam = Vector3.Normalize(scene.Camera.Transform.Position - TinyScene.BoxCenter);
            // 1.6 is more than the box's half-diagonal of about 1.39, so the pane stands clear of
            // the box on the line to the camera.
            glassPos = TinyScene.BoxCenter + toCam * 1.6f;
            var glass = scene.AddRenderer("Glass", MeshFactory.Box(new Vector3(0.6f, 0.6f, 0.02f)),
                new Material("unlit") { Color = glassColor, Transparent = true }, glassPos);
            // The pane is thin along its own Z axis, so turning that axis to the camera shows its
            // broad side.
            glass.Transform.LookAt(glassPos + toCam);
        });
        var unlitGlass = s.Render("tiny-glass");
        var p = s.Camera.WorldToScreenPoint(glassPos);
        var got = TinyScene.Sample(unlitGlass, new Vector2(p.X, p.Y));
        var lighting = SceneLighting.Resolve(s.World);

        // Behind the glass centre: the box face closest to facing the camera.
        var ray = s.Camera.ScreenPointToRay(new Vector2(p.X, p.Y));
        var behind = BoxBehind(s, ray, lighting);
        // The glass is unlit: its colour is fogged but not passed through Shade.
        var glassLit = lighting.ApplyFog(glassColor, Vector3.Distance(s.Camera.Transform.Position, glassPos));
        // With an alpha of 0.5 the result lies halfway between the box colour and the glass
        // colour. The background has to be the finished box pixel, already lit and fogged.
        var expected = Color.Lerp(behind, glassLit, glassColor.A);
        TinyScene.AssertClose(expected, got, 0.05f, "glass over box");
    }

    [SkippableFact]
    public void Mesh_larger_than_sixteen_bit_indices_is_drawn_whole()
    {
        _window.SkipWithoutWindow();
        var marker = new Color(0.1f, 0.3f, 0.95f);
        var s = TinyScene.Create(scene =>
        {
            // 2800 boxes = 67200 vertices: the last box lives past index 65535.
            var b = new MeshBuilder(70000);
            // Only the first and the last box are in view; the 2798 tiny ones between them are
            // buried below y = -50. The last box starts at vertex 2799 x 24 = 67176. Cut to
            // sixteen bits that would be 1640, which belongs to a buried box, so the right-hand
            // marker would be missing.
            b.AddBox(new Vector3(-2.5f, 2.5f, 0f), new Vector3(0.5f), marker);
            for (int i = 1; i < 2799; i++) b.AddBox(new Vector3(0f, -50f - i * 0.01f, 0f), new Vector3(0.01f), marker);
            b.AddBox(new Vector3(2.5f, 2.5f, 0f), new Vector3(0.5f), marker);
            // Guards the premise of the test: with fewer vertices it would pass without reaching
            // the large indices.
            Assert.True(b.VertexCount > 65536);
            scene.AddRenderer("Big", b.ToMesh("big"), new Material("unlit"), Vector3.Zero);
        });
        var picture = s.Render("big-mesh");
        // The left box proves that the start of the mesh is drawn, the right one that its end is.
        foreach (var x in new[] { -2.5f, 2.5f })
        {
            var p = s.Camera.WorldToScreenPoint(new Vector3(x, 2.5f, 0f));
            TinyScene.AssertClose(marker, TinyScene.Sample(picture, new Vector2(p.X, p.Y)), Tolerance, $"box at x = {x}");
        }
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cheaper_lit_programs_draw_the_pixels_of_the_full_program(bool fog)
    {
        _window.SkipWithoutWindow();
        var checker = new Texture2D(8, 8, "checker");
        // Texels whose x and y are both even or both odd get the yellow colour with alpha 0.8, the
        // others the opaque blue one.
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
            checker.SetPixel(x, y, ((x ^ y) & 1) == 0 ? new Color(1f, 0.9f, 0.2f, 0.8f) : new Color(0.2f, 0.5f, 1f, 1f));
        checker.Apply();
        // Kept as a delegate so that both scenes are built by the same steps and can differ only
        // in the renderer's setting.
        Action<TinyScene> content = scene =>
        {
            scene.World.Render.FogEnabled = fog;
            // Flat faces, textured, vertex colours, scaled texture, turned and squashed (the normal matrix matters).
            var tinted = new MeshBuilder()
                .AddBox(new Vector3(0f, 0.5f, 0f), Vector3.One, new Color(0.9f, 0.6f, 0.8f))
                .AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(0.6f), new Color(0.4f, 1f, 0.7f))
                .ToMesh("tinted");
            var wall = scene.AddRenderer("Wall", tinted, new Material { Texture = checker, TextureScale = new Vector2(2f, 3f), Color = new Color(0.9f, 1f, 0.8f) },
                new Vector3(-2.2f, 0f, 1.5f));
            // A turn together with unequal scaling bends normals wrongly unless they go through a
            // proper normal matrix, so a shortcut in a cheaper program would show up as different
            // light.
            wall.Transform.EulerAngles = new Vector3(0f, 30f, 10f);
            wall.Transform.LocalScale = new Vector3(1.4f, 0.8f, 1f);
            // Smooth normals: lit per pixel whatever else it needs.
            scene.AddRenderer("Ball", MeshFactory.Sphere(0.7f, 12, 8),
                new Material { Color = new Color(0.3f, 0.6f, 0.9f), Emission = new Color(0.1f, 0.05f, 0f) }, new Vector3(2f, 1f, 0.5f));
            scene.AddRenderer("Sign", MeshFactory.Cube(0.5f), new Material("unlit") { Color = new Color(0.2f, 0.9f, 0.3f) }, new Vector3(0.9f, 2.3f, -0.5f));
            // Large and distant, so that fog, when it is on, has some depth to work over.
            scene.AddRenderer("Far block", MeshFactory.Box(new Vector3(8f, 6f, 2f)), new Material { Color = new Color(0.7f, 0.7f, 0.75f) }, new Vector3(6f, 3f, 70f));
            scene.AddRenderer("Glass", MeshFactory.Cube(0.6f), new Material { Color = new Color(0.1f, 0.3f, 1f, 0.5f), Transparent = true }, new Vector3(-0.8f, 0.9f, -2f));
        };

        RaylibSceneRenderer? cheap = null, full = null;
        var s = TinyScene.Create(content);
        // The configure hook also hands out the renderer, which is asked after the run which
        // programs it used.
        var picture = s.Render($"lit-variants-fog-{fog}", configure: r => cheap = r);
        var t = TinyScene.Create(content);
        // The reference picture: with LitVariants off, the lit surfaces are drawn by the program
        // that has all features.
        var reference = t.Render($"lit-full-fog-{fog}", configure: r =>
        {
            full = r;
            r.LitVariants = false;
        });

        // Fog applies to the whole scene, so its flag is part of each program expected below
        // whenever fog is on.
        var f = fog ? SceneShaderSource.LitFeatures.Fog : SceneShaderSource.LitFeatures.None;
        Assert.True(cheap!.UsedLitProgram(f), "flat untextured faces should skip the texture and light per vertex");
        Assert.True(cheap.UsedLitProgram(f | SceneShaderSource.LitFeatures.Textured), "the textured box should sample and light per vertex");
        Assert.True(cheap.UsedLitProgram(f | SceneShaderSource.LitFeatures.PixelLight), "the sphere should light per pixel");
        // XOR with Fog clears that bit from All, and XOR with 0 leaves All whole. With fog off the
        // forbidden program is therefore everything except fog, and with fog on it is everything.
        Assert.False(cheap.UsedLitProgram(SceneShaderSource.LitFeatures.All ^ (fog ? 0 : SceneShaderSource.LitFeatures.Fog)), "nothing here needs the full program");
        Assert.True(full!.UsedLitProgram(SceneShaderSource.LitFeatures.All));

        int off = 0, worst = 0, firstOff = -1;
        // Matching programs are not enough: the two pictures must also agree at each pixel, since
        // the cheaper programs may save work but not change the result.
        for (int i = 0; i < picture.Pixels.Length; i++)
        {
            uint a = picture.Pixels[i], b = reference.Pixels[i];
            int d = 0;
            // Shifts 0, 8 and 16 pick the three colour bytes and leave out the top one. The casts
            // to int let a difference go negative before Abs; as unsigned values it would wrap to
            // a huge number.
            for (int shift = 0; shift < 24; shift += 8)
                d = Math.Max(d, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
            worst = Math.Max(worst, d);
            // The && means off goes up only for a pixel that differs by more than 2 levels, and
            // firstOff is stored only when the count was still 0. The message turns that index
            // into a position: in a picture 100 wide, index 250 is x 50, y 2.
            if (d > 2 && off++ == 0) firstOff = i;
        }
        Assert.True(off == 0, $"{off} pixels differ by more than 2 levels (worst {worst}), the first at x {firstOff % picture.Width}, y {firstOff / picture.Width}");
    }

    [SkippableFact]
    public void Steady_frames_allocate_nothing()
    {
        _window.SkipWithoutWindow();
        var texture = new Texture2D(4, 4);
        var s = TinyScene.Create(scene =>
        {
            // The transparent cube and the textured sphere bring the blending and texture paths
            // into the measured frames, not only the plain opaque one.
            scene.AddRenderer("Glass", MeshFactory.Cube(0.4f), new Material { Color = new Color(0f, 0f, 1f, 0.5f), Transparent = true }, new Vector3(1f, 1.5f, -1f));
            scene.AddRenderer("Textured", MeshFactory.Sphere(0.5f), new Material { Texture = texture }, new Vector3(-1.5f, 1f, -1f));
            scene.World.Render.SkyboxMaterial = null;
        });
        AllocationMeter? meter = null;
        // The last frame saves the screenshot, which may allocate; measure the frames before it.
        s.Render("steady", frames: 40, afterFrame: (_, frame) =>
        {
            // Twenty frames go by first, so that one-time work such as uploads and growing buffers
            // is over before the meter starts.
            if (frame == 20) meter = AllocationMeter.Start();
            if (frame == 39) meter!.Stop();
        });
        // The meter ran over 19 frames, so even a small allocation in each of them would be
        // noticed.
        meter!.AssertNone("frames 21 to 39 of the scene");
    }

    [SkippableFact]
    public void Texture_is_upright_on_a_face_and_edits_are_uploaded()
    {
        _window.SkipWithoutWindow();
        // Without filtering the two rows stay separate blocks of colour, so a sample in either
        // half is not a mix of both.
        var tex = new Texture2D(2, 2) { Bilinear = false };
        // Row 0 is the top of the picture.
        Paint(tex, top: new Color(0f, 1f, 0f), bottom: new Color(0f, 0f, 1f));
        var s = TinyScene.Create(scene =>
        {
            // Fog off and an unlit material mean that the texture's own colours should reach the
            // screen unchanged.
            scene.World.Render.FogEnabled = false;
            var panel = scene.AddRenderer("Panel", MeshFactory.Box(new Vector3(1.2f, 1.2f, 0.05f)),
                new Material("unlit") { Texture = tex }, new Vector3(0f, 2f, -2.5f));
            // Looking at a point one unit further along -Z turns the panel's front that way.
            panel.Transform.LookAt(panel.Transform.Position - Vector3.UnitZ);
        });
        var picture = s.Render("textured-panel", frames: 3, afterFrame: (_, frame) =>
        {
            // The new colours differ from the first ones in both rows, so a texture that was not
            // uploaded again would show green and blue and fail.
            if (frame == 1) Paint(tex, top: new Color(1f, 0f, 0f), bottom: new Color(1f, 1f, 0f));
        });
        // The panel spans y 1.4 to 2.6, so 2.3 and 1.7 are the middles of its halves. Its front
        // face is at z = -2.525, and the sampled points lie just before it.
        var top = s.Camera.WorldToScreenPoint(new Vector3(0f, 2.3f, -2.55f));
        var bottom = s.Camera.WorldToScreenPoint(new Vector3(0f, 1.7f, -2.55f));
        TinyScene.AssertClose(new Color(1f, 0f, 0f), TinyScene.Sample(picture, new Vector2(top.X, top.Y)), Tolerance, "top half");
        TinyScene.AssertClose(new Color(1f, 1f, 0f), TinyScene.Sample(picture, new Vector2(bottom.X, bottom.Y)), Tolerance, "bottom half");

        static void Paint(Texture2D t, Color top, Color bottom)
        {
            t.SetPixel(0, 0, top);
            t.SetPixel(1, 0, top);
            t.SetPixel(0, 1, bottom);
            t.SetPixel(1, 1, bottom);
            t.Apply();
        }
    }

    /// <summary>
    /// Computes the colour of the box where a ray first meets it, as the background for the glass
    /// test. The ray has to hit the box, because there is no result for a miss.
    /// </summary>
    private static Color BoxBehind(TinyScene s, Cubefall.Engine.Mathematics.Ray ray, SceneLighting lighting)
    {
        // Slab test in box space to find the face hit first.
        var inv = s.Box.Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, inv);
        // The direction is transformed without translation and is not normalised again, so a
        // distance t found in box space is also valid along the world ray.
        var d = Vector3.TransformNormal(ray.Direction, inv);
        float h = TinyScene.BoxSize * 0.5f, tNear = float.MinValue;
        var n = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            // Picks the side the ray enters by: -h when it moves in the positive direction, +h
            // otherwise. With h = 0.8, oa = -4 and da = 0.5, t is (-0.8 + 4) / 0.5 = 6.4.
            float t = (da > 0 ? -h - oa : h - oa) / da;
            // The ray is inside the box only after it has entered all three slabs, so the latest
            // entry marks the face that is hit.
            if (t > tNear)
            {
                tNear = t;
                var axisVec = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                // The outward normal of the entry face points against the ray's movement on that
                // axis.
                n = da > 0 ? -axisVec : axisVec;
            }
        }
        var worldNormal = s.Box.Transform.TransformDirection(n);
        // Uses the world ray with the t from box space, which gives the distance needed for the
        // fog.
        var hit = ray.Origin + ray.Direction * tNear;
        return lighting.ApplyFog(lighting.Shade(TinyScene.BoxColor, worldNormal), Vector3.Distance(s.Camera.Transform.Position, hit));
    }
}
