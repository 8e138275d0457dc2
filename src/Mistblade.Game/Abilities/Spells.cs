// Spells: one entry of the spell list — which spell, how many charges are held, and the storing of that count under
// the spell's name. Its caster (the cast button) loads it on the level's first frame; one entry marked DefaultItem
// gets the one-time starting charge of the whole saved progress. Choosing an entry with no charges left invokes
// OnNoSpell (the interface opens the shop) and keeps the caster's selection. Charges added before the entry has
// loaded are added to the stored count, never written over it.
using System.Globalization;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Abilities;

public class Spells : Component
{
    /// <summary>Preference key that marks the one-time starting charge as given.</summary>
    public const string FirstSpellKey = "FirstSpell";

    /// <summary>This spell receives the one-time starting charge.</summary>
    public bool DefaultItem;

    /// <summary>The cast button this entry feeds.</summary>
    public SpellCast? Caster;

    /// <summary>Which spell this entry holds.</summary>
    public Spell Type;

    /// <summary>Charges left (1 until the stored count is loaded).</summary>
    public int Quantity = 1;

    /// <summary>The spell's icon.</summary>
    public Sprite? sprite;

    /// <summary>The entry's count label.</summary>
    public TextLabel? Quantitytxt;

    /// <summary>Invoked when the entry is chosen with no charges left.</summary>
    public EventList OnNoSpell = new();

    /// <summary>True while the entry is being set up.</summary>
    [NotCopied] public bool init;

    /// <summary>True once the stored count has been read.</summary>
    public bool Loaded { get; private set; }

    protected override void OnActivated() => ShowCount();

    /// <summary>
    /// Loads the stored count (0 when absent); the first DefaultItem entry of a fresh saved progress gets one charge
    /// and marks the gift given. Then the entry is assigned to its caster, even with no charges.
    /// </summary>
    public void Initialized()
    {
        init = true;
        var prefs = SaveManager.Store(World);
        string key = Type.ToString();
        Quantity = prefs.GetInt(key);
        Loaded = true;
        if (DefaultItem && prefs.GetInt(FirstSpellKey) == 0)
        {
            Quantity += 1;
            prefs.SetInt(key, Quantity);
            prefs.SetInt(FirstSpellKey, 1);
        }
        AssiginThisSpell();
        init = false;
    }

    /// <summary>
    /// The entry's choose action: with no charges (outside set-up) it invokes <see cref="OnNoSpell"/> and nothing
    /// else; otherwise it shows the count and becomes its caster's spell.
    /// </summary>
    public void AssiginThisSpell()
    {
        if (Quantity == 0 && !init)
        {
            OnNoSpell.Invoke();
            return;
        }
        ShowCount();
        if (Caster.Alive()) Caster!.AssignSpell(this);
    }

    /// <summary>Stores <see cref="Quantity"/> under the spell's name.</summary>
    public void Save() => SaveManager.Store(World).SetInt(Type.ToString(), Quantity);

    /// <summary>Adds <paramref name="q"/> charges (to the stored count when it has not been loaded yet), shows them and stores them.</summary>
    public void AddSpells(int q)
    {
        if (!Loaded)
        {
            Quantity = SaveManager.Store(World).GetInt(Type.ToString());
            Loaded = true;
        }
        Quantity += q;
        AssiginThisSpell();
        Save();
    }

    private void ShowCount()
    {
        if (Quantitytxt.Alive()) Quantitytxt!.Text = Quantity.ToString(CultureInfo.InvariantCulture);
    }
}
