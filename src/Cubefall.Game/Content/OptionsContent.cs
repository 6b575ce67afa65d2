/*
 * Builds the options canvas in code: the pause menu, settings, statistics and confirm dialog, plus
 * two menu buttons that open settings and statistics. Build creates the PauseController first,
 * since the screens' buttons call into it, and then stores each finished, inactive screen in it.
 * The settings rows hold no option values themselves: each passes read and write delegates to an
 * OptionSlider or OptionChoice component, mostly over GameOptions. Rows are placed by index
 * through RowY, so a page's layout is just its row numbers.
 */
using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Options;
using Cubefall.Game.Screens;
using Cubefall.Game.Replay;

namespace Cubefall.Game.Content;

/// <summary>The pause menu, the settings pages, the statistics card and the yes / no dialog, on a canvas of their own.</summary>
public static class OptionsContent
{
    /// <summary>
    /// Index 1 stands for ToggleZoom being on; ControlsPage converts between the two, so the order
    /// matters.
    /// </summary>
    private static readonly string[] ZoomModes = { "HOLD, RELEASE TO FIRE", "PRESS, PRESS AGAIN TO FIRE" };
    /// <summary>
    /// Index 1 is full screen in DisplayPage, so the order must stay.
    /// </summary>
    private static readonly string[] WindowModes = { "WINDOWED", "FULL SCREEN" };
    /// <summary>
    /// ComfortPage casts the index to and from ColorVisionFilter, so the order must follow that
    /// enum's values.
    /// </summary>
    private static readonly string[] ColorFilters = { "OFF", "PROTANOPIA", "DEUTERANOPIA", "TRITANOPIA" };

    public const int CanvasOrder = 50;
    /// <summary>
    /// Distance between the centres of two settings rows; most controls are 40 to 52 high, which
    /// leaves a gap between them.
    /// </summary>
    private const float RowStep = 62f;
    private static readonly Color Dim = new(0.03f, 0.04f, 0.09f, 0.62f);
    private static readonly Color TabIdle = Color.FromBytes(70, 84, 120);
    private static readonly Color TabIdleBottom = Color.FromBytes(50, 60, 92);

    /// <summary>
    /// The order is tied to Settings, which fills pages[0] to pages[7] by fixed index. A new or
    /// moved name needs the matching change there, and the tab row has to fit the card.
    /// </summary>
    public static readonly string[] PageNames = { "SOUND", "CONTROLS", "KEYS", "PAD", "DISPLAY", "VIEW", "COMFORT", "PROGRESS" };

    public static PauseController Build()
    {
        var canvas = UiKit.Canvas("Options Canvas", CanvasOrder);
        // Added before the screens are built because their click handlers are bound to this
        // instance. Its confirm field is set last, so code in the other screens may only read it
        // at click time.
        var screens = canvas.AddComponent<PauseController>();
        screens.pauseMenu = PauseMenu(canvas.Transform, screens);
        screens.settings = Settings(canvas.Transform, screens);
        screens.statistics = Statistics(canvas.Transform, screens);
        screens.confirm = Confirm(canvas.Transform, screens);
        canvas.AddComponent<PadNavigator>().screens = screens;
        return screens;
    }

    /// <summary>The small settings and statistics buttons of the menu screen.</summary>
    public static void AddMenuButtons(Transform menu)
    {
        var settings = UiKit.Button("SettingsButton", menu, "SETTINGS", new Vector2(1f, 1f), new Vector2(-30f, -130f), new Vector2(220f, 64f), UiKit.BlueTop, UiKit.BlueBottom, 30f);
        // Moving the pivot to the button's own top right corner makes the offset run from corner
        // to corner. The first button covers 130 to 194 below the top edge and the second starts
        // at 206, leaving a gap of 12.
        UiKit.Rect(settings.SceneObject).Pivot = new Vector2(1f, 1f);
        // The controller is looked up on each click, so this menu can be built before the options
        // canvas; with no controller found, the click does nothing.
        settings.OnClick.AddListener(() => Screens()?.OpenSettings());
        var stats = UiKit.Button("StatisticsButton", menu, "STATS", new Vector2(1f, 1f), new Vector2(-30f, -206f), new Vector2(220f, 64f), UiKit.BlueTop, UiKit.BlueBottom, 30f);
        UiKit.Rect(stats.SceneObject).Pivot = new Vector2(1f, 1f);
        stats.OnClick.AddListener(() => Screens()?.OpenStatistics());
    }

    private static PauseController? Screens() => Engine.Scene.World.Current.FindFirstObjectByType<PauseController>();

    /// <summary>
    /// Makes the parts the dialogs share: a dimmed full screen, a centred card and a title. The
    /// caller parents its content to the card but shows and hides the returned screen, which is
    /// still active here and has to be switched off once filled.
    /// </summary>
    private static SceneObject Dialog(string name, Transform parent, Vector2 size, string title, out Image card)
    {
        var screen = UiKit.Screen(name, parent);
        UiKit.Overlay("Dim", screen.Transform, Dim);
        card = UiKit.Panel("Card", screen.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, UiKit.Card, UiKit.CardBottom, 36f);
        UiKit.Text("Title", card.Transform, title, 56f, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(size.X - 40f, 70f), FontFace.Display, UiKit.Gold);
        return screen;
    }

    // Photo mode keeps the game paused: the pause screens close without resuming.
    private static void OpenPhotoMode(PauseController screens)
    {
        screens.CloseAll();
        var photo = screens.World.FindFirstObjectByType<Photo.PhotoMode>();
        photo?.Enter();
    }

    private static SceneObject PauseMenu(Transform parent, PauseController screens)
    {
        var screen = Dialog("PauseMenu", parent, new Vector2(460f, 644f), "PAUSED", out var card);
        (string Name, string Caption, Action Click, Color Top, Color Bottom)[] buttons =
        {
            ("ResumeButton", "RESUME", screens.Resume, UiKit.GreenTop, UiKit.GreenBottom),
            ("PauseRestartButton", "RESTART LEVEL", screens.RestartLevel, UiKit.OrangeTop, UiKit.OrangeBottom),
            ("PauseSettingsButton", "SETTINGS", screens.OpenSettings, UiKit.BlueTop, UiKit.BlueBottom),
            ("PausePhotoButton", "PHOTO MODE", () => OpenPhotoMode(screens), UiKit.GreenTop, UiKit.GreenBottom),
            ("QuitToMenuButton", "QUIT TO MENU", screens.QuitToMenu, UiKit.BlueTop, UiKit.BlueBottom),
            ("QuitGameButton", "QUIT GAME", screens.AskQuit, UiKit.RedTop, UiKit.RedBottom),
        };
        // Buttons step down by 84, which is 68 of height and a gap of 16. The six run from -140 to
        // -560 on a card 644 high; a seventh would land at -644, on the bottom edge, so the card
        // has to grow with the list.
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiKit.Button(buttons[i].Name, card.Transform, buttons[i].Caption, new Vector2(0.5f, 1f), new Vector2(0f, -140f - i * 84f), new Vector2(360f, 68f), buttons[i].Top, buttons[i].Bottom, 34f);
            b.OnClick.AddListener(buttons[i].Click);
        }
        // Left inactive, so the menu doesn't show until it is opened through the controller.
        screen.SetActive(false);
        return screen;
    }

    private static ConfirmDialog Confirm(Transform parent, PauseController screens)
    {
        var screen = Dialog("ConfirmDialog", parent, new Vector2(620f, 360f), "SURE?", out var card);
        // Starts empty because the dialog is shared: whoever opens it passes the wording to Ask,
        // as the settings reset does.
        var question = UiKit.Text("Question", card.Transform, "", 32f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(580f, 100f), FontFace.Bold, UiKit.Ink, outline: false);
        var yes = UiKit.Button("ConfirmYesButton", card.Transform, "YES", new Vector2(0.5f, 0f), new Vector2(-130f, 70f), new Vector2(220f, 76f), UiKit.RedTop, UiKit.RedBottom, 38f);
        var no = UiKit.Button("ConfirmNoButton", card.Transform, "NO", new Vector2(0.5f, 0f), new Vector2(130f, 70f), new Vector2(220f, 76f), UiKit.GreenTop, UiKit.GreenBottom, 38f);
        // The two buttons get no listeners here; the component receives them, the question label
        // and the controller, and handles the answer.
        var dialog = screen.AddComponent<ConfirmDialog>();
        dialog.question = question;
        dialog.yes = yes;
        dialog.no = no;
        dialog.screens = screens;
        screen.SetActive(false);
        return dialog;
    }

    private static SceneObject Statistics(Transform parent, PauseController screens)
    {
        var screen = Dialog("StatisticsPanel", parent, new Vector2(760f, 680f), "STATISTICS", out var card);
        var captions = StatisticsPanel.Captions;
        // Filled in step with the captions, so values[i] belongs to captions[i] when
        // StatisticsPanel gets the array.
        var values = new Label[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // Rows step down by 37 from -112, so row 3 is at -223. The card's height is fixed, so
            // more captions need a taller card or a smaller step.
            float y = -112f - i * 37f;
            UiKit.Text("Caption " + i, card.Transform, captions[i], 28f, new Vector2(0.5f, 1f), new Vector2(-150f, y), new Vector2(340f, 38f), FontFace.Bold, UiKit.Ink, outline: false, align: TextAnchor.MiddleLeft);
            values[i] = UiKit.Text("Value " + i, card.Transform, "0", 28f, new Vector2(0.5f, 1f), new Vector2(190f, y), new Vector2(260f, 38f), FontFace.Display, UiKit.BlueBottom, outline: false, align: TextAnchor.MiddleRight);
        }
        var back = UiKit.Button("StatisticsBackButton", card.Transform, "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(240f, 64f), UiKit.BlueTop, UiKit.BlueBottom, 32f);
        back.OnClick.AddListener(() => screens.Close(screen));
        screen.AddComponent<StatisticsPanel>().values = values;
        screen.SetActive(false);
        return screen;
    }

    // ---- settings ------------------------------------------------------------------------------

    private static SceneObject Settings(Transform parent, PauseController screens)
    {
        var screen = Dialog("SettingsScreen", parent, new Vector2(1160f, 660f), "SETTINGS", out var card);
        var pages = new SceneObject[PageNames.Length];
        var tabs = new Button[PageNames.Length];
        float tabW = 132f, gap = 7f;
        // Centres the row of tabs. Eight tabs of 132 with gaps of 7 put the first centre at -486.5
        // and the last at 486.5, a row 1105 wide on a card of 1160. A ninth would need 1244 and
        // run over the card.
        float x0 = -(PageNames.Length - 1) * (tabW + gap) * 0.5f;
        for (int i = 0; i < PageNames.Length; i++)
        {
            pages[i] = UiKit.Element(PageNames[i] + " Page", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -48f), new Vector2(1100f, 400f));
            tabs[i] = UiKit.Button("Tab " + PageNames[i], card.Transform, PageNames[i], new Vector2(0.5f, 1f), new Vector2(x0 + i * (tabW + gap), -104f), new Vector2(tabW, 52f), TabIdle, TabIdleBottom, 22f);
        }
        var pager = screen.AddComponent<SettingsPages>();
        pager.litTop = UiKit.OrangeTop;
        pager.litBottom = UiKit.OrangeBottom;
        pager.pages = pages;
        pager.tabs = tabs;
        for (int i = 0; i < tabs.Length; i++)
        {
            // Each listener needs its own copy. A for loop has one shared i, which is 8 once the
            // loop ends, so without the copy every tab would ask for a page past the last.
            int page = i;
            tabs[i].OnClick.AddListener(() => pager.Show(page));
        }

        // These indexes follow PageNames: each call must fill the page whose tab carries its name.
        SoundPage(pages[0].Transform);
        ControlsPage(pages[1].Transform);
        KeysPage(pages[2].Transform);
        PadPage(pages[3].Transform);
        DisplayPage(pages[4].Transform);
        ViewPage(pages[5].Transform);
        ComfortPage(pages[6].Transform);
        ProgressPage(pages[7].Transform, screens);

        var back = UiKit.Button("SettingsBackButton", card.Transform, "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(240f, 64f), UiKit.GreenTop, UiKit.GreenBottom, 32f);
        back.OnClick.AddListener(() => screens.Close(screen));
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Height of a row measured from the page's centre: rows 0 to 5 lie at 170, 108, 46, -16, -78
    /// and -140. Pages are 400 high, so row 6 at -202 would fall below the edge.
    /// </summary>
    private static float RowY(int row) => 170f - row * RowStep;

    /// <summary>
    /// Puts the row's text left-aligned in the left half of the page; the slider or button of the
    /// same row goes on the right, at the same RowY.
    /// </summary>
    private static void Caption(Transform page, int row, string text) =>
        UiKit.Text("Row " + row, page, text, 30f, new Vector2(0.5f, 0.5f), new Vector2(-250f, RowY(row)), new Vector2(480f, 50f), FontFace.Bold, UiKit.Ink, outline: false, align: TextAnchor.MiddleLeft);

    /// <summary>
    /// Takes a fraction, so 0.5 gives "50 %". The invariant culture keeps the text the same under
    /// any system language.
    /// </summary>
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Lays out caption, slider and value text in one row and leaves the work to the OptionSlider.
    /// The value label starts empty, and read, write and format are only stored here, so no option
    /// is touched while the page is built. Min and max are in the option's own unit, such as 0 to 1
    /// for a volume.
    /// </summary>
    private static OptionSlider SliderRow(Transform page, int row, string name, string caption, float min, float max,
        Func<GameOptions, float> read, Action<GameOptions, float> write, Func<float, string> format)
    {
        Caption(page, row, caption);
        var slider = UiKit.Bar(name, page, new Vector2(0.5f, 0.5f), new Vector2(180f, RowY(row)), new Vector2(340f, 40f), UiKit.BlueTop, UiKit.BlueBottom);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Interactable = true;
        var value = UiKit.Text("Value", page, "", 28f, new Vector2(0.5f, 0.5f), new Vector2(440f, RowY(row)), new Vector2(150f, 44f), FontFace.Display, UiKit.BlueBottom, outline: false);
        // Renamed after its slider, as in "MasterVolumeSlider Value", so that the value labels on
        // one page can be told apart by name.
        value.SceneObject.Name = name + " Value";
        var opt = slider.SceneObject.AddComponent<OptionSlider>();
        opt.slider = slider;
        opt.valueText = value;
        opt.read = read;
        opt.write = write;
        opt.format = format;
        return opt;
    }

    /// <summary>
    /// Both delegates speak in indexes into choices: read returns the current one and write
    /// receives the new one. Reordering choices therefore changes what is stored unless the
    /// delegates change too.
    /// </summary>
    private static OptionChoice ChoiceRow(Transform page, int row, string name, string caption, string[] choices,
        Func<GameOptions, int> read, Action<GameOptions, int> write)
    {
        Caption(page, row, caption);
        var button = UiKit.Button(name, page, "", new Vector2(0.5f, 0.5f), new Vector2(250f, RowY(row)), new Vector2(440f, 52f), UiKit.OrangeTop, UiKit.OrangeBottom, 28f);
        var opt = button.SceneObject.AddComponent<OptionChoice>();
        opt.button = button;
        // The button's label is found by its child name "Caption". If UiKit named that child
        // differently, Find would return null and building the page would throw here.
        opt.caption = button.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>();
        opt.choices = choices;
        opt.read = read;
        opt.write = write;
        return opt;
    }

    /// <summary>
    /// Toggle relies on this order: index 0 is off and 1 is on.
    /// </summary>
    private static readonly string[] OffOn = { "OFF", "ON" };

    /// <summary>
    /// Wraps a yes or no option as a two-entry choice by turning the bool into index 0 or 1 and
    /// back.
    /// </summary>
    private static OptionChoice Toggle(Transform page, int row, string name, string caption, Func<GameOptions, bool> read, Action<GameOptions, bool> write) =>
        ChoiceRow(page, row, name, caption, OffOn, o => read(o) ? 1 : 0, (o, i) => write(o, i == 1));

    /// <summary>
    /// The text is centred and 1060 wide, across both the caption and the control columns, so a
    /// note needs a row to itself.
    /// </summary>
    private static void Note(Transform page, int row, string text) =>
        UiKit.Text("Note " + row, page, text, 24f, new Vector2(0.5f, 0.5f), new Vector2(0f, RowY(row)), new Vector2(1060f, 40f), FontFace.Regular, UiKit.Ink, outline: false);

    private static void SoundPage(Transform p)
    {
        SliderRow(p, 0, "MasterVolumeSlider", "Master volume", 0f, 1f, o => o.MasterVolume, (o, v) => o.SetMasterVolume(v), Percent);
        SliderRow(p, 1, "EffectsVolumeSlider", "Effects volume", 0f, 1f, o => o.EffectsVolume, (o, v) => o.SetEffectsVolume(v), Percent);
        Toggle(p, 2, "MuteInBackgroundChoice", "Mute when in background", o => o.MuteInBackground, (o, v) => o.SetMuteInBackground(v));
    }

    private static void ControlsPage(Transform p)
    {
        // The ends of the slider come from GameOptions, so a change of limits there reaches this
        // page without an edit.
        SliderRow(p, 0, "MouseSensitivitySlider", "Mouse sensitivity", GameOptions.MinSensitivity, GameOptions.MaxSensitivity,
            o => o.MouseSensitivity, (o, v) => o.SetMouseSensitivity(v), v => v.ToString("0.00", CultureInfo.InvariantCulture));
        SliderRow(p, 1, "ScopeSensitivitySlider", "Scope sensitivity (x zoom)", GameOptions.MinScopeMultiplier, GameOptions.MaxScopeMultiplier,
            o => o.ScopeMultiplier, (o, v) => o.SetScopeMultiplier(v), v => "x" + v.ToString("0.00", CultureInfo.InvariantCulture));
        Note(p, 2, "At x1.00 a scoped drag moves the crosshair as far on screen as an unscoped one.");
        Toggle(p, 3, "InvertYChoice", "Invert vertical aim", o => o.InvertY, (o, v) => o.SetInvertY(v));
        ChoiceRow(p, 4, "ZoomModeChoice", "Zoom", ZoomModes,
            o => o.ToggleZoom ? 1 : 0, (o, i) => o.SetToggleZoom(i == 1));
    }

    private static void KeysPage(Transform p)
    {
        // Made before the key buttons because each of them gets a reference to it. It sits in row
        // 5, under the reset button in row 4.
        var status = UiKit.Text("BindingStatus", p, "", 26f, new Vector2(0.5f, 0.5f), new Vector2(0f, RowY(5)), new Vector2(1060f, 40f), FontFace.Bold, UiKit.RedBottom, outline: false);
        // Each action takes one row from row 0 on. Four fill rows 0 to 3; a fifth would land on
        // the reset button in row 4.
        var actions = new[] { GameAction.Restart, GameAction.Pause, GameAction.ReloadTiming, GameAction.PhotoMode };
        var buttons = new KeyBindButton[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            Caption(p, i, GameOptions.ActionName(actions[i]));
            var b = UiKit.Button("Bind " + actions[i], p, "", new Vector2(0.5f, 0.5f), new Vector2(250f, RowY(i)), new Vector2(300f, 52f), UiKit.OrangeTop, UiKit.OrangeBottom, 28f);
            // The button is created without text; this component holds the caption label and
            // shares the page's single status line with the other key buttons.
            var bind = b.SceneObject.AddComponent<KeyBindButton>();
            bind.action = actions[i];
            bind.button = b;
            bind.caption = b.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>();
            bind.status = status;
            buttons[i] = bind;
        }
        var reset = UiKit.Button("ResetKeysButton", p, "RESET TO DEFAULTS", new Vector2(0.5f, 0.5f), new Vector2(0f, RowY(4)), new Vector2(380f, 56f), UiKit.BlueTop, UiKit.BlueBottom, 28f);
        // The bindings are reset before the buttons refresh, as they would otherwise show the old
        // keys again. An old status message is cleared too, since it may no longer apply.
        reset.OnClick.AddListener(() =>
        {
            GameOptions.Of(reset.World).ResetBindings();
            status.Text = "";
            foreach (var b in buttons) b.Refresh();
        });
    }

    private static void PadPage(Transform p)
    {
        SliderRow(p, 0, "DeadZoneSlider", "Right stick dead zone", 0f, GameOptions.MaxDeadZone, o => o.PadDeadZone, (o, v) => o.SetPadDeadZone(v), Percent);
        Note(p, 1, "The right stick aims with the mouse sensitivity, scope and invert settings.");
        Note(p, 2, "Right trigger zooms and fires like the mouse button; it also holds the reload gauge.");
        Note(p, 3, "D-pad or left stick moves, A selects, B goes back, bumpers switch tabs, Start pauses.");
        var state = UiKit.Text("PadState", p, "", 28f, new Vector2(0.5f, 0.5f), new Vector2(0f, RowY(5)), new Vector2(1060f, 44f), FontFace.Display, UiKit.BlueBottom, outline: false);
        // The component sits on the label it writes to, so the two share one scene object.
        state.SceneObject.AddComponent<PadStatusText>().label = state;
    }

    private static void DisplayPage(Transform p)
    {
        ChoiceRow(p, 0, "WindowModeChoice", "Window (F11, Alt+Enter)", WindowModes, o => o.Fullscreen ? 1 : 0, (o, i) => o.SetFullscreen(i == 1));
        Toggle(p, 1, "VSyncChoice", "Vertical sync", o => o.VSync, (o, v) => o.SetVSync(v));
        var caps = GameOptions.FrameCaps;
        // A cap of 0 means no limit. The names are made from caps entry by entry, so one index
        // serves both arrays.
        var capNames = Array.ConvertAll(caps, c => c == 0 ? "UNLIMITED" : c.ToString(CultureInfo.InvariantCulture) + " FPS");
        // IndexOf gives -1 for a stored cap that isn't in the list; Math.Max turns that into 0, so
        // the row shows the first entry rather than an invalid index. Reading doesn't change the
        // stored cap.
        ChoiceRow(p, 2, "FrameCapChoice", "Frame cap", capNames, o => Math.Max(0, Array.IndexOf(caps, o.FrameCap)), (o, i) => o.SetFrameCap(caps[i]));
        var levels = RenderQuality.MsaaLevels;
        // An unlisted level falls back to the first entry, as with the frame cap. The with
        // expression copies the current quality and replaces only Msaa, so the render scale is
        // kept.
        ChoiceRow(p, 3, "AntiAliasingChoice", "Anti-aliasing", Array.ConvertAll(levels, l => l == 0 ? "OFF" : l.ToString(CultureInfo.InvariantCulture) + "x MSAA"),
            o => Math.Max(0, Array.IndexOf(levels, o.Quality.Msaa)), (o, i) => o.SetQuality(o.Quality with { Msaa = levels[i] }));
        // The slider moves freely, but the value is stored in steps of 5: 87 becomes 85 and 88
        // becomes 90. The text uses the same rounding, so it shows what is stored and not the raw
        // slider position.
        SliderRow(p, 4, "RenderScaleSlider", "Render scale", RenderQuality.MinRenderScale, RenderQuality.MaxRenderScale,
            o => o.Quality.RenderScalePercent, (o, v) => o.SetQuality(o.Quality with { RenderScalePercent = (int)MathF.Round(v / 5f) * 5 }),
            v => ((int)MathF.Round(v / 5f) * 5).ToString(CultureInfo.InvariantCulture) + " %");
    }

    /// <summary>
    /// The replay row differs from the others: its value lives in the current world's settings,
    /// reached through ReplaySettings, so its delegates ignore the GameOptions they are given.
    /// </summary>
    private static void ViewPage(Transform p)
    {
        SliderRow(p, 0, "HudScaleSlider", "HUD scale", GameOptions.MinHudScale, GameOptions.MaxHudScale, o => o.HudScale, (o, v) => o.SetHudScale(v), Percent);
        // Rounded to whole degrees both when stored and when shown, so the two agree.
        SliderRow(p, 1, "FieldOfViewSlider", "Field of view", GameOptions.MinFov, GameOptions.MaxFov, o => o.FieldOfView, (o, v) => o.SetFieldOfView(MathF.Round(v)),
            v => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture) + "°");
        Note(p, 2, "The scope keeps its zoom: 30° at a 45° view, in the same ratio at any other.");
        Note(p, 3, "The HUD grows from its corners, so it stays on screen at any window size.");
        // Indexed by the stored mode's value.
        ChoiceRow(p, 4, "ReplayChoice", "Limb-break replays", ReplayChoices,
            _ => (int)ReplaySettings.Get(Engine.Scene.World.Current.Settings),
            (_, i) => ReplaySettings.Set(Engine.Scene.World.Current.Settings, (ReplayMode)i));
    }

    /// <summary>
    /// The index is cast to and from ReplayMode, so the order must follow that enum's values.
    /// </summary>
    private static readonly string[] ReplayChoices = { "OFF", "KILLS ONLY", "EVERY LIMB" };

    /// <summary>
    /// Uses rows 0 to 5, all that fit on a page; another option needs a different page or a tighter
    /// layout.
    /// </summary>
    private static void ComfortPage(Transform p)
    {
        SliderRow(p, 0, "ShakeSlider", "Camera shake", 0f, 1f, o => o.ShakeStrength, (o, v) => o.SetShakeStrength(v), Percent);
        Toggle(p, 1, "ReducedFlashesChoice", "Reduced flashes", o => o.ReducedFlashes, (o, v) => o.SetReducedFlashes(v));
        ChoiceRow(p, 2, "ColorFilterChoice", "Colour filter", ColorFilters,
            o => (int)o.ColorFilter, (o, i) => o.SetColorFilter((ColorVisionFilter)i));
        Toggle(p, 3, "MonsterContrastChoice", "High-contrast monster parts", o => o.MonsterContrast, (o, v) => o.SetMonsterContrast(v));
        Toggle(p, 4, "SubtitlesChoice", "Subtitles for sounds", o => o.Subtitles, (o, v) => o.SetSubtitles(v));
        Toggle(p, 5, "LargeTextChoice", "Larger text", o => o.LargeText, (o, v) => o.SetLargeText(v));
    }

    /// <summary>
    /// The buttons here are 64 high, more than the row step of 62, so rows 1 to 3 are nudged down
    /// by hand. Rows 0 and 1 end up at 170 and 102, 68 apart, which leaves a gap of 4.
    /// </summary>
    private static void ProgressPage(Transform p, PauseController screens)
    {
        var replay = UiKit.Button("ReplayTutorialButton", p, "REPLAY TUTORIAL", new Vector2(0.5f, 0.5f), new Vector2(0f, RowY(0)), new Vector2(440f, 64f), UiKit.GreenTop, UiKit.GreenBottom, 32f);
        replay.OnClick.AddListener(screens.ReplayTutorial);
        var clear = UiKit.Button("ClearProgressButton", p, "CLEAR PROGRESS", new Vector2(0.5f, 0.5f), new Vector2(0f, RowY(1) - 6f), new Vector2(440f, 64f), UiKit.RedTop, UiKit.RedBottom, 32f);
        // The click only asks; clearing is left to the controller, unlike the tutorial button
        // above, which acts at once.
        clear.OnClick.AddListener(screens.AskClearProgress);
        UiKit.Text("Clear Note", p, "Clears level, money, upgrades and statistics. Your settings stay.", 24f, new Vector2(0.5f, 0.5f),
            new Vector2(0f, RowY(2) - 22f), new Vector2(1060f, 40f), FontFace.Regular, UiKit.Ink, outline: false);
        var reset = UiKit.Button("ResetSettingsButton", p, "RESET ALL SETTINGS", new Vector2(0.5f, 0.5f), new Vector2(0f, RowY(3) - 20f), new Vector2(440f, 64f), UiKit.BlueTop, UiKit.BlueBottom, 32f);
        // The dialog is read from the controller at click time because Build makes the settings
        // before the confirm dialog, so the field isn't set yet while this page is built. The
        // second argument is the action for the dialog to run once the player agrees.
        reset.OnClick.AddListener(() => screens.confirm?.Ask("RESET ALL SETTINGS?", () =>
        {
            // The defaults must be in place before RefreshSettings, so that the rows on screen
            // pick up the new values.
            GameOptions.Of(reset.World).ResetToDefaults();
            screens.RefreshSettings();
        }));
    }
}
