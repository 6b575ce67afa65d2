using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Options;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.Shooting;

/// <summary>A weapon that only counts its launches.</summary>
internal sealed class CountingWeapon : WeaponType
{
    public int Launched;

    public override void IntilizeAttack(Vector3 target) => Launched++;
}

internal sealed class FixedUpgrade : BaseUpgrade
{
    public float Value;

    public override float CurrentValue => Value;

    public override void DoUpgrade()
    {
    }
}

/// <summary>A headless world in PLAY with a camera at the origin looking along +Z and the attack controller on it.</summary>
internal sealed class ShootingRig
{
    private readonly SceneHarness _harness = new(new World(1));

    public ShootingRig(float cooldown = 0f)
    {
        World.InputSource = Input;
        // The aim's own factors, undiluted by the player's mouse setting.
        GameOptions.Of(World).SetMouseSensitivity(1f);
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.gameStatus = GameManager.GameStatus.PLAY;
        var view = new SceneObject("View");
        view.AddComponent<Camera>();
        var holder = new SceneObject("Weapons", view.Transform).AddComponent<WeaponHolder>();
        var weaponObject = new SceneObject("Weapon", holder.Transform);
        // As in the game scene: weapons wait inactive until the holder shows one.
        weaponObject.SetActive(false);
        Weapon = weaponObject.AddComponent<CountingWeapon>();
        Weapon.timeBetweenAttack = cooldown;
        holder.weapons.Add(Weapon);
        Attack = view.AddComponent<PlayerAttack>();
        Attack.weaponHolder = holder;
        Attack.OnFired += () => Fired++;
        Aim = view.AddComponent<FPSCamera>();
        Step();
    }

    public World World => _harness.World;
    public TestInput Input => _harness.Input;
    public CountingWeapon Weapon { get; }
    public PlayerAttack Attack { get; }
    public FPSCamera Aim { get; }
    public int Fired { get; private set; }

    public void Step(int frames = 1) => _harness.Step(frames);

    public void StepSeconds(float seconds) => _harness.StepSeconds(seconds);
}
