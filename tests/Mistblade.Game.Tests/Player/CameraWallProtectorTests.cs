using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Tests.Player;

public sealed class CameraWallProtectorTests
{
    /// <summary>A wall layout around a player whose neck is at (0, neck, 0), the rig turned by yaw and tilt.</summary>
    public sealed record Layout(string Name, float Neck, float Yaw, float Tilt, Vector3? Pivot, (Vector3 Center, Vector3 Size)[] Boxes)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Layout> Layouts() => new()
    {
        // The player backs up to a wall: the camera would sit 4 m inside and beyond it.
        new Layout("wall behind", 1.5f, 0f, 10f, null, [(new Vector3(0f, 2f, -1.3f), new Vector3(10f, 4f, 0.5f))]),
        // Locked on with the pivot over the right shoulder, beside a wall that the pivot itself is inside.
        new Layout("wall to the side", 1.5f, 0f, 25f, new Vector3(1f, 2.1f, -1.5f), [(new Vector3(1.05f, 2f, 0f), new Vector3(0.5f, 6f, 12f))]),
        // Standing under a low roof that the pivot (0.5 m over the neck) pokes into, looking down.
        new Layout("low ceiling", 1.5f, 0f, 25f, null, [(new Vector3(0f, 2.15f, 0f), new Vector3(8f, 0.5f, 14f))]),
        // Crouched in a crawl tunnel: pivot and camera would both be inside the roof.
        new Layout("crawl tunnel", 0.8f, 0f, 10f, null,
            [(new Vector3(0f, 1.45f, 0f), new Vector3(3.2f, 0.5f, 6f)), (new Vector3(-1.3f, 0.6f, 0f), new Vector3(0.4f, 1.2f, 6f)), (new Vector3(1.3f, 0.6f, 0f), new Vector3(0.4f, 1.2f, 6f))]),
        // A pillar between the player and the camera.
        new Layout("pillar between", 1.5f, 0f, 0f, null, [(new Vector3(0f, 1.5f, -2.5f), new Vector3(0.8f, 3f, 0.8f))]),
        // Backed into a corner, looking out of it diagonally.
        new Layout("corner", 1.5f, 45f, 15f, null,
            [(new Vector3(0f, 2f, -1.55f), new Vector3(10f, 4f, 0.5f)), (new Vector3(-1.55f, 2f, 0f), new Vector3(0.5f, 4f, 10f))]),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheCameraNeverEndsInsideOrBehindAWall(Layout layout)
    {
        using var rig = new CameraRigFixture(new Vector3(0f, layout.Neck, 0f), layout.Yaw, configure: o => o.m_TiltAngle = layout.Tilt);
        if (layout.Pivot is { } pivot) rig.Pivot.Transform.LocalPosition = pivot;
        foreach (var (center, size) in layout.Boxes) rig.Box("Wall", center, size);
        rig.RunSeconds(1f);

        Assert.True(rig.Protector.protecting, "the layout should pull the camera in");
        Assert.False(rig.CameraInsideGeometry(), $"camera at {rig.CameraPosition} is inside a wall");
        Assert.False(rig.GeometryBetweenPlayerAndCamera(), $"a wall hides the player from the camera at {rig.CameraPosition}");
    }

    [Fact]
    public void InTheOpenTheCameraKeepsItsDistanceExactlyOnThePivotsAxis()
    {
        using var rig = new CameraRigFixture(configure: o => o.m_TiltAngle = 20f);
        rig.RunSeconds(0.5f);
        Assert.False(rig.Protector.protecting);
        Assert.Equal(CameraRigFixture.CameraDistance, rig.Protector.m_OriginalDist, 4);
        var local = rig.CameraObject.Transform.LocalPosition;
        Assert.Equal(new Vector3(0f, 0f, -CameraRigFixture.CameraDistance), local);
    }

    [Fact]
    public void AWallThatAppearsPullsTheCameraInAtOnceAndItGlidesBackOverAboutReturnTime()
    {
        using var rig = new CameraRigFixture();
        rig.RunSeconds(0.2f);
        var wall = rig.Box("Wall", new Vector3(0f, 2f, -2.25f), new Vector3(10f, 4f, 0.5f));
        rig.Run(1);
        // The wall's face is 2 m behind the pivot: the camera stands a probe radius in front of it from the first frame.
        Assert.True(rig.Protector.protecting);
        Assert.InRange(rig.Protector.m_CurrentDist, 1.7f, 2f - CameraRigFixture.ProbeRadius + 0.01f);
        Assert.False(rig.CameraInsideGeometry());

        rig.World.DestroyImmediate(wall.SceneObject);
        rig.RunSeconds(0.2f);
        float early = rig.Protector.m_CurrentDist;
        Assert.False(rig.Protector.protecting);
        Assert.InRange(early, 2f, 3.4f); // on its way, not there
        rig.RunSeconds(1.3f);
        Assert.InRange(rig.Protector.m_CurrentDist, CameraRigFixture.CameraDistance - 0.03f, CameraRigFixture.CameraDistance);
    }

    [Fact]
    public void AWallComingNearerKeepsTheCameraInFrontOfItEveryFrame()
    {
        using var rig = new CameraRigFixture();
        var wall = rig.Box("Wall", new Vector3(0f, 2f, -5f), new Vector3(10f, 4f, 0.5f));
        for (int i = 0; i < 60; i++)
        {
            wall.Transform.Position += new Vector3(0f, 0f, 0.05f); // 3 m/s towards the player
            rig.Run(1);
            Assert.False(rig.CameraInsideGeometry(), $"frame {i}: camera at {rig.CameraPosition}");
        }
    }

    public static TheoryData<string> NonObstacles() => ["trigger", "body", "foliage layer"];

    [Theory]
    [MemberData(nameof(NonObstacles))]
    public void TriggersCharactersAndIgnoredLayersNeverPullTheCameraIn(string kind)
    {
        using var rig = new CameraRigFixture();
        rig.Protector.DontClipLayers = LayerMask.Of(CameraRigFixture.FoliageLayer);
        var center = new Vector3(0f, 2f, -2.5f);
        var size = new Vector3(3f, 3f, 0.6f);
        switch (kind)
        {
            case "trigger": rig.Box("Volume", center, size, trigger: true); break;
            case "foliage layer": rig.Box("Bush", center, size, layer: CameraRigFixture.FoliageLayer); break;
            default:
                var box = rig.Box("Crate", center, size);
                box.SceneObject.AddComponent(new PhysicsBody { UseGravity = false, IsKinematic = true });
                break;
        }
        rig.RunSeconds(0.5f);
        Assert.False(rig.Protector.protecting);
        Assert.Equal(CameraRigFixture.CameraDistance, rig.Protector.m_CurrentDist, 3);
    }

    [Theory]
    [InlineData(1.2f, false)] // farther than the closest distance: the camera stops a probe radius in front of it
    [InlineData(0.55f, true)] // nearer than closest distance plus the radius: the wall wins over the closest distance
    public void TheClosestDistanceHoldsUnlessAWallIsNearerStill(float wallFace, bool nearerThanClosest)
    {
        using var rig = new CameraRigFixture();
        rig.Box("Wall", new Vector3(0f, 2f, -wallFace - 0.25f), new Vector3(10f, 4f, 0.5f));
        rig.RunSeconds(0.5f);
        float expected = wallFace - CameraRigFixture.ProbeRadius;
        Assert.Equal(expected, rig.Protector.m_CurrentDist, 2);
        Assert.Equal(nearerThanClosest, rig.Protector.m_CurrentDist < rig.Protector.closestDistance);
        Assert.False(rig.CameraInsideGeometry());
    }

    [Fact]
    public void LeavingALowCeilingTheCameraRisesBackToThePivotSmoothly()
    {
        using var rig = new CameraRigFixture();
        var roof = rig.Box("Roof", new Vector3(0f, 2.15f, 0f), new Vector3(8f, 0.5f, 14f));
        rig.RunSeconds(0.5f);
        float under = rig.CameraPosition.Y;
        Assert.True(under < 1.9f - CameraRigFixture.ProbeRadius + 0.01f, $"camera at {under} m should be under the roof");

        rig.World.DestroyImmediate(roof.SceneObject);
        var heights = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            rig.Run(1);
            heights.Add(rig.CameraPosition.Y);
        }
        float top = CameraRigFixture.NeckHeight.Y + CameraRigFixture.PivotHeight;
        Assert.Equal(top, heights[^1], 2);
        // No jump: every frame rises by a few centimetres at most, and never goes down again.
        for (int i = 1; i < heights.Count; i++)
        {
            Assert.True(heights[i] >= heights[i - 1] - 1e-4f, $"frame {i} went down");
            Assert.True(heights[i] - heights[i - 1] < 0.06f, $"frame {i} jumped {heights[i] - heights[i - 1]:0.000} m");
        }
    }
}
