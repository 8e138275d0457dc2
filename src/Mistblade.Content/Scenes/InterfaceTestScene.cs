// InterfaceTest: every interface widget on one screen over a small lit yard: the in-level interface (health and
// breath bars, objective banner, alarm eye, coin counter, pause, spells with a cooldown, lock-on, action and
// weapon buttons with their desktop keys), the phone's on-screen controls (shown with --touch), pop-up texts,
// and a mission card in front (wrapped text, a slider, an active and a locked button) over a full-screen dim.
// The icons are painted at load time.
using System.Numerics;
using Mistblade.Content.Interface;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Scenes;

/// <summary>
/// Build creates a still picture of the interface with sample values written into the code, so it
/// can be judged without a running game. It paints the icon set first, then passes it with the
/// canvas transform to one method for each group of widgets, and these hang their parts under that
/// canvas. Stacking decides what is in front: the interface canvas, then the dim, then the mission
/// card on its own canvas. Little changes afterwards: the card pops in, the reward text bobs, the
/// dim is redrawn every frame and the start button hides the card.
/// </summary>
public static class InterfaceTestScene
{
    public const string Name = "InterfaceTest";

    private static readonly Vector4 HealthRed = new(0.9f, 0.2f, 0.24f, 1f);
    private static readonly Vector4 BreathBlue = new(0.32f, 0.72f, 1f, 1f);
    private static readonly Vector4 Gold = new(1f, 0.8f, 0.3f, 1f);

    public static void Build(Scene scene)
    {
        BuildYard(scene);
        // The icons are painted once and shared by all groups, so this must come before the first
        // method that takes them.
        var icons = HudIcons.Paint();

        // In-level interface
        var hud = InterfaceBuilder.CreateCanvas(scene, "Interface").Transform;
        BuildPlayerPanel(hud, icons);
        BuildObjective(hud, icons);
        BuildCoinsAndPause(hud, icons);
        BuildSpells(hud, icons);
        BuildActionCluster(hud, icons);
        BuildPopUps(hud, icons);

        // Phone controls (drawn only with --touch)
        BuildTouchControls(hud, icons);

        // Mission card in front of a dimmed screen
        scene.CreateObject("Dim").AddComponent(new ScreenDim { Alpha = 0.38f, Layer = Canvas.BaseLayer + 5 });
        // Sort order 10 puts the card above the dim, which draws at the base layer plus 5. A dim
        // layer moved past the card's would darken the card as well.
        BuildMissionCard(InterfaceBuilder.CreateCanvas(scene, "Mission Card Canvas", sortOrder: 10).Transform);
    }

    private static void BuildPlayerPanel(Transform hud, HudIcons icons)
    {
        var panel = InterfaceBuilder.CreateBox(hud, "Player").Place(Anchor.TopLeft, new Vector2(36, 32), new Vector2(620, 170));

        var frame = InterfaceBuilder.CreateImage(panel.Transform, "Portrait Frame", new Vector4(0.55f, 0.1f, 0.1f, 1f), Sprite.Disc);
        // Place lines up the same corner or edge of the child as of its parent and then shifts it,
        // X to the right and Y downwards. Here the frame is centred vertically on the panel's left
        // edge.
        frame.Layout().Place(Anchor.Left, Vector2.Zero, new Vector2(150, 150));
        frame.OutlineColor = Gold;
        frame.OutlineThickness = 5f;
        frame.ShadowColor = InterfaceTheme.Shadow;
        InterfaceBuilder.CreateIcon(frame.Transform, "Portrait", icons.Ninja, Vector4.One).Layout().Stretch(8, 8, 8, 8);

        var level = InterfaceBuilder.CreateImage(frame.Transform, "Level Badge", InterfaceTheme.Accent, Sprite.Disc);
        // From the bottom right corner positive offsets lead outwards, so the badge hangs 10
        // pixels over the edge of the portrait's square on both sides.
        level.Layout().Place(Anchor.BottomRight, new Vector2(10, 10), new Vector2(52, 52));
        level.OutlineColor = InterfaceTheme.Ink;
        level.OutlineThickness = 4f;
        var levelText = InterfaceBuilder.CreateLabel(level.Transform, "Level", "7", 30, TextFont.Heading);
        levelText.Color = InterfaceTheme.Ink;
        levelText.Effect = TextEffect.None;

        var name = InterfaceBuilder.CreateLabel(panel.Transform, "Name", "KAGE", 34, TextFont.Heading);
        name.Layout().Place(Anchor.TopLeft, new Vector2(172, 14), new Vector2(300, 44));
        name.Align = TextAlign.Left;
        name.Effect = TextEffect.Outline;

        // The bar's value and the text on it are set separately; change 72 here and in the label
        // together.
        var health = InterfaceBuilder.CreateBar(panel.Transform, "Health Bar", HealthRed, 0, 100, 72);
        health.Layout().Place(Anchor.TopLeft, new Vector2(168, 62), new Vector2(430, 42));
        var healthText = InterfaceBuilder.CreateLabel(health.Transform, "Health Value", "72 / 100", 24, TextFont.Heading);
        healthText.Effect = TextEffect.Outline;
        healthText.EffectColor = new Vector4(0.25f, 0.02f, 0.04f, 0.9f);

        var breath = InterfaceBuilder.CreateBar(panel.Transform, "Breath Bar", BreathBlue, 0, 10, 6.5f);
        breath.Layout().Place(Anchor.TopLeft, new Vector2(168, 114), new Vector2(300, 24));
        var bubble = InterfaceBuilder.CreateIcon(breath.Transform, "Breath Icon", icons.Bubble, BreathBlue);
        // The icon is 34 wide and its right edge is moved 44 past the bar's, so it stands outside
        // the bar with a gap of 10.
        bubble.Layout().Place(Anchor.Right, new Vector2(44, 0), new Vector2(34, 34));
    }

    private static void BuildObjective(Transform hud, HudIcons icons)
    {
        var banner = InterfaceBuilder.CreatePanel(hud, "Objective");
        banner.Layout().Place(Anchor.Top, new Vector2(0, 30), new Vector2(640, 96));
        // A corner radius of 48, half the banner's height of 96, turns both ends into half
        // circles. The coin panel does the same with 42 for its height of 84.
        banner.Sprite = Sprite.Rounded(48);
        banner.Color = new Vector4(0.05f, 0.07f, 0.12f, 0.72f);

        var eye = InterfaceBuilder.CreateImage(banner.Transform, "Alarm", new Vector4(0.9f, 0.24f, 0.22f, 1f), Sprite.Disc);
        eye.Layout().Place(Anchor.Left, new Vector2(14, 0), new Vector2(70, 70));
        eye.OutlineColor = new Vector4(1, 1, 1, 0.8f);
        eye.OutlineThickness = 3f;
        InterfaceBuilder.CreateIcon(eye.Transform, "Eye", icons.Eye, Vector4.One).Layout().Stretch(10, 10, 10, 10);

        var caption = InterfaceBuilder.CreateLabel(banner.Transform, "Objective Caption", "DEFEAT THE GUARDS", 22, TextFont.Heading);
        // Both labels start at 100, clear of the eye that ends at 14 + 70 = 84. In the 96 high
        // banner this one is 32 high (96 - 12 - 52) and the other 46, so their boxes overlap by
        // only 4 where they meet.
        caption.Layout().Stretch(100, 12, 24, 52);
        caption.Align = TextAlign.Left;
        caption.Color = InterfaceTheme.Accent;
        var text = InterfaceBuilder.CreateLabel(banner.Transform, "Objective Text", "Guards left:  2 / 5", 34);
        text.Layout().Stretch(100, 40, 24, 10);
        text.Align = TextAlign.Left;
    }

    private static void BuildCoinsAndPause(Transform hud, HudIcons icons)
    {
        var pause = InterfaceBuilder.CreateRoundButton(hud, "Pause", icons.Pause, 104);
        pause.Layout().Place(Anchor.TopRight, new Vector2(-36, 34), new Vector2(104, 104));
        pause.Shortcut = Key.Escape;
        pause.GamepadShortcut = GamepadButton.Start;

        var coins = InterfaceBuilder.CreatePanel(hud, "Coins");
        // The pause button takes up 36 to 140 from the right edge, so an offset of 164 leaves a
        // gap of 24 between the two.
        coins.Layout().Place(Anchor.TopRight, new Vector2(-164, 44), new Vector2(270, 84));
        coins.Sprite = Sprite.Rounded(42);
        coins.Color = new Vector4(0.05f, 0.07f, 0.12f, 0.72f);
        var coin = InterfaceBuilder.CreateIcon(coins.Transform, "Coin Icon", icons.Coin, Vector4.One);
        // At 96 the coin is larger than the 84 high panel and hangs 14 over its left end. It ends
        // at 82 inside the panel, which is why the number begins at 86.
        coin.Layout().Place(Anchor.Left, new Vector2(-14, 0), new Vector2(96, 96));
        var count = InterfaceBuilder.CreateLabel(coins.Transform, "Coins Text", "1,250", 44, TextFont.Heading);
        count.Layout().Stretch(86, 4, 26, 4);
        count.Align = TextAlign.Right;
        count.Color = Gold;
        count.Effect = TextEffect.Outline;
        count.EffectColor = new Vector4(0.3f, 0.16f, 0.02f, 0.9f);
    }

    private static void BuildSpells(Transform hud, HudIcons icons)
    {
        // The column holds three buttons at a pitch of 126: the last one starts at 252 and ends at
        // 356, within the height of 380. A fourth would need a taller box.
        var column = InterfaceBuilder.CreateBox(hud, "Spells").Place(Anchor.TopRight, new Vector2(-40, 176), new Vector2(104, 380));
        var spells = new (string Name, Texture Icon, Vector4 Color, int Count, Key Key, GamepadButton Pad)[]
        {
            ("Slow Motion", icons.Hourglass, new Vector4(0.55f, 0.4f, 0.95f, 1f), 3, Key.Digit1, GamepadButton.DpadLeft),
            ("Fast Motion", icons.Lightning, new Vector4(1f, 0.66f, 0.2f, 1f), 1, Key.Digit2, GamepadButton.DpadUp),
            ("Invisibility", icons.Ghost, new Vector4(0.3f, 0.8f, 0.7f, 1f), 0, Key.Digit3, GamepadButton.DpadRight),
        };
        for (int i = 0; i < spells.Length; i++)
        {
            var s = spells[i];
            // No icon is handed to the button, because the icon is added below with its own inset
            // of 20 and the first spell lays a cooldown over it.
            var button = InterfaceBuilder.CreateRoundButton(column.Transform, s.Name, null, 104);
            button.Layout().Place(Anchor.Top, new Vector2(0, i * 126), new Vector2(104, 104));
            button.Shortcut = s.Key;
            button.GamepadShortcut = s.Pad;
            var disc = button.GetComponent<Image>()!;
            // The product works on each component, so the disc gets 55 percent of the spell's
            // brightness and an alpha of 0.9, and the white icon stands out against it.
            disc.Color = s.Color * new Vector4(0.55f, 0.55f, 0.55f, 0.9f);
            var icon = InterfaceBuilder.CreateIcon(button.Transform, "Icon", s.Icon, Vector4.One);
            icon.Layout().Stretch(20, 20, 20, 20);
            if (i == 0)
            {
                // The spell in use: the icon fills clockwise as its ten seconds run, with the countdown on top.
                var cooldown = InterfaceBuilder.CreateImage(button.Transform, "Cooldown", new Vector4(0, 0, 0, 0.55f), Sprite.Disc);
                cooldown.Layout().Stretch(4, 4, 4, 4);
                cooldown.Fill = ImageFill.Radial;
                cooldown.FillClockwise = false;
                // The share matches the sample timer: 0.62 of ten seconds is 6.2, shown as 6.
                cooldown.FillAmount = 0.62f;
                // The shade covers almost the whole button; as a raycast target it would take the
                // clicks meant for the button below.
                cooldown.RaycastTarget = false;
                var timer = InterfaceBuilder.CreateLabel(button.Transform, "Timer", "6", 46, TextFont.Heading);
                timer.Effect = TextEffect.Outline;
            }
            // A spell with none left is still shown but cannot be pressed, and its badge turns
            // grey. Invisibility, with a count of 0, is the sample of this state.
            if (s.Count == 0) button.Interactable = false;
            var badge = InterfaceBuilder.CreateImage(button.Transform, "Count Badge", s.Count > 0 ? InterfaceTheme.Accent : new Vector4(0.5f, 0.5f, 0.55f, 1), Sprite.Disc);
            badge.Layout().Place(Anchor.BottomRight, new Vector2(8, 8), new Vector2(42, 42));
            badge.OutlineColor = InterfaceTheme.Ink;
            badge.OutlineThickness = 3f;
            badge.RaycastTarget = false;
            var number = InterfaceBuilder.CreateLabel(badge.Transform, "Count", s.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, TextFont.Heading);
            number.Color = InterfaceTheme.Ink;
            number.Effect = TextEffect.None;
            // The hint is the row's position plus one and is not read from the key, so the array
            // must stay in the order Digit1, Digit2, Digit3 for hint and shortcut to agree.
            var key = InterfaceBuilder.CreateLabel(button.Transform, "Key Hint", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22, TextFont.Heading);
            key.Layout().Place(Anchor.TopLeft, new Vector2(-6, -6), new Vector2(36, 36));
            key.Effect = TextEffect.Outline;
            key.Color = InterfaceTheme.TextDim;
        }
    }

    private static void BuildActionCluster(Transform hud, HudIcons icons)
    {
        // Around the attack button (bottom right; its centre 183 reference pixels from both edges)
        var lockOn = InterfaceBuilder.CreateRoundButton(hud, "Lock On", icons.Target, 124);
        // Half of 124 added to the offsets puts the centre 183 from the right and 443 from the
        // bottom, straight above the attack button's centre and 260 away from it.
        lockOn.Layout().Place(Anchor.BottomRight, new Vector2(-121, -381), new Vector2(124, 124));
        lockOn.Shortcut = Key.Tab;
        lockOn.GamepadShortcut = GamepadButton.RightShoulder;
        KeyHint(lockOn.Transform, "TAB");

        var action = InterfaceBuilder.CreateRoundButton(hud, "Action", icons.Hand, 132);
        // The centre is at 302 + 66 = 368 from both edges, on the diagonal through the attack
        // button and about 262 away, nearly the same distance as the lock-on button.
        action.Layout().Place(Anchor.BottomRight, new Vector2(-302, -302), new Vector2(132, 132));
        action.Shortcut = Key.E;
        action.GamepadShortcut = GamepadButton.North;
        action.GetComponent<Image>()!.Color = new Vector4(0.12f, 0.45f, 0.32f, 0.8f);
        KeyHint(action.Transform, "E");

        var weapon = InterfaceBuilder.CreateRoundButton(hud, "Weapon", icons.Bow, 112);
        // The centre lies at 523 and 428 from the edges, some 419 from the attack button, which
        // makes an outer ring beyond lock-on and action.
        weapon.Layout().Place(Anchor.BottomRight, new Vector2(-467, -372), new Vector2(112, 112));
        weapon.Shortcut = Key.Q;
        weapon.GamepadShortcut = GamepadButton.LeftShoulder;
        KeyHint(weapon.Transform, "Q");

        // Crosshair of the bow (shown in bow mode; faint here)
        var cross = InterfaceBuilder.CreateIcon(hud, "CrossAir", icons.Crosshair, new Vector4(1, 1, 1, 0.55f));
        cross.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(64, 64));
    }

    private static void KeyHint(Transform button, string key)
    {
        var plate = InterfaceBuilder.CreateImage(button, "Key Plate", new Vector4(0.04f, 0.05f, 0.09f, 0.85f), Sprite.Rounded(10));
        // The plate's lower edge is 20 below the button's, so of its height of 34 only 14 overlap
        // the button and the icon stays free. Keys with more than one letter, such as TAB, get the
        // wider plate.
        plate.Layout().Place(Anchor.Bottom, new Vector2(0, 20), new Vector2(key.Length > 1 ? 62 : 38, 34));
        plate.OutlineColor = new Vector4(1, 1, 1, 0.35f);
        plate.OutlineThickness = 2f;
        // The plate overlaps the button, so it must let clicks through to it.
        plate.RaycastTarget = false;
        var label = InterfaceBuilder.CreateLabel(plate.Transform, "Key", key, 20, TextFont.Heading);
        label.Effect = TextEffect.None;
    }

    private static void BuildPopUps(Transform hud, HudIcons icons)
    {
        var damage = InterfaceBuilder.CreateLabel(hud, "Pop Damage", "-25", 64, TextFont.Heading);
        damage.Layout().Place(Anchor.Center, new Vector2(-610, -130), new Vector2(200, 80));
        damage.Color = new Vector4(1f, 0.36f, 0.28f, 1f);
        damage.Effect = TextEffect.Outline;
        damage.EffectColor = new Vector4(0.25f, 0.02f, 0.02f, 0.95f);

        var reward = InterfaceBuilder.CreateLabel(hud, "Pop Coins", "+100", 48, TextFont.Heading);
        reward.Layout().Place(Anchor.TopRight, new Vector2(-220, 140), new Vector2(180, 60));
        reward.Color = Gold;
        reward.Effect = TextEffect.Outline;
        reward.EffectColor = new Vector4(0.3f, 0.16f, 0.02f, 0.9f);
        // The tween moves the text between 150 and 134, taking 0.8 s each way, and so overrides
        // the 140 from Place. The coin panel ends at 44 + 84 = 128, so the text stays just below
        // it.
        UiTween.Start(reward.SceneObject, TweenProperty.PositionY, 150, 134, 0.8f, Ease.InOutSine).Loop = TweenLoop.PingPong;
    }

    private static void BuildTouchControls(Transform hud, HudIcons icons)
    {
        var (kit, _) = HudKit.TouchSurface(hud);

        // Attack and fire have the same size and place. That works because their modes do not
        // overlap: a mode showing both would stack two buttons on one spot.
        var attack = TouchButton(kit.Transform, "Attack Touch", "Attack", icons.Sword, 214, new Vector2(-76, -76), TouchMode.Normal | TouchMode.Climbing);
        attack.Color = new Vector4(0.55f, 0.1f, 0.12f, 0.62f);
        var fire = TouchButton(kit.Transform, "Fire Touch", "Fire", icons.Arrow, 214, new Vector2(-76, -76), TouchMode.Archery);
        fire.Color = new Vector4(0.5f, 0.32f, 0.08f, 0.62f);
        TouchButton(kit.Transform, "Jump Touch", "Jump", icons.Jump, 150, new Vector2(-363, -98), TouchMode.Normal | TouchMode.Archery | TouchMode.Climbing);
        // Up and down feed one axis named Swim with +1 and -1. Both are 150 high, at 270 and 76
        // from the bottom, which leaves a gap of 44 between them.
        var up = TouchButton(kit.Transform, "Swim Up", "", icons.Jump, 150, new Vector2(-96, -270), TouchMode.Swimming);
        up.AxisName = "Swim";
        up.AxisValue = 1f;
        var down = TouchButton(kit.Transform, "Swim Down", "", icons.Dive, 150, new Vector2(-96, -76), TouchMode.Swimming);
        down.AxisName = "Swim";
        down.AxisValue = -1f;
    }

    /// <summary>
    /// Creates the touch area as a square box at the bottom right and puts the component on it. The
    /// method shares its name with the component type; after the word new, C# looks for a type, so
    /// the two do not clash.
    /// </summary>
    private static TouchButton TouchButton(Transform parent, string name, string input, Texture icon, float size, Vector2 position, TouchMode modes)
    {
        var box = InterfaceBuilder.CreateBox(parent, name).Place(Anchor.BottomRight, position, new Vector2(size));
        var button = box.SceneObject.AddComponent(new TouchButton { InputName = input, ShowIn = modes });
        // The inset grows with the button: 24 percent on each side leaves 52 percent for the icon,
        // about 111 pixels on a button of 214.
        InterfaceBuilder.CreateIcon(box.Transform, "Icon", icon, Vector4.One).Layout().Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        return button;
    }

    private static void BuildMissionCard(Transform canvas)
    {
        var card = InterfaceBuilder.CreatePanel(canvas, "Mission Info");
        card.Layout().Place(Anchor.Center, new Vector2(0, 10), new Vector2(780, 500));
        UiTween.AddPopIn(card.SceneObject);

        var ribbon = InterfaceBuilder.CreateImage(card.Transform, "Ribbon", InterfaceTheme.Accent, Sprite.Rounded(20));
        // The offset of -26 lifts the ribbon over the card's upper edge, so 26 of its 56 pixels
        // stick out and 30 lie on the card.
        ribbon.Layout().Place(Anchor.Top, new Vector2(0, -26), new Vector2(300, 56));
        ribbon.ShadowColor = InterfaceTheme.Shadow;
        var ribbonText = InterfaceBuilder.CreateLabel(ribbon.Transform, "Ribbon Text", "MISSION 7", 30, TextFont.Heading);
        ribbonText.Color = InterfaceTheme.Ink;
        ribbonText.Effect = TextEffect.None;

        var title = InterfaceBuilder.CreateLabel(card.Transform, "Title", "Shadow of the Pass", 56, TextFont.Heading);
        // The card is laid out downwards by fixed numbers: the title fills 52 to 124, the text 130
        // to 260, and the slider row begins at 282. Making one taller means moving those below it.
        title.Layout().Place(Anchor.Top, new Vector2(0, 52), new Vector2(700, 72));
        title.Effect = TextEffect.Outline;
        title.EffectColor = new Vector4(0.02f, 0.03f, 0.06f, 0.8f);

        var body = InterfaceBuilder.CreateLabel(card.Transform, "Mission Text",
            "Slip past the sentries at the eastern gate and defeat their captain. Stay in the tall grass: if the alarm sounds, every guard will hunt you.", 30);
        body.Layout().Place(Anchor.Top, new Vector2(0, 130), new Vector2(680, 130));
        // The text is far longer than the 680 pixel box and needs wrapping to stay on the card.
        body.WordWrap = true;
        body.Color = InterfaceTheme.TextDim;
        body.Effect = TextEffect.None;

        var sensitivityLabel = InterfaceBuilder.CreateLabel(card.Transform, "Sensitivity Caption", "Camera speed", 26, TextFont.Heading);
        sensitivityLabel.Layout().Place(Anchor.TopLeft, new Vector2(50, 282), new Vector2(260, 40));
        sensitivityLabel.Align = TextAlign.Left;
        var slider = InterfaceBuilder.CreateSlider(card.Transform, "Sensitivity", InterfaceTheme.Primary, 0, 10, 6);
        slider.Layout().Place(Anchor.TopLeft, new Vector2(300, 284), new Vector2(420, 36));

        var start = InterfaceBuilder.CreateButton(card.Transform, "Start", "START", InterfaceTheme.Success, 44);
        // Placed from the bottom centre, this button spans 0 to 300 and its neighbour -340 to -40,
        // so there are 40 pixels between them and both fit in the 780 wide card.
        start.Layout().Place(Anchor.Bottom, new Vector2(150, -40), new Vector2(300, 104));
        start.Shortcut = Key.Enter;
        var skip = InterfaceBuilder.CreateButton(card.Transform, "Skip", "SKIP  250", InterfaceTheme.Primary, 40);
        skip.Layout().Place(Anchor.Bottom, new Vector2(-190, -40), new Vector2(300, 104));
        skip.Interactable = false;
        // The card is handed to the handler as an argument, which lets the lambda be static and
        // capture nothing. Only the card is switched off; the dim belongs to another object and
        // goes on drawing.
        start.OnClick.AddAuthored(card.SceneObject, static o => o.SetActive(false));
    }

    // ---- the yard behind the interface ----

    private static void BuildYard(Scene scene)
    {
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)),
            FogStart = 25f,
            FogEnd = 90f,
        });
        Solid(scene, "Ground", MeshPrimitives.Box(new Vector3(80, 1, 80)), new Vector4(0.4f, 0.56f, 0.33f, 1), new Vector3(0, -0.5f, 0)).Layer = ProjectSettings.Ground;
        // The strip's top lies at 0.015, slightly above the ground's top at y = 0, so the two do
        // not flicker against each other.
        Solid(scene, "Path", MeshPrimitives.Box(new Vector3(3, 0.02f, 60)), new Vector4(0.66f, 0.58f, 0.45f, 1), new Vector3(0, 0.005f, 0));
        // The fixed seed gives the same yard on every load, which keeps screenshots comparable.
        // Each crate draws six numbers in a set order (distance, three sizes, colour, turn), so
        // adding or moving a draw changes the crates that follow.
        var random = new GameRandom(11);
        for (int i = 0; i < 12; i++)
        {
            // The crates stand 30 degrees apart on a ring, turned by 0.3 radians so that none lies
            // exactly on an axis. With the distance below they are 8 to 15 from the centre.
            float angle = i / 12f * MathF.Tau + 0.3f;
            float distance = 8f + random.Range(0f, 7f);
            var size = new Vector3(random.Range(0.8f, 2f), random.Range(0.6f, 2.4f), random.Range(0.8f, 2f));
            // Half the height as Y stands each crate on the ground whatever its size; the turn
            // that follows is about the vertical axis and keeps it there.
            var crate = Solid(scene, $"Crate {i + 1}", MeshPrimitives.Box(size), new Vector4(0.55f + random.Range(0f, 0.2f), 0.4f, 0.3f, 1),
                new Vector3(MathF.Sin(angle) * distance, size.Y / 2, MathF.Cos(angle) * distance));
            crate.Transform.Rotate(new Vector3(0, random.Range(0f, 90f), 0));
        }
        var red = new Vector4(0.75f, 0.15f, 0.12f, 1);
        // The posts are 4 high and centred at 2, so they end at 4. The beam spans about 3.93 to
        // 4.28 and therefore sinks a little into their tops, leaving no gap.
        Solid(scene, "Gate Post L", MeshPrimitives.Cylinder(0.25f, 4f), red, new Vector3(-2.2f, 2, 10));
        Solid(scene, "Gate Post R", MeshPrimitives.Cylinder(0.25f, 4f), red, new Vector3(2.2f, 2, 10));
        Solid(scene, "Gate Beam", MeshPrimitives.Box(new Vector3(6f, 0.35f, 0.5f)), red, new Vector3(0, 4.1f, 10));
        var cloth = new Vector4(0.16f, 0.17f, 0.22f, 1);
        Solid(scene, "Figure", MeshPrimitives.Capsule(0.3f, 1.7f), cloth, new Vector3(0, 0.85f, 3));
        Solid(scene, "Figure Head", MeshPrimitives.Sphere(0.16f), new Vector4(0.93f, 0.76f, 0.62f, 1), new Vector3(0, 1.85f, 3));

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0.5f, 2.6f, -3.2f);
        camera.Transform.LookAt(new Vector3(0, 1.3f, 4f));
        camera.AddComponent(new Camera { FieldOfView = 55f });
    }

    /// <summary>
    /// Gives each object a material of its own, named after it, so recolouring one does not affect
    /// the others.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Vector4 color, Vector3 position)
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material(Material.LitShader, name) { Color = color } });
        return o;
    }

    /// <summary>Dims the whole screen each frame at a layer between two canvases (the fade helper in use).</summary>
    private sealed class ScreenDim : Component
    {
        public float Alpha = 0.4f;
        /// <summary>
        /// The default is the top layer. This scene sets a lower one, otherwise the dim would not
        /// fall between the two canvases.
        /// </summary>
        public int Layer = ScreenFade.TopLayer;

        /// <summary>
        /// The dim is no lasting widget: it is drawn anew each frame and ends as soon as this
        /// component stops ticking.
        /// </summary>
        protected override void OnLateTick() => ScreenFade.Draw(World, new Vector4(0.01f, 0.02f, 0.05f, 1f), Alpha, layer: Layer);
    }
}

/// <summary>The icons of the in-level interface, painted once at load (white on transparent unless coloured).</summary>
internal sealed class HudIcons
{
    /// <summary>
    /// The side of the square textures in pixels. The shape coordinates are written for 128 and do
    /// not scale with it, so changing only this value would leave the drawings too small or cut
    /// off.
    /// </summary>
    private const int S = 128;
    private static readonly Vector4 White = Vector4.One;

    /// <summary>
    /// The null! only quiets the compiler. The fields are filled by the initializer in Paint, so an
    /// instance made any other way holds nulls, and a new icon needs both a field here and an entry
    /// there.
    /// </summary>
    public Texture Sword = null!, Jump = null!, Dive = null!, Bow = null!, Arrow = null!, Target = null!, Hand = null!, Pause = null!;
    public Texture Coin = null!, Hourglass = null!, Lightning = null!, Ghost = null!, Eye = null!, Ninja = null!, Bubble = null!, Crosshair = null!;

    /// <summary>
    /// Coordinates start at the top left and Y grows downwards: the tip of Jump is at y = 14 and
    /// that of Dive at 114. Dive is Jump mirrored, each y replaced by 128 - y, so a change to one
    /// shape should be repeated in the other.
    /// </summary>
    public static HudIcons Paint() => new()
    {
        Sword = SwordIcon(),
        Jump = new ShapePainter(S, S)
            .Polygon(White, new(64, 14), new(108, 60), new(80, 60), new(80, 96), new(48, 96), new(48, 60), new(20, 60))
            .Stroke(new(30, 112), new(98, 112), 8, White).ToTexture("Jump"),
        Dive = new ShapePainter(S, S)
            .Polygon(White, new(64, 114), new(108, 68), new(80, 68), new(80, 32), new(48, 32), new(48, 68), new(20, 68))
            .Stroke(new(30, 16), new(98, 16), 8, White).ToTexture("Dive"),
        Bow = BowIcon(),
        Arrow = new ShapePainter(S, S)
            .Stroke(new(18, 110), new(96, 32), 9, White)
            .Polygon(White, new(112, 16), new(106, 52), new(76, 22))
            .Stroke(new(16, 96), new(30, 110), 7, White).Stroke(new(26, 88), new(40, 102), 7, White).ToTexture("Arrow"),
        Target = new ShapePainter(S, S)
            .Ring(new(64, 64), 40, 9, White).Circle(new(64, 64), 8, White)
            .Stroke(new(64, 8), new(64, 30), 9, White).Stroke(new(64, 98), new(64, 120), 9, White)
            .Stroke(new(8, 64), new(30, 64), 9, White).Stroke(new(98, 64), new(120, 64), 9, White).ToTexture("Target"),
        Hand = new ShapePainter(S, S)
            .RoundedBox(new(36, 56, 58, 54), 18, White)
            .Stroke(new(44, 66), new(44, 30), 13, White).Stroke(new(58, 60), new(58, 18), 13, White)
            .Stroke(new(72, 60), new(72, 20), 13, White).Stroke(new(86, 66), new(86, 32), 13, White)
            .Stroke(new(40, 92), new(20, 68), 14, White).ToTexture("Hand"),
        Pause = new ShapePainter(S, S)
            .RoundedBox(new(34, 26, 22, 76), 7, White).RoundedBox(new(72, 26, 22, 76), 7, White).ToTexture("Pause"),
        Coin = CoinIcon(),
        Hourglass = new ShapePainter(S, S)
            .Polygon(White, new(38, 24), new(90, 24), new(64, 62)).Polygon(White, new(64, 66), new(92, 104), new(36, 104))
            .Stroke(new(28, 18), new(100, 18), 9, White).Stroke(new(28, 110), new(100, 110), 9, White).ToTexture("Hourglass"),
        Lightning = new ShapePainter(S, S)
            .Polygon(White, new(76, 8), new(30, 72), new(60, 72), new(48, 120), new(98, 50), new(68, 50), new(84, 8)).ToTexture("Lightning"),
        Ghost = GhostIcon(),
        Eye = EyeIcon(),
        Ninja = NinjaIcon(),
        Bubble = new ShapePainter(S, S).Ring(new(64, 64), 50, 10, White).Circle(new(48, 46), 12, White).ToTexture("Bubble"),
        Crosshair = new ShapePainter(S, S)
            .Ring(new(64, 64), 30, 6, White).Circle(new(64, 64), 5, White)
            .Stroke(new(64, 10), new(64, 40), 6, White).Stroke(new(64, 88), new(64, 118), 6, White)
            .Stroke(new(10, 64), new(40, 64), 6, White).Stroke(new(88, 64), new(118, 64), 6, White).ToTexture("Crosshair"),
    };

    /// <summary>
    /// The sword lies on the diagonal from lower left to upper right: a blade, a guard across it, a
    /// grip and a round pommel, in that order.
    /// </summary>
    private static Texture SwordIcon() => new ShapePainter(S, S)
        .Polygon(White, new(34, 86), new(98, 22), new(110, 18), new(106, 30), new(42, 94))
        .Stroke(new(24, 72), new(56, 104), 11, White)
        .Stroke(new(36, 92), new(16, 112), 11, White)
        .Circle(new(13, 115), 8, White).ToTexture("Sword");

    private static Texture BowIcon()
    {
        var p = new ShapePainter(S, S);
        var arc = new Vector2[13];
        for (int i = 0; i < arc.Length; i++)
        {
            // Thirteen points run from -68 to +68 degrees in steps of about 11.3. On a radius of
            // 56 around (30, 64) the arc's middle is at (86, 64) and its ends near (51, 12) and
            // (51, 116).
            float a = (-68f + 136f * i / (arc.Length - 1)) * MathF.PI / 180f;
            arc[i] = new Vector2(30, 64) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 56f;
        }
        p.Polyline(White, 9, arc);
        // The first and last points of the arc are its two ends, so the string stays attached if
        // the angles or the radius change.
        p.Stroke(arc[0], arc[^1], 3, White);
        p.Stroke(new(22, 64), new(104, 64), 6, White);
        p.Polygon(White, new(122, 64), new(98, 52), new(98, 76));
        return p.ToTexture("Bow");
    }

    /// <summary>
    /// Two discs 6 pixels apart give the coin its thickness: the darker one is painted first and
    /// shows only as a rim along the lower edge.
    /// </summary>
    private static Texture CoinIcon()
    {
        var p = new ShapePainter(S, S)
            .Circle(new(64, 68), 52, new Vector4(0.62f, 0.38f, 0.05f, 1))
            .Circle(new(64, 62), 52, new Vector4(1f, 0.78f, 0.22f, 1))
            .Ring(new(64, 62), 42, 6, new Vector4(0.86f, 0.58f, 0.1f, 1))
            .Circle(new(46, 42), 9, new Vector4(1, 1, 0.9f, 0.65f));
        p.Erasing = true;
        // In erasing mode the shape cuts a hole and its colour is not seen. The hole spans 54 to
        // 74 across and 52 to 72 down, so its centre is (64, 62), that of the upper disc.
        p.RoundedBox(new(54, 52, 20, 20), 4, White);
        return p.ToTexture("Coin");
    }

    /// <summary>
    /// Builds the outline of an almond shape from two parabolas. The w and h are half sizes: a
    /// width of 56 around 64 reaches from 8 to 120.
    /// </summary>
    private static Vector2[] Lens(float cx, float cy, float w, float h)
    {
        var pts = new Vector2[24];
        for (int i = 0; i < 12; i++)
        {
            float t = i / 11f;
            float x = cx - w + 2 * w * t;
            // The height is zero at t = 0 and t = 1 and greatest in the middle. No sample falls
            // exactly on t = 0.5, so the largest value is about 0.99 of h, or 33.7 for 34.
            float y = h * (1f - (2 * t - 1) * (2 * t - 1));
            pts[i] = new Vector2(x, cy - y);
            // The lower edge is filled from the back, so the points go along the top and return
            // along the bottom. In plain order the outline would jump back across the shape. At
            // both corners the edges meet in the same point.
            pts[23 - i] = new Vector2(x, cy + y);
        }
        return pts;
    }

    private static Texture EyeIcon()
    {
        var p = new ShapePainter(S, S).Polygon(White, Lens(64, 64, 56, 34));
        p.Erasing = true;
        p.Circle(new(64, 64), 22, White);
        // Erasing stays on until it is switched off, so this must come before the pupil. A hole of
        // radius 22 and a pupil of 12 leave a clear ring 10 wide.
        p.Erasing = false;
        p.Circle(new(64, 64), 12, White);
        return p.ToTexture("Eye");
    }

    private static Texture GhostIcon()
    {
        var p = new ShapePainter(S, S).Polygon(White, Lens(64, 64, 54, 32));
        p.Erasing = true;
        p.Circle(new(64, 64), 20, White);
        // A band 20 wide is cut first and a stroke 8 wide drawn along its middle later, which
        // leaves 6 clear pixels on either side to set the slash apart from the eye.
        p.Stroke(new(22, 106), new(106, 22), 20, White);
        p.Erasing = false;
        p.Circle(new(64, 64), 10, White);
        p.Stroke(new(26, 102), new(102, 26), 8, White);
        return p.ToTexture("Ghost");
    }

    private static Texture NinjaIcon()
    {
        var cloth = new Vector4(0.13f, 0.14f, 0.2f, 1);
        var skin = new Vector4(0.95f, 0.78f, 0.64f, 1);
        var band = new Vector4(0.85f, 0.16f, 0.14f, 1);
        // Later shapes cover earlier ones, so the order is hood, strip of skin, eyes, headband and
        // its two loose ends. The first circle is centred on the lower edge of the texture, so
        // only its upper half is seen, as shoulders.
        return new ShapePainter(S, S)
            .Circle(new(64, 128), 52, cloth)
            .Circle(new(64, 62), 38, cloth)
            .RoundedBox(new(32, 50, 64, 22), 10, skin)
            .Circle(new(50, 61), 5, cloth).Circle(new(78, 61), 5, cloth)
            .Stroke(new(28, 40), new(100, 40), 9, band)
            .Stroke(new(100, 40), new(118, 28), 7, band).Stroke(new(100, 42), new(116, 54), 7, band)
            .ToTexture("Ninja");
    }
}
