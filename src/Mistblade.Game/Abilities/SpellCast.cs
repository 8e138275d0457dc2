// SpellCast: a cast button. It shows the selected spell with its count, refuses to cast while the player hides or
// has no charge of it, and runs the spell: one charge spent and stored, every cast button and the spell list locked,
// a countdown from 10 over ten seconds of game time with the button's icon filling in step, then the spell's effect
// ended and the buttons free again. The countdown runs on the player rather than on the button, so a button
// switched off in the middle of a spell (a control set that hides it) still ends the spell on time; the icon fill
// picks up where it should be when the button comes back.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Time;
using Mistblade.Game.Flow;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Abilities;

public class SpellCast : Component
{
    /// <summary>Length of a spell, seconds of game time (the countdown shows 10 down to 1).</summary>
    public const int SpellSeconds = 10;

    /// <summary>Shown at the player when he casts while hiding.</summary>
    public const string HidingMessage = "Can't use while hiding";

    /// <summary>Shown at the player when he casts a spell he has no charge of.</summary>
    public const string NoSpellMessage = "Dont have enough Spells";

    /// <summary>Colour of the refusals.</summary>
    public static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    /// <summary>The selected spell.</summary>
    public Spells? CurrentSpell;

    /// <summary>The player (found through the game manager's animation controller).</summary>
    [NotCopied] public PlayerFighter? player;

    /// <summary>The player's stealth.</summary>
    [NotCopied] public StealthMechanics? m_stealthMechanics;

    /// <summary>The countdown; its parent object is the timer panel.</summary>
    public TextLabel? timertxt;

    /// <summary>The selected spell's count.</summary>
    public TextLabel? QuantityTxt;

    /// <summary>The icon on this button's own object; it also shows the fill during a spell.</summary>
    [NotCopied] public Image? SpellImage;

    /// <summary>The cast button on this object.</summary>
    [NotCopied] public Button? btn;

    /// <summary>The spell list's button, locked while a spell runs.</summary>
    public Button? SpellsBtn;

    /// <summary>The entries this caster sets up.</summary>
    public List<Spells> allspells = new();

    /// <summary>Invoked when casting without charges.</summary>
    public EventList OnNoSpell = new();

    /// <summary>Every cast button of the scene (found on set-up).</summary>
    [NotCopied] public List<SpellCast> casters = new();

    // The spell this caster is running, and when it began (game time), for the icon fill.
    private bool _casting;
    private double _castStart;
    private TimedSequence? _fill;

    /// <summary>True while a spell cast from this button runs.</summary>
    public bool IsCasting => _casting;

    protected override void OnFirstTick() => Initialized();

    protected override void OnActivated()
    {
        if (_casting) StartFill((float)((Time.TimeAsDouble - _castStart) / SpellSeconds));
    }

    /// <summary>Hides the timer panel, takes the player, its stealth, the icon and the button, gathers the casters and loads the entries.</summary>
    public void Initialized()
    {
        SetTimerPanel(false);
        player = GameManager.Instance?.Player?.GetComponent<PlayerFighter>();
        m_stealthMechanics = player?.GetComponent<StealthMechanics>();
        SpellImage = GetComponent<Image>();
        btn = GetComponent<Button>();
        casters.Clear();
        World.FindAll(casters, includeInactive: true);
        foreach (var entry in allspells)
            if (entry.Alive()) entry.Initialized();
    }

    /// <summary>Selects <paramref name="s"/>: its count on <see cref="QuantityTxt"/>, its icon on the button.</summary>
    public void AssignSpell(Spells s)
    {
        ArgumentNullException.ThrowIfNull(s);
        CurrentSpell = s;
        ShowCount();
        if (SpellImage.Alive()) SpellImage!.Sprite = s.sprite;
    }

    /// <summary>The cast button's handler: refused while a spell runs, while hiding or without a charge; otherwise the spell starts.</summary>
    public void UseSpell()
    {
        if (!player.Alive())
        {
            Log.WarningOnce($"spellcast-{Name}", $"SpellCast on '{Name}' has no player; the spell is not cast.");
            return;
        }
        if (player!.UsingSpell) return;
        if (m_stealthMechanics.Alive() && m_stealthMechanics!.stealthmode)
        {
            Refuse(HidingMessage);
            return;
        }
        if (!CurrentSpell.Alive() || CurrentSpell!.Quantity <= 0)
        {
            Refuse(NoSpellMessage);
            OnNoSpell.Invoke();
            return;
        }
        var type = CurrentSpell.Type;
        player.UseSpell(type);
        player.StartSequence(SpellTimer(CurrentSpell, type));
    }

    /// <summary>For the tutorial: a selected spell without charges gets one; the count and the icon are refreshed.</summary>
    public void TutotrialSpell()
    {
        if (!CurrentSpell.Alive()) return;
        if (CurrentSpell!.Quantity == 0) CurrentSpell.Quantity = 1;
        AssignSpell(CurrentSpell);
    }

    /// <summary>The spell timer: spends a charge, locks the buttons, counts 10 seconds of game time down, then ends the spell.</summary>
    public IEnumerator SpellTimer(Spells spell, Spell type)
    {
        var caster = player!;
        caster.UsingSpell = true;
        int remaining = SpellSeconds;
        spell.Quantity -= 1;
        ShowCount();
        spell.Save();
        if (SpellsBtn.Alive()) SpellsBtn!.Interactable = false;
        GameManager.Instance?.LogAnalytic(type + " Use");
        SetButtons(false);
        _casting = true;
        _castStart = Time.TimeAsDouble;
        StartFill(0f);
        while (remaining != 0)
        {
            if (timertxt.Alive()) timertxt!.Text = remaining.ToString(CultureInfo.InvariantCulture);
            remaining -= 1;
            yield return Wait.Seconds(1f);
        }
        _casting = false;
        StopSequence(_fill);
        caster.UsingSpell = false;
        SetTimerPanel(false);
        caster.SpellEffectReverse(type);
        if (SpellsBtn.Alive()) SpellsBtn!.Interactable = true;
        SetButtons(true);
    }

    // The icon fills from empty over the spell's ten seconds of game time (a tenth of each frame's step).
    private void StartFill(float from)
    {
        StopSequence(_fill);
        _fill = IsActiveAndEnabled ? StartSequence(IconFill(from)) : null;
    }

    private IEnumerator IconFill(float from)
    {
        if (!SpellImage.Alive()) yield break;
        var image = SpellImage!;
        image.FillAmount = Math.Clamp(from, 0f, 1f);
        while (image.FillAmount < 0.999f)
        {
            yield return null;
            if (!image.Alive()) yield break;
            image.FillAmount = Math.Min(1f, image.FillAmount + Time.DeltaTime / SpellSeconds);
        }
        image.FillAmount = 1f;
    }

    private void SetButtons(bool interactable)
    {
        foreach (var c in casters)
        {
            if (!c.Alive()) continue;
            var b = c.btn ?? c.GetComponent<Button>();
            if (b.Alive()) b!.Interactable = interactable;
        }
    }

    private void SetTimerPanel(bool shown)
    {
        var panel = timertxt.Alive() ? timertxt!.Transform.Parent : null;
        if (panel.Alive()) panel!.SceneObject.SetActive(shown);
    }

    private void ShowCount()
    {
        if (QuantityTxt.Alive() && CurrentSpell.Alive()) QuantityTxt!.Text = CurrentSpell!.Quantity.ToString(CultureInfo.InvariantCulture);
    }

    private void Refuse(string message)
    {
        var ui = GameManager.Instance?.UIManager;
        if (ui.Alive() && player.Alive()) ui!.POP_Text(message, player!.Transform, Red, null);
    }
}
