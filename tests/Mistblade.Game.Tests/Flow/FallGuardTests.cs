/*
 * Checks what becomes of a character that drops below the level's kill plane. OffTheEdge builds a
 * walker driven towards the edge of a slab, and the tests step the world until the fall has had
 * its effect or a step limit runs out. With Respawn set the walker returns to its safe ground
 * behind a black screen; without it the fighter dies and is removed. FadeAlpha reads the blackness
 * from the overlay's draw commands, and a separate test needs no walker to check which of two
 * planes counts.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Tests.Player;

namespace Mistblade.Game.Tests.Flow;

public sealed class FallGuardTests
{
    /// <summary>A walker on the 40 m slab (its edge at z = 20) heading for the edge, guarded, with a kill plane 5 m under the slab.</summary>
    private static (LocomotionRig Rig, Driver Driver, FallGuard Guard, KillPlane Plane) OffTheEdge(bool respawn, float plane = -5f)
    {
        // From z = 12 the edge is 8 m away, about two seconds at 4 m/s.
        var rig = new LocomotionRig(walkSpeed: 4f, start: new Vector3(0f, 0f, 12f));
        var killPlane = rig.Scene.CreateObject("Kill Plane").AddComponent(new KillPlane { Height = plane });
        var guard = rig.Hero.AddComponent(new FallGuard { Respawn = respawn });
        var driver = rig.Add<Driver>();
        driver.Direction = Vector3.UnitZ;
        return (rig, driver, guard, killPlane);
    }

    [Fact]
    public void ThePlayerWhoFallsOutIsPutBackWhereHeLastStoodBehindAShortFade()
    {
        var (rig, driver, guard, plane) = OffTheEdge(respawn: true);
        Assert.True(rig.RunUntil(() => plane.Respawns == 1, limit: 600), $"no respawn; the walker is at {rig.Position}");
        // The driver must stop at once, or the walker would head for the edge again and spoil the
        // final count of one respawn.
        driver.Direction = Vector3.Zero;
        var back = rig.Position;
        Assert.InRange(back.Z, 14f, 20f); // on the slab, short of its edge
        Assert.InRange(back.Y, -0.05f, 0.1f);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.True(Vector3.Distance(back, guard.SafeGround) < 0.01f, $"at {back}, safe ground {guard.SafeGround}");
        Assert.True(rig.World.Log.Contains("Hero fell out of the level at (0.0, -5"));

        // The screen is black at once and clears within the hold and the fade.
        rig.Run(1);
        Assert.Equal(1f, FadeAlpha(rig.World));
        // The cast rounds the step count down, so two extra steps carry the run past the end of
        // the fade.
        rig.Run((int)((guard.FadeHold + guard.FadeIn) / LocomotionRig.Dt) + 2);
        Assert.Equal(0f, FadeAlpha(rig.World));
        Assert.Equal(1, plane.Respawns);
        Assert.True(rig.Controller.m_IsGrounded, $"standing at {rig.Position} after the fade, respawned at {back}");
    }

    [Fact]
    public void AFighterWhoFallsOutDiesAndIsRemoved()
    {
        var (rig, _, _, plane) = OffTheEdge(respawn: false);
        var fighter = rig.Hero.AddComponent(new Humanoid { maxhealth = 50f });
        int deaths = 0;
        fighter.OnDeath.AddListener(() => deaths++);
        Assert.True(rig.RunUntil(() => rig.Hero.IsDestroyed, limit: 600), $"not removed; at {rig.Position}");
        // The listener counts calls, so a death announced twice would fail here even though isDead
        // would look the same.
        Assert.Equal(1, deaths);
        Assert.True(fighter.isDead);
        Assert.Equal(1, plane.Removed);
    }

    [Theory]
    [InlineData(-5f, -40f, -5f)] // the highest plane counts
    [InlineData(-40f, -5f, -5f)]
    public void WithTwoKillPlanesTheHighestCounts(float first, float second, float counted)
    {
        var world = new World(1);
        var scene = world.CreateRunningScene("Planes");
        scene.CreateObject("A").AddComponent(new KillPlane { Height = first });
        var b = scene.CreateObject("B").AddComponent(new KillPlane { Height = second });
        world.RunFrame(0.02f);
        Assert.Equal(counted, KillPlane.Of(world)!.Height);
        // No frame runs before the next query, so switching a plane off must count immediately. In
        // the second row this removes the highest plane, and the answer drops from -5 to -40.
        b.SceneObject.SetActive(false);
        Assert.Equal(first, KillPlane.Of(world)!.Height);
    }

    /// <summary>
    /// Returns zero when no rectangle is drawn on the fade's layer, which is how a finished fade
    /// reads.
    /// </summary>
    private static float FadeAlpha(World world)
    {
        foreach (var c in Overlay.Of(world).Commands)
            if (c.Kind == DrawKind.Rect && c.Layer == ScreenFade.TopLayer) return c.Color.W;
        return 0f;
    }
}
