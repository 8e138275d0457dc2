// HudKit: the in-level interface as content. Build makes the interface canvas with every widget the UIManager
// registers (health and breath bars, the coin counter, the alarm eye, the spell buttons, the ability and context
// buttons, the phone's touch layout and its control sets), the panels canvas (mission information, completion,
// failure, pause, spell shop) and the loading screen, and binds their buttons to the operations of the
// UIManager and the GameManager with authored event lists. Desktop keys and gamepad buttons press the on-screen
// buttons; the touch layout shows with --touch. It lays out and binds; the rules live in the game's components.
// The cards of the panels canvas and the loading screen are built in HudKit.Panels.cs.
using System.Globalization;
using System.Numerics;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Content.Interface;

/// <summary>One spell button of the interface and the pieces a caster drives.</summary>
public sealed record SpellSlot(Spell Type, Button Button, Image Fill, Spells Entry, SpellCast Caster, TextLabel Count, SceneObject TimerPanel, TextLabel TimerText);

/// <summary>What <see cref="HudKit.Build"/> made, for the scene and for the components that take widgets of it.</summary>
public sealed class Hud
{
    /// <summary>
    /// Carries the TouchVisibility component that switches the desktop hints, including the key
    /// plates that sit on the buttons of the panels canvas.
    /// </summary>
    public required Canvas Canvas { get; init; }
    /// <summary>
    /// Holds the modal cards at sort order 10, against 50 for the loading canvas, so the loading
    /// screen covers a card that is still open.
    /// </summary>
    public required Canvas PanelsCanvas { get; init; }
    /// <summary>
    /// The canvas object itself is left active; the full-screen image under it starts hidden and is
    /// what the UIManager gets as its Loading object.
    /// </summary>
    public required Canvas LoadingCanvas { get; init; }
    /// <summary>
    /// The bow, swim and climb boxes hold this same object as the Root of their TouchLayoutSwitch,
    /// so its Mode changes when one of those boxes is switched on or off.
    /// </summary>
    public required TouchControls Touch { get; init; }

    /// <summary>The lock-on and unlock buttons of the camera rig (hidden until a target is seen).</summary>
    public required Button LockOnButton { get; init; }
    /// <summary>
    /// Shares its place, its key (TAB) and its gamepad button with LockOnButton, so code that shows
    /// one of the two has to hide the other.
    /// </summary>
    public required Button UnlockButton { get; init; }

    /// <summary>The switch-target button of the camera rig (shown while locked on with another fighter in view).</summary>
    public required Button SwitchTargetButton { get; init; }

    /// <summary>The touch jump button's icon and its two pictures (0 normal, 1 the dash in battle).</summary>
    public required Image JumpImage { get; init; }
    /// <summary>
    /// Index 0 is the very sprite JumpImage starts with, so going back to index 0 after a swap
    /// restores the starting picture.
    /// </summary>
    public required List<Sprite> JumpSprites { get; init; }

    /// <summary>
    /// In the order of SpellList: slow motion, fast motion, invisibility. The game manager's spell
    /// list and the index the shop passes to BuySpells use the same order, so a position means the
    /// same spell in all three.
    /// </summary>
    public required IReadOnlyList<SpellSlot> Spells { get; init; }

    /// <summary>The spell-list button (opens the spell shop; locked while a spell runs).</summary>
    public required Button SpellsButton { get; init; }
    public required SceneObject SpellShop { get; init; }
    public required Button PauseButton { get; init; }
    public required SceneObject PausePanel { get; init; }

    /// <summary>The pause card's button that opens the settings screen (the scene wires it to its screen).</summary>
    public required Button PauseSettingsButton { get; init; }
    /// <summary>
    /// Its active state belongs to the completion panel: a press hides it and the panel's next
    /// opening shows it again, so hiding it before the panel opens has no lasting effect.
    /// </summary>
    public required Button DoubleRewardButton { get; init; }
    /// <summary>
    /// The refill beside the health bar, which calls HealthRegenrate with false. The pause card has
    /// a separate refill button that passes true.
    /// </summary>
    public required Button HealthRefillButton { get; init; }

    /// <summary>The tutorial's object (with its TutorialManager) and its hint card.</summary>
    public required TutorialManager Tutorial { get; init; }
    /// <summary>
    /// Sits on the card below the tutorial's object. The tutorial's StartEvent and its Others lists
    /// call Show on it, and its button calls Next.
    /// </summary>
    public required TutorialHint Hint { get; init; }
}

public static partial class HudKit
{
    // ---- authored values ----

    public static readonly Vector4 HealthRed = new(0.9f, 0.2f, 0.24f, 1f);
    /// <summary>
    /// Colours both the breath bar and the bubble icon beside it, so the two stay matched.
    /// </summary>
    public static readonly Vector4 BreathBlue = new(0.32f, 0.72f, 1f, 1f);
    /// <summary>
    /// The colour of money and reward: coin counts, price tags, the completion stars and title, and
    /// also the portrait's outline.
    /// </summary>
    public static readonly Vector4 Gold = new(1f, 0.8f, 0.3f, 1f);
    /// <summary>
    /// Given both to the game manager as DetectColor and to AlarmCaption as AlarmColor, so the eye
    /// and the word under alarm turn the same red.
    /// </summary>
    public static readonly Vector4 AlarmRed = new(1f, 0.28f, 0.22f, 1f);
    /// <summary>
    /// The eye's starting tint and the game manager's CoolColor, so the eye begins in the colour it
    /// returns to. The calm caption uses AlarmCaption's own default instead.
    /// </summary>
    public static readonly Vector4 CalmTint = new(0.85f, 0.9f, 1f, 1f);
    /// <summary>
    /// Modal keeps the X, Y and Z of this colour and replaces W with its own dim argument, so a
    /// change of the alpha here does not reach the panels; their strength is set per call, from
    /// 0.45 to 0.62.
    /// </summary>
    public static readonly Vector4 Dim = new(0.01f, 0.02f, 0.05f, 0.62f);

    /// <summary>Spell colours, names and keys in the order of the spell list (the game manager's purchases index it).</summary>
    private static readonly (Spell Type, string Name, Vector4 Color, string Action)[] SpellList =
    [
        (Spell.SlowMotion, "Slow Motion", new Vector4(0.55f, 0.4f, 0.95f, 1f), "Spell1"),
        (Spell.FastMotion, "Fast Motion", new Vector4(1f, 0.62f, 0.18f, 1f), "Spell2"),
        (Spell.Invisible, "Invisibility", new Vector4(0.26f, 0.78f, 0.7f, 1f), "Spell3"),
    ];

    /// <summary>
    /// The hints of the tutorial, one per step (title, keyboard or gamepad text, touch text), in the order the first level
    /// meets them; its trigger volumes show them by these numbers (<see cref="TutorialMove"/>...). Actions in braces
    /// name the controls bound to them.
    /// </summary>
    public static readonly (string Title, string Desktop, string Touch)[] TutorialSteps =
    [
        ("MOVE", "Move with {MoveForward} {MoveLeft} {MoveBack} {MoveRight}. Hold {Run} to run.", "Drag the stick to move. Push it all the way to run."),
        ("JUMP", "Press {Jump} to jump over fences and onto ledges.", "Tap the jump button to leap over fences and onto ledges."),
        ("STAY UNSEEN", "Soldiers see inside their blue cones. If one spots you the eye turns red: break his line of sight and he gives up.",
            "Soldiers see inside their blue cones. If one spots you the eye turns red: break his line of sight and he gives up."),
        ("STRIKE", "Press {Attack} to swing your katana. Keep pressing to chain the blows.", "Tap the sword button to swing your katana. Keep tapping to chain the blows."),
        ("LOCK ON", "Press {LockOn} near a soldier to lock on to him; press it again to let go.", "Tap the target button near a soldier to lock on to him; tap it again to let go."),
        ("SPELLS", "Press {Spell1}, {Spell2} or {Spell3} to cast a spell. Each lasts ten seconds.", "Tap a spell on the right to cast it. Each lasts ten seconds."),
    ];

    /// <summary>Numbers of the tutorial's steps in <see cref="TutorialSteps"/>.</summary>
    public const int TutorialMove = 0, TutorialJump = 1, TutorialUnseen = 2, TutorialStrike = 3, TutorialLockOn = 4, TutorialSpells = 5;

    /// <summary>What each step of <see cref="TutorialSteps"/> asks the player to do (its card goes once he has).</summary>
    public static readonly TutorialGoal[] TutorialGoals =
        [TutorialGoal.Move, TutorialGoal.Jump, TutorialGoal.Read, TutorialGoal.Strike, TutorialGoal.LockOn, TutorialGoal.Read];

    /// <summary>Seconds a tutorial card stays when its step is not done, and once it is.</summary>
    public const float TutorialCardSeconds = 10f, TutorialDoneSeconds = 1.2f;

    /// <summary>
    /// The phone's touch surface under <paramref name="parent"/>, drawn only with the touch controls on and beneath
    /// the rest of the interface: a box "Touch Controls" with the look pad over the right 60 % of the screen and the
    /// floating stick's zone at the lower left. The buttons of each layout go inside it.
    /// </summary>
    public static (RectLayout Box, TouchControls Touch) TouchSurface(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var kit = InterfaceBuilder.CreateBox(parent, "Touch Controls");
        var touch = kit.SceneObject.AddComponent(new TouchControls());
        // The player's own arrangement of the controls below (moved, resized, faded in the touch layout's editor).
        kit.SceneObject.AddComponent(new TouchLayout());
        kit.Order = -1;

        var look = InterfaceBuilder.CreateBox(kit.Transform, "Look Pad");
        look.AnchorMin = new Vector2(0.4f, 0f);
        look.SceneObject.AddComponent(new TouchLookPad());

        var stick = InterfaceBuilder.CreateBox(kit.Transform, "Stick Zone");
        stick.AnchorMin = new Vector2(0f, 0.4f);
        stick.AnchorMax = new Vector2(0.4f, 1f);
        stick.SceneObject.AddComponent(new TouchStick { RestPoint = new Vector2(0.36f, 0.62f), Radius = 110f });
        stick.SceneObject.AddComponent(new CanvasGroup());
        return (kit, touch);
    }

    /// <summary>
    /// Builds the in-level interface in <paramref name="scene"/> and registers it with the UIManager (and the alarm eye
    /// and spell list with the GameManager) on <paramref name="managers"/>.
    /// </summary>
    public static Hud Build(Scene scene, SceneObject managers)
    {
        // The checks come before anything is created, so a wrong argument throws and leaves no
        // half-built canvas in the scene.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(managers);
        var ui = managers.GetComponent<UIManager>() ?? throw new ArgumentException("The managers' object needs a UIManager.", nameof(managers));
        var game = managers.GetComponent<GameManager>() ?? throw new ArgumentException("The managers' object needs a GameManager.", nameof(managers));
        // The first call in a run paints the textures; later scenes get the same HudArt back, so
        // its textures and sprites must not be changed for one scene.
        var art = HudArt.Get();
        var b = new Builder(scene, ui, game, art);
        return b.Build();
    }

    private sealed partial class Builder(Scene scene, UIManager ui, GameManager game, HudArt art)
    {
        private readonly List<SceneObject> _desktopOnly = new(), _touchOnly = new();
        private readonly List<SceneObject> _modals = new();
        private Transform _hud = null!, _controls = null!;
        private TouchControls _touch = null!;
        private List<SpellSlot> _spellSlots = new();

        public Hud Build()
        {
            var canvas = InterfaceBuilder.CreateCanvas(scene, "Interface");
            _hud = canvas.Transform;
            ui.MainCanvas = canvas.SceneObject;
            ui.PopUpText = FighterKit.PopUpTextTemplate(scene.World);

            // The on-screen controls: one group the camera rig fades during focus shots.
            var controls = InterfaceBuilder.CreateBox(_hud, "Controls");
            ui.Controls = controls.SceneObject.AddComponent<CanvasGroup>();
            controls.Order = 1;
            _controls = controls.Transform;

            BuildTouchKit();
            BuildPlayerPanel();
            BuildAlarm();
            BuildCoinsAndPause(out var pause);
            var spells = BuildSpells(out var spellsButton);
            _spellSlots = spells;
            var (lockOn, unlock, switchTarget) = BuildActionCluster();
            BuildDesktopHints();
            var (tutorial, hint) = BuildTutorial();

            var panels = InterfaceBuilder.CreateCanvas(scene, "Panels", sortOrder: 10);
            panels.Role = CanvasRole.Menu;
            panels.KeyboardNavigation = true;
            panels.SceneObject.AddComponent(new TouchVisibility());
            BuildMissionInfo(panels.Transform);
            BuildComplete(panels.Transform, out var doubleReward);
            BuildFailed(panels.Transform);
            var pausePanel = BuildPause(panels.Transform, pause);
            var shop = BuildSpellShop(panels.Transform, spellsButton);
            foreach (var m in _modals) m.AddComponent(new ModalPanel { Others = _modals.Where(o => o != m).ToList() });
            // The end of the level closes the tutorial's hint; the other cards only hide it while they are open.
            foreach (var m in _modals)
            {
                var modal = m.GetComponent<ModalPanel>()!;
                if (m == ui.MissionCompletePanel || m == ui.MissionFailedPanel) modal.Others.Add(tutorial.SceneObject);
                else modal.Suspended.Add(tutorial.SceneObject);
            }
            foreach (var m in _modals) m.SetActive(false);

            var loading = BuildLoading();
            // Losing the window's focus pauses the level, unless it has ended or is being left.
            panels.SceneObject.AddComponent(new FocusPause
            {
                PausePanel = pausePanel,
                Blockers = [ui.MissionCompletePanel!, ui.MissionFailedPanel!, ui.Loading!],
            });

            canvas.SceneObject.AddComponent(new TouchVisibility { DesktopOnly = _desktopOnly, TouchOnly = _touchOnly });
            canvas.SceneObject.AddComponent(new HudReport { Ui = ui, Touch = _touch, Hint = hint });
            canvas.SceneObject.AddComponent<HighContrastLook>();
            panels.SceneObject.AddComponent<HighContrastLook>();
            game.spells = spells.Select(s => s.Entry).ToList();

            return new Hud
            {
                Canvas = canvas,
                PanelsCanvas = panels,
                LoadingCanvas = loading,
                Touch = _touch,
                LockOnButton = lockOn,
                UnlockButton = unlock,
                SwitchTargetButton = switchTarget,
                JumpImage = _jumpIcon!,
                JumpSprites = [art.JumpSprite, art.DashSprite],
                Spells = spells,
                SpellsButton = spellsButton,
                SpellShop = shop,
                PauseButton = pause,
                PausePanel = pausePanel,
                PauseSettingsButton = _pauseSettings!,
                DoubleRewardButton = doubleReward,
                HealthRefillButton = _refill!,
                Tutorial = tutorial,
                Hint = hint,
            };
        }

        // ---- player panel: portrait, health, breath ----

        private Button? _refill;

        private void BuildPlayerPanel()
        {
            var panel = InterfaceBuilder.CreateBox(_hud, "Player Panel").Place(Anchor.TopLeft, new Vector2(36, 30), new Vector2(700, 176));

            var frame = InterfaceBuilder.CreateImage(panel.Transform, "Portrait Frame", new Vector4(0.5f, 0.09f, 0.1f, 1f), Sprite.Disc);
            frame.Layout().Place(Anchor.Left, Vector2.Zero, new Vector2(152, 152));
            frame.OutlineColor = Gold;
            frame.OutlineThickness = 5f;
            frame.ShadowColor = InterfaceTheme.Shadow;
            frame.RaycastTarget = false;
            InterfaceBuilder.CreateIcon(frame.Transform, "Portrait", art.Icons.Ninja, Vector4.One).Layout().Stretch(8, 8, 8, 8);

            var badge = InterfaceBuilder.CreateImage(frame.Transform, "Level Badge", InterfaceTheme.Accent, Sprite.Disc);
            badge.Layout().Place(Anchor.BottomRight, new Vector2(10, 10), new Vector2(54, 54));
            badge.OutlineColor = InterfaceTheme.Ink;
            badge.OutlineThickness = 4f;
            badge.RaycastTarget = false;
            var level = Label(badge.Transform, "Level", "1", 30, TextFont.Heading, InterfaceTheme.Ink, TextEffect.None);
            badge.SceneObject.AddComponent(new LevelBadge { Text = level });

            var name = Label(panel.Transform, "Name", "KAGE", 34, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
            name.Layout().Place(Anchor.TopLeft, new Vector2(174, 12), new Vector2(300, 44));
            name.Align = TextAlign.Left;

            var health = InterfaceBuilder.CreateBar(panel.Transform, "Healthbar", HealthRed, 0, 100, 100);
            health.Layout().Place(Anchor.TopLeft, new Vector2(170, 60), new Vector2(440, 44));
            var value = Label(health.Transform, "Health Value", "100 / 100", 25, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
            value.EffectColor = new Vector4(0.25f, 0.02f, 0.04f, 0.9f);
            health.SceneObject.AddComponent(new BarValueText { Bar = health, Text = value });
            ui.Healthbar = health;

            // A refill for coins beside the bar.
            _refill = InterfaceBuilder.CreateRoundButton(panel.Transform, "Health Refill", art.Plus, 60);
            _refill.Layout().Place(Anchor.TopLeft, new Vector2(624, 52), new Vector2(60, 60));
            _refill.GetComponent<Image>()!.Color = new Vector4(0.14f, 0.5f, 0.26f, 0.92f);
            _refill.ShortcutInput = "Refill";
            _refill.OnClick.AddAuthored(game, nameof(GameManager.HealthRegenrate), false);
            ActionHint(_refill.Transform, "Refill", small: true);
            var price = PriceTag(panel.Transform, "Refill Price", GameManager.HealthPrice, 24);
            price.Place(Anchor.TopLeft, new Vector2(692, 66), new Vector2(110, 32));

            var breath = InterfaceBuilder.CreateBar(panel.Transform, "UnderWaterBar", BreathBlue, 0, 100, 100);
            breath.Layout().Place(Anchor.TopLeft, new Vector2(170, 116), new Vector2(320, 26));
            var bubble = InterfaceBuilder.CreateIcon(breath.Transform, "Breath Icon", art.Icons.Bubble, BreathBlue);
            bubble.Layout().Place(Anchor.Right, new Vector2(46, 0), new Vector2(36, 36));
            breath.SceneObject.SetActive(false); // shown under water by the swimming
            ui.UnderWaterBar = breath;
        }

        // ---- the alarm eye ----

        private void BuildAlarm()
        {
            var plate = InterfaceBuilder.CreatePanel(_hud, "Alarm");
            plate.Layout().Place(Anchor.Top, new Vector2(0, 28), new Vector2(300, 96));
            plate.Sprite = Sprite.Rounded(48);
            plate.Color = new Vector4(0.05f, 0.07f, 0.12f, 0.72f);
            plate.RaycastTarget = false;

            var disc = InterfaceBuilder.CreateImage(plate.Transform, "Eye Plate", new Vector4(0.09f, 0.11f, 0.18f, 1f), Sprite.Disc);
            disc.Layout().Place(Anchor.Left, new Vector2(12, 0), new Vector2(74, 74));
            disc.OutlineColor = new Vector4(1, 1, 1, 0.55f);
            disc.OutlineThickness = 3f;
            disc.RaycastTarget = false;
            var eye = InterfaceBuilder.CreateIcon(disc.Transform, "Eye", art.EyeClosed, CalmTint);
            eye.Layout().Stretch(11, 11, 11, 11);
            eye.Sprite = art.EyeClosedSprite;

            var caption = Label(plate.Transform, "Alarm Caption", "ALARM", 18, TextFont.Heading, InterfaceTheme.TextDim, TextEffect.None);
            caption.Layout().Stretch(100, 14, 20, 54);
            caption.Align = TextAlign.Left;
            var state = Label(plate.Transform, "Alarm State", "HIDDEN", 36, TextFont.Heading, InterfaceTheme.TextDim, TextEffect.Outline);
            state.Layout().Stretch(100, 34, 20, 12);
            state.Align = TextAlign.Left;
            // Without colour the alarm still reads: the eye opens, the caption changes and, for a player who asked for
            // shape cues, a warning sign shows beside the plate.
            var badge = InterfaceBuilder.CreateImage(plate.Transform, "Alarm Sign", new Vector4(1f, 0.95f, 0.85f, 1f), null);
            badge.Layout().Place(Anchor.Right, new Vector2(70, 0), new Vector2(72, 72));
            badge.Sprite = Sprite.FromTexture(art.Warning, name: "Warning");
            badge.PreserveAspect = true;
            badge.RaycastTarget = false;
            badge.SceneObject.SetActive(false);
            plate.SceneObject.AddComponent(new AlarmCaption { Caption = state, Pulse = disc.Layout(), AlarmColor = AlarmRed, ShapeBadge = badge.SceneObject });

            game.Eye = eye;
            game.EyesSpires = [art.EyeOpenSprite, art.EyeClosedSprite];
            game.DetectColor = AlarmRed;
            game.CoolColor = CalmTint;
        }

        // ---- coins and pause ----

        private void BuildCoinsAndPause(out Button pause)
        {
            pause = InterfaceBuilder.CreateRoundButton(_hud, "Pause", art.Icons.Pause, 104);
            pause.Layout().Place(Anchor.TopRight, new Vector2(-36, 32), new Vector2(104, 104));
            // Above the on-screen controls: the look pad covers the right of the screen, and a tap must reach the pause.
            pause.Layout().Order = 2;
            pause.ShortcutInput = "Pause";
            ActionHint(pause.Transform, "Pause", small: true);

            var coins = InterfaceBuilder.CreatePanel(_hud, "Coins");
            coins.Layout().Place(Anchor.TopRight, new Vector2(-166, 42), new Vector2(280, 84));
            coins.Sprite = Sprite.Rounded(42);
            coins.Color = new Vector4(0.05f, 0.07f, 0.12f, 0.72f);
            coins.RaycastTarget = false;
            var coin = InterfaceBuilder.CreateIcon(coins.Transform, "Coin Icon", art.Icons.Coin, Vector4.One);
            coin.Layout().Place(Anchor.Left, new Vector2(-14, 0), new Vector2(96, 96));
            var count = Label(coins.Transform, "Coinstxt", "0", 46, TextFont.Heading, Gold, TextEffect.Outline);
            count.Layout().Stretch(96, 4, 20, 4);
            count.Align = TextAlign.Left;
            count.EffectColor = new Vector4(0.3f, 0.16f, 0.02f, 0.9f);
            ui.Coinstxt = count;
        }

        // ---- spells ----

        private List<SpellSlot> BuildSpells(out Button shopButton)
        {
            var column = InterfaceBuilder.CreateBox(_controls, "Spells").Place(Anchor.TopRight, new Vector2(-36, 168), new Vector2(112, 470));
            var slots = new List<SpellSlot>();
            for (int i = 0; i < SpellList.Length; i++)
            {
                var s = SpellList[i];
                var slot = InterfaceBuilder.CreateBox(column.Transform, s.Name + " Slot").Place(Anchor.Top, new Vector2(0, i * 120), new Vector2(108, 108));

                // Behind the spell's disc: a dark plate, so the part the running spell has not yet refilled reads as empty.
                var plate = InterfaceBuilder.CreateImage(slot.Transform, "Plate", new Vector4(0.03f, 0.04f, 0.08f, 0.8f), Sprite.Disc);
                plate.Layout().Stretch();
                plate.OutlineColor = new Vector4(1, 1, 1, 0.6f);
                plate.OutlineThickness = 4f;
                plate.ShadowColor = new Vector4(0, 0, 0, 0.25f);
                plate.ShadowOffset = new Vector2(0, 5);
                plate.RaycastTarget = false;

                // The button's own image is the spell's disc; it sweeps full again over a running spell's ten seconds.
                var o = scene.CreateObject(s.Name, slot.Transform);
                o.AddComponent(new RectLayout()).Stretch(6, 6, 6, 6);
                var disc = o.AddComponent(new Image { Color = s.Color * new Vector4(0.75f, 0.75f, 0.75f, 1f), Sprite = Sprite.Disc, Fill = ImageFill.Radial, FillAmount = 1f });
                var button = o.AddComponent(new Button
                {
                    TargetGraphic = disc,
                    ShortcutInput = s.Action,
                    HighlightedTint = new Vector4(1.2f, 1.2f, 1.2f, 1f),
                    PressedTint = new Vector4(1.45f, 1.35f, 1.1f, 1f),
                });
                var glyph = i switch { 0 => art.Icons.Hourglass, 1 => art.Icons.Lightning, _ => art.Icons.Ghost };
                InterfaceBuilder.CreateIcon(o.Transform, "Icon", glyph, Vector4.One).Layout().Stretch(22, 22, 22, 22);

                var badge = InterfaceBuilder.CreateImage(o.Transform, "Count Badge", InterfaceTheme.Accent, Sprite.Disc);
                badge.Layout().Place(Anchor.BottomRight, new Vector2(10, 10), new Vector2(44, 44));
                badge.OutlineColor = InterfaceTheme.Ink;
                badge.OutlineThickness = 3f;
                badge.RaycastTarget = false;
                var count = Label(badge.Transform, "Quantitytxt", "0", 27, TextFont.Heading, InterfaceTheme.Ink, TextEffect.None);

                var key = Label(o.Transform, "Key Hint", (i + 1).ToString(CultureInfo.InvariantCulture), 24, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
                key.Layout().Place(Anchor.TopLeft, new Vector2(-10, -10), new Vector2(38, 38));
                key.SceneObject.AddComponent(new InputPrompt { Label = key, Action = s.Action, Unbound = "-" });
                _desktopOnly.Add(key.SceneObject);

                // The countdown over the disc while the spell runs (the timer panel is the label's parent).
                var timerPanel = InterfaceBuilder.CreateImage(slot.Transform, "Timer", new Vector4(0, 0, 0, 0.35f), Sprite.Disc);
                timerPanel.Layout().Stretch(6, 6, 6, 6);
                timerPanel.RaycastTarget = false;
                var timer = Label(timerPanel.Transform, "timertxt", "10", 48, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
                timerPanel.SceneObject.SetActive(false);

                // The button casts its own spell: one entry per cast button, which it loads on the level's first
                // frame (the first spell is the one-time starting gift of a fresh saved progress).
                var cast = o.AddComponent(new SpellCast { timertxt = timer, QuantityTxt = count });
                var entry = o.AddComponent(new Spells { Type = s.Type, Caster = cast, sprite = Sprite.Disc, Quantitytxt = count, DefaultItem = i == 0 });
                cast.allspells.Add(entry);
                button.OnClick.AddAuthored(cast, nameof(SpellCast.UseSpell));
                o.AddComponent(new SpellSlotLook { Entry = entry, Caster = cast, TimerPanel = timerPanel.SceneObject, Badge = badge, Disc = disc, DiscColor = disc.Color });
                slots.Add(new SpellSlot(s.Type, button, disc, entry, cast, count, timerPanel.SceneObject, timer));
            }

            shopButton = InterfaceBuilder.CreateRoundButton(column.Transform, "Spells Button", art.Plus, 64);
            foreach (var slot in slots) slot.Caster.SpellsBtn = shopButton;
            shopButton.Layout().Place(Anchor.Top, new Vector2(0, 3 * 120 + 6), new Vector2(64, 64));
            shopButton.GetComponent<Image>()!.Color = new Vector4(0.62f, 0.44f, 0.08f, 0.92f);
            shopButton.ShortcutInput = "SpellShop";
            ActionHint(shopButton.Transform, "SpellShop", small: true);
            return slots;
        }

        // ---- bottom right: attack, jump, lock-on, action, weapon, and the context prompts ----

        private Image? _jumpIcon;

        private (Button LockOn, Button Unlock, Button Switch) BuildActionCluster()
        {
            var cluster = InterfaceBuilder.CreateBox(_controls, "Actions");

            // The bow controls: shown in bow mode (the fire button, the archery touch layout, the fire key hint).
            var bow = InterfaceBuilder.CreateBox(cluster.Transform, "archerBtn");
            bow.SceneObject.AddComponent(new TouchLayoutSwitch { Root = _touch, Mode = TouchMode.Archery });
            var fire = TouchButton(bow.Transform, "Fire", "Fire", art.Icons.Arrow, 214, new Vector2(183, 183), TouchMode.Archery);
            fire.Color = new Vector4(0.5f, 0.32f, 0.08f, 0.62f);
            var fireHint = InputHint(bow.Transform, "Fire Hint", art.Icons.Arrow, "Fire", new Vector2(183, 183), 170, new Vector4(0.5f, 0.32f, 0.08f, 0.6f));
            _desktopOnly.Add(fireHint.SceneObject);
            bow.SceneObject.SetActive(false);
            ui.archerBtn = bow.SceneObject;

            var cross = InterfaceBuilder.CreateIcon(_hud, "CrossAir", art.Icons.Crosshair, new Vector4(1, 1, 1, 0.85f));
            cross.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(72, 72));
            cross.SceneObject.SetActive(false);
            ui.CrossAir = cross.SceneObject;

            var lockOn = Round(cluster.Transform, "Lock On", art.Icons.Target, 124, new Vector2(183, 443), "LockOn");
            lockOn.SceneObject.SetActive(false);
            var unlock = Round(cluster.Transform, "Unlock", art.Unlock, 124, new Vector2(183, 443), "LockOn");
            unlock.GetComponent<Image>()!.Color = new Vector4(0.5f, 0.12f, 0.12f, 0.85f);
            unlock.SceneObject.SetActive(false);
            var switchTarget = Round(cluster.Transform, "Switch Target", art.NextTarget, 92, new Vector2(200, 565), "SwitchTarget");
            switchTarget.GetComponent<Image>()!.Color = new Vector4(0.5f, 0.12f, 0.12f, 0.85f);
            switchTarget.SceneObject.SetActive(false);

            var action = Round(cluster.Transform, "ActionButton", art.Icons.Hand, 132, new Vector2(368, 368), "Action");
            action.GetComponent<Image>()!.Color = new Vector4(0.12f, 0.45f, 0.32f, 0.85f);
            action.SceneObject.SetActive(false); // offered by the level's context actions
            ui.ActionButton = action;

            var weapon = Round(cluster.Transform, "Weapon Switch", art.Icons.Bow, 112, new Vector2(535, 430), "Weapon");
            weapon.SceneObject.AddComponent(new WeaponSwitchIcon
            {
                BowControls = bow.SceneObject,
                Icon = weapon.Transform.Find("Icon")!.SceneObject.GetComponent<Image>(),
                BowSprite = Sprite.FromTexture(art.Icons.Bow, name: "Bow"),
                SwordSprite = Sprite.FromTexture(art.Icons.Sword, name: "Sword"),
            });
            ui.archerModeBtn = weapon;

            var stealth = Round(cluster.Transform, "StealthKillButton", art.Dagger, 140, new Vector2(294, 600), "Takedown");
            stealth.GetComponent<Image>()!.Color = new Vector4(0.55f, 0.08f, 0.1f, 0.9f);
            stealth.SceneObject.SetActive(false); // offered behind an unaware guard
            ui.StealthKillButton = stealth;

            var climb = Round(cluster.Transform, "ClimbButton", art.Climb, 130, new Vector2(606, 258), "Takedown");
            climb.GetComponent<Image>()!.Color = new Vector4(0.4f, 0.3f, 0.14f, 0.9f);
            climb.SceneObject.SetActive(false); // offered at a climbable wall
            ui.ClimbButton = climb;

            // On the desktop the mouse and the space bar fight and jump: round hints where the phone has its buttons.
            var attackHint = InputHint(cluster.Transform, "Attack Hint", art.Icons.Sword, "Attack", new Vector2(183, 183), 170, new Vector4(0.55f, 0.1f, 0.12f, 0.6f));
            var jumpHint = InputHint(cluster.Transform, "Jump Hint", art.Icons.Jump, "Jump", new Vector2(438, 173), 120, InterfaceTheme.Plate);

            // Control sets: swimming and climbing put their touch layouts in force, put the bow away and (on the
            // desktop) swap the attack and jump hints for the swim hint.
            var swimSet = InterfaceBuilder.CreateBox(cluster.Transform, "Swim Controls");
            swimSet.SceneObject.AddComponent(new TouchLayoutSwitch { Root = _touch, Mode = TouchMode.Swimming });
            InputHint(swimSet.Transform, "Swim Hint", art.Icons.Jump, "Swim", new Vector2(183, 183), 150, new Vector4(0.1f, 0.32f, 0.55f, 0.6f));
            swimSet.SceneObject.SetActive(false);
            var climbSet = InterfaceBuilder.CreateBox(cluster.Transform, "Climb Controls");
            climbSet.SceneObject.AddComponent(new TouchLayoutSwitch { Root = _touch, Mode = TouchMode.Climbing });
            climbSet.SceneObject.SetActive(false);
            ui.AllControls =
            [
                new Controls { Type = ControlsType.SwimControls, OnButtons = [swimSet.SceneObject], OffButtons = [weapon.SceneObject, attackHint.SceneObject, jumpHint.SceneObject] },
                new Controls { Type = ControlsType.ClimbControls, OnButtons = [climbSet.SceneObject], OffButtons = [weapon.SceneObject, attackHint.SceneObject, jumpHint.SceneObject] },
            ];
            return (lockOn, unlock, switchTarget);
        }

        // ---- the phone's layout (drawn only with the touch controls on) ----

        private void BuildTouchKit()
        {
            var (kit, touch) = TouchSurface(_controls);
            _touch = touch;

            var attack = TouchButton(kit.Transform, "Attack Touch", "Attack", art.Icons.Sword, 214, new Vector2(183, 183), TouchMode.Normal);
            attack.Color = new Vector4(0.55f, 0.1f, 0.12f, 0.62f);
            var jump = TouchButton(kit.Transform, "Jump Touch", "Jump", art.Icons.Jump, 150, new Vector2(438, 173), TouchMode.Normal | TouchMode.Archery);
            _jumpIcon = jump.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<Image>();
            _jumpIcon!.Sprite = art.JumpSprite;
            var up = TouchButton(kit.Transform, "Swim Up", "", art.Icons.Jump, 150, new Vector2(171, 345), TouchMode.Swimming);
            up.AxisName = "Swim";
            up.AxisValue = 1f;
            var down = TouchButton(kit.Transform, "Swim Down", "", art.Icons.Dive, 150, new Vector2(171, 151), TouchMode.Swimming);
            down.AxisName = "Swim";
            down.AxisValue = -1f;
        }

        // ---- desktop: the movement keys ----

        private void BuildDesktopHints()
        {
            var keys = InterfaceBuilder.CreateBox(_controls, "Movement Hint").Place(Anchor.BottomLeft, new Vector2(48, -44), new Vector2(420, 150));
            // The caps name the keys bound now; with the gamepad only the stick and the run trigger show.
            var caps = new (string Key, string Action, Vector2 At, float Width)[]
            {
                ("W", "MoveForward", new Vector2(62, 0), 56), ("A", "MoveLeft", new Vector2(0, 62), 56), ("S", "MoveBack", new Vector2(62, 62), 56),
                ("D", "MoveRight", new Vector2(124, 62), 56), ("SHIFT", "Run", new Vector2(214, 62), 110),
            };
            foreach (var (key, action, at, width) in caps)
            {
                var cap = InterfaceBuilder.CreateImage(keys.Transform, "Key " + key, new Vector4(0.04f, 0.05f, 0.09f, 0.72f), Sprite.Rounded(10));
                cap.Layout().Place(Anchor.TopLeft, at, new Vector2(width, 54));
                cap.OutlineColor = new Vector4(1, 1, 1, 0.4f);
                cap.OutlineThickness = 2f;
                cap.RaycastTarget = false;
                var label = Label(cap.Transform, "Key", key, 24, TextFont.Heading, InterfaceTheme.Text, TextEffect.None);
                label.ShrinkToFit = true;
                keys.SceneObject.AddComponent(new InputPrompt { Label = label, Action = action, HideWhenUnbound = cap.SceneObject });
            }
            var move = Label(keys.Transform, "Move Caption", "MOVE", 22, TextFont.Heading, InterfaceTheme.TextDim, TextEffect.Shadow);
            move.Layout().Place(Anchor.TopLeft, new Vector2(0, 120), new Vector2(180, 30));
            var run = Label(keys.Transform, "Run Caption", "RUN", 22, TextFont.Heading, InterfaceTheme.TextDim, TextEffect.Shadow);
            run.Layout().Place(Anchor.TopLeft, new Vector2(214, 120), new Vector2(110, 30));
            _desktopOnly.Add(keys.SceneObject);
        }

        // ---- the tutorial ----

        private (TutorialManager, TutorialHint) BuildTutorial()
        {
            // Built active so the tutorial registers and switches itself off at once; the mission starts or removes it.
            var root = InterfaceBuilder.CreateBox(_hud, "Tutorial");
            root.Order = 2;
            var tutorial = root.SceneObject.AddComponent(new TutorialManager());

            // On the left, under the objective line: clear of the middle of the screen, where the player and his fight are.
            var card = InterfaceBuilder.CreatePanel(root.Transform, "Hint Card");
            card.Layout().Place(Anchor.TopLeft, new Vector2(36, 330), new Vector2(680, 196));
            var ribbon = InterfaceBuilder.CreateImage(card.Transform, "Ribbon", InterfaceTheme.Accent, Sprite.Rounded(16));
            ribbon.Layout().Place(Anchor.Top, new Vector2(0, -22), new Vector2(220, 46));
            ribbon.ShadowColor = InterfaceTheme.Shadow;
            ribbon.RaycastTarget = false;
            Label(ribbon.Transform, "Ribbon Text", "TUTORIAL", 26, TextFont.Heading, InterfaceTheme.Ink, TextEffect.None);
            var counter = Label(card.Transform, "Counter", $"1 / {TutorialSteps.Length}", 22, TextFont.Heading, InterfaceTheme.TextDim, TextEffect.None);
            counter.Layout().Place(Anchor.TopRight, new Vector2(-24, 12), new Vector2(100, 30));
            counter.Align = TextAlign.Right;
            var title = Label(card.Transform, "Hint Title", "", 38, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
            title.Layout().Place(Anchor.TopLeft, new Vector2(32, 34), new Vector2(420, 48));
            title.Align = TextAlign.Left;
            var text = Label(card.Transform, "Hint Text", "", 29, TextFont.Body, InterfaceTheme.TextDim, TextEffect.None);
            text.Layout().Place(Anchor.TopLeft, new Vector2(32, 84), new Vector2(420, 96));
            text.Align = TextAlign.Left;
            text.VerticalAlign = VerticalAlign.Top;
            text.WordWrap = true;
            text.ShrinkToFit = true;
            var next = InterfaceBuilder.CreateButton(card.Transform, "Tutorial Next", "GOT IT", InterfaceTheme.Success, 34);
            next.Layout().Place(Anchor.Right, new Vector2(-28, 14), new Vector2(190, 84));
            next.Shortcut = Key.Enter;
            KeyHint(next.Transform, "ENTER", small: true);

            var hint = card.SceneObject.AddComponent(new TutorialHint
            {
                Title = title, Text = text, Counter = counter, Steps = TutorialSteps.ToList(), Goals = TutorialGoals.ToList(),
                ShowSeconds = TutorialCardSeconds, DoneSeconds = TutorialDoneSeconds,
            });
            next.OnClick.AddAuthored(hint, nameof(TutorialHint.Next));
            tutorial.StartEvent.AddAuthored(hint, nameof(TutorialHint.Show), 0);
            for (int i = 0; i < TutorialSteps.Length; i++)
            {
                var step = new EventList();
                step.AddAuthored(hint, nameof(TutorialHint.Show), i);
                // The spells' hint lends a charge of each spell not held, to try it out.
                if (i == TutorialSpells)
                    foreach (var slot in _spellSlots) step.AddAuthored(slot.Caster, nameof(SpellCast.TutotrialSpell));
                tutorial.Others.Add(step);
            }
            return (tutorial, hint);
        }


        // ---- pieces ----

        private static TextLabel Label(Transform parent, string name, string text, float size, TextFont font, Vector4 color, TextEffect effect)
        {
            var label = InterfaceBuilder.CreateLabel(parent, name, text, size, font);
            label.Color = color;
            label.Effect = effect;
            if (effect == TextEffect.Outline) label.EffectColor = new Vector4(0.02f, 0.03f, 0.06f, 0.85f);
            return label;
        }

        private static void Ribbon(Transform card, string text, Vector4 color)
        {
            var ribbon = InterfaceBuilder.CreateImage(card, "Ribbon", color, Sprite.Rounded(20));
            ribbon.Layout().Place(Anchor.Top, new Vector2(0, -28), new Vector2(320, 58));
            ribbon.ShadowColor = InterfaceTheme.Shadow;
            ribbon.RaycastTarget = false;
            Label(ribbon.Transform, "Ribbon Text", text, 32, TextFont.Heading, InterfaceTheme.Ink, TextEffect.None);
        }

        /// <summary>A panel button with an icon at its left and a caption.</summary>
        private static Button PanelButton(Transform parent, string name, string caption, Vector4 color, Texture icon, Vector2 position, Vector2 size, Vector2 anchor)
        {
            var button = InterfaceBuilder.CreateButton(parent, name, caption, color, 36);
            button.Layout().Place(anchor, position, size);
            float side = size.Y * 0.5f;
            var image = InterfaceBuilder.CreateIcon(button.Transform, "Icon", icon, Vector4.One);
            image.Layout().Place(Anchor.Left, new Vector2(size.Y * 0.28f, 0), new Vector2(side, side));
            var label = button.Label!;
            label.Layout().Stretch(size.Y * 0.28f + side + 8, 6, 16, 10);
            return button;
        }

        /// <summary>A round on-screen button around a centre given from the bottom right corner, with a key hint.</summary>
        private Button Round(Transform parent, string name, Texture icon, float size, Vector2 center, string action)
        {
            var button = InterfaceBuilder.CreateRoundButton(parent, name, icon, size);
            AroundCorner(button.Layout(), center, size);
            button.ShortcutInput = action;
            ActionHint(button.Transform, action);
            return button;
        }

        private static void AroundCorner(RectLayout layout, Vector2 center, float size)
        {
            layout.AnchorMin = layout.AnchorMax = Anchor.BottomRight;
            layout.Pivot = Anchor.Center;
            layout.Position = -center;
            layout.Size = new Vector2(size);
        }

        private TouchButton TouchButton(Transform parent, string name, string input, Texture icon, float size, Vector2 center, TouchMode modes)
        {
            var box = InterfaceBuilder.CreateBox(parent, name);
            AroundCorner(box, center, size);
            var button = box.SceneObject.AddComponent(new TouchButton { InputName = input, ShowIn = modes });
            box.SceneObject.AddComponent(new CanvasGroup()); // the player's opacity of this control
            InterfaceBuilder.CreateIcon(box.Transform, "Icon", icon, Vector4.One).Layout().Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
            return button;
        }

        /// <summary>
        /// A desktop hint where the phone has a button: a disc with the icon and the key, not pressable. The returned
        /// holder is what control sets switch; the disc inside it shows only without the touch layout.
        /// </summary>
        private RectLayout InputHint(Transform parent, string name, Texture icon, string action, Vector2 center, float size, Vector4 color)
        {
            var holder = InterfaceBuilder.CreateBox(parent, name);
            var disc = InterfaceBuilder.CreateImage(holder.Transform, "Disc", color, Sprite.Disc);
            AroundCorner(disc.Layout(), center, size);
            disc.OutlineColor = new Vector4(1, 1, 1, 0.45f);
            disc.OutlineThickness = 3f;
            disc.RaycastTarget = false;
            InterfaceBuilder.CreateIcon(disc.Transform, "Icon", icon, new Vector4(1, 1, 1, 0.85f)).Layout().Stretch(size * 0.26f, size * 0.22f, size * 0.26f, size * 0.3f);
            ActionHint(disc.Transform, action, desktopOnly: false);
            _desktopOnly.Add(disc.SceneObject);
            return holder;
        }

        /// <summary>A card's own key on a small plate at a button's bottom (desktop only), with the pad button's name
        /// once the gamepad is used.</summary>
        private void KeyHint(Transform button, string key, bool small = false, bool desktopOnly = true, string? pad = null) =>
            HintPlate(button, new InputPrompt { KeyboardText = key, GamepadText = pad ?? key }, small, desktopOnly);

        /// <summary>The control bound to a player's action, on a small plate at a button's bottom (desktop only); it
        /// follows the bindings and the device in the player's hands.</summary>
        private void ActionHint(Transform button, string action, bool small = false, bool desktopOnly = true) =>
            HintPlate(button, new InputPrompt { Action = action, Unbound = "-" }, small, desktopOnly);

        private void HintPlate(Transform button, InputPrompt prompt, bool small, bool desktopOnly)
        {
            float h = small ? 30 : 34;
            var plate = InterfaceBuilder.CreateImage(button, "Key Plate", new Vector4(0.04f, 0.05f, 0.09f, 0.9f), Sprite.Rounded(9));
            plate.Layout().Place(Anchor.Bottom, new Vector2(0, h * 0.55f), new Vector2(h + 4, h));
            plate.OutlineColor = new Vector4(1, 1, 1, 0.4f);
            plate.OutlineThickness = 2f;
            plate.RaycastTarget = false;
            var label = Label(plate.Transform, "Key", "", small ? 18 : 20, TextFont.Heading, InterfaceTheme.Text, TextEffect.None);
            prompt.Label = label;
            prompt.FitWidth = plate.Layout();
            prompt.FitBase = 20f;
            prompt.FitPerCharacter = 14f;
            prompt.FitMinimum = h + 4;
            label.SceneObject.AddComponent(prompt);
            if (desktopOnly) _desktopOnly.Add(plate.SceneObject);
        }

        /// <summary>A coin icon and a price.</summary>
        private RectLayout PriceTag(Transform parent, string name, int price, float size)
        {
            var tag = InterfaceBuilder.CreateBox(parent, name);
            var coin = InterfaceBuilder.CreateIcon(tag.Transform, "Coin", art.Icons.Coin, Vector4.One);
            coin.Layout().Place(Anchor.Left, Vector2.Zero, new Vector2(size * 1.3f, size * 1.3f));
            var text = Label(tag.Transform, "Price", price.ToString(CultureInfo.InvariantCulture), size, TextFont.Heading, Gold, TextEffect.Outline);
            text.Layout().Stretch(size * 1.4f, 0, 0, 0);
            text.Align = TextAlign.Left;
            return tag;
        }
    }
}
