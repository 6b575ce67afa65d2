using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Options;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Options;

public class LayoutTests
{
    public static TheoryData<int, int, float> Screens()
    {
        var data = new TheoryData<int, int, float>();
        (int W, int H)[] sizes = { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (3840, 2160) };
        foreach (var (w, h) in sizes)
            foreach (float hud in new[] { 0.75f, 1f, 1.5f })
                data.Add(w, h, hud);
        return data;
    }

    private static GameHarness Game(int width, int height, float hud)
    {
        var h = new GameHarness();
        h.World.Settings.SetInt("level", 3);
        h.World.ScreenWidth = width;
        h.World.ScreenHeight = height;
        GameOptions.Of(h.World).SetHudScale(hud);
        h.LoadGame();
        h.Step(3);
        return h;
    }

    private static UiRect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.GetScreenRect();

    private static void AssertInside(UiRect r, int w, int h, string what)
    {
        const float slack = 0.5f;
        Assert.True(r.X >= -slack && r.Y >= -slack && r.X + r.Width <= w + slack && r.Y + r.Height <= h + slack,
            $"{what} at ({r.X:0}, {r.Y:0}, {r.Width:0}×{r.Height:0}) leaves the {w}×{h} screen");
    }

    /// <summary>Every element of the in-game screen stays whole on screen at each size and HUD scale.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hud_stays_on_screen_at_every_size_and_hud_scale(int width, int height, float hud)
    {
        var h = Game(width, height, hud);
        var panel = h.World.FindFirstObjectByType<UIManager>()!.gamePanel!;
        panel.Show();
        h.Step(2);
        var elements = new List<SceneObject>();
        HudElements(panel.Transform, elements);
        foreach (var e in elements)
        {
            e.SetActive(true);
            AssertInside(RectOf(e), width, height, e.Name);
        }
        Assert.True(elements.Count >= 6, $"only {elements.Count} HUD elements found");
    }

    /// <summary>
    /// The level pill with the civilian counter under it, the monster's health bar and the money bar with its coin
    /// stay apart at every size and HUD scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_top_row_of_the_hud_never_overlaps(int width, int height, float hud)
    {
        var h = Game(width, height, hud);
        var panel = h.World.FindFirstObjectByType<UIManager>()!.gamePanel!;
        panel.Show();
        h.Step(2);
        var row = new[] { "LevelBar", "StickmanCounter", "Monster Health", "MoneyBar", "Coin Icon" }
            .Select(n => (Name: n, Rect: RectOf(panel.Transform.FindDeep(n)!.SceneObject))).ToArray();
        foreach (var a in row)
            foreach (var b in row)
            {
                if (string.CompareOrdinal(a.Name, b.Name) >= 0 || (a.Name, b.Name) is ("Coin Icon", "MoneyBar")) continue;
                var (ra, rb) = (a.Rect, b.Rect);
                bool overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{a.Name} overlaps {b.Name} at {width}×{height}, HUD ×{hud}");
            }
        // Room is made by narrowing, never by shrinking the bar to a stub: at least half its normal 520 units.
        float unit = MathF.Min(width / 1280f, height / 720f);
        var bar = row.Single(e => e.Name == "Monster Health").Rect;
        Assert.True(bar.Width >= 260f * unit, $"the health bar is {bar.Width:0} px wide at {width}×{height}, HUD ×{hud}");
    }

    /// <summary>Elements placed at a point, looking through containers stretched over the screen.</summary>
    private static void HudElements(Transform parent, List<SceneObject> into)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // The floating texts fly in from off screen on purpose.
            if (child.SceneObject.GetComponent<RectTransform>() is null || child.SceneObject.GetComponent<ReactionController>() is not null) continue;
            // A nested canvas (the tutorial's) places its markers over the world, where the monster is.
            if (child.SceneObject.GetComponent<Canvas>() is not null) continue;
            if (HudScaler.IsStretched(child)) HudElements(child, into);
            else into.Add(child.SceneObject);
        }
    }

    /// <summary>The menu: every button and bar inside the screen, none on top of another.</summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void The_menu_fits_and_nothing_overlaps(int width, int height)
    {
        var h = Game(width, height, 1f);
        var ui = h.World.FindFirstObjectByType<UIManager>()!;
        var elements = new List<SceneObject>();
        foreach (var root in new[] { ui.menuPanel!.SceneObject, ui.upgradeButtonPanel!.SceneObject })
        {
            var t = root.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i).SceneObject;
                if (c.ActiveInHierarchy && c.GetComponent<RectTransform>() is not null && c.GetComponent<Graphic>() is not null) elements.Add(c);
            }
        }
        Assert.True(elements.Count >= 6, $"only {elements.Count} menu elements found");
        foreach (var e in elements) AssertInside(RectOf(e), width, height, e.Name);
        for (int a = 0; a < elements.Count; a++)
            for (int b = a + 1; b < elements.Count; b++)
            {
                var ra = RectOf(elements[a]);
                var rb = RectOf(elements[b]);
                bool overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{elements[a].Name} overlaps {elements[b].Name} at {width}×{height}");
            }
    }
}
