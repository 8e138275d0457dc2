// Spells: one entry of the spell list — which spell, how many charges are held, and the storing of that count.
// Only what the game manager's purchases use lives here for now (adding charges, saving them, showing the count);
// the loading with the one-time starting gift, the choosing and the cast button come with the spells work, which
// extends this same file.
using System.Globalization;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Abilities;

public class Spells : Component
{
    /// <summary>Which spell this entry holds.</summary>
    public Spell Type;

    /// <summary>Charges left.</summary>
    public int Quantity = 1;

    /// <summary>The entry's count label.</summary>
    public TextLabel? Quantitytxt;

    /// <summary>Adds <paramref name="q"/> charges, shows the count and stores it.</summary>
    public void AddSpells(int q)
    {
        Quantity += q;
        AssiginThisSpell();
        Save();
    }

    /// <summary>Shows the count on <see cref="Quantitytxt"/>.</summary>
    public void AssiginThisSpell()
    {
        if (Quantitytxt.Alive()) Quantitytxt!.Text = Quantity.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Stores <see cref="Quantity"/> under the spell's name.</summary>
    public void Save() => SaveManager.Store(World).SetInt(Type.ToString(), Quantity);
}
