// Balance: the campaign's difficulty curve in one place. Each level of the table has a row by its index — how far its
// soldiers and archers see and how long they keep chasing a player they lost — applied to its posted guards when the
// level is built (wave soldiers, who come looking round them, keep their own sight). How many guards, knights and
// archers stand in a level, and the waves' make-up, are each level's own; the table of the whole campaign is in the
// issue's closing note. A fighter's health follows his kind (a knight more than a swordsman) and the bosses' are here.
// The coin economy is the game's fixed prices and rewards: 100 a level (300 for an episode's end), 100 a coin bag.
using Mistblade.Content.Enemies;
using Mistblade.Engine.Core;
using Mistblade.Game.AI;

namespace Mistblade.Content.Levels;

/// <summary>One level's row of the curve.</summary>
public sealed record Difficulty(float SightRadius, float ArcherSightRadius, float ChasingTime);

public static class Balance
{
    private static readonly Difficulty Standard = new(SoldierKit.ViewRadius, SoldierKit.ArcherViewRadius, SoldierKit.ChasingTime);

    /// <summary>
    /// The curve by level index. The first two episodes keep the soldiers' standard sight (the levels were tuned to
    /// it); the third episode's guards see further and chase longer, level by level.
    /// </summary>
    public static IReadOnlyList<Difficulty> Curve { get; } =
    [
        Standard, Standard, Standard, Standard, Standard,
        Standard, Standard, Standard, Standard, Standard,
        new(12.5f, 16.5f, 11f), new(13f, 17f, 12f), new(13.5f, 17.5f, 12f), new(14f, 18f, 13f), new(14.5f, 18f, 14f),
    ];

    /// <summary>Health of Lord Kurogane in the campaign's final duel (the bridge's samurai has 750, the boss fight's 1500).</summary>
    public const float FinalDuelHealth = 1000f;

    /// <summary>The row of level <paramref name="level"/> (the last row beyond the curve's end).</summary>
    public static Difficulty Of(int level) => Curve[Math.Clamp(level, 0, Curve.Count - 1)];

    /// <summary>Gives the posted guards of the level built in <paramref name="scene"/> its row's sight and chase.</summary>
    public static void Apply(Scene scene, int level)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var row = Of(level);
        scene.ForEachObject(o =>
        {
            var enemy = o.GetComponent<Enemy>();
            // Wave soldiers look all round and far: they come for the player, whatever the level.
            if (enemy == null || enemy.viewAngle >= 360f) return;
            enemy.viewRadius = enemy.enemyType == Enemy.EnemyType.Ranged ? row.ArcherSightRadius : row.SightRadius;
            enemy.ChasingTime = row.ChasingTime;
        });
    }
}
