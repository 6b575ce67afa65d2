using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>The settings screen's tabs: one page shows at a time, its tab lit.</summary>
public sealed class SettingsPages : Component
{
    public SceneObject[] pages = Array.Empty<SceneObject>();
    public Button[] tabs = Array.Empty<Button>();
    /// <summary>The lit tab's gradient, given by the screen's builder with the rest of the kit's colours.</summary>
    public Color litTop;
    public Color litBottom;

    public int Current { get; private set; }

    protected override void OnEnable() => Show(Current);

    // The pad's bumpers switch tabs.
    protected override void Update()
    {
        var input = World.Input;
        if (input.GetPadButtonDown(Engine.Input.PadButton.RightBumper)) Show((Current + 1) % Math.Max(1, pages.Length));
        else if (input.GetPadButtonDown(Engine.Input.PadButton.LeftBumper)) Show((Current + pages.Length - 1) % Math.Max(1, pages.Length));
    }

    public void Show(int page)
    {
        Current = Math.Clamp(page, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == Current);
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i].TargetGraphic is not Image img) continue;
            img.Color = i == Current ? litTop : Color.FromBytes(70, 84, 120);
            img.GradientBottom = i == Current ? litBottom : Color.FromBytes(50, 60, 92);
        }
    }
}
