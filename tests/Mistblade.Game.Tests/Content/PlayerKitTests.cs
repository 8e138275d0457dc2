/*
 * Builds a small level from PlayerKit on a bare ground slab, without the gameplay scene, and
 * checks the player it assembles and the coin bags dropped for kills. Level does the setup in its
 * constructor, and the tests then run frames of 0.02 seconds and inspect the objects and the
 * preferences. The chosen character and skin reach the kit only through those preferences.
 */
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Player;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Storage;
using Mistblade.Game.Abilities;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Tests.Flow;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Content;

public sealed class PlayerKitTests
{
    private sealed class Level : IDisposable
    {
        private readonly TestHost _host = new(seed: 2, ProjectSettings.Apply, inMemoryPreferences: true);
        public readonly Scene Scene;
        public readonly GameManager Game;
        public readonly PlayerParts Player;

        public Level(int selectedCharacter = 0, int skin = 0)
        {
            // Written before anything is built, because PlayerKit takes no character argument and
            // the level start has to find the choice already stored.
            Prefs.SetInt("SelectedCharacter", selectedCharacter);
            Prefs.SetInt("Skin", skin);
            Scene = _host.CreateScene("Kit");
            ProjectSettings.ApplyCollisions(World.Physics);
            var ground = Scene.CreateObject("Ground");
            ground.Layer = ProjectSettings.Ground;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // The slab is 1 high and centred at -0.5, so its top lies at height 0, where the
            // player is placed.
            ground.AddComponent(new BoxCollider { Size = new Vector3(30f, 1f, 30f) });
            var managers = PlayerKit.BuildManagers(Scene, ["Kit"]);
            Game = managers.GetComponent<GameManager>()!;
            Player = PlayerKit.BuildPlayer(Scene, Game, Vector3.Zero, 0f);
            PlayerKit.EquipAbilities(Player);
        }

        public World World => _host.World;
        public PreferenceStore Prefs => _host.Preferences;

        public void Run(int frames) => _host.Run(frames, 0.02f);

        public void Dispose() => _host.Dispose();
    }

    [Theory]
    [InlineData(0, 0, "Kage")]
    [InlineData(1, 2, "Hana")]
    [InlineData(2, 3, "Tetsu")]
    public void TheLevelStartPutsTheChosenNinjaUnderThePlayerWithItsWeaponsAndHurtBoxes(int character, int skin, string name)
    {
        using var level = new Level(character, skin);
        level.Run(2);
        var root = level.Player.Root;
        Assert.Equal("Player", root.Tag);
        Assert.Equal(9, root.Layer);
        // Single also fails on a second child of that name, so the model may be attached only
        // once.
        var model = root.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject;
        var player = level.Player.Player;
        Assert.Equal(100f, player.health);
        Assert.NotNull(player.CurrentHitBox);
        Assert.True(player.CurrentHitBox!.Transform.IsChildOf(model.Transform));
        Assert.NotNull(player.effect);
        var hurtBoxes = new List<HurtBox>();
        model.GetComponentsInChildren(hurtBoxes);
        Assert.Equal(2, hurtBoxes.Count);
        // Each hurt box must find this player among its parents, or a hit on the model could not
        // be traced to the right fighter.
        Assert.All(hurtBoxes, h => Assert.Same(player, h.GetComponentInParent<Humanoid>()));
        var archery = root.GetComponent<ArcheryMechanics>()!;
        Assert.NotNull(archery.Weapons.HandSword);
        Assert.True(archery.Weapons.HandSword!.ActiveSelf);
        Assert.False(archery.InArcherMode);
        Assert.Equal(1.5f, root.GetComponent<ClimbingMechanics>()!.positionOffset);
        Assert.Same(level.Player.Animator.Skeleton, model.GetComponent<Mistblade.Engine.Animation.Skeleton>());
        // The 1 is a literal character after the skin number, not an addition: character 1 with
        // skin 2 is reported as "Hanawith Skin 21".
        Assert.Contains($"{name}with Skin {skin}1", Mistblade.Engine.Services.Analytics.Of(level.World).Screens);
    }

    [Fact]
    public void AKilledFightersCoinBagFallsAndPaysThePlayerWhoWalksIntoIt()
    {
        using var level = new Level();
        level.Run(2);
        level.Game.GiveKillReward(level.Player.Root.Transform); // dropped on the player's head: it falls onto them
        level.Run(150);
        Assert.Equal(100, level.Prefs.GetInt("Coins"));
        // A destroyed bag may still be listed among the roots, so only one that is not destroyed
        // counts as left over.
        Assert.DoesNotContain(level.Scene.Roots, r => r.Name == "Coin Bag" && !r.IsDestroyed);
    }

    [Fact]
    public void ACoinBagOutOfReachPaysNothing()
    {
        using var level = new Level();
        level.Run(2);
        var far = level.Scene.CreateObject("Far");
        // About 11 metres from the player, yet inside the slab, which reaches 15 each way, so the
        // bag has ground to land on.
        far.Transform.Position = new Vector3(8f, 0f, 8f);
        level.Game.GiveKillReward(far.Transform);
        level.Run(100);
        Assert.Equal(0, level.Prefs.GetInt("Coins"));
        var bag = level.Scene.Roots.Single(r => r.Name == "Coin Bag");
        // The bag must still exist and rest near height 0; the range leaves room for its own size
        // and slight sinking.
        Assert.InRange(bag.Transform.Position.Y, -0.05f, 0.3f); // it fell to the ground
    }
}
