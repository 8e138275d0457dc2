// FighterReport: what the run report tells about a fighter beyond its health — how many times its death was raised
// and how far its body has dissolved (the "_DissolveAmount" of its first material: 0 whole, 1 gone).
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Fighters;

namespace Mistblade.Content.Fighters;

public sealed class FighterReport : Component, IReportFields
{
    /// <summary>Times <see cref="Humanoid.OnDeath"/> was raised.</summary>
    [NotCopied] public int Deaths;

    private ShaderEffect? _effect;

    protected override void OnCreated()
    {
        GetComponent<Humanoid>()?.OnDeath.AddListener(() => Deaths++);
        _effect = GetComponentInChildren<ShaderEffect>();
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("deaths", Deaths);
        if (_effect != null && _effect.mat.Count > 0)
            writer.WriteNumber("dissolve", Math.Round(_effect.mat[0].GetFloat(ShaderProperties.DissolveAmount), 4));
    }
}
