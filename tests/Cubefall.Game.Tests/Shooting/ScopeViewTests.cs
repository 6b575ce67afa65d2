using Cubefall.Engine.Rendering;
using Cubefall.Game.Core;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.Shooting;

public class ScopeViewTests
{
    [Fact]
    public void The_rifle_is_hidden_while_the_scope_is_up_and_shown_again_after_the_shot()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.StepSeconds(2.5f);
        var weapon = h.World.FindFirstObjectByType<PlayerAttack>()!.CurrentWeapon!;
        var models = weapon.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(models);
        Assert.All(models, m => Assert.True(m.Enabled));

        h.Input.Press();
        h.StepSeconds(0.6f);
        Assert.All(models, m => Assert.False(m.Enabled));
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);

        h.Input.Release();
        h.StepSeconds(0.4f);
        Assert.All(models, m => Assert.True(m.Enabled));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_that_ends_while_zoomed_lowers_the_scope_without_firing(bool won)
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.StepSeconds(2.5f);
        var attack = h.World.FindFirstObjectByType<PlayerAttack>()!;
        int fired = 0;
        attack.OnFired += () => fired++;
        h.Input.Press();
        h.StepSeconds(0.6f);
        Assert.True(attack.IsZoomIn);

        if (won) h.Game.Success(); else h.Game.Fail();
        h.StepSeconds(0.6f);

        Assert.False(attack.IsZoomIn);
        Assert.Equal(0, fired);
        Assert.Equal(45f, h.World.FindFirstObjectByType<Camera>()!.FieldOfView, 1);
        Assert.All(attack.CurrentWeapon!.GetComponentsInChildren<MeshRenderer>(includeInactive: true), m => Assert.True(m.Enabled));
    }
}
