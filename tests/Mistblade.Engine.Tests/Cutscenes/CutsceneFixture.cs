// A small running scene for cutscene tests: a world, a "Director" object with a cutscene player, helpers to make
// bound objects, and probes that count activations and received signals.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Engine.Tests.Cutscenes;

internal sealed class CutsceneFixture
{
    public readonly World World = new(seed: 3);
    public readonly Scene Scene;
    public readonly CutscenePlayer Player;
    public int StoppedCount, PlayedCount;

    public CutsceneFixture()
    {
        Scene = World.CreateRunningScene("CutsceneTest");
        Player = Scene.CreateObject("Director").AddComponent<CutscenePlayer>();
        Player.Stopped.AddListener(() => StoppedCount++);
        Player.Played.AddListener(() => PlayedCount++);
    }

    public SceneObject Object(string name, bool active = true)
    {
        var o = Scene.CreateObject(name);
        if (!active) o.SetActive(false);
        return o;
    }

    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(dt);
    }

    public int LogLines(string containing) => World.Log.Entries.Count(e => e.Text.Contains(containing, StringComparison.Ordinal));

    // ---- a one-arm rig ----

    public static readonly SkeletonDefinition Rig = new SkeletonDefinition("CutsceneRig")
        .Bone("Body", null, new Vector3(0, 1, 0), HumanBone.Hips)
        .Bone("Arm", "Body", new Vector3(0.2f, 0.5f, 0));

    /// <summary>A character with the rig and an animation controller (definition may be null).</summary>
    public AnimationController Character(string name, ControllerDefinition? definition)
    {
        var o = Scene.CreateObject(name);
        Rig.Build(Scene.CreateObject("Model", o.Transform));
        var controller = o.AddComponent<AnimationController>();
        controller.Definition = definition;
        return controller;
    }

    public static AnimationClip HoldArm(string name, float yaw, float length = 1f, bool loop = true) =>
        new AnimationClipBuilder(name, length, loop).Rotation("Arm", _ => YawRotation(yaw)).Build();

    public static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    public static float ArmYaw(AnimationController c)
    {
        var q = c.Skeleton!.Find("Arm")!.LocalRotation;
        float a = 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }
}

/// <summary>Counts activations and deactivations of its object.</summary>
internal sealed class ActivationProbe : Component
{
    public int Activations, Deactivations;

    protected internal override void OnActivated() => Activations++;
    protected internal override void OnDeactivated() => Deactivations++;
}

/// <summary>Records the signals its object receives by name.</summary>
internal sealed class SignalProbe : Component
{
    public readonly List<string> Received = new();
    public Action<string>? Then;

    public void Mark(string label)
    {
        Received.Add(label);
        Then?.Invoke(label);
    }
}
