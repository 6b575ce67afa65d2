using Cubefall.Engine.Audio;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>
/// The player's own settings (sound, controls, pad, display, comfort), read from the settings store once and
/// written back on every change. Keys start with "opt." so they never meet the game's progress keys, and
/// <see cref="StoreAll"/> puts them back after a progress wipe. Also applies what the engine needs each frame:
/// volumes, muting in the background, full screen (F11, Alt+Enter), sync and frame cap, the colour filter.
/// </summary>
public sealed class GameOptions : IWorldSystem
{
    public const float DefaultMouseSensitivity = 0.4f;
    public const float MinSensitivity = 0.05f, MaxSensitivity = 2f;
    public const float MinScopeMultiplier = 0.25f, MaxScopeMultiplier = 2f;
    public const float MinFov = 40f, MaxFov = 70f, DefaultFov = 45f;
    public const float MinHudScale = 0.75f, MaxHudScale = 1.5f;
    public const float MaxDeadZone = 0.5f, DefaultDeadZone = 0.15f;
    /// <summary>Frame caps offered, 0 for none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    /// <summary>Keys the game itself answers to, which no binding may take.</summary>
    public static readonly Key[] ReservedKeys = { Key.F1, Key.F11, Key.Enter, Key.LeftAlt, Key.RightAlt };

    private readonly World _world;
    private readonly Key[] _bindings = new Key[BindingCount];
    private bool _wasFocused = true;

    private const int BindingCount = 4;

    private GameOptions(World world)
    {
        _world = world;
        ResetAll();
        Load(world.Settings);
    }

    /// <summary>The options of <paramref name="world"/>, loaded from its settings store on first use.</summary>
    public static GameOptions Of(World world)
    {
        var existing = world.GetSystem<GameOptions>();
        if (existing is not null) return existing;
        var created = new GameOptions(world);
        world.AddSystem(created);
        created.Apply();
        return created;
    }

    /// <summary>A key-binding button is waiting for a key: the keys it sees are not game keys.</summary>
    public bool CapturingKey { get; set; }
    /// <summary>The frame a key capture ended on (its key acted there already).</summary>
    public int CaptureEndedFrame { get; set; } = -1;
    /// <summary>Set by "Restart level" in the pause menu: the next game scene starts play without the menu.</summary>
    public bool StartPlayOnLoad { get; set; }

    /// <summary>True when keys seen this frame belong to a key capture.</summary>
    public bool KeysTaken => CapturingKey || CaptureEndedFrame == _world.Time.FrameCount;

    /// <summary>Raised after any option changed (and was stored).</summary>
    public event Action? Changed;

    // ---- sound ---------------------------------------------------------------------------------
    public float MasterVolume { get; private set; }
    public float EffectsVolume { get; private set; }
    public bool MuteInBackground { get; private set; }
    // ---- controls ------------------------------------------------------------------------------
    /// <summary>Multiplies the aim's degrees per pointer pixel; the default is tuned for a mouse.</summary>
    public float MouseSensitivity { get; private set; }
    /// <summary>Times the zoom-matched factor while scoped: 1 moves the crosshair over the same screen distance as unscoped.</summary>
    public float ScopeMultiplier { get; private set; }
    public bool InvertY { get; private set; }
    /// <summary>Press once to zoom, press again to fire (instead of hold and release).</summary>
    public bool ToggleZoom { get; private set; }
    public float PadDeadZone { get; private set; }
    // ---- display -------------------------------------------------------------------------------
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; }
    public int FrameCap { get; private set; }
    public float HudScale { get; private set; }
    public float FieldOfView { get; private set; }
    // ---- comfort -------------------------------------------------------------------------------
    public float ShakeStrength { get; private set; }
    public bool ReducedFlashes { get; private set; }
    public ColorVisionFilter ColorFilter { get; private set; }
    public bool MonsterContrast { get; private set; }
    public bool Subtitles { get; private set; }
    public bool LargeText { get; private set; }

    /// <summary>The scope's field of view: the game's 30 at the default 45, kept in that ratio.</summary>
    public float ZoomedFieldOfView => FieldOfView * (30f / 45f);

    public Key GetBinding(GameAction action) => _bindings[(int)action];

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. Refused (false, with the reason) when another action
    /// holds the key or the game reserves it; the old binding then stays.
    /// </summary>
    public bool TryBind(GameAction action, Key key, out string? refusal)
    {
        refusal = null;
        if (key == Key.None)
        {
            refusal = "no key";
            return false;
        }
        if (Array.IndexOf(ReservedKeys, key) >= 0)
        {
            refusal = $"{KeyName(key)} is reserved";
            return false;
        }
        for (int i = 0; i < BindingCount; i++)
        {
            if (i == (int)action || _bindings[i] != key) continue;
            refusal = $"{KeyName(key)} is already {ActionName((GameAction)i)}";
            return false;
        }
        _bindings[(int)action] = key;
        Store();
        return true;
    }

    public void ResetBindings()
    {
        DefaultBindings(_bindings);
        Store();
    }

    private static void DefaultBindings(Key[] b)
    {
        b[(int)GameAction.Restart] = Key.F;
        b[(int)GameAction.Pause] = Key.Escape;
        b[(int)GameAction.ReloadTiming] = Key.Space;
        b[(int)GameAction.PhotoMode] = Key.P;
    }

    public static string ActionName(GameAction a) => a switch
    {
        GameAction.Restart => "Restart level",
        GameAction.Pause => "Pause",
        GameAction.ReloadTiming => "Reload timing",
        GameAction.PhotoMode => "Photo mode",
        _ => a.ToString(),
    };

    public static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        _ => k.ToString(),
    };

    // ---- setters (each clamps, stores and applies) ---------------------------------------------
    public void SetMasterVolume(float v) => Set(() => MasterVolume = Clamp01(v));
    public void SetEffectsVolume(float v) => Set(() => EffectsVolume = Clamp01(v));
    public void SetMuteInBackground(bool v) => Set(() => MuteInBackground = v);
    public void SetMouseSensitivity(float v) => Set(() => MouseSensitivity = ClampOr(v, MinSensitivity, MaxSensitivity, DefaultMouseSensitivity));
    public void SetScopeMultiplier(float v) => Set(() => ScopeMultiplier = ClampOr(v, MinScopeMultiplier, MaxScopeMultiplier, 1f));
    public void SetInvertY(bool v) => Set(() => InvertY = v);
    public void SetToggleZoom(bool v) => Set(() => ToggleZoom = v);
    public void SetPadDeadZone(float v) => Set(() => PadDeadZone = ClampOr(v, 0f, MaxDeadZone, DefaultDeadZone));
    public void SetFullscreen(bool v) => Set(() => Fullscreen = v);
    public void SetVSync(bool v) => Set(() => VSync = v);
    public void SetFrameCap(int v) => Set(() => FrameCap = Array.IndexOf(FrameCaps, v) >= 0 ? v : 60);
    public void SetHudScale(float v) => Set(() => HudScale = ClampOr(v, MinHudScale, MaxHudScale, 1f));
    public void SetFieldOfView(float v) => Set(() => FieldOfView = ClampOr(v, MinFov, MaxFov, DefaultFov));
    public void SetShakeStrength(float v) => Set(() => ShakeStrength = Clamp01(v));
    public void SetReducedFlashes(bool v) => Set(() => ReducedFlashes = v);
    public void SetColorFilter(ColorVisionFilter v) => Set(() => ColorFilter = Enum.IsDefined(v) ? v : ColorVisionFilter.None);
    public void SetMonsterContrast(bool v) => Set(() => MonsterContrast = v);
    public void SetSubtitles(bool v) => Set(() => Subtitles = v);
    public void SetLargeText(bool v) => Set(() => LargeText = v);

    /// <summary>The 3D view's multisampling and render scale (kept by the renderer's own keys).</summary>
    public RenderQuality Quality => _world.Quality;

    public void SetQuality(RenderQuality q)
    {
        var n = q.Normalized();
        _world.Quality = n;
        n.Save(_world.Settings);
        Changed?.Invoke();
    }

    /// <summary>Every option back to its default (the key bindings included).</summary>
    public void ResetAll()
    {
        MasterVolume = 1f;
        EffectsVolume = 1f;
        MuteInBackground = true;
        MouseSensitivity = DefaultMouseSensitivity;
        ScopeMultiplier = 1f;
        InvertY = false;
        ToggleZoom = false;
        PadDeadZone = DefaultDeadZone;
        Fullscreen = false;
        VSync = true;
        FrameCap = 60;
        HudScale = 1f;
        FieldOfView = DefaultFov;
        ShakeStrength = 1f;
        ReducedFlashes = false;
        ColorFilter = ColorVisionFilter.None;
        MonsterContrast = false;
        Subtitles = false;
        LargeText = false;
        DefaultBindings(_bindings);
    }

    public void ResetToDefaults() => Set(ResetAll);

    private void Set(Action change)
    {
        change();
        Store();
        Apply();
        Changed?.Invoke();
    }

    // ---- persistence ---------------------------------------------------------------------------

    private void Load(SettingsStore s)
    {
        MasterVolume = Clamp01(s.GetFloat("opt.masterVolume", MasterVolume));
        EffectsVolume = Clamp01(s.GetFloat("opt.effectsVolume", EffectsVolume));
        MuteInBackground = s.GetInt("opt.muteInBackground", MuteInBackground ? 1 : 0) != 0;
        MouseSensitivity = ClampOr(s.GetFloat("opt.mouseSensitivity", MouseSensitivity), MinSensitivity, MaxSensitivity, DefaultMouseSensitivity);
        ScopeMultiplier = ClampOr(s.GetFloat("opt.scopeMultiplier", ScopeMultiplier), MinScopeMultiplier, MaxScopeMultiplier, 1f);
        InvertY = s.GetInt("opt.invertY", 0) != 0;
        ToggleZoom = s.GetInt("opt.toggleZoom", 0) != 0;
        PadDeadZone = ClampOr(s.GetFloat("opt.padDeadZone", PadDeadZone), 0f, MaxDeadZone, DefaultDeadZone);
        Fullscreen = s.GetInt("opt.fullscreen", 0) != 0;
        VSync = s.GetInt("opt.vsync", 1) != 0;
        int cap = s.GetInt("opt.frameCap", FrameCap);
        FrameCap = Array.IndexOf(FrameCaps, cap) >= 0 ? cap : 60;
        HudScale = ClampOr(s.GetFloat("opt.hudScale", HudScale), MinHudScale, MaxHudScale, 1f);
        FieldOfView = ClampOr(s.GetFloat("opt.fov", FieldOfView), MinFov, MaxFov, DefaultFov);
        ShakeStrength = Clamp01(s.GetFloat("opt.shake", ShakeStrength));
        ReducedFlashes = s.GetInt("opt.reducedFlashes", 0) != 0;
        var filter = (ColorVisionFilter)s.GetInt("opt.colorFilter", 0);
        ColorFilter = Enum.IsDefined(filter) ? filter : ColorVisionFilter.None;
        MonsterContrast = s.GetInt("opt.monsterContrast", 0) != 0;
        Subtitles = s.GetInt("opt.subtitles", 0) != 0;
        LargeText = s.GetInt("opt.largeText", 0) != 0;
        // A stored set of bindings that conflicts (edited by hand) falls back to the defaults as a whole.
        var loaded = new Key[BindingCount];
        for (int i = 0; i < BindingCount; i++)
        {
            var k = (Key)s.GetInt(BindingKey((GameAction)i), (int)_bindings[i]);
            loaded[i] = Enum.IsDefined(k) && k != Key.None && Array.IndexOf(ReservedKeys, k) < 0 ? k : _bindings[i];
        }
        bool clash = false;
        for (int i = 0; i < BindingCount; i++)
            for (int j = i + 1; j < BindingCount; j++)
                clash |= loaded[i] == loaded[j];
        if (!clash) Array.Copy(loaded, _bindings, BindingCount);

        var d = _world.Display;
        d.WindowWidth = s.GetInt("opt.windowWidth", 0);
        d.WindowHeight = s.GetInt("opt.windowHeight", 0);
        d.WindowX = s.GetInt("opt.windowX", int.MinValue);
        d.WindowY = s.GetInt("opt.windowY", int.MinValue);
    }

    private static string BindingKey(GameAction a) => a switch
    {
        GameAction.Restart => "opt.key.restart",
        GameAction.Pause => "opt.key.pause",
        GameAction.PhotoMode => "opt.key.photoMode",
        _ => "opt.key.reloadTiming",
    };

    /// <summary>Writes every option to the settings store (also after a progress wipe cleared the store).</summary>
    public void StoreAll() => Store();

    private void Store()
    {
        var s = _world.Settings;
        s.SetFloat("opt.masterVolume", MasterVolume);
        s.SetFloat("opt.effectsVolume", EffectsVolume);
        s.SetInt("opt.muteInBackground", MuteInBackground ? 1 : 0);
        s.SetFloat("opt.mouseSensitivity", MouseSensitivity);
        s.SetFloat("opt.scopeMultiplier", ScopeMultiplier);
        s.SetInt("opt.invertY", InvertY ? 1 : 0);
        s.SetInt("opt.toggleZoom", ToggleZoom ? 1 : 0);
        s.SetFloat("opt.padDeadZone", PadDeadZone);
        s.SetInt("opt.fullscreen", Fullscreen ? 1 : 0);
        s.SetInt("opt.vsync", VSync ? 1 : 0);
        s.SetInt("opt.frameCap", FrameCap);
        s.SetFloat("opt.hudScale", HudScale);
        s.SetFloat("opt.fov", FieldOfView);
        s.SetFloat("opt.shake", ShakeStrength);
        s.SetInt("opt.reducedFlashes", ReducedFlashes ? 1 : 0);
        s.SetInt("opt.colorFilter", (int)ColorFilter);
        s.SetInt("opt.monsterContrast", MonsterContrast ? 1 : 0);
        s.SetInt("opt.subtitles", Subtitles ? 1 : 0);
        s.SetInt("opt.largeText", LargeText ? 1 : 0);
        for (int i = 0; i < BindingCount; i++) s.SetInt(BindingKey((GameAction)i), (int)_bindings[i]);
        StoreWindow();
    }

    private void StoreWindow()
    {
        var d = _world.Display;
        if (d.WindowWidth <= 0 || d.WindowHeight <= 0) return;
        var s = _world.Settings;
        s.SetInt("opt.windowWidth", d.WindowWidth);
        s.SetInt("opt.windowHeight", d.WindowHeight);
        if (d.WindowX != int.MinValue) s.SetInt("opt.windowX", d.WindowX);
        if (d.WindowY != int.MinValue) s.SetInt("opt.windowY", d.WindowY);
    }

    /// <summary>Pushes the options into the engine: audio gains, window requests, the UI's colour filter and text size.</summary>
    public void Apply()
    {
        var audio = AudioSystem.Of(_world);
        audio.MasterVolume = MasterVolume;
        audio.EffectsVolume = EffectsVolume;
        var d = _world.Display;
        d.Fullscreen = Fullscreen;
        d.VSync = VSync;
        d.FrameCap = FrameCap;
        _world.Ui.ColorFilter = ColorVision.UiFilter(ColorFilter);
        _world.Ui.TextScale = LargeText ? LargeTextScale : 1f;
    }

    public const float LargeTextScale = 1.2f;

    // ---- per frame ------------------------------------------------------------------------------

    public void AfterInput()
    {
        var input = _world.Input;
        bool focused = input.WindowFocused;
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            AudioSystem.Of(_world).Muted = MuteInBackground && !focused;
        }
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)))
            SetFullscreen(!Fullscreen);
    }

    /// <summary>Remembers the last windowed size and place for the next start.</summary>
    public void ApplicationQuit() => StoreWindow();

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private static float ClampOr(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
