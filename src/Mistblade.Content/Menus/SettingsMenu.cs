// SettingsMenu: the settings screen as content, one for the main menu and one over a level's pause card. A card with
// five tabs (graphics, audio, controls, comfort, accessibility), each a scrolling column of rows: a name on the left
// and, on the right, a slider or a choice between two arrow buttons; the controls' tab adds a row per action with its
// two keys and its gamepad button. Under the page: the notice line, "Reset to defaults" (the page in view) and BACK.
// Everything is reached with the keyboard alone (arrows, Enter, Esc, Q and E for the tabs) and with the gamepad alone
// (d-pad or stick, A, B, the shoulders for the tabs). It lays out and binds; the rules live in the game's components.
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Menus;

/// <summary>
/// Builds the settings screen as a hidden tree of objects and binds it to a SettingsScreen
/// component. Build makes the canvas, dimmer and card, lets BuildTabs add the tab buttons, has a
/// RowBuilder fill one Column for each page, and ends with the notice, reset and back. A Column
/// keeps the running height and row count, so rows must be laid out from top to bottom, and a
/// page's scroll height is known only after its fill has run. Tabs, pages and GameSettings.Groups
/// are matched by index, so their orders must agree. A setting's row carries a component that holds
/// the setting's key and the row's widgets.
/// </summary>
public static class SettingsMenu
{
    /// <summary>Sort order of the settings canvas: above the pause card and the menus, below the loading screen.</summary>
    public const int SortOrder = 30;

    /// <summary>The tabs' captions, in the order of <see cref="GameSettings.Groups"/>.</summary>
    public static readonly string[] TabCaptions = ["GRAPHICS", "AUDIO", "CONTROLS", "COMFORT", "ACCESSIBILITY"];

    /// <summary>
    /// A row is 66 tall and the next starts 76 below its top, which leaves a gap of 10. A RowHeight
    /// above RowPitch would make the rows overlap.
    /// </summary>
    private const float RowHeight = 66f, RowPitch = 76f;
    /// <summary>
    /// Build's offsets are measured against this size. The tabs end 122 below the card's top (50 +
    /// 72) and the page runs from 140 below the top to 170 above the bottom, so 940 - 140 - 170 =
    /// 630 is in view, a little over eight rows.
    /// </summary>
    private static readonly Vector2 CardSize = new(1600, 940);

    /// <summary>
    /// Builds the settings screen in <paramref name="scene"/>, hidden, and returns it (open it with <see cref="SettingsScreen.Open"/>).
    /// <paramref name="overLevel"/>: it shows over a level's pause card and holds the game paused.
    /// </summary>
    public static SettingsScreen Build(Scene scene, bool overLevel, SceneObject? touchEditor = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = MenuKit.MenuCanvas(scene, "Settings Canvas", SortOrder);

        // The dimmer covers the whole canvas and takes raycasts, so the pointer meets it and not
        // the buttons of the menu underneath. It is also the root that gets hidden, and the home
        // of the screen's components.
        var dim = InterfaceBuilder.CreateImage(canvas.Transform, "Settings Screen", new Vector4(0.01f, 0.02f, 0.05f, 0.78f));
        dim.Layout().Stretch();
        dim.RaycastTarget = true;
        var group = dim.SceneObject.AddComponent(new CanvasGroup());
        // TouchEditor has to be set before the pages are filled: RowBuilder.Controls reads it from
        // the screen and leaves the touch row out when it is null.
        var screen = dim.SceneObject.AddComponent(new SettingsScreen { HoldsPause = overLevel, Controls = group, TouchEditor = touchEditor });
        screen.Groups.AddRange(GameSettings.Groups);

        var card = InterfaceBuilder.CreatePanel(dim.Transform, "Card");
        card.Layout().Place(Anchor.Center, new Vector2(0, 10), CardSize);
        // Solid: the rows are read over the main menu's buttons and a level's HUD, which must not show through.
        card.Color = InterfaceTheme.PanelColor with { W = 1f };
        UiTween.AddPopIn(card.SceneObject);
        var ribbon = InterfaceBuilder.CreateImage(card.Transform, "Ribbon", InterfaceTheme.Accent, Sprite.Rounded(20));
        // Half of the ribbon's 60 stands above the card's top edge; the other half ends at 30,
        // which keeps it 20 clear of the tabs at 50.
        ribbon.Layout().Place(Anchor.Top, new Vector2(0, -30), new Vector2(360, 60));
        ribbon.ShadowColor = InterfaceTheme.Shadow;
        ribbon.RaycastTarget = false;
        var title = MenuKit.Caption(ribbon.Transform, "Ribbon Text", "SETTINGS", 34, TextFont.Heading, InterfaceTheme.Ink);
        // Caption gives text in the heading face a shadow; it is taken off again here.
        title.Effect = TextEffect.None;

        BuildTabs(card.Transform, screen);
        var rows = new RowBuilder(scene, screen);
        // Same order as TabCaptions, because a tab passes its index to ShowTab. The fills are held
        // as delegates so that one loop can build the same scrolling frame round each page.
        var pages = new (string Name, Action<Column> Fill)[]
        {
            ("Graphics", rows.Graphics), ("Audio", rows.Audio), ("Controls", rows.Controls), ("Comfort", rows.Comfort), ("Accessibility", rows.Accessibility),
        };
        foreach (var (name, fill) in pages)
        {
            var page = InterfaceBuilder.CreateBox(card.Transform, name + " Page");
            // Margins run left, top, right, bottom. The card's 1600 less 50 and 26 makes the page
            // 1524 wide, and the view gives up 24 more on the right for the scroll track, so the
            // rows are 1500 wide like the strip of tabs.
            page.Stretch(50, 140, 26, 170);
            var view = InterfaceBuilder.CreateBox(page.Transform, "Rows View");
            view.Stretch(0, 0, 24, 0);
            // Without clipping, rows scrolled out of the view would be drawn over the tabs and the
            // buttons below.
            view.ClipChildren = true;
            var list = view.SceneObject.AddComponent(new ScrollView());
            var column = InterfaceBuilder.CreateBox(view.Transform, "Rows");
            column.AnchorMin = Anchor.TopLeft;
            // Both anchors lie on the top edge, one at each side, so Size.X is added to the view's
            // width (0 keeps it) while Size.Y is the column's own height, growing downwards from
            // the pivot.
            column.AnchorMax = new Vector2(1f, 0f);
            column.Pivot = Anchor.TopLeft;
            column.Position = Vector2.Zero;
            var c = new Column(column.Transform);
            // The fill must run before Height is read, since a new Column starts at 0. The comfort
            // page's five rows give 5 * 76 = 380, which fits in the 630 in view; longer pages need
            // the scrolling.
            fill(c);
            column.Size = new Vector2(0, c.Height);
            list.Content = column;
            list.ContentHeight = c.Height;
            // A thin track at the page's right edge shows how much of the column is in view.
            var track = InterfaceBuilder.CreateImage(page.Transform, "Scroll Track", new Vector4(1, 1, 1, 0.08f), Sprite.Rounded(4));
            track.Layout().Stretch();
            // Moving the left anchor to x = 1 folds the stretched track onto the page's right
            // edge, where Size makes it 8 wide and adds nothing to its full height. This has to
            // follow Stretch, which sets the anchors itself.
            track.Layout().AnchorMin = new Vector2(1f, 0f);
            track.Layout().Pivot = new Vector2(1f, 0.5f);
            track.Layout().Position = Vector2.Zero;
            track.Layout().Size = new Vector2(8, 0);
            track.RaycastTarget = false;
            var thumb = InterfaceBuilder.CreateImage(track.Transform, "Scroll Thumb", new Vector4(1f, 0.82f, 0.3f, 0.7f), Sprite.Rounded(4));
            thumb.RaycastTarget = false;
            // The thumb is given no size or place here; its layout is handed to the ScrollView,
            // next to the content and its height.
            list.Thumb = thumb.Layout();
            screen.Pages.Add(page.SceneObject);
        }

        var notice = MenuKit.Caption(card.Transform, "Settings Notice", "", 30, TextFont.Heading, InterfaceTheme.TextDim);
        // The notice spans 128 to 168 above the card's bottom, between the buttons, which reach 34
        // + 84 = 118, and the page, which ends at 170.
        notice.Layout().Place(Anchor.Bottom, new Vector2(0, -128), new Vector2(1440, 40));
        notice.ShrinkToFit = true;
        screen.Notice = notice;

        // The product darkens the colour by a fifth and leaves its alpha as it is.
        var reset = MenuKit.Button(card.Transform, "Reset Tab", "RESET TO DEFAULTS", InterfaceTheme.Danger * new Vector4(0.8f, 0.8f, 0.8f, 1f),
            Anchor.Bottom, new Vector2(-260, -34), new Vector2(460, 84), 32);
        // Handlers are bound by method name; nameof makes the compiler catch a renamed method.
        reset.OnClick.AddAuthored(screen, nameof(SettingsScreen.ResetTab));
        var back = MenuKit.Button(card.Transform, "Settings Back", "BACK", InterfaceTheme.Success, Anchor.Bottom, new Vector2(260, -34), new Vector2(360, 84), 34);
        // The shortcuts belong to the button, so Escape, the pad and a click all end in the same
        // Close.
        back.Shortcut = Key.Escape;
        back.GamepadShortcut = GamepadButton.East;
        back.OnClick.AddAuthored(screen, nameof(SettingsScreen.Close));
        Hint(back.Transform, "ESC", "B");

        // Switching off this root hides everything built under it, while the canvas object itself
        // stays active.
        dim.SceneObject.SetActive(false);
        return screen;
    }

    // ---- tabs ----

    private static void BuildTabs(Transform card, SettingsScreen screen)
    {
        var row = InterfaceBuilder.CreateBox(card, "Tabs").Place(Anchor.Top, new Vector2(0, 50), new Vector2(1500, 72));
        // Groups is read with the same index as TabCaptions, so a caption without a group throws
        // here.
        for (int i = 0; i < TabCaptions.Length; i++)
        {
            // Five tabs at a pitch of 300 fill the strip of 1500, each 288 wide with 12 between
            // them. The plate is white so that the tints set below carry the colour.
            var tab = MenuKit.Button(row.Transform, "Tab " + GameSettings.Groups[i], TabCaptions[i], Vector4.One, Anchor.Left,
                new Vector2(i * 300, 0), new Vector2(288, 72), 30);
            // The tab in view is the one that cannot be pressed: gold, like the main menu's graphics level in force.
            tab.NormalTint = InterfaceTheme.PanelColor with { W = 1f };
            tab.HighlightedTint = new Vector4(0.2f, 0.26f, 0.4f, 1f);
            tab.PressedTint = new Vector4(0.12f, 0.15f, 0.24f, 1f);
            tab.DisabledTint = MenuKit.Gold;
            // The tab in view is a disabled button; full alpha keeps its caption from fading.
            tab.DisabledContentAlpha = 1f;
            // A fresh copy for each turn of the loop: the lambda runs on a later press, and
            // capturing i itself would make every tab ask for page 5.
            int page = i;
            tab.OnClick.AddAuthored(screen, s => s.ShowTab(page));
            screen.Tabs.Add(tab);
        }
        // Shoulders and Q / E turn the pages without moving the focus there.
        var previous = MenuKit.Button(row.Transform, "Previous Tab", "", InterfaceTheme.Plate, Anchor.Left, new Vector2(-76, 0), new Vector2(60, 60), 22);
        previous.Navigable = false;
        previous.Shortcut = Key.Q;
        previous.GamepadShortcut = GamepadButton.LeftShoulder;
        previous.OnClick.AddAuthored(screen, nameof(SettingsScreen.PreviousTab));
        // The button was made with an empty caption, so MenuKit.Button added no label and the
        // key's name has the plate to itself.
        Hint(previous.Transform, "Q", "LB", centred: true);
        var next = MenuKit.Button(row.Transform, "Next Tab", "", InterfaceTheme.Plate, Anchor.Right, new Vector2(76, 0), new Vector2(60, 60), 22);
        next.Navigable = false;
        next.Shortcut = Key.E;
        next.GamepadShortcut = GamepadButton.RightShoulder;
        next.OnClick.AddAuthored(screen, nameof(SettingsScreen.NextTab));
        Hint(next.Transform, "E", "RB", centred: true);
    }

    /// <summary>A key name that follows the device in use: on a plate at the bottom of a button, or filling it.</summary>
    private static void Hint(Transform button, string key, string pad, bool centred = false)
    {
        // The text starts as the keyboard's name, and InputPrompt is given the label with both
        // wordings. Neither branch places the label, so it keeps the layout CreateLabel gives it
        // in its parent.
        TextLabel label;
        if (centred) label = MenuKit.Caption(button, "Key", key, 24, TextFont.Heading, InterfaceTheme.Text);
        else
        {
            var plate = InterfaceBuilder.CreateImage(button, "Key Plate", new Vector4(0.04f, 0.05f, 0.09f, 0.9f), Sprite.Rounded(9));
            // Positive y points down, so this plate, 30 tall, hangs 17 below the button's bottom
            // edge and covers only 13 of the button.
            plate.Layout().Place(Anchor.Bottom, new Vector2(0, 17), new Vector2(64, 30));
            plate.OutlineColor = new Vector4(1, 1, 1, 0.4f);
            plate.OutlineThickness = 2f;
            plate.RaycastTarget = false;
            label = MenuKit.Caption(plate.Transform, "Key", key, 18, TextFont.Heading, InterfaceTheme.Text);
        }
        label.SceneObject.AddComponent(new InputPrompt { Label = label, KeyboardText = key, GamepadText = pad });
    }

    // ---- rows ----

    /// <summary>A column of rows being laid out top to bottom.</summary>
    private sealed class Column(Transform parent)
    {
        public Transform Parent { get; } = parent;
        /// <summary>
        /// Where the next row or heading starts, measured down from the column's top; after the
        /// last one it is the page's scroll height.
        /// </summary>
        public float Height { get; private set; }
        /// <summary>
        /// Counts rows but not headings. FirstRow and the alternating shade of the rows depend on
        /// it.
        /// </summary>
        private int _rows;

        /// <summary>The row laid out last is the page's first: the gamepad's first press lands on its control.</summary>
        public bool FirstRow => _rows == 1;

        /// <summary>The next row's box and name label.</summary>
        public RectLayout Row(string name, string caption)
        {
            var box = InterfaceBuilder.CreateImage(Parent, name + " Row", _rows % 2 == 0 ? new Vector4(1, 1, 1, 0.05f) : new Vector4(1, 1, 1, 0.02f), Sprite.Rounded(14));
            box.RaycastTarget = false;
            var layout = box.Layout();
            layout.AnchorMin = Anchor.TopLeft;
            layout.AnchorMax = new Vector2(1f, 0f);
            layout.Pivot = Anchor.TopLeft;
            // The first row lands at 0, the second at 76, the third at 152.
            layout.Position = new Vector2(0, Height);
            layout.Size = new Vector2(0, RowHeight);
            var label = MenuKit.Caption(box.Transform, "Name", caption, 30, TextFont.Heading, InterfaceTheme.Text);
            label.Align = TextAlign.Left;
            label.ShrinkToFit = true;
            // The name ends at 24 + 640 = 664 of the row's 1500, and the left arrow starts at 1500
            // - 730 = 770, so they cannot meet; a longer name shrinks instead.
            label.Layout().Place(Anchor.Left, new Vector2(24, 0), new Vector2(640, RowHeight));
            // Advanced only now, because the box above is shaded and placed with the old values.
            // From here FirstRow speaks of this row, so a caller must read it before adding
            // another.
            Height += RowPitch;
            _rows++;
            return layout;
        }

        /// <summary>A caption between groups of rows.</summary>
        public void Heading(string text)
        {
            var label = MenuKit.Caption(Parent, text, text, 26, TextFont.Heading, MenuKit.Gold);
            label.Align = TextAlign.Left;
            var layout = label.Layout();
            layout.AnchorMin = Anchor.TopLeft;
            layout.AnchorMax = new Vector2(1f, 0f);
            layout.Pivot = Anchor.TopLeft;
            // The heading sits 14 down in a slot of 64, so its 48 end 2 above the next row. On the
            // controls page twelve rows come before it: Height is 912, the heading lands at 926
            // and the next row at 976.
            layout.Position = new Vector2(24, Height + 14);
            // The -24 makes up for the shift to the right, so the right edge stays on the
            // column's.
            layout.Size = new Vector2(-24, 48);
            Height += 64f;
        }
    }

    /// <summary>
    /// The public methods list a page's settings in the order they appear; the private ones below
    /// build one row each and attach its component. Keys are strings that tie a row to its setting,
    /// so a misspelt one still compiles.
    /// </summary>
    private sealed class RowBuilder(Scene scene, SettingsScreen screen)
    {
        /// <summary>
        /// Spread into a new list for each toggle, so no two rows share one.
        /// </summary>
        private static readonly string[] OffOn = ["OFF", "ON"];

        public void Graphics(Column c)
        {
            // The level names are read once, while the screen is built.
            var levels = Display.Of(scene.World).QualityLevels.Select(l => l.Name.ToUpperInvariant()).ToList();
            Choice(c, "Graphics", "GRAPHICS LEVEL", levels).Kind = ChoiceKind.GraphicsLevel;
            // The slider runs from 0 to 1, so navigationStep is a share of its track: 0.05f / 0.5f
            // is 0.1, ten steps from end to end. The field of view's 1f / 50f makes fifty.
            Slider(c, "RenderScale", "RENDER SCALE (3D IMAGE)", SettingFormat.Percent, step: 0.05f, navigationStep: 0.05f / 0.5f);
            Choice(c, "WindowMode", "WINDOW", ["WINDOW", "BORDERLESS", "FULL SCREEN"]);
            // Created without labels; Kind marks the row as the choice of window sizes.
            var size = Choice(c, "WindowWidth", "WINDOW SIZE", []);
            size.Kind = ChoiceKind.WindowSize;
            Toggle(c, "VSync", "VSYNC");
            // Labels and values are drawn from the same list in the same order, so label i names
            // value i. A cap of 0 reads NONE and one of 60 would read "60 FPS".
            Choice(c, "FrameCap", "FRAME CAP", DisplaySettings.FrameCaps.Select(f => f == 0 ? "NONE" : f.ToString(CultureInfo.InvariantCulture) + " FPS").ToList(),
                [.. DisplaySettings.FrameCaps]);
            // Paired in the same way, except that 0 reads SAME here.
            Choice(c, "BackgroundFrameCap", "FRAME CAP IN THE BACKGROUND",
                DisplaySettings.BackgroundFrameCaps.Select(f => f == 0 ? "SAME" : f.ToString(CultureInfo.InvariantCulture) + " FPS").ToList(), [.. DisplaySettings.BackgroundFrameCaps]);
            Slider(c, "FieldOfView", "FIELD OF VIEW", SettingFormat.Degrees, step: 1f, navigationStep: 1f / 50f);
            Slider(c, "Brightness", "BRIGHTNESS", SettingFormat.Percent, step: 0.01f, navigationStep: 0.05f);
            Choice(c, FrameCounter.SettingKey, "FRAME COUNTER (F3)", [.. OffOn]);
        }

        public void Audio(Column c)
        {
            Slider(c, "MasterVolume", "MASTER VOLUME");
            Toggle(c, "MasterMute", "MUTE EVERYTHING");
            // Each bus gets two rows whose keys are built from its stem: "Music" would give
            // MusicVolume and MusicMute. A bus added to Buses appears here by itself, but its
            // settings must go by those names.
            foreach (var (_, stem) in Engine.Audio.AudioSettings.Buses)
            {
                string name = stem.ToUpperInvariant();
                Slider(c, stem + "Volume", name + " VOLUME");
                Toggle(c, stem + "Mute", "MUTE " + name);
            }
            Slider(c, "BackgroundVolume", "VOLUME IN THE BACKGROUND");
            Toggle(c, "Subtitles", "SUBTITLES");
            Choice(c, "SubtitleSize", "SUBTITLE SIZE", ["SMALL", "MEDIUM", "LARGE"]);
        }

        public void Controls(Column c)
        {
            // 0.05f / 4.9f is about 0.0102 of the track, so crossing it takes 98 steps; the
            // vertical look speed takes 35 (1.75 / 0.05).
            Slider(c, "MouseSensitivity", "MOUSE SENSITIVITY", SettingFormat.Multiplier, step: 0.05f, navigationStep: 0.05f / 4.9f);
            Slider(c, "GamepadSensitivity", "GAMEPAD SENSITIVITY", SettingFormat.Multiplier, step: 0.05f, navigationStep: 0.05f / 4.9f);
            Slider(c, "VerticalLookMultiplier", "VERTICAL LOOK SPEED", SettingFormat.Multiplier, step: 0.05f, navigationStep: 0.05f / 1.75f);
            Toggle(c, "InvertMouseX", "INVERT MOUSE X");
            Toggle(c, "InvertMouseY", "INVERT MOUSE Y");
            Toggle(c, "InvertGamepadX", "INVERT GAMEPAD X");
            Toggle(c, "InvertGamepadY", "INVERT GAMEPAD Y");
            Slider(c, "LeftStickDeadZone", "LEFT STICK DEAD ZONE", navigationStep: 0.05f / 0.6f);
            Slider(c, "RightStickDeadZone", "RIGHT STICK DEAD ZONE", navigationStep: 0.05f / 0.6f);
            Choice(c, "RunMode", "RUN", ["HOLD", "TOGGLE"]);
            Choice(c, "CrouchMode", "CROUCH", ["HOLD", "TOGGLE"]);
            Choice(c, "AimMode", "DRAW THE BOW", ["HOLD", "TOGGLE"]);

            c.Heading("KEYS AND BUTTONS   (KEY, SECOND KEY, GAMEPAD)");
            // The actions are read at build time; one added later gets no row on this page.
            foreach (var action in InputBindings.Of(scene.World).Actions) Binding(c, action);
            if (screen.TouchEditor != null) TouchEditorRow(c);
        }

        public void Comfort(Column c)
        {
            Slider(c, "CameraShake", "CAMERA SHAKE");
            Slider(c, "HitPause", "HIT PAUSE");
            Toggle(c, "DamageFlash", "DAMAGE FLASH");
            Toggle(c, "CameraFollowsGamepad", "CAMERA FOLLOWS (GAMEPAD)");
            Toggle(c, "PauseWhenUnfocused", "PAUSE WHEN THE WINDOW LOSES FOCUS");
        }

        public void Accessibility(Column c)
        {
            Toggle(c, "ShapeCues", "SIGHT CONES AND ALARM WITHOUT COLOUR");
            Slider(c, "InterfaceScale", "INTERFACE SIZE", navigationStep: 0.05f / 0.5f);
            Slider(c, "MenuScale", "MENU SIZE", navigationStep: 0.05f / 0.5f);
            Toggle(c, "HoldToSkip", "HOLD TO SKIP CUTSCENES");
            Toggle(c, "InstantText", "INSTANT DIALOGUE TEXT");
            Toggle(c, "HighContrast", "HIGH-CONTRAST INTERFACE");
        }

        // ---- one row each ----

        private SettingSlider Slider(Column c, string key, string caption, SettingFormat format = SettingFormat.Percent, float step = 0.01f, float navigationStep = 0.05f)
        {
            // The row comes first: it advances the column, and c.FirstRow below then speaks of
            // this row.
            var row = c.Row(key, caption);
            var (left, right) = Arrows(row.Transform, key);
            var slider = InterfaceBuilder.CreateSlider(row.Transform, key, InterfaceTheme.Primary, 0f, 1f, 0f);
            // Measured from the row's right edge, the right arrow takes 24 to 84, the value 96 to
            // 246, the slider 290 to 620 and the left arrow 670 to 730. Moving or widening one
            // means checking its neighbours.
            slider.Layout().Place(Anchor.Right, new Vector2(-290, 0), new Vector2(330, 36));
            // A handle a little taller than the track, within the row.
            slider.Handle!.Size = new Vector2(50, 50);
            slider.NavigationStep = navigationStep;
            slider.FocusFirst = c.FirstRow;
            var value = MenuKit.Caption(row.Transform, "Value", "", 30, TextFont.Heading, MenuKit.Gold);
            value.Layout().Place(Anchor.Right, new Vector2(-96, 0), new Vector2(150, RowHeight));
            var component = row.SceneObject.AddComponent(new SettingSlider { Key = key, Slider = slider, Value = value, Format = format, Step = step });
            // The last argument is the direction passed to Nudge, so one method serves both
            // arrows.
            left.OnClick.AddAuthored(component, nameof(SettingSlider.Nudge), -1);
            right.OnClick.AddAuthored(component, nameof(SettingSlider.Nudge), 1);
            return component;
        }

        private SettingChoice Toggle(Column c, string key, string caption)
        {
            // A choice of two, with OFF at index 0 and ON at index 1.
            var choice = Choice(c, key, caption, [.. OffOn]);
            choice.Kind = ChoiceKind.OnOff;
            return choice;
        }

        private SettingChoice Choice(Column c, string key, string caption, List<string> labels, List<int>? values = null)
        {
            var row = c.Row(key, caption);
            var (left, right) = Arrows(row.Transform, key);
            var box = InterfaceBuilder.CreateImage(row.Transform, key, new Vector4(0.03f, 0.05f, 0.1f, 0.85f), Sprite.Rounded(12));
            // Spans 96 to 656 from the right, filling the room between the arrows, whose near
            // edges are at 84 and 670.
            box.Layout().Place(Anchor.Right, new Vector2(-96, 0), new Vector2(560, 56));
            box.OutlineColor = new Vector4(1, 1, 1, 0.2f);
            box.OutlineThickness = 2f;
            // The stepper takes the focus for the row, and Wrap brings a step past the last label
            // round to the first. Its tints go above 1 because the box's own colour is close to
            // black.
            var stepper = box.SceneObject.AddComponent(new Stepper
            {
                TargetGraphic = box,
                HighlightedTint = new Vector4(1.5f, 1.5f, 1.8f, 1f),
                PressedTint = new Vector4(1.9f, 1.8f, 1.4f, 1f),
                Wrap = true,
                FocusFirst = c.FirstRow,
            });
            var value = MenuKit.Caption(box.Transform, "Value", "", 30, TextFont.Heading, MenuKit.Gold);
            value.ShrinkToFit = true;
            value.Layout().Stretch(12, 4, 12, 4);
            // Values is empty, not null, when no numbers go with the labels; when given, it must
            // run parallel to them.
            var component = row.SceneObject.AddComponent(new SettingChoice { Key = key, Stepper = stepper, Value = value, Labels = labels, Values = values ?? new List<int>() });
            left.OnClick.AddAuthored(component, nameof(SettingChoice.Nudge), -1);
            right.OnClick.AddAuthored(component, nameof(SettingChoice.Nudge), 1);
            return component;
        }

        // Arrow buttons either side of a row's control: the pointer's way to step it (navigation steps it with left and right).
        private static (Button Left, Button Right) Arrows(Transform row, string key)
        {
            var left = ArrowButton(row, key + " Previous", "<", new Vector2(-670, 0));
            var right = ArrowButton(row, key + " Next", ">", new Vector2(-24, 0));
            return (left, right);
        }

        private static Button ArrowButton(Transform row, string name, string glyph, Vector2 position)
        {
            var button = MenuKit.Button(row, name, glyph, InterfaceTheme.Plate, Anchor.Right, position, new Vector2(60, 56), 34);
            // Kept out of navigation, so the focus moves from control to control and left and
            // right stay free for stepping.
            button.Navigable = false;
            return button;
        }

        private void Binding(Column c, InputAction action)
        {
            var row = c.Row("Bind " + action.Id, action.Label);
            // PadSlot is the index of the last slot, not a count, hence <=; the slots before it
            // hold keys.
            for (int slot = 0; slot <= InputAction.PadSlot; slot++)
            {
                string name = "Bind " + action.Id + " " + (slot == InputAction.PadSlot ? "Pad" : (slot + 1).ToString(CultureInfo.InvariantCulture));
                var color = slot == InputAction.PadSlot ? new Vector4(0.16f, 0.2f, 0.32f, 1f) : new Vector4(0.1f, 0.13f, 0.22f, 1f);
                // Placed from the right: the pad's button at -24, the slot before it at -274, the
                // one before that at -524. The pitch of 250 leaves 16 between buttons 234 wide.
                var button = MenuKit.Button(row.Transform, name, "", color, Anchor.Right, new Vector2(-24 - (InputAction.PadSlot - slot) * 250, 0), new Vector2(234, 56), 28);
                var label = MenuKit.Caption(button.Transform, "Control", action[slot].DisplayName, 28, TextFont.Heading, InterfaceTheme.Text);
                label.ShrinkToFit = true;
                label.Layout().Stretch(10, 4, 10, 4);
                // The row's object carries one of these for each button, told apart by Slot. The
                // label, filled above with the binding in force at build time, is handed over with
                // it.
                var bindingSlot = row.SceneObject.AddComponent(new BindingSlot { ActionId = action.Id, Slot = slot, Screen = screen, Button = button, Label = label });
                button.OnClick.AddAuthored(bindingSlot, nameof(BindingSlot.Pressed));
            }
        }

        private void TouchEditorRow(Column c)
        {
            // Laid out whichever device is in use, so its height stays counted in the column; the
            // visibility component below is given the button alone.
            var row = c.Row("Touch Layout", "ON-SCREEN CONTROLS (TOUCH)");
            var edit = MenuKit.Button(row.Transform, "Edit Touch Layout", "EDIT LAYOUT", InterfaceTheme.Primary, Anchor.Right, new Vector2(-24, 0), new Vector2(400, 56), 28);
            edit.OnClick.AddAuthored(screen, nameof(SettingsScreen.EditTouchLayout));
            // Offered with the touch layout only.
            row.SceneObject.AddComponent(new TouchVisibility { TouchOnly = [edit.SceneObject] });
        }
    }
}
