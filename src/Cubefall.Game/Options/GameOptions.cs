using System.Globalization;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;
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

    // Each option once: its key, its default and the rule that brings any value (stored or set) into range.
    private readonly FloatOption _masterVolume = new("opt.masterVolume", 1f, Clamp01);
    private readonly FloatOption _effectsVolume = new("opt.effectsVolume", 1f, Clamp01);
    private readonly BoolOption _muteInBackground = new("opt.muteInBackground", true);
    private readonly FloatOption _mouseSensitivity = new("opt.mouseSensitivity", DefaultMouseSensitivity, v => ClampOr(v, MinSensitivity, MaxSensitivity, DefaultMouseSensitivity));
    private readonly FloatOption _scopeMultiplier = new("opt.scopeMultiplier", 1f, v => ClampOr(v, MinScopeMultiplier, MaxScopeMultiplier, 1f));
    private readonly BoolOption _invertY = new("opt.invertY", false);
    private readonly BoolOption _toggleZoom = new("opt.toggleZoom", false);
    private readonly FloatOption _padDeadZone = new("opt.padDeadZone", DefaultDeadZone, v => ClampOr(v, 0f, MaxDeadZone, DefaultDeadZone));
    private readonly BoolOption _fullscreen = new("opt.fullscreen", false);
    private readonly BoolOption _vSync = new("opt.vsync", true);
    private readonly IntOption _frameCap = new("opt.frameCap", 60, v => Array.IndexOf(FrameCaps, v) >= 0 ? v : 60);
    private readonly FloatOption _hudScale = new("opt.hudScale", 1f, v => ClampOr(v, MinHudScale, MaxHudScale, 1f));
    private readonly FloatOption _fieldOfView = new("opt.fov", DefaultFov, v => ClampOr(v, MinFov, MaxFov, DefaultFov));
    private readonly FloatOption _shakeStrength = new("opt.shake", 1f, Clamp01);
    private readonly BoolOption _reducedFlashes = new("opt.reducedFlashes", false);
    private readonly IntOption _colorFilter = new("opt.colorFilter", (int)ColorVisionFilter.None,
        v => Enum.IsDefined((ColorVisionFilter)v) ? v : (int)ColorVisionFilter.None);
    private readonly BoolOption _monsterContrast = new("opt.monsterContrast", false);
    private readonly BoolOption _subtitles = new("opt.subtitles", false);
    private readonly BoolOption _largeText = new("opt.largeText", false);
    private readonly StoredOption[] _options;

    private const int BindingCount = 4;

    private GameOptions(World world)
    {
        _world = world;
        _options = new StoredOption[]
        {
            _masterVolume, _effectsVolume, _muteInBackground, _mouseSensitivity, _scopeMultiplier, _invertY, _toggleZoom,
            _padDeadZone, _fullscreen, _vSync, _frameCap, _hudScale, _fieldOfView, _shakeStrength, _reducedFlashes,
            _colorFilter, _monsterContrast, _subtitles, _largeText,
        };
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
    public float MasterVolume => _masterVolume.Value;
    public float EffectsVolume => _effectsVolume.Value;
    public bool MuteInBackground => _muteInBackground.Value;
    // ---- controls ------------------------------------------------------------------------------
    /// <summary>Multiplies the aim's degrees per pointer pixel; the default is tuned for a mouse.</summary>
    public float MouseSensitivity => _mouseSensitivity.Value;
    /// <summary>Times the zoom-matched factor while scoped: 1 moves the crosshair over the same screen distance as unscoped.</summary>
    public float ScopeMultiplier => _scopeMultiplier.Value;
    public bool InvertY => _invertY.Value;
    /// <summary>Press once to zoom, press again to fire (instead of hold and release).</summary>
    public bool ToggleZoom => _toggleZoom.Value;
    public float PadDeadZone => _padDeadZone.Value;
    // ---- display -------------------------------------------------------------------------------
    public bool Fullscreen => _fullscreen.Value;
    public bool VSync => _vSync.Value;
    public int FrameCap => _frameCap.Value;
    public float HudScale => _hudScale.Value;
    public float FieldOfView => _fieldOfView.Value;
    // ---- comfort -------------------------------------------------------------------------------
    public float ShakeStrength => _shakeStrength.Value;
    public bool ReducedFlashes => _reducedFlashes.Value;
    public ColorVisionFilter ColorFilter => (ColorVisionFilter)_colorFilter.Value;
    public bool MonsterContrast => _monsterContrast.Value;
    public bool Subtitles => _subtitles.Value;
    public bool LargeText => _largeText.Value;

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
    public void SetMasterVolume(float v) => Set(_masterVolume, v);
    public void SetEffectsVolume(float v) => Set(_effectsVolume, v);
    public void SetMuteInBackground(bool v) => Set(_muteInBackground, v);
    public void SetMouseSensitivity(float v) => Set(_mouseSensitivity, v);
    public void SetScopeMultiplier(float v) => Set(_scopeMultiplier, v);
    public void SetInvertY(bool v) => Set(_invertY, v);
    public void SetToggleZoom(bool v) => Set(_toggleZoom, v);
    public void SetPadDeadZone(float v) => Set(_padDeadZone, v);
    public void SetFullscreen(bool v) => Set(_fullscreen, v);
    public void SetVSync(bool v) => Set(_vSync, v);
    public void SetFrameCap(int v) => Set(_frameCap, v);
    public void SetHudScale(float v) => Set(_hudScale, v);
    public void SetFieldOfView(float v) => Set(_fieldOfView, v);
    public void SetShakeStrength(float v) => Set(_shakeStrength, v);
    public void SetReducedFlashes(bool v) => Set(_reducedFlashes, v);
    public void SetColorFilter(ColorVisionFilter v) => Set(_colorFilter, (int)v);
    public void SetMonsterContrast(bool v) => Set(_monsterContrast, v);
    public void SetSubtitles(bool v) => Set(_subtitles, v);
    public void SetLargeText(bool v) => Set(_largeText, v);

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
        foreach (var option in _options) option.Reset();
        DefaultBindings(_bindings);
    }

    public void ResetToDefaults()
    {
        ResetAll();
        StoreApplyAndAnnounce();
    }

    private void Set<T>(ValueOption<T> option, T value)
    {
        option.Set(value);
        StoreApplyAndAnnounce();
    }

    private void StoreApplyAndAnnounce()
    {
        Store();
        Apply();
        Changed?.Invoke();
    }

    // ---- persistence ---------------------------------------------------------------------------

    private void Load(SettingsStore s)
    {
        foreach (var option in _options) option.Load(s);
        // A stored set of bindings that conflicts (edited by hand) falls back to the defaults as a whole.
        var loaded = new Key[BindingCount];
        for (int i = 0; i < BindingCount; i++)
        {
            var k = (Key)s.GetInt(BindingKey((GameAction)i), (int)_bindings[i]);
            bool usable = Enum.IsDefined(k) && k != Key.None && Array.IndexOf(ReservedKeys, k) < 0;
            loaded[i] = usable ? k : _bindings[i];
            if (usable) continue;
            WarnReplaced(BindingKey((GameAction)i), ((int)k).ToString(CultureInfo.InvariantCulture), KeyName(_bindings[i]));
            s.SetInt(BindingKey((GameAction)i), (int)_bindings[i]);
        }
        bool clash = false;
        for (int i = 0; i < BindingCount; i++)
            for (int j = i + 1; j < BindingCount; j++)
                clash |= loaded[i] == loaded[j];
        if (!clash)
        {
            Array.Copy(loaded, _bindings, BindingCount);
        }
        else
        {
            Log.Warning("settings: two actions were stored on the same key; every key binding is back to its default.");
            for (int i = 0; i < BindingCount; i++) s.SetInt(BindingKey((GameAction)i), (int)_bindings[i]);
        }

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
        foreach (var option in _options) option.Store(s);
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

    /// <summary>One option kept under its own key of the settings store.</summary>
    private abstract class StoredOption
    {
        public abstract void Reset();
        /// <summary>The stored value brought into range; the current (default) one while the key is missing.</summary>
        public abstract void Load(SettingsStore store);
        public abstract void Store(SettingsStore store);
    }

    private abstract class ValueOption<T> : StoredOption
    {
        private readonly T _fallback;
        private readonly Func<T, T>? _normalize;

        protected ValueOption(string key, T fallback, Func<T, T>? normalize)
        {
            Key = key;
            _fallback = fallback;
            _normalize = normalize;
            Value = fallback;
        }

        protected string Key { get; }
        public T Value { get; private set; }
        public void Set(T value) => Value = _normalize is null ? value : _normalize(value);
        public override void Reset() => Value = _fallback;
    }

    private sealed class FloatOption(string key, float fallback, Func<float, float> normalize) : ValueOption<float>(key, fallback, normalize)
    {
        public override void Load(SettingsStore store)
        {
            float stored = store.GetFloat(Key, Value);
            Set(stored);
            if (stored.Equals(Value)) return;
            WarnReplaced(Key, stored.ToString(CultureInfo.InvariantCulture), Value.ToString(CultureInfo.InvariantCulture));
            Store(store);
        }

        public override void Store(SettingsStore store) => store.SetFloat(Key, Value);
    }

    private sealed class IntOption(string key, int fallback, Func<int, int> normalize) : ValueOption<int>(key, fallback, normalize)
    {
        public override void Load(SettingsStore store)
        {
            int stored = store.GetInt(Key, Value);
            Set(stored);
            if (stored == Value) return;
            WarnReplaced(Key, stored.ToString(CultureInfo.InvariantCulture), Value.ToString(CultureInfo.InvariantCulture));
            Store(store);
        }

        public override void Store(SettingsStore store) => store.SetInt(Key, Value);
    }

    // A hand-edited or damaged value the option cannot take: play goes on with the nearest one it can, stored back
    // so the next start reads it without a word.
    private static void WarnReplaced(string key, string stored, string used) =>
        Log.Warning($"settings: \"{key}\" was {stored}, which the option cannot take; using {used}.");

    /// <summary>Kept as 1 or 0; any stored number other than 0 reads as on.</summary>
    private sealed class BoolOption(string key, bool fallback) : ValueOption<bool>(key, fallback, null)
    {
        public override void Load(SettingsStore store) => Set(store.GetInt(Key, Value ? 1 : 0) != 0);
        public override void Store(SettingsStore store) => store.SetInt(Key, Value ? 1 : 0);
    }
}
