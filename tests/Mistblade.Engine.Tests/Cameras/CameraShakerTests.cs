/*
 * Checks that a camera shake is a passing offset laid over the camera's pose: it shows after a
 * frame, is absent while components tick, and ends exactly where it began. Most tests build a
 * world through NewRig, with the shaker on a parent object and the camera on its child, start
 * shakes with ShakeOnce and step time with RunFrame. ShakeAfter builds its own world and returns
 * the bare offsets, so that whole runs can be compared for repeatability.
 */
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Cameras;

public sealed class CameraShakerTests
{
    /// <summary>
    /// The fixed world seed makes two rigs comparable frame by frame. The rig is not rotated, so
    /// the camera's world position at rest is (1, 2, 3) + (0, 1, -4) = (1, 3, -1).
    /// </summary>
    private static (World world, Camera camera, CameraShaker shaker) NewRig(int interfaceBefore = 0)
    {
        var world = new World(seed: 5);
        var scene = world.CreateRunningScene("Cams");
        // Interface built before the rig (a menu, key plates) takes serials of its own.
        for (int i = 0; i < interfaceBefore; i++) scene.CreateObject("Plate " + i).AddComponent<Mistblade.Engine.Interface.RectLayout>();
        var rig = scene.CreateObject("Rig");
        rig.Transform.Position = new Vector3(1f, 2f, 3f);
        var shaker = rig.AddComponent<CameraShaker>();
        var camObject = scene.CreateObject("Camera", rig.Transform);
        camObject.Transform.LocalPosition = new Vector3(0f, 1f, -4f);
        var camera = camObject.AddComponent<Camera>();
        return (world, camera, shaker);
    }

    [Fact]
    public void AShakeMovesTheCameraThenDecaysToNothingWithoutDrift()
    {
        var (world, camera, shaker) = NewRig();
        var home = camera.Transform.Position;
        var homeRotation = camera.Transform.Rotation;
        shaker.ShakeOnce(2f, 10f, 0.5f, 1f);
        shaker.ShakeOnce(5f, 10f, 0f, 0.5f); // two at once add up

        float largest = 0f;
        // These 50 frames cover 1 s: the second shake (0 + 0.5 s) is over by then, while the first
        // (0.5 + 1 s) is still fading out. The largest distance is kept because a single frame may
        // catch the camera close to home.
        for (int i = 0; i < 50; i++)
        {
            world.RunFrame(0.02f);
            largest = MathF.Max(largest, Vector3.Distance(home, camera.Transform.Position));
        }
        Assert.True(largest > 0.05f, $"the camera should visibly shake, moved at most {largest} m");

        for (int i = 0; i < 40; i++) world.RunFrame(0.02f); // past 0.5 + 1 s
        Assert.Equal(0, shaker.ActiveShakeCount);
        Assert.Equal(Vector3.Zero, shaker.PositionOffset);
        // Compared without a tolerance, so even a rounding error left over from putting the offset
        // on and taking it off would fail here.
        Assert.Equal(home, camera.Transform.Position);
        Assert.Equal(homeRotation, camera.Transform.Rotation);
    }

    /// <summary>The shaker's offsets over a shake, in a scene where <paramref name="before"/> objects were made first (with components).</summary>
    private static List<Vector3> ShakeAfter(int before, string rigName = "Rig", int seed = 5)
    {
        var world = new World(seed);
        var scene = world.CreateRunningScene("Cams");
        // The props carry shakers themselves, so a seed drawn from a running count of shakers or
        // components would change the offsets of the one under test.
        for (int i = 0; i < before; i++) scene.CreateObject($"Prop {i}").AddComponent<CameraShaker>();
        var shaker = scene.CreateObject(rigName).AddComponent<CameraShaker>();
        scene.CreateObject("Camera", shaker.Transform).AddComponent<Camera>();
        shaker.ShakeOnce(2f, 10f, 0f, 1f);
        var offsets = new List<Vector3>();
        // 20 frames of 0.02 s reach 0.4 s, well inside the 1 s fade, so the list holds a live
        // shake and not a row of zeros.
        for (int i = 0; i < 20; i++)
        {
            world.RunFrame(0.02f);
            offsets.Add(shaker.PositionOffset);
        }
        return offsets;
    }

    [Fact]
    public void AShakeIsTheSameWhateverWasMadeBeforeItAndDiffersByPlaceAndSeed()
    {
        var alone = ShakeAfter(0);
        // The lists are compared element by element and exactly: one differing frame is enough to
        // fail.
        Assert.Equal(alone, ShakeAfter(3));
        Assert.NotEqual(alone, ShakeAfter(0, rigName: "Other Rig"));
        Assert.NotEqual(alone, ShakeAfter(0, seed: 6));
    }

    [Fact]
    public void AShakeGoesTheSameWhateverInterfaceWasBuiltBeforeTheShaker()
    {
        var path = new List<Vector3>[2];
        for (int run = 0; run < 2; run++)
        {
            // The first run builds no plates and the second builds 7; nothing else differs between
            // the two worlds.
            var (world, camera, shaker) = NewRig(interfaceBefore: run * 7);
            shaker.ShakeOnce(2f, 10f, 0.2f, 1f);
            path[run] = new List<Vector3>();
            for (int i = 0; i < 30; i++)
            {
                world.RunFrame(0.02f);
                path[run].Add(camera.Transform.Position);
            }
        }
        Assert.Equal(path[0], path[1]);
    }

    [Fact]
    public void GameCodeSeesTheCameraWithoutTheShake()
    {
        var (world, camera, shaker) = NewRig();
        var home = camera.Transform.LocalPosition;
        // The 5 s fade outlasts both frames below, so the shake is still active when the probe
        // reads the position.
        shaker.ShakeOnce(3f, 10f, 0f, 5f);
        world.RunFrame(0.1f);
        Assert.NotEqual(home, camera.Transform.LocalPosition); // drawn shaken
        // Zero differs from home, which is (0, 1, -4), so a probe that never ticked would fail the
        // comparison below.
        var seen = Vector3.Zero;
        // Added only after a shaken frame, so its first reading falls in a frame that begins with
        // the camera still displaced.
        var probe = camera.SceneObject.AddComponent(new Probe { Seen = v => seen = v });
        world.RunFrame(0.1f);
        Assert.Equal(home, seen); // during the tick the offset is off
        Assert.NotNull(probe);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Does nothing by default, so that a probe without a receiver can still tick.
        /// </summary>
        public Action<Vector3> Seen = _ => { };
        protected internal override void OnTick() => Seen(Transform.LocalPosition);
    }

    [Fact]
    public void ADisabledShakerAddsNothingAndIgnoresNewShakes()
    {
        var (world, camera, shaker) = NewRig();
        var home = camera.Transform.Position;
        shaker.ShakeOnce(4f, 10f, 0f, 2f);
        world.RunFrame(0.1f);
        // Disabling has to restore the camera within the assignment itself: no frame runs before
        // the next check.
        shaker.Enabled = false;
        Assert.Equal(home, camera.Transform.Position); // the offset comes off at once
        shaker.ShakeOnce(4f, 10f, 0f, 2f);
        for (int i = 0; i < 5; i++)
        {
            world.RunFrame(0.1f);
            Assert.Equal(home, camera.Transform.Position);
        }
        shaker.Enabled = true;
        // Only 0.6 s of frames have run and both shakes would last 2 s, so a count of zero means
        // the first was dropped on disabling and the second was never stored, not that they ran
        // out.
        Assert.Equal(0, shaker.ActiveShakeCount);
        Assert.Same(shaker, CameraShaker.Main(world));
    }

    /// <summary>
    /// Each row spoils one argument and keeps the others valid, so the named parameter can only be
    /// the spoiled one.
    /// </summary>
    [Theory]
    [InlineData(-1f, 10f, 0.5f, 1f, "magnitude")]
    [InlineData(2f, float.NaN, 0.5f, 1f, "roughness")]
    [InlineData(2f, 10f, -0.5f, 1f, "fadeIn")]
    [InlineData(2f, 10f, 0.5f, float.PositiveInfinity, "fadeOut")]
    public void BadShakeValuesAreRefusedAtTheCall(float magnitude, float roughness, float fadeIn, float fadeOut, string param)
    {
        var (_, _, shaker) = NewRig();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => shaker.ShakeOnce(magnitude, roughness, fadeIn, fadeOut));
        // The expected names are the parameter names of ShakeOnce, so renaming one there means
        // changing its row here.
        Assert.Equal(param, e.ParamName);
    }
}
