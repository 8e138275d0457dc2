// Swimming on a small rig: the fight fixture's managers with a breath bar, a player (his Humanoid on a body with a
// capsule and a movement controller) with SwimMechanics and a water detector on a child, and water volumes placed
// where a test needs them (a wet column tagged "Water", surface layers and under-water volumes with WaterHandler).
using System.Numerics;
using Mistblade.Content;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;
using Mistblade.Game.Player;
using Mistblade.Game.Tests.Player;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.Abilities;

public sealed class SwimmingTests
{
    private sealed class Rig : IDisposable
    {
        public readonly FightFixture F = new();
        public readonly PlayerCharacter Player;
        public readonly SwimMechanics Swim;
        public readonly WaterDetector Detector;
        public readonly Slider Breath;
        public readonly PhysicsBody Body;
        public readonly HeldInput Input = new();
        private int _frame;

        public Rig(Vector3? at = null)
        {
            F.World.Input.AddDevice(Input);
            Breath = F.Scene.CreateObject("UnderWaterBar").AddComponent<Slider>();
            F.Ui.UnderWaterBar = Breath;
            Player = F.Fighter<PlayerCharacter>("Player", at ?? new Vector3(0f, -2f, 0f));
            Player.SceneObject.Tag = Tags.Player;
            Player.SceneObject.Layer = ProjectSettings.Player;
            Body = Player.GetComponent<PhysicsBody>()!;
            Body.UseGravity = true;
            Player.SceneObject.AddComponent(new ThirdPersonMovementController { GroundMask = LayerMask.Of(ProjectSettings.Ground) });
            Swim = Player.SceneObject.AddComponent<SwimMechanics>();
            var probe = F.Scene.CreateObject("Water Detector", Player.Transform);
            probe.Layer = ProjectSettings.Water;
            probe.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            probe.AddComponent(new SphereCollider { Radius = 0.08f, IsTrigger = true });
            Detector = probe.AddComponent<WaterDetector>();
            F.Game.Player = Player.GetComponent<Engine.Animation.AnimationController>();
            Step(1);
            Player.Init();
            Swim.Init();
        }

        /// <summary>A trigger volume on the water layer from <paramref name="bottom"/> to <paramref name="top"/> (heights), 20 m across.</summary>
        public SceneObject Volume(string name, float bottom, float top, string tag = "Untagged", bool? underWater = null)
        {
            var o = F.Scene.CreateObject(name);
            o.Tag = tag;
            o.Layer = ProjectSettings.Water;
            o.Transform.Position = new Vector3(0f, (bottom + top) / 2f, 0f);
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20f, top - bottom, 20f) });
            if (underWater is { } u) o.AddComponent(new WaterHandler { UnderWater = u, Surface = o.Transform });
            return o;
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                F.World.Input.Update(_frame++);
                F.World.RunFrame(FightFixture.Dt);
            }
        }

        public void Seconds(float s) => Step((int)MathF.Round(s / FightFixture.Dt));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void AWaterVolumeSwitchesSwimmingOnAndLeavingItSwitchesItOffAndMarksTheSwimmerUnderWater()
    {
        using var r = new Rig();
        var surface = r.Volume("Surface", -3f, 0f, underWater: false);
        r.Step(3);
        Assert.True(r.Swim.SwimMode);
        Assert.False(r.Swim.UnderWater);
        Assert.Same(surface.Transform, r.Swim.SurfaceWater);
        Assert.False(r.Body.UseGravity);
        Assert.False(r.Player.Enabled);
        Assert.True(r.Player.GetComponent<ThirdPersonMovementController>()!.Fly);
        Assert.Equal(r.Swim.Drag, r.Body.Drag);
        Assert.True(r.Breath.SceneObject.ActiveSelf == false); // shown under water only
        // Out of the water (the volume goes): swimming ends, the body gets its own drag, and the flag says under water.
        r.F.World.DestroyImmediate(surface);
        r.Step(2);
        Assert.False(r.Swim.SwimMode);
        Assert.True(r.Swim.UnderWater);
        Assert.True(r.Body.UseGravity);
        Assert.True(r.Player.Enabled);
        Assert.Equal(r.Swim.DefualtDrag, r.Body.Drag);
    }

    [Theory]
    [InlineData(false, false, false)] // from one stretch of a river's surface into the next: at the surface
    [InlineData(true, false, false)] // up from the water below into the surface layer: at the surface
    [InlineData(false, true, true)] // down from the surface layer into the water below: under water
    public void PassingFromOneVolumeIntoTheNextKeepsTheSwimmerSwimmingEveryStepAndTheNextSaysWhereHeIs(bool leftUnderWater, bool nextUnderWater, bool underWater)
    {
        using var r = new Rig();
        var left = r.Volume("Left", -3f, 0f, underWater: leftUnderWater);
        r.Volume("Next", -3f, 0f, underWater: nextUnderWater);
        r.Step(3);
        // Switched off for a step between the two, he would feel gravity and take his full capsule, which reaches
        // back into the volume he left; a surface volume's exit would have him drown at the surface.
        r.F.World.DestroyImmediate(left);
        for (int i = 0; i < 3; i++)
        {
            r.Step(1);
            Assert.True(r.Swim.SwimMode, $"swimming at step {i}");
            Assert.False(r.Body.UseGravity, $"gravity at step {i}");
            Assert.Equal(underWater, r.Swim.UnderWater);
        }
        Assert.Single(r.Swim.Volumes);
    }

    [Fact]
    public void AtTheSurfaceSwimmingUpIsClearedAndADetectorOutOfTheWaterSinksTheSwimmer()
    {
        using var r = new Rig(new Vector3(0f, -1f, 0f));
        r.Volume("Surface", -3f, 0f, underWater: false);
        r.Input.Axes["Swim"] = 1f;
        r.Step(5);
        Assert.Equal(0f, r.Swim.f);
        Assert.Equal(0f, r.Player.GetComponent<Engine.Animation.AnimationController>()!.GetFloat("SwimVertical"));
        // The detector at 0.6 m above the water, no wet column about it: pulled down at three times gravity more.
        Assert.False(r.Swim.InWater);
        r.Input.Axes["Swim"] = 0f;
        float y = r.Body.Position.Y;
        r.Seconds(0.2f);
        Assert.True(r.Body.Position.Y < y - 0.1f, $"did not sink: {y} to {r.Body.Position.Y}");
        // A wet column round the detector stops the pull.
        r.Volume("Column", -3f, 1f, tag: "Water");
        r.Step(2);
        Assert.True(r.Swim.InWater);
        r.Body.Velocity = Vector3.Zero;
        y = r.Body.Position.Y;
        r.Seconds(0.2f);
        Assert.Equal(y, r.Body.Position.Y, 2);
    }

    [Fact]
    public void UnderWaterTheBreathRunsOutThenDrowningDamagesEveryRecoveryAndSurfacingRefillsBreathAndHealth()
    {
        using var r = new Rig();
        r.Volume("Column", -3f, 0.3f, tag: "Water");
        var deep = r.Volume("Deep", -3f, -0.5f, underWater: true);
        r.Step(3);
        Assert.True(r.Swim.UnderWater);
        Assert.True(r.Breath.SceneObject.ActiveSelf);
        r.Seconds(10f);
        Assert.Equal(SwimMechanics.BreathMax - 10f * r.Swim.BreathDrainRate, r.Breath.Value, 0);
        for (int i = 0; i < 2000 && r.Breath.Value > 0f; i++) r.Step(1);
        Assert.Equal(0f, r.Breath.Value);
        Assert.Equal(r.Player.maxhealth, r.Player.health); // the hurt starts the frame after the bar is empty
        // Each frame he is hurt, but only the hits after each recovery window count: 10 at once, 10 more 3 s later.
        var hits = new List<(float Time, float Health)>();
        float last = r.Player.health;
        for (float t = 0f; t < 7f; t += FightFixture.Dt)
        {
            r.Step(1);
            if (r.Player.health < last) hits.Add((t, r.Player.health));
            last = r.Player.health;
        }
        Assert.True(hits.Count == 3, string.Join(", ", hits.Select(h => $"{h.Time:0.000}:{h.Health}")));
        Assert.Equal(0f, hits[0].Time);
        Assert.Equal(r.Player.maxhealth - SwimMechanics.DrownDamage, hits[0].Health);
        Assert.Equal(r.Player.maxhealth - 3f * SwimMechanics.DrownDamage, hits[2].Health);
        Assert.InRange(hits[1].Time - hits[0].Time, SwimMechanics.DrownRecoverTime, SwimMechanics.DrownRecoverTime + 0.1f);

        // Up into a surface layer: the breath bar fills at once and so does his health.
        r.F.World.DestroyImmediate(deep);
        r.Volume("Surface", -3f, 0.3f, underWater: false);
        r.Step(3);
        Assert.False(r.Swim.UnderWater);
        Assert.Equal(SwimMechanics.BreathMax, r.Breath.Value);
        Assert.Equal(r.Player.maxhealth, r.Player.health);
        Assert.False(r.Breath.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AFallenPlayerFloatingUpIsNotHealed()
    {
        using var r = new Rig();
        r.Volume("Surface", -3f, 0.3f, underWater: false);
        r.Step(3);
        r.Player.Damage(r.Player.maxhealth, 0f, null, Vector3.Zero, null, false);
        Assert.True(r.Player.isDead);
        r.Step(5);
        Assert.True(r.Player.health <= 0f);
    }

    [Fact]
    public void ADetectorWithNoSwimmerAboveItRemovesItself()
    {
        using var f = new FightFixture();
        var stray = f.Scene.CreateObject("Stray Detector");
        stray.AddComponent<WaterDetector>();
        f.Run(2);
        Assert.True(stray.IsDestroyed);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void ASwimUpCarriesAsFarAtAnyFrameRate(float dt)
    {
        using var r = new Rig(new Vector3(0f, -6f, 0f));
        r.Volume("Column", -9f, 0.3f, tag: "Water");
        r.Volume("Deep", -9f, -0.5f, underWater: true);
        r.Step(3);
        float start = r.Body.Position.Y;
        r.Input.Axes["Swim"] = 1f;
        int frames = (int)MathF.Round(1f / dt);
        for (int i = 0; i < frames; i++)
        {
            r.F.World.Input.Update(1000 + i);
            r.F.World.RunFrame(dt);
        }
        // 20 m/s² against a drag of 10: about 2 m/s once under way, whatever the frame rate (queued per frame it was
        // about a third of that at 30 fps and three times it at 144).
        Assert.InRange(r.Body.Position.Y - start, 1.7f, 2.3f);
    }
}
