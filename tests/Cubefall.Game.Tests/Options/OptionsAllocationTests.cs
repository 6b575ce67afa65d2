/*
 * Checks that the options' per-frame work allocates no memory, first in play and then in the pause
 * menu.
 */
using Cubefall.Engine.Input;
using Cubefall.Game.Options;

namespace Cubefall.Game.Tests.Options;

public class OptionsAllocationTests
{
    [Fact]
    public void Frames_of_play_and_of_the_pause_menu_allocate_nothing_in_the_options_layer()
    {
        var h = new GameHarness().PlayAtLevel();
        var options = GameOptions.Of(h.World);
        options.SetSubtitles(true);
        options.SetMonsterContrast(true);
        // Warm-up: the subtitles and contrast colours just switched on do their one-time work
        // here, outside the measurement.
        h.Step(120);

        // Measured with the options' per-frame work only: the monster and the city are switched off here.
        foreach (var root in h.World.CurrentScene.Roots)
            if (root.Name is not ("Canvas" or "Options Canvas" or "GameManager" or "Player" or "UIManager" or "MonsterPartColors" or "ReloadManager" or "CameraManager"))
                root.SetActive(false);
        h.Step(30);
        AllocationAssert.None(() => h.Step(60), "60 frames of play");

        // Opening the menu may allocate, so 30 frames pass before measuring starts again.
        h.Input.Tap(Key.Escape);
        h.Step(30);
        Assert.True(h.World.Time.Paused);
        AllocationAssert.None(() => h.Step(60), "60 frames of the pause menu");
    }
}
