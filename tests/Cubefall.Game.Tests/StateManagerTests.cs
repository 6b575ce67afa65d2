/*
 * Checks when a StateManager updates its current state and in which order it exits and enters
 * states. TestMachine switches to a RecordingState in Start, and that state logs its enter and
 * exit calls and counts its updates. Build places a GameManager and a machine in a new world and
 * runs one frame, so the tests begin with Idle already entered. From there they change the game
 * status, run frames or switch states, and read the log.
 */
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests;

public sealed class RecordingState : BaseState
{
    public readonly List<string> Calls = new();
    public int Updates;
    public Action<StateManager>? OnEnter;

    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        Calls.Add("enter");
        // Runs last, after the state is active and "enter" is logged. If the hook switches away,
        // the nested exit comes after both, so the log order is right and isActive ends up false.
        OnEnter?.Invoke(stateManager);
    }

    public override void UpdateState(StateManager stateManager) => Updates++;

    public override void ExitState(StateManager stateManager)
    {
        isActive = false;
        Calls.Add("exit");
    }
}

public sealed class TestMachine : StateManager
{
    public readonly RecordingState Idle = new();

    protected override void Start() => SwitchState(Idle);
}

public class StateManagerTests
{
    private static (World World, GameManager Game, TestMachine Machine) Build(UpdateMode mode)
    {
        var world = new World();
        TestMachine? machine = null;
        world.RegisterScene("s", () =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            machine = new SceneObject("Monster").AddComponent<TestMachine>();
            // The mode is chosen before the first frame, so the machine never ticks in another
            // mode.
            machine.updateMode = mode;
        });
        world.LoadSceneNow("s");
        // This frame lets Start run and enter Idle. Play has not been started yet, so the update
        // count is still zero when Build returns.
        world.Frame(1f / 60f);
        return (world, GameManager.Instance!, machine!);
    }

    [Theory]
    [InlineData(UpdateMode.PerFrame, 60)]
    [InlineData(UpdateMode.AfterFrame, 60)]
    [InlineData(UpdateMode.PhysicsStep, 50)]
    public void A_machine_updates_once_per_tick_of_its_mode_during_play(UpdateMode mode, int expected)
    {
        var (world, game, machine) = Build(mode);
        game.StartGame();

        // Runs one second of play. The check below accepts one tick less than expected, since
        // adding up float frame times can leave the last physics step just short.
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);

        // 60 frames of 1/60 s hold 50 physics steps of 0.02 s.
        Assert.InRange(machine.Idle.Updates, expected - 1, expected);
    }

    [Theory]
    [InlineData(GameManager.GameStatus.MENU)]
    [InlineData(GameManager.GameStatus.FAIL)]
    [InlineData(GameManager.GameStatus.SUCCESS)]
    public void Outside_play_no_state_is_updated(GameManager.GameStatus status)
    {
        foreach (var mode in new[] { UpdateMode.PerFrame, UpdateMode.PhysicsStep, UpdateMode.AfterFrame })
        {
            var (world, game, machine) = Build(mode);
            // The status is written directly, so no start, fail or success event is raised and the
            // status alone has to hold the updates back.
            game.gameStatus = status;
            // Half a second holds 30 frames and about 25 physics steps, so a count of zero means
            // something in each of the modes.
            for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
            Assert.Equal(0, machine.Idle.Updates);
        }
    }

    [Fact]
    public void Switching_to_the_current_state_exits_then_enters_it_again()
    {
        var (_, _, machine) = Build(UpdateMode.PerFrame);
        // Drops the "enter" logged when Start switched to Idle, leaving only the calls made by
        // this test.
        machine.Idle.Calls.Clear();

        machine.SwitchState(machine.Idle);

        Assert.Equal(new[] { "exit", "enter" }, machine.Idle.Calls);
        Assert.True(machine.Idle.isActive);
    }

    [Fact]
    public void Setting_CurrentState_runs_neither_exit_nor_enter()
    {
        var (_, _, machine) = Build(UpdateMode.PerFrame);
        var other = new RecordingState();
        machine.Idle.Calls.Clear();

        // Assigning the property only replaces the reference. Code that needs the exit and enter
        // calls has to go through SwitchState.
        machine.CurrentState = other;

        Assert.Empty(machine.Idle.Calls);
        Assert.Empty(other.Calls);
        Assert.Same(other, machine.CurrentState);
    }

    [Fact]
    public void A_state_switching_from_its_enter_is_exited_before_the_call_returns()
    {
        var (_, _, machine) = Build(UpdateMode.PerFrame);
        var next = new RecordingState();
        // Entering first switches on to next while the outer SwitchState is still running. The
        // machine must already hold first as its current state by then, or the inner switch would
        // exit the wrong one, and the outer call must not put first back afterwards.
        var first = new RecordingState { OnEnter = m => m.SwitchState(next) };

        machine.SwitchState(first);

        Assert.Equal(new[] { "enter", "exit" }, first.Calls);
        Assert.Same(next, machine.CurrentState);
    }
}
