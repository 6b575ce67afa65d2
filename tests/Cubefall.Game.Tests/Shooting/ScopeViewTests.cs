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
}
