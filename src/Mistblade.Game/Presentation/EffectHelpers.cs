// Small look and frame-rate helpers: AutoDisable hides its object a real time after it is shown; FaceToCamera
// turns a flat world object to the gameplay camera; AnimeDashShake jitters a transform with smooth noise;
// Optimizer switches off the children of its object that are far from the player, once per Timer seconds.
using System.Collections;
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Time;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Presentation;

/// <summary>Deactivates its object <see cref="time"/> real seconds after each activation.</summary>
public sealed class AutoDisable : Component
{
    /// <summary>Real seconds (not slowed by the time scale) before the object hides itself.</summary>
    public float time;

    protected override void OnActivated() => StartSequence(DisableLater());

    private IEnumerator DisableLater()
    {
        yield return Wait.RealSeconds(time);
        SceneObject.SetActive(false);
    }
}

/// <summary>Keeps a flat object turned like the gameplay camera, so it always faces the screen.</summary>
public sealed class FaceToCamera : Component
{
    /// <summary>The gameplay camera, found once a game manager exists.</summary>
    public Camera? m_Camera;

    protected override void OnFirstTick() => StartSequence(FindCamera());

    private IEnumerator FindCamera()
    {
        while (GameManager.Instance == null) yield return null;
        m_Camera = CameraManager.Instance?.GamePlayCamera;
    }

    protected override void OnTick()
    {
        if (!m_Camera.Alive()) return;
        var cam = m_Camera!.Transform;
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }
}

/// <summary>Jitters a transform's local position, rotation and scale with two-dimensional Perlin noise.</summary>
public sealed class AnimeDashShake : Component
{
    /// <summary>How fast the noise is run through.</summary>
    public float Speed = 1f;

    /// <summary>Amplitude of the shake (local units and degrees).</summary>
    public float Magnitude = 1f;

    public bool pX = true, pY = true, pZ;
    public bool rX = true, rY = true, rZ;
    public bool sX, sY, sZ;

    /// <summary>Offset into the noise, drawn on activation.</summary>
    public float randomStart;

    /// <summary>What is shaken; own transform when unset.</summary>
    public Transform? Target;

    private GameRandom? _random;

    protected override void OnActivated()
    {
        if (!Target.Alive()) Target = Transform;
        // Its own numbers, so a dash does not move the world's random numbers on for everything drawn after it.
        _random ??= new GameRandom(StableSeeds.For(this, salt: 1009));
        randomStart = _random.Range(-1000f, 1000f);
    }

    protected override void OnTick()
    {
        if (!Target.Alive()) return;
        float t = randomStart + Speed * Time.Time;
        float x = (2f * Noise.Perlin(t, 0f) - 1f) * Magnitude;
        float y = (2f * Noise.Perlin(0f, t) - 1f) * Magnitude;
        var position = new Vector3(pX ? x : 0f, pY ? y : 0f, pZ ? y : 0f);
        var rotation = new Vector3(rX ? x : 0f, rY ? y : 0f, rZ ? y : 0f);
        var scale = new Vector3(sX ? x : 1f, sY ? y : 1f, sZ ? y : 1f);
        Target!.LocalPosition = position;
        Target.LocalEulerAngles = rotation;
        Target.LocalScale = scale;
    }
}

/// <summary>Switches off the direct children of its object that are farther than <see cref="OptimizerRadius"/> from the player.</summary>
public sealed class Optimizer : Component
{
    /// <summary>Distance from the player beyond which a child is switched off, metres.</summary>
    public float OptimizerRadius = 150f;

    /// <summary>Seconds of game time between two passes.</summary>
    public float Timer = 1f;

    protected override void OnActivated() => StartSequence(Run());

    private IEnumerator Run()
    {
        while (GameManager.Instance == null) yield return null;
        while (true)
        {
            yield return Wait.Seconds(Timer);
            Pass();
        }
    }

    /// <summary>One pass: each direct child is active exactly when it is within <see cref="OptimizerRadius"/> of the player.</summary>
    public void Pass()
    {
        var player = GameManager.Instance?.Player;
        if (!player.Alive()) return;
        var center = player!.Transform.Position;
        float limit = OptimizerRadius * OptimizerRadius;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.SetActive(Vector3.DistanceSquared(child.Position, center) <= limit);
        }
    }
}
