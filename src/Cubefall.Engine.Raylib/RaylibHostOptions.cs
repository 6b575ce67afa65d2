using Cubefall.Engine.Input;

namespace Cubefall.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Cubefall";
    public int? MaxFrames { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Msaa { get; set; } = true;
    public Action? AfterFrame { get; set; }
    public Func<IInputSource, IInputSource>? WrapInput { get; set; }
}
