/*
 * Follows a spell from its stored charges through the cast, the locked buttons and the ten-second
 * countdown to its end, and covers the cases where a cast is refused. WithCharges writes the
 * stored counts, Caster builds a button with one spell entry, and a first frame then loads the
 * entry before UseSpell is called. Counts are checked both on the entry and in the preferences,
 * since the two must agree. SpellIsOn judges a spell by its effect on the player or an enemy, not
 * by the caster's own state.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Abilities;
using Mistblade.Game.Tests.Flow;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Abilities;

public sealed class SpellTests
{
    /// <summary>
    /// The pieces of one cast button that the tests read back. Panel is the timer's box, which must
    /// be hidden once the spell ends.
    /// </summary>
    private sealed record Slot(SpellCast Cast, Spells Entry, Button Button, Image Icon, TextLabel Timer, SceneObject Panel);

    // A cast button in the interface with one entry of its own spell, as the in-level interface has them.
    private static Slot Caster(ProgressFixture f, Spell type, Button? spellList = null, bool gift = false)
    {
        var root = f.Ui.MainCanvas!.Transform;
        var box = InterfaceBuilder.CreateBox(root, type + " Button");
        var o = box.SceneObject;
        // Starts full, as it must be again after a spell. During a cast the fill follows the
        // elapsed share of the ten seconds, so it grows.
        var icon = o.AddComponent(new Image { Fill = ImageFill.Radial, FillAmount = 1f });
        var button = o.AddComponent(new Button { TargetGraphic = icon });
        var panel = InterfaceBuilder.CreateBox(box.Transform, type + " Timer");
        var timer = InterfaceBuilder.CreateLabel(panel.Transform, "timertxt", "10");
        var count = InterfaceBuilder.CreateLabel(box.Transform, "Count", "");
        var cast = o.AddComponent(new SpellCast { timertxt = timer, QuantityTxt = count, SpellsBtn = spellList });
        var entry = o.AddComponent(new Spells { Type = type, Caster = cast, Quantitytxt = count, sprite = Sprite.Disc, DefaultItem = gift });
        // The link is needed both ways: the caster loads the entries in its list, and an entry
        // shows itself on the caster it names.
        cast.allspells.Add(entry);
        return new Slot(cast, entry, button, icon, timer, panel.SceneObject);
    }

    private static Button SpellList(ProgressFixture f) =>
        InterfaceBuilder.CreateBox(f.Ui.MainCanvas!.Transform, "Spells Button").SceneObject.AddComponent(new Button());

    /// <summary>
    /// Stores the counts under the spells' enum names, the same keys the tests read back with
    /// type.ToString(). Call it before the first frame, when the entries load.
    /// </summary>
    private static ProgressFixture WithCharges(int slow, int fast, int invisible, string? folder = null)
    {
        var f = new ProgressFixture(folder);
        f.Prefs.SetInt("SlowMotion", slow);
        f.Prefs.SetInt("FastMotion", fast);
        f.Prefs.SetInt("Invisible", invisible);
        // Marks the first gift as already given, so a default entry cannot add to the counts set
        // above.
        f.Prefs.SetInt(Spells.FirstSpellKey, 1);
        f.Player.SlowMotionLayer = LayerMask.Of(Mistblade.Content.ProjectSettings.Enemy);
        f.Player.SlowMotionEffect = f.Scene.CreateObject("Slow Motion Effect");
        // Starts switched off, because SpellIsOn takes the active object as a sign that slow
        // motion is running.
        f.Player.SlowMotionEffect.SetActive(false);
        return f;
    }

    /// <summary>
    /// Both gift entries compete for one charge and the first to load gets it. The second pass
    /// opens the same folder, so a gift handed out again would show as 2.
    /// </summary>
    [Fact]
    public void AFreshSaveGivesOneChargeOfTheFirstDefaultSpellOnce()
    {
        string folder = TestFolders.PathFor("spells");
        for (int run = 0; run < 2; run++)
        {
            using var f = new ProgressFixture(folder);
            var slow = Caster(f, Spell.SlowMotion, gift: true);
            var fast = Caster(f, Spell.FastMotion, gift: true);
            var invisible = Caster(f, Spell.Invisible);
            f.Run(1);
            Assert.Equal((1, 0, 0), (slow.Entry.Quantity, fast.Entry.Quantity, invisible.Entry.Quantity));
            Assert.Equal((1, 0), (f.Prefs.GetInt("SlowMotion"), f.Prefs.GetInt("FastMotion")));
            Assert.Equal(1, f.Prefs.GetInt("FirstSpell"));
            // Even with no charge, each button shows its own spell and its count.
            Assert.Same(fast.Entry, fast.Cast.CurrentSpell);
            Assert.Equal("0", fast.Cast.QuantityTxt!.Text);
            Assert.Same(Sprite.Disc, fast.Icon.Sprite);
        }
    }

    [Theory]
    [InlineData(Spell.SlowMotion)]
    [InlineData(Spell.FastMotion)]
    [InlineData(Spell.Invisible)]
    public void CastingSpendsAChargeLocksTheButtonsAndEndsByItselfAfterTenSeconds(Spell type)
    {
        using var f = WithCharges(2, 2, 2);
        var list = SpellList(f);
        var slots = new[] { Spell.SlowMotion, Spell.FastMotion, Spell.Invisible }.Select(t => Caster(f, t, list)).ToArray();
        // Indexes by the enum's value, so the array above must keep the order of the Spell
        // members.
        var slot = slots[(int)type];
        var soldier = f.Enemy("Soldier", new Vector3(0, 0, 5));
        f.Run(1);

        slot.Cast.UseSpell();
        f.Run(1);
        Assert.True(f.Player.UsingSpell);
        Assert.Equal((1, 1), (slot.Entry.Quantity, f.Prefs.GetInt(type.ToString())));
        Assert.Equal("1", slot.Cast.QuantityTxt!.Text);
        Assert.All(slots, s => Assert.False(s.Button.Interactable));
        Assert.False(list.Interactable);
        Assert.True(f.Logged(type + " Use"));
        Assert.True(SpellIsOn(f, type, soldier));
        Assert.Equal("10", slot.Timer.Text);
        // About 3.5 of 10 seconds have gone, hence a fill near 0.35.
        f.RunSeconds(3.5f);
        Assert.Equal("7", slot.Timer.Text); // 10 for the first second, then 9, 8, 7
        Assert.InRange(slot.Icon.FillAmount, 0.33f, 0.39f);

        // Brings the cast to about 9.8 s, still running; the next half second takes it past 10.
        f.RunSeconds(6.3f);
        Assert.True(f.Player.UsingSpell);
        f.RunSeconds(0.5f); // each second's wait ends on the first frame at or past it
        Assert.False(f.Player.UsingSpell);
        Assert.False(SpellIsOn(f, type, soldier));
        Assert.All(slots, s => Assert.True(s.Button.Interactable));
        Assert.True(list.Interactable);
        Assert.False(slot.Panel.ActiveSelf);
        Assert.Equal(1f, slot.Icon.FillAmount);
    }

    /// <summary>
    /// Slow motion needs both its effect object and a soldier slowed to 0.2, fast motion doubles
    /// the player's own animator speed, and invisibility takes away the player's tag.
    /// </summary>
    private static bool SpellIsOn(ProgressFixture f, Spell type, Mistblade.Game.Fighters.Humanoid soldier) => type switch
    {
        Spell.SlowMotion => f.Player.SlowMotionEffect!.ActiveSelf && soldier.Controller!.m_AnimSpeedMultiplier == 0.2f,
        Spell.FastMotion => f.Controller.UseAnimatorSpeed && f.Controller.m_AnimSpeedMultiplier == 2f,
        _ => f.PlayerObject.Tag == "Untagged",
    };

    [Fact]
    public void TheLastChargeCastsAndThenTheButtonSaysThereAreNoneLeft()
    {
        using var f = WithCharges(0, 1, 0);
        var fast = Caster(f, Spell.FastMotion);
        int noSpell = 0;
        fast.Cast.OnNoSpell.AddListener(() => noSpell++);
        f.Run(1);
        fast.Cast.UseSpell();
        // Outlasts the spell, so the refusal that follows comes from the empty count and not from
        // a cast still running.
        f.RunSeconds(10.2f);
        Assert.Equal(0, fast.Entry.Quantity);
        Assert.Equal("0", fast.Cast.QuantityTxt!.Text);
        Assert.DoesNotContain(SpellCast.NoSpellMessage, f.PopUps());

        fast.Cast.UseSpell();
        f.Run(1);
        Assert.Contains(SpellCast.NoSpellMessage, f.PopUps());
        Assert.Equal(1, noSpell);
        Assert.False(f.Player.UsingSpell);
        // A refused cast must not take the stored count below zero.
        Assert.Equal(0, f.Prefs.GetInt("FastMotion"));
    }

    /// <summary>
    /// A charge is in store, so hiding is the only reason to refuse, and the refusal must not spend
    /// it.
    /// </summary>
    [Fact]
    public void NoSpellIsCastWhileHiding()
    {
        using var f = WithCharges(1, 1, 1);
        var invisible = Caster(f, Spell.Invisible);
        f.Run(1);
        f.PlayerObject.GetComponent<StealthMechanics>()!.stealthmode = true;
        invisible.Cast.UseSpell();
        f.Run(1);
        Assert.Contains(SpellCast.HidingMessage, f.PopUps());
        Assert.False(f.Player.UsingSpell);
        Assert.Equal(1, f.Prefs.GetInt("Invisible"));
    }

    [Fact]
    public void TheTimerCountsGameTime()
    {
        using var f = WithCharges(1, 0, 0);
        var slow = Caster(f, Spell.SlowMotion);
        f.Run(1);
        f.World.Time.TimeScale = 0.5f;
        slow.Cast.UseSpell();
        // At half speed 19.5 real seconds are 9.75 game seconds, so the spell still runs; 0.8 more
        // make 10.15 and end it.
        f.RunSeconds(19.5f);
        Assert.True(f.Player.UsingSpell);
        f.RunSeconds(0.8f);
        Assert.False(f.Player.UsingSpell);
    }

    [Fact]
    public void ASpellEndsOnTimeWhenItsButtonIsSwitchedOffAndTheFillCatchesUpWhenItComesBack()
    {
        using var f = WithCharges(0, 1, 0);
        var fast = Caster(f, Spell.FastMotion);
        f.Run(1);
        fast.Cast.UseSpell();
        f.RunSeconds(3f);
        fast.Button.SceneObject.SetActive(false); // a control set hides it
        f.RunSeconds(3f);
        fast.Button.SceneObject.SetActive(true);
        // One frame lets the returning button refresh its fill: 6 of 10 seconds have passed, so
        // about 0.6 and not the 0.3 it was hidden with.
        f.Run(1);
        Assert.InRange(fast.Icon.FillAmount, 0.58f, 0.63f);
        fast.Button.SceneObject.SetActive(false);
        // The spell runs out at about 10.2 s with the button's object inactive, so the countdown
        // must not depend on that object being active.
        f.RunSeconds(4.2f);
        Assert.False(f.Player.UsingSpell);
        Assert.False(f.Controller.UseAnimatorSpeed);
        Assert.True(fast.Button.Interactable);
    }

    /// <summary>
    /// AddSpells has to start from the stored 7, not from an unloaded 0, and the load on the first
    /// frame must neither undo the 3 nor add them twice.
    /// </summary>
    [Fact]
    public void ChargesBoughtBeforeTheEntryHasLoadedAreAddedToTheStoredOnes()
    {
        using var f = WithCharges(0, 7, 0);
        var fast = Caster(f, Spell.FastMotion);
        fast.Entry.AddSpells(3); // before its caster's first frame
        Assert.Equal((10, 10), (fast.Entry.Quantity, f.Prefs.GetInt("FastMotion")));
        f.Run(1);
        Assert.Equal(10, fast.Entry.Quantity);
    }

    [Fact]
    public void ChoosingAnEmptyEntryKeepsTheSelection()
    {
        using var f = WithCharges(2, 0, 0);
        var slot = Caster(f, Spell.SlowMotion);
        var empty = f.Scene.CreateObject("Fast Entry").AddComponent(new Spells { Type = Spell.FastMotion, Caster = slot.Cast });
        // Goes in front so that it loads first; at the end of the list the empty entry would be
        // the one shown.
        slot.Cast.allspells.Insert(0, empty);
        int noSpell = 0;
        empty.OnNoSpell.AddListener(() => noSpell++);
        f.Run(1);
        // Loaded in list order, the last entry naming the caster shows on it.
        Assert.Same(slot.Entry, slot.Cast.CurrentSpell);
        // Choosing an entry with no charges raises that entry's own OnNoSpell and leaves the
        // caster's selection alone.
        empty.AssiginThisSpell();
        Assert.Equal(1, noSpell);
        Assert.Same(slot.Entry, slot.Cast.CurrentSpell);
    }
}
