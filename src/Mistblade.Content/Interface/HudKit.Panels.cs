// HudKit, the panels: the cards of the panels canvas (mission information, completion, failure, pause, the spell
// shop), each a modal card over a dimmed screen, and the loading screen with its bar. The HUD's own widgets are
// built in HudKit.cs.
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Interface;

public static partial class HudKit
{
    private sealed partial class Builder
    {
        /// <summary>A modal panel: a full-screen dim that stops pointers, with a card in the middle.</summary>
        private (SceneObject Panel, Panel Card) Modal(Transform parent, string name, Vector2 cardSize, float dim = 0.62f)
        {
            // The card is a child of the shade, and the shade is what comes back as Panel. One
            // SetActive on Panel therefore shows or hides the dim and the card together, which is
            // how the buttons below open and close their panels. Hiding only the card would leave
            // the dim over the screen, still stopping pointers.
            var shade = InterfaceBuilder.CreateImage(parent, name, Dim with { W = dim });
            shade.Layout().Stretch();
            shade.RaycastTarget = true;
            var card = InterfaceBuilder.CreatePanel(shade.Transform, "Card");
            // Offsets grow downward here: 16 sets the card slightly below the middle, a negative y
            // at Anchor.Top rises above the card's edge, and a negative y at Anchor.Bottom moves
            // in from the lower edge.
            card.Layout().Place(Anchor.Center, new Vector2(0, 16), cardSize);
            UiTween.AddPopIn(card.SceneObject);
            // Each panel made here is also entered in _modals. The builders below do not hide the
            // panel they return, so a new panel should come through this method to be handled with
            // the others.
            _modals.Add(shade.SceneObject);
            return (shade.SceneObject, card);
        }

        /// <summary>
        /// Makes the outlined heading of a result card, with y counted down from the card's top
        /// edge. The box is 1.3 times the font size high, so the default 60 gives 78: at y 78 it
        /// ends at 156, just above the reward caption at 170. A larger size needs the content below
        /// moved down.
        /// </summary>
        private TextLabel Title(Transform card, string text, Vector4 color, float y, float size = 60)
        {
            var title = Label(card, "Title", text, size, TextFont.Heading, color, TextEffect.Outline);
            title.Layout().Place(Anchor.Top, new Vector2(0, y), new Vector2(760, size * 1.3f));
            title.EffectColor = new Vector4(0.02f, 0.03f, 0.06f, 0.85f);
            return title;
        }

        /// <summary>
        /// Builds the briefing card with an empty text and hands panel and label to ui, so that the
        /// mission's words can be set later. Its one button only hides the panel.
        /// </summary>
        private SceneObject BuildMissionInfo(Transform panels)
        {
            var (panel, card) = Modal(panels, "MissionInfoPanel", new Vector2(800, 470), dim: 0.45f);
            Ribbon(card.Transform, "MISSION", InterfaceTheme.Accent);
            var text = Label(card.Transform, "MissionInfoTxt", "", 36, TextFont.Body, InterfaceTheme.Text, TextEffect.None);
            // The text box runs from 70 to 290 and the button starts at 322 (470 - 44 - 104), so a
            // long briefing has to wrap and shrink within its box to stay clear of the button.
            text.Layout().Place(Anchor.Top, new Vector2(0, 70), new Vector2(700, 220));
            text.WordWrap = true;
            text.ShrinkToFit = true;
            var ok = PanelButton(card.Transform, "Mission Ok", "LET'S GO", InterfaceTheme.Success, art.Play, new Vector2(0, -44), new Vector2(340, 104), Anchor.Bottom);
            ok.Shortcut = Key.Enter;
            ok.GamepadShortcut = GamepadButton.South;
            ok.FocusFirst = true;
            // The panel is passed as the listener's target and the lambda is static, so it
            // captures nothing. The other open and close listeners in these builders follow the
            // same form.
            ok.OnClick.AddAuthored(panel, static o => o.SetActive(false));
            // The hint's texts are plain literals, not read from the button: when Shortcut or
            // GamepadShortcut changes, change them here too.
            KeyHint(ok.Transform, "ENTER", small: true, pad: "A");
            ui.MissionInfoPanel = panel;
            ui.MissionInfoTxt = text;
            return panel;
        }

        /// <summary>
        /// Builds the victory card and gives ui its panel, reward amount and next-level button. The
        /// double-reward button goes back through the out parameter, so that the caller can reach
        /// it as well.
        /// </summary>
        private SceneObject BuildComplete(Transform panels, out Button doubleReward)
        {
            var (panel, card) = Modal(panels, "MissionCompletePanel", new Vector2(900, 590));
            for (int i = 0; i < 3; i++)
            {
                // The middle star is larger and starts higher, yet all three end on one line: -78
                // + 132 = 54 and -50 + 104 = 54, which leaves 24 before the title at 78. Change a
                // size and its y together to keep that line.
                float size = i == 1 ? 132 : 104;
                var star = InterfaceBuilder.CreateIcon(card.Transform, "Star " + (i + 1), art.Star, Gold);
                star.Layout().Place(Anchor.Top, new Vector2((i - 1) * 128, i == 1 ? -78 : -50), new Vector2(size, size));
                star.ShadowColor = InterfaceTheme.Shadow;
            }
            Title(card.Transform, "MISSION COMPLETE", Gold, 78);
            var caption = Label(card.Transform, "Reward Caption", "REWARD", 26, TextFont.Heading, InterfaceTheme.TextDim, TextEffect.None);
            caption.Layout().Place(Anchor.Top, new Vector2(0, 170), new Vector2(300, 34));
            var reward = InterfaceBuilder.CreateBox(card.Transform, "Reward").Place(Anchor.Top, new Vector2(0, 204), new Vector2(360, 96));
            var coin = InterfaceBuilder.CreateIcon(reward.Transform, "Coin", art.Icons.Coin, Vector4.One);
            coin.Layout().Place(Anchor.Left, new Vector2(0, 0), new Vector2(96, 96));
            var amount = Label(reward.Transform, "RewardCoinstxt", "0", 80, TextFont.Heading, Gold, TextEffect.Outline);
            // The left inset of 110 keeps the number clear of the coin, which is 96 wide, with a
            // gap of 14. With left alignment the number stays beside the coin however many digits
            // it has.
            amount.Layout().Stretch(110, 0, 0, 0);
            amount.Align = TextAlign.Left;
            amount.EffectColor = new Vector4(0.3f, 0.16f, 0.02f, 0.9f);
            ui.RewardCoinstxt = amount;

            doubleReward = PanelButton(card.Transform, "Double Reward", "DOUBLE REWARD", InterfaceTheme.Primary, art.Video, new Vector2(0, 318), new Vector2(460, 96), Anchor.Top);
            doubleReward.Shortcut = Key.D;
            doubleReward.GamepadShortcut = GamepadButton.North;
            // The target method is given by name. Using nameof makes the compiler check that the
            // method exists and lets a rename carry through, which a plain string would not.
            doubleReward.OnClick.AddAuthored(game, nameof(GameManager.DoubleRewardMethode));
            // One doubling per completion: the button goes once it has paid, and comes back with the next panel.
            doubleReward.OnClick.AddAuthored(doubleReward.SceneObject, static o => o.SetActive(false));
            KeyHint(doubleReward.Transform, "D", small: true, pad: "Y");
            // These run on showing, not on building, because the same panel object can be shown
            // again. The button's return has to be tied to that moment, since its own click has
            // switched it off.
            var events = panel.AddComponent(new ShowEvents());
            events.OnShown.AddAuthored(doubleReward.SceneObject, static o => o.SetActive(true));
            events.OnShown.AddAuthored(game, nameof(GameManager.CompleteAdds));

            // The row of ways out; the level hides the next-level button when there is no next level.
            var row = InterfaceBuilder.CreateBox(card.Transform, "Complete Buttons").Place(Anchor.Bottom, new Vector2(0, -40), new Vector2(860, 104));
            // The buttons are given zero offsets because this component sets them out. With all
            // three the row takes 230 + 26 + 230 + 26 + 280 = 792 of its 860; with the next-level
            // button hidden, the other two need only 486. A fourth button would not fit at these
            // widths.
            row.SceneObject.AddComponent(new CenteredRow { Spacing = 26f });
            var grey = new Vector4(0.3f, 0.33f, 0.42f, 1f);
            var menu = PanelButton(row.Transform, "Complete Menu", "MENU", grey, art.Home, Vector2.Zero, new Vector2(230, 90), Anchor.Center);
            menu.Shortcut = Key.M;
            menu.OnClick.AddAuthored(game, nameof(GameManager.MainMenu));
            // No gamepad button is bound to this one, so the hint names only the key.
            KeyHint(menu.Transform, "M", small: true);
            var restart = PanelButton(row.Transform, "Complete Restart", "REPLAY", grey, art.Retry, Vector2.Zero, new Vector2(230, 90), Anchor.Center);
            restart.Shortcut = Key.R;
            restart.GamepadShortcut = GamepadButton.West;
            restart.OnClick.AddAuthored(game, nameof(GameManager.Restart));
            KeyHint(restart.Transform, "R", small: true, pad: "X");
            var next = PanelButton(row.Transform, "NextLevelButton", "NEXT", InterfaceTheme.Success, art.Next, Vector2.Zero, new Vector2(280, 104), Anchor.Center);
            next.Shortcut = Key.Enter;
            next.GamepadShortcut = GamepadButton.South;
            next.FocusFirst = true;
            next.OnClick.AddAuthored(game, nameof(GameManager.NextLevel));
            KeyHint(next.Transform, "ENTER", small: true, pad: "A");
            // Kept on ui so that the level can hide it; a button in a CenteredRow can go without
            // the others being placed again by hand.
            ui.NextLevelButton = next;
            ui.MissionCompletePanel = panel;
            return panel;
        }

        /// <summary>
        /// Builds the defeat card: retry, two ways to skip the level, and the menu. Each button
        /// calls GameManager, and no listener added here hides the panel.
        /// </summary>
        private SceneObject BuildFailed(Transform panels)
        {
            var (panel, card) = Modal(panels, "MissionFailedPanel", new Vector2(860, 620));
            var badge = InterfaceBuilder.CreateImage(card.Transform, "Failed Badge", new Vector4(0.6f, 0.1f, 0.1f, 1f), Sprite.Disc);
            // Half of the badge's 124 lies above the card's top edge, so its lower half ends at
            // 62, short of the title at 74.
            badge.Layout().Place(Anchor.Top, new Vector2(0, -62), new Vector2(124, 124));
            badge.OutlineColor = new Vector4(1, 1, 1, 0.8f);
            badge.OutlineThickness = 5f;
            badge.ShadowColor = InterfaceTheme.Shadow;
            badge.RaycastTarget = false;
            InterfaceBuilder.CreateIcon(badge.Transform, "Icon", art.Broken, Vector4.One).Layout().Stretch(22, 22, 22, 22);
            Title(card.Transform, "MISSION FAILED", new Vector4(1f, 0.42f, 0.36f, 1f), 74);
            var sub = Label(card.Transform, "Failed Text", "You have fallen. Try again, or skip ahead.", 30, TextFont.Body, InterfaceTheme.TextDim, TextEffect.None);
            sub.Layout().Place(Anchor.Top, new Vector2(0, 160), new Vector2(720, 40));

            var retry = PanelButton(card.Transform, "Failed Restart", "TRY AGAIN", InterfaceTheme.Success, art.Retry, new Vector2(0, 222), new Vector2(440, 104), Anchor.Top);
            retry.Shortcut = Key.Enter;
            retry.GamepadShortcut = GamepadButton.South;
            retry.FocusFirst = true;
            retry.OnClick.AddAuthored(game, nameof(GameManager.Restart));
            KeyHint(retry.Transform, "ENTER", small: true, pad: "A");

            var skipCoins = PanelButton(card.Transform, "Skip Level", "SKIP", new Vector4(0.75f, 0.52f, 0.1f, 1f), art.Icons.Coin, new Vector2(-160, 350), new Vector2(300, 92), Anchor.Top);
            // Both skip buttons call the same method; the flag tells the ways apart, false for the
            // one priced in coins and true for the video. Swapping the flags would make each
            // button do what the other one shows.
            skipCoins.OnClick.AddAuthored(game, nameof(GameManager.SkipLevel), false);
            var skipPrice = PriceTag(skipCoins.Transform, "Price", GameManager.SkipLevelPrice, 26);
            // The tag hangs below its button: the button ends at 442, the tag at 476, and the menu
            // button starts at 502 (620 - 34 - 84). The "FREE" label opposite uses the same y, so
            // move the two together.
            skipPrice.Layout().Place(Anchor.Bottom, new Vector2(6, 34), new Vector2(120, 36));
            var skipVideo = PanelButton(card.Transform, "Skip Level Video", "SKIP", InterfaceTheme.Primary, art.Video, new Vector2(160, 350), new Vector2(300, 92), Anchor.Top);
            skipVideo.OnClick.AddAuthored(game, nameof(GameManager.SkipLevel), true);
            var free = Label(skipVideo.Transform, "Free", "FREE", 26, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
            free.Layout().Place(Anchor.Bottom, new Vector2(0, 34), new Vector2(120, 36));

            var menu = PanelButton(card.Transform, "Failed Menu", "MENU", new Vector4(0.3f, 0.33f, 0.42f, 1f), art.Home, new Vector2(0, -34), new Vector2(260, 84), Anchor.Bottom);
            menu.Shortcut = Key.M;
            menu.OnClick.AddAuthored(game, nameof(GameManager.MainMenu));
            KeyHint(menu.Transform, "M", small: true);
            // Runs whenever the panel is shown, so whoever shows it need not call FailedAdds as
            // well.
            panel.AddComponent(new ShowEvents()).OnShown.AddAuthored(game, nameof(GameManager.FailedAdds));
            ui.MissionFailedPanel = panel;
            return panel;
        }

        /// <summary>
        /// The pause card's settings button, kept because BuildPause gives it no click listener;
        /// the code that opens the settings screen has to add one. It is null until BuildPause has
        /// run.
        /// </summary>
        private Button? _pauseSettings;

        /// <summary>
        /// Builds the pause card and makes the given pause button open it. Showing and hiding the
        /// panel is all the buttons do about time: the PauseMenu component on it freezes and
        /// resumes the level, so a new way out only has to hide the panel.
        /// </summary>
        private SceneObject BuildPause(Transform panels, Button pause)
        {
            var (panel, card) = Modal(panels, "Pause Panel", new Vector2(700, 768), dim: 0.55f);
            Ribbon(card.Transform, "PAUSED", new Vector4(0.7f, 0.75f, 0.85f, 1f));
            var resume = PanelButton(card.Transform, "Resume", "RESUME", InterfaceTheme.Success, art.Play, new Vector2(0, 74), new Vector2(460, 104), Anchor.Top);
            // Bound to the named input, not a fixed key, and the hint below asks for the same
            // name, so the two stay in step when the input's key changes.
            resume.ShortcutInput = "Pause";
            resume.GamepadShortcut = GamepadButton.East;
            resume.FocusFirst = true;
            resume.OnClick.AddAuthored(panel, static o => o.SetActive(false));
            ActionHint(resume.Transform, "Pause", small: true);
            var grey = new Vector4(0.3f, 0.33f, 0.42f, 1f);
            var restart = PanelButton(card.Transform, "Pause Restart", "RESTART", grey, art.Retry, new Vector2(0, 200), new Vector2(460, 92), Anchor.Top);
            // The column is spaced by hand: the 92-high buttons start 110 apart (200, 310, 420,
            // 530), leaving gaps of 18. The last ends at 622 and the bottom row starts at 644 (768
            // - 36 - 88), so one more button needs a card about 110 taller.
            restart.OnClick.AddAuthored(game, nameof(GameManager.Restart));
            // The settings screen opens over the card; the game stays paused under it.
            _pauseSettings = PanelButton(card.Transform, "Pause Settings", "SETTINGS", grey, art.Gear, new Vector2(0, 310), new Vector2(460, 92), Anchor.Top);
            var refill = PanelButton(card.Transform, "Free Refill", "REFILL HEALTH", InterfaceTheme.Primary, art.Video, new Vector2(0, 420), new Vector2(460, 92), Anchor.Top);
            refill.OnClick.AddAuthored(game, nameof(GameManager.HealthRegenrate), true);
            // Skipping from the pause resumes first, so that the level's completion (its victory, its wait for the
            // guards) runs in game time; a refused purchase leaves the player in the level.
            var skip = PanelButton(card.Transform, "Pause Skip", "SKIP LEVEL", new Vector4(0.75f, 0.52f, 0.1f, 1f), art.Next, new Vector2(0, 530), new Vector2(460, 92), Anchor.Top);
            skip.OnClick.AddAuthored(panel, static o => o.SetActive(false));
            skip.OnClick.AddAuthored(game, nameof(GameManager.SkipLevel), false);
            // The right inset of 130 keeps the caption off the price tag, which takes 18 + 100 =
            // 118 from that edge. The "!" relies on PanelButton having made a label; without one
            // this line would throw.
            skip.Label!.Layout().Stretch(80, 6, 130, 10);
            var skipPrice = PriceTag(skip.Transform, "Price", GameManager.SkipLevelPrice, 26);
            skipPrice.Layout().Place(Anchor.Right, new Vector2(-18, 0), new Vector2(100, 36));
            var row = InterfaceBuilder.CreateBox(card.Transform, "Pause Buttons").Place(Anchor.Bottom, new Vector2(0, -36), new Vector2(660, 88));
            row.SceneObject.AddComponent(new CenteredRow { Spacing = 24f });
            // Two buttons of 218 and the spacing of 24 make 460, the width of the buttons above,
            // so the row lines up with the column.
            var menu = PanelButton(row.Transform, "Pause Menu", "MENU", grey, art.Home, Vector2.Zero, new Vector2(218, 84), Anchor.Center);
            menu.OnClick.AddAuthored(game, nameof(GameManager.MainMenu));
            var rate = PanelButton(row.Transform, "Rate Us", "RATE", InterfaceTheme.Accent * new Vector4(0.85f, 0.85f, 0.85f, 1f), art.Star, Vector2.Zero, new Vector2(218, 84), Anchor.Center);
            rate.OnClick.AddAuthored(ui, nameof(UIManager.RateUS));

            // Opening the pause freezes the level (and asks for an interstitial); closing it, by any way, resumes at the
            // time scale it found.
            panel.AddComponent(new PauseMenu());
            var events = panel.AddComponent(new ShowEvents());
            events.OnShown.AddAuthored(game, nameof(GameManager.PauseAdds));
            pause.OnClick.AddAuthored(panel, static o => o.SetActive(true));
            return panel;
        }

        /// <summary>
        /// Builds the shop with one row per entry of SpellList and wires the ways into it. The
        /// spell slots must already be in _spellSlots when this runs, as a slot added later would
        /// not open the shop. SpellList must not be empty, since its first colour is used for the
        /// ribbon.
        /// </summary>
        private SceneObject BuildSpellShop(Transform panels, Button shopButton)
        {
            var (panel, card) = Modal(panels, "Spell Shop", new Vector2(820, 560), dim: 0.5f);
            Ribbon(card.Transform, "SPELLS", SpellList[0].Color);
            var close = InterfaceBuilder.CreateRoundButton(card.Transform, "Close Shop", art.Close, 76);
            // The round button sticks out 26 past the card's top right corner, clear of the
            // offers.
            close.Layout().Place(Anchor.TopRight, new Vector2(26, -26), new Vector2(76, 76));
            close.GetComponent<Image>()!.Color = new Vector4(0.5f, 0.12f, 0.12f, 1f);
            close.ShortcutInput = "Pause";
            close.GamepadShortcut = GamepadButton.East;
            close.OnClick.AddAuthored(panel, static o => o.SetActive(false));
            ActionHint(close.Transform, "Pause", small: true);
            for (int i = 0; i < SpellList.Length; i++)
            {
                var s = SpellList[i];
                var row = InterfaceBuilder.CreateImage(card.Transform, s.Name + " Offer", new Vector4(1, 1, 1, 0.05f), Sprite.Rounded(20));
                // Rows start 160 apart and are 140 high: 70 to 210, 230 to 370 and 390 to 530 on a
                // card of 560. A fourth would start at 550 and run off the card, so a longer list
                // needs a taller one.
                row.Layout().Place(Anchor.Top, new Vector2(0, 70 + i * 160), new Vector2(740, 140));
                row.RaycastTarget = false;
                var disc = InterfaceBuilder.CreateImage(row.Transform, "Disc", s.Color * new Vector4(0.75f, 0.75f, 0.75f, 1f), Sprite.Disc);
                disc.Layout().Place(Anchor.Left, new Vector2(18, 0), new Vector2(104, 104));
                disc.OutlineColor = new Vector4(1, 1, 1, 0.6f);
                disc.OutlineThickness = 3f;
                disc.RaycastTarget = false;
                // The picture is chosen by position, not by the spell's name: reordering SpellList
                // without changing this gives spells the wrong icons, and any entry after the
                // second gets the ghost.
                var glyph = i switch { 0 => art.Icons.Hourglass, 1 => art.Icons.Lightning, _ => art.Icons.Ghost };
                InterfaceBuilder.CreateIcon(disc.Transform, "Icon", glyph, Vector4.One).Layout().Stretch(22, 22, 22, 22);
                var name = Label(row.Transform, "Name", s.Name.ToUpperInvariant(), 36, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
                name.Layout().Place(Anchor.TopLeft, new Vector2(144, 22), new Vector2(340, 46));
                name.Align = TextAlign.Left;
                // The quantity here and the price on the button are turned into text once, while
                // building. Changing those values on game afterwards does not change what the shop
                // shows.
                var what = Label(row.Transform, "Offer", $"{game.RewardSpellQuantity} charges", 28, TextFont.Body, InterfaceTheme.TextDim, TextEffect.None);
                what.Layout().Place(Anchor.TopLeft, new Vector2(144, 72), new Vector2(340, 40));
                what.Align = TextAlign.Left;
                var buy = PanelButton(row.Transform, "Buy " + s.Name, game.RewardSpellCoinDetection.ToString(CultureInfo.InvariantCulture), InterfaceTheme.Success, art.Icons.Coin,
                    new Vector2(-20, 0), new Vector2(220, 96), Anchor.Right);
                // The row's index is the spell's number for BuySpells, so the order of SpellList
                // has to match the order that method expects. It is passed as an argument, not
                // captured by a lambda, so each button keeps its own value and not the loop's last
                // one. No listener here closes the shop after a purchase.
                buy.OnClick.AddAuthored(game, nameof(GameManager.BuySpells), i);
            }
            shopButton.OnClick.AddAuthored(panel, static o => o.SetActive(true));
            // Casting a spell with no charge left, or choosing an empty one, opens the shop.
            foreach (var slot in _spellSlots)
            {
                slot.Caster.OnNoSpell.AddAuthored(panel, static o => o.SetActive(true));
                slot.Entry.OnNoSpell.AddAuthored(panel, static o => o.SetActive(true));
            }
            return panel;
        }

        // ---- loading screen ----

        private Canvas BuildLoading()
        {
            // The loading screen has a canvas of its own, so its sort order of 50 can lift it over
            // canvases of a lower order. The image is opaque, fills the canvas and stops pointers,
            // so what lies under it can be neither seen nor clicked.
            var canvas = InterfaceBuilder.CreateCanvas(scene, "Loading Canvas", sortOrder: 50);
            var screen = InterfaceBuilder.CreateImage(canvas.Transform, "Loading", new Vector4(0.03f, 0.04f, 0.08f, 1f));
            screen.Layout().Stretch();
            screen.RaycastTarget = true;
            var title = Label(screen.Transform, "Game Title", "MISTBLADE", 120, TextFont.Heading, InterfaceTheme.Text, TextEffect.Outline);
            title.Layout().Place(Anchor.Center, new Vector2(0, -120), new Vector2(1200, 150));
            title.EffectColor = new Vector4(0.3f, 0.05f, 0.05f, 0.9f);
            var blade = InterfaceBuilder.CreateImage(screen.Transform, "Title Line", HealthRed, Sprite.Rounded(4));
            blade.Layout().Place(Anchor.Center, new Vector2(0, -34), new Vector2(520, 8));
            blade.RaycastTarget = false;
            // The bar runs from 0 to 1 while the label beneath shows percent, and nothing here
            // links them: whoever reports progress sets both, for example 0.5 and "50%".
            var bar = InterfaceBuilder.CreateBar(screen.Transform, "LoadingSlider", InterfaceTheme.Accent, 0, 1, 0);
            bar.Layout().Place(Anchor.Center, new Vector2(0, 120), new Vector2(900, 40));
            var percent = Label(screen.Transform, "LoadingText", "0%", 40, TextFont.Heading, Gold, TextEffect.Outline);
            percent.Layout().Place(Anchor.Center, new Vector2(0, 190), new Vector2(300, 56));
            var caption = Label(screen.Transform, "Loading Caption", "LOADING", 28, TextFont.Heading, InterfaceTheme.TextDim, TextEffect.None);
            caption.Layout().Place(Anchor.Center, new Vector2(0, 64), new Vector2(400, 40));
            var tip = Label(screen.Transform, "Tip", "Tip: crouch in tall grass to slip out of a guard's sight.", 28, TextFont.Body, InterfaceTheme.TextDim, TextEffect.None);
            tip.Layout().Place(Anchor.Bottom, new Vector2(0, -60), new Vector2(1400, 40));
            // Only the image is switched off and the canvas stays active. ui.Loading is that
            // image, so activating it is enough to bring up the whole screen with its children.
            screen.SceneObject.SetActive(false);
            ui.Loading = screen.SceneObject;
            ui.LoadingSlider = bar;
            ui.LoadingText = percent;
            return canvas;
        }
    }
}
