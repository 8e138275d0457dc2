using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Animation;

/// <summary>A two-bone rig ("Arm" under "Body") in a running scene, and clips that hold the arm at a known yaw.</summary>
internal sealed class AnimationTestRig
{
    public static readonly SkeletonDefinition Skeleton = new SkeletonDefinition("TestRig")
        .Bone("Body", null, new Vector3(0, 1, 0), HumanBone.Hips)
        .Bone("LeftArm", "Body", new Vector3(-0.2f, 0.5f, 0))
        .Bone("RightArm", "Body", new Vector3(0.2f, 0.5f, 0));

    public readonly World World = new(seed: 7);
    public readonly SceneObject Hero;
    public readonly AnimationController Controller;
    public readonly Skeleton Rig;

    public AnimationTestRig(ControllerDefinition definition)
    {
        var scene = World.CreateRunningScene("AnimationTest");
        Hero = scene.CreateObject("Hero");
        var model = scene.CreateObject("Model", Hero.Transform);
        Rig = Skeleton.Build(model);
        Controller = Hero.AddComponent<AnimationController>();
        Controller.Definition = definition;
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds.</summary>
    public void Run(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(dt);
    }

    public Transform Bone(string name) => Rig.Find(name)!;

    /// <summary>The local yaw of a bone in degrees (−180..180).</summary>
    public float Yaw(string bone = "LeftArm") => YawOf(Bone(bone).LocalRotation);

    public static float YawOf(Quaternion q)
    {
        float a = 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>A clip that holds "LeftArm" at <paramref name="yaw"/> degrees.</summary>
    public static AnimationClip Hold(string name, float yaw, float length = 1f, bool loop = true) =>
        new AnimationClipBuilder(name, length, loop).Rotation("LeftArm", _ => Yaw(yaw)).Build();

    /// <summary>A clip whose "LeftArm" yaw goes from 0 to <paramref name="degrees"/> over its length.</summary>
    public static AnimationClip Sweep(string name, float degrees, float length = 1f, bool loop = false) =>
        new AnimationClipBuilder(name, length, loop).Rotation("LeftArm", t => Yaw(degrees * t / length)).Build();
}

/// <summary>Counts the named calls that animation events make on its object.</summary>
internal sealed class EventCounter : Component
{
    public readonly List<string> Calls = new();

    public void Step() => Calls.Add("Step");
    public void Hit(int strength) => Calls.Add($"Hit {strength}");
    public void Say(string text) => Calls.Add($"Say {text}");
    public void Boom() => throw new InvalidOperationException("boom");
}
