/*
 * Checks how the player gets a model, its weapons and its animation effects: CharacterManager
 * copies the saved character under the player, PlayerWeapons hands its set to the archery, and
 * AnimationEvents turns calls into sounds, splashes and events. Each test builds its own
 * ProgressFixture, prepares preferences or scene objects, and then usually runs a frame so that
 * component setup sees them. The water tests share Swimmer, which passes ownership of the fixture
 * to the caller.
 */
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Game.Abilities;
using Mistblade.Game.Player;
using Mistblade.Game.Tests.Flow;

namespace Mistblade.Game.Tests.Player;

public sealed class CharacterTests
{
    // ---- character manager ----

    [Theory]
    [InlineData(0, 0, "Kage", "Kagewith Skin 01")]
    [InlineData(1, 3, "Hana", "Hanawith Skin 31")]
    [InlineData(2, 0, "Tetsu", "Tetsuwith Skin 01")]
    [InlineData(7, 2, "Kage", "Kagewith Skin 21")]  // outside the list: character 0, with a warning
    [InlineData(-1, 0, "Kage", "Kagewith Skin 01")]
    public void TheSavedCharacterIsCopiedUnderThePlayerAndReported(int selected, int skin, string model, string analytics)
    {
        using var f = new ProgressFixture();
        // Both preferences have to be stored before the first frame, since the character is chosen
        // during it.
        f.Prefs.SetInt("SelectedCharacter", selected);
        f.Prefs.SetInt("Skin", skin);
        // The offset and quarter turn make the parenting checks meaningful: a copy left at the
        // world origin or unturned would fail them.
        f.PlayerObject.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 1f), EulerAngles.ToQuaternion(0f, 90f, 0f));
        f.Run(1);

        var copy = f.Characters.CurrentCharacter!;
        Assert.Equal(model, copy.Name);
        Assert.Same(f.PlayerObject.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        // The model faces where the player faces (no turn of its own).
        Assert.True(Quaternion.Dot(f.PlayerObject.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
        // The player's animator must drive the copy's own skeleton, or the visible model would not
        // move with it.
        Assert.Same(copy.GetComponent<Skeleton>(), f.Animator.Skeleton);
        // The skin and the final 1 are joined as text, not added: skin 3 on Hana gives "Hanawith
        // Skin 31", and skin 0 gives "01".
        Assert.Equal([analytics], f.Analytics.Screens);
        bool outside = selected < 0 || selected >= 3;
        // Checked both ways: 7 and -1 must log the warning, while 0 to 2 must not.
        Assert.Equal(outside, f.World.Log.Entries.Any(e => e.Text.Contains("outside 0..2")));
    }

    [Fact]
    public void TheAnalyticsTextIsTheModelNameThenWithSkinThenTheSkinThenOne()
    {
        // The fixture's own characters are left out so that the manager added below, with its
        // single template, is the one that sets up the player.
        using var f = new ProgressFixture(characters: false);
        var holder = f.Scene.CreateObject("Characters");
        var manager = holder.AddComponent<CharacterManager>();
        var ninja = f.World.CreateTemplate("Ninja");
        manager.Characters.Add(ninja.AddComponent<AnimationController>());
        f.Prefs.SetInt("Skin", 2);
        f.Run(1);
        Assert.Equal(["Ninjawith Skin 21"], f.Analytics.Screens);
        Assert.Equal(100f, f.Player.health);
    }

    [Fact]
    public void WithoutModelsThePlayerIsStillSetUp()
    {
        using var f = new ProgressFixture(characters: false);
        // The character list stays empty, so there is no model to copy and no screen to report,
        // yet health must still reach 100.
        f.Scene.CreateObject("Characters").AddComponent<CharacterManager>();
        f.Run(1);
        Assert.Equal(100f, f.Player.health);
        Assert.Empty(f.Analytics.Screens);
    }

    [Fact]
    public void InstanceIsTheFirstRegisteredOrFound()
    {
        using var f = new ProgressFixture();
        var other = f.Scene.CreateObject("Other").AddComponent<CharacterManager>();
        Assert.Same(f.Characters, CharacterManager.Instance);
        // The object is destroyed at once and no frame runs before the next read, so Instance
        // itself has to move on to the remaining manager.
        f.World.DestroyImmediate(f.Characters.SceneObject);
        Assert.Same(other, CharacterManager.Instance);
    }

    // ---- weapons ----

    [Fact]
    public void AModelsWeaponsAreHandedToTheArcheryOnActivation()
    {
        using var f = new ProgressFixture(characters: false);
        // The model is a child of the player because the weapons look for the archery above them
        // in the hierarchy.
        var model = f.Scene.CreateObject("Model", f.PlayerObject.Transform);
        SceneObject Part(string name) => f.Scene.CreateObject(name, model.Transform);
        var carried = model.AddComponent(new PlayerWeapons
        {
            Weapons = new WeaponSet
            {
                BowAimPoint = Part("Aim").Transform,
                ShowBow = Part("Bow Back"),
                ShowSword = Part("Sword Back"),
                ShowArrow = Part("Arrow"),
                HandBow = Part("Bow Hand"),
                HandSword = Part("Sword Hand"),
            },
        });
        var weapons = carried.Weapons;
        f.Run(1);
        // Init is called by hand after the frame, and the checks that follow describe the state it
        // leaves.
        carried.Init();

        Assert.Same(f.Archery, carried.archery);
        // Comparing references shows that the archery works on the model's own objects, so
        // toggling them changes what this model displays.
        Assert.Same(weapons.BowAimPoint, f.Archery.Weapons.BowAimPoint);
        Assert.Same(weapons.ShowBow, f.Archery.Weapons.ShowBow);
        Assert.Same(weapons.HandSword, f.Archery.Weapons.HandSword);
        Assert.Equal(1.5f, f.Climbing.positionOffset);
        // Set up in sword mode: sword in hand, bow on the back, no arrow.
        Assert.False(f.Archery.InArcherMode);
        Assert.True(weapons.HandSword!.ActiveSelf);
        Assert.False(weapons.ShowSword!.ActiveSelf);
        Assert.True(weapons.ShowBow!.ActiveSelf);
        Assert.False(weapons.HandBow!.ActiveSelf);
        Assert.False(weapons.ShowArrow!.ActiveSelf);

        // Switching modes swaps the hand objects and also sets the controller's flag, so both
        // components agree on the mode.
        f.Archery.ArcherMode();
        Assert.True(f.Archery.InArcherMode);
        Assert.True(f.Controller.ArcherMode);
        Assert.False(weapons.HandSword.ActiveSelf);
        Assert.True(weapons.HandBow.ActiveSelf);
    }

    [Fact]
    public void AModelWithoutArcheryAboveWarnsOnce()
    {
        using var f = new ProgressFixture(characters: false);
        // Created at the scene root, this model has no parent in which an archery could be found.
        var loose = f.Scene.CreateObject("Loose Model");
        loose.AddComponent<PlayerWeapons>();
        f.Run(1);
        Assert.Single(f.World.Log.Entries, e => e.Text.Contains("no archery above it"));
    }

    // ---- animation events ----

    private static (ProgressFixture F, AnimationEvents Events, SceneObject Surface) Swimmer(int strokeSounds)
    {
        // The fixture is not disposed here; each caller takes it over with a using declaration.
        var f = new ProgressFixture();
        var events = f.PlayerObject.GetComponent<AnimationEvents>()!;
        // A count of 0 gives an empty list, which the tests use for the case without stroke
        // sounds.
        events.SwimSplashes = Enumerable.Range(0, strokeSounds).Select(i => FightFixture.Clip($"Stroke {i}")).ToList();
        events.WaterSplashSmallTemplate = f.World.CreateTemplate("Small Splash");
        events.WaterSplashTemplate = f.World.CreateTemplate("Big Splash");
        var surface = f.Scene.CreateObject("Water Surface");
        // The surface height of 1.25 differs from the player's own height, so a splash placed at
        // the player's or foot's height is caught.
        surface.Transform.Position = new Vector3(0f, 1.25f, 0f);
        f.PlayerObject.GetComponent<SwimMechanics>()!.SurfaceWater = surface.Transform;
        f.Run(1);
        return (f, events, surface);
    }

    [Fact]
    public void StrokesPlayTheirSoundsInTurnWithTheSplashAtTheRightThenTheLeftFoot()
    {
        var (f, events, surface) = Swimmer(4);
        using var _ = f;
        var right = f.Animator.GetBoneTransform(HumanBone.RightFoot)!;
        var left = f.Animator.GetBoneTransform(HumanBone.LeftFoot)!;
        var sounds = new List<int>();
        var feet = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The index is read before the call because OnSwim advances it; the remainder by 4
            // gives the sound this stroke will use.
            sounds.Add(events.swimsplashes % 4);
            events.OnSwim();
            // Earlier splashes can still be in the scene, so the last root of that name is taken
            // as the newest.
            var splash = f.Scene.Roots.Last(r => r.Name == "Small Splash");
            var p = splash.Transform.Position;
            Assert.Equal(surface.Transform.Position.Y, p.Y, 5);
            feet.Add(Near(p, right) ? "right" : Near(p, left) ? "left" : "?");
            Assert.True(Quaternion.Dot(AnimationEvents.SplashRotation, splash.Transform.Rotation) > 0.9999f);
        }
        Assert.Equal([0, 1, 2, 3, 0, 1], sounds);
        // The foot follows the sound index: index 0 splashes at the right foot and 1 to 3 at the
        // left, so the fifth stroke, back at index 0, is right again.
        Assert.Equal(["right", "left", "left", "left", "right", "left"], feet);
    }

    /// <summary>
    /// Height is left out of the comparison because the splash takes it from the water surface, not
    /// from the foot.
    /// </summary>
    private static bool Near(Vector3 splash, Transform foot) =>
        MathF.Abs(splash.X - foot.Position.X) < 1e-4f && MathF.Abs(splash.Z - foot.Position.Z) < 1e-4f;

    [Fact]
    public void WithoutStrokeSoundsAStrokeOnlySplashes()
    {
        var (f, events, _) = Swimmer(0);
        using var __ = f;
        events.OnSwim();
        events.OnSwim();
        // With no sounds to step through, the index stays at 0 while each stroke still leaves its
        // splash.
        Assert.Equal(0, events.swimsplashes);
        Assert.Equal(2, f.Scene.Roots.Count(r => r.Name == "Small Splash"));
    }

    [Fact]
    public void WaterEntrySplashesAtThePlayerOnTheSurfaceAndRaisesItsEvent()
    {
        var (f, events, _) = Swimmer(1);
        using var __ = f;
        int entered = 0, dashed = 0;
        events.OnEnterWater.AddListener(() => entered++);
        events.OnDash.AddListener(() => dashed++);
        // The splash combines two sources: X and Z from the player at (3, -2), and Y from the
        // surface at 1.25 instead of the player's 0.2.
        f.PlayerObject.Transform.Position = new Vector3(3f, 0.2f, -2f);
        events.OnWaterEnter();
        events.Dash();
        // Single also shows that Dash adds no second big splash.
        var splash = f.Scene.Roots.Single(r => r.Name == "Big Splash");
        Assert.Equal(new Vector3(3f, 1.25f, -2f), splash.Transform.Position);
        Assert.Equal(1, entered);
        Assert.Equal(1, dashed);
    }

    [Fact]
    public void AMissingClipLogsNoClip()
    {
        var (f, events, _) = Swimmer(0);
        using var __ = f;
        events.FootStep();
        events.SwordSlash();
        events.BowReadyClip = FightFixture.Clip("Bow");
        events.BowReady();
        // The footstep and the slash have no clip and log once each; the bow has one and stays
        // silent, which makes two.
        Assert.Equal(2, f.World.Log.Entries.Count(e => e.Text == "No Clip"));
    }
}
