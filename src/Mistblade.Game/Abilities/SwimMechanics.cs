// SwimMechanics: the player's swimming, switched on and off by the water volumes he is in (WaterHandler). While
// swimming gravity is off and the movement controller flies: the swim animations move him across the water (their
// root motion), the "Swim" input pushes him up or down (never up past the surface), a detector out of the water
// lets him sink back into it, the swim layer of his animation controller takes over, and the breath bar empties
// under water and drowns him through the damage pipeline once it is empty. At the surface the bar fills again.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Abilities;

public class SwimMechanics : Component
{
    /// <summary>Index of the swim layer of the player's animation controller.</summary>
    public const int SwimLayer = 4;

    /// <summary>How fast the swim layer's weight moves, per second of game time.</summary>
    public const float SwimLayerRate = 1f;

    /// <summary>A full breath bar.</summary>
    public const float BreathMax = 100f;

    /// <summary>What an empty breath costs each frame (the player's recovery window lets one hit in every 3 s).</summary>
    public const float DrownDamage = 10f, DrownRecoverTime = 3f;

    /// <summary>Multiple of gravity pulling a swimmer whose detector is out of the water (gravity itself is off).</summary>
    public const float SinkGravity = 4f;

    /// <summary>Damping time of "SwimVertical", seconds.</summary>
    public const float VerticalDamping = 0.2f;

    /// <summary>Vertical swim acceleration per unit of swim input, m/s².</summary>
    public float MoveSpeed = 20f;

    /// <summary>Linear drag of the body while swimming.</summary>
    public float Drag = 10f;

    /// <summary>Angular drag of the body while swimming.</summary>
    public float AngularDrag = 10f;

    /// <summary>Camera pivot height while swimming at the surface, metres (0 under water).</summary>
    public float CameraPivotY = 0.75f;

    /// <summary>Rate at which the swimmer is drawn up to the surface.</summary>
    public float WaterSurfaceFloatSpeed = 10f;

    /// <summary>Breath lost per second under water.</summary>
    public float BreathDrainRate = 3f;

    [NotCopied] public bool swimMode;
    [NotCopied] public bool inWater;
    [NotCopied] public bool underWater;
    [NotCopied] public Transform? surfaceWater;
    [NotCopied] public WaterDetector? waterDetector;

    /// <summary>The vertical swim input used this step.</summary>
    [NotCopied] public float f;

    /// <summary>The body's own drags, given back when swimming ends (read at set-up).</summary>
    [NotCopied] public float DefualtDrag, DefaultAngularDrag;

    /// <summary>The camera rig's default pivot height (read at set-up).</summary>
    [NotCopied] public float DefaultCameraPivotY;

    [NotCopied] public PhysicsBody? m_Rigidbody;
    [NotCopied] public AnimationController? m_Animator;
    [NotCopied] public PlayerFighter? player;
    [NotCopied] public CameraManager? cameraManager;
    [NotCopied] public UIManager? UI;
    [NotCopied] public FootGrounding? grounder;
    [NotCopied] public CapsuleCollider? m_Capsule;
    [NotCopied] public ThirdPersonMovementController? controller;

    /// <summary>The breath bar (the interface's UnderWaterBar).</summary>
    [NotCopied] public Slider? underWaterslider;

    /// <summary>Swimming; setting it also hands the character to swimming or back.</summary>
    public bool SwimMode
    {
        get => swimMode;
        set
        {
            swimMode = value;
            SwimingMode(value);
        }
    }

    /// <summary>The detector touches water.</summary>
    public bool InWater
    {
        get => inWater;
        set => inWater = value;
    }

    /// <summary>The current water volume lies under the surface.</summary>
    public bool UnderWater
    {
        get => underWater;
        set => underWater = value;
    }

    /// <summary>The surface of the current water (its height is the surface level).</summary>
    public Transform? SurfaceWater
    {
        get => surfaceWater;
        set => surfaceWater = value;
    }

    /// <summary>
    /// The water volumes the swimmer is in now. Swimming ends when he leaves the last of them: volumes meet edge to
    /// edge (the surface layer on the water beneath it), and passing from one to the next, the next one's entry comes
    /// before the last one's exit; switched off between them, he would feel gravity and take his full capsule for a
    /// step, which reaches back into the volume he left.
    /// </summary>
    public IReadOnlyList<WaterHandler> Volumes => _volumes;

    private readonly List<WaterHandler> _volumes = new();

    /// <summary>He is in <paramref name="volume"/> (its entry).</summary>
    public void EnterVolume(WaterHandler volume)
    {
        if (!_volumes.Contains(volume)) _volumes.Add(volume);
    }

    /// <summary>He left <paramref name="volume"/> (its exit); true when he is in no water volume any more (a volume switched off or gone counts as left).</summary>
    public bool LeaveVolume(WaterHandler volume)
    {
        _volumes.Remove(volume);
        _volumes.RemoveAll(v => !v.Alive() || !v.IsActiveAndEnabled);
        return _volumes.Count == 0;
    }

    /// <summary>
    /// After leaving one of the volumes he is in, the ones he is still in say where he is: under water unless one of
    /// them is a surface volume, and their surface.
    /// </summary>
    public void FollowVolumes()
    {
        if (_volumes.Count == 0) return;
        underWater = !_volumes.Exists(v => !v.UnderWater);
        if (_volumes[0].Surface.Alive()) surfaceWater = _volumes[0].Surface;
    }

    /// <summary>The player's water detector (it registers itself).</summary>
    public WaterDetector? Detector
    {
        get => waterDetector;
        set => waterDetector = value;
    }

    // ---- set-up ----

    /// <summary>Called by the player's set-up, after stealth: references, the body's own drags, the swim controls off, the breath bar full and hidden.</summary>
    public virtual void Init()
    {
        m_Rigidbody = GetComponent<PhysicsBody>();
        m_Animator = GetComponent<AnimationController>();
        player = GetComponent<PlayerFighter>();
        controller = GetComponent<ThirdPersonMovementController>();
        cameraManager = CameraManager.Instance;
        UI = UIManager.Instance;
        grounder = GetComponentInChildren<FootGrounding>();
        m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Rigidbody != null)
        {
            DefualtDrag = m_Rigidbody.Drag;
            DefaultAngularDrag = m_Rigidbody.AngularDrag;
        }
        if (cameraManager.Alive()) DefaultCameraPivotY = cameraManager!.MainCameraDefaultPivot;
        if (UI.Alive())
        {
            UI!.ControlsSet(ControlsType.SwimControls, false);
            underWaterslider = UI.UnderWaterBar;
        }
        if (underWaterslider.Alive())
        {
            underWaterslider!.MaxValue = BreathMax;
            underWaterslider.Value = BreathMax;
            underWaterslider.SceneObject.SetActive(false);
        }
    }

    /// <summary>Hands the character to swimming (true) or back (false): gravity, flying, the player's attacks, drags, effects, controls, foot grounding, breath bar.</summary>
    public void SwimingMode(bool value)
    {
        if (m_Rigidbody.Alive()) m_Rigidbody!.UseGravity = !value;
        if (controller.Alive()) controller!.Fly = value;
        if (player.Alive()) player!.Enabled = !value;
        if (m_Rigidbody.Alive())
        {
            m_Rigidbody!.Drag = value ? Drag : DefualtDrag;
            m_Rigidbody.AngularDrag = value ? AngularDrag : DefaultAngularDrag;
        }
        if (waterDetector.Alive())
        {
            waterDetector!.ParticleSet(waterDetector.UnderWaterParticle, value);
            waterDetector.ParticleSet(waterDetector.SurfaceWaterParticle, value);
        }
        if (UI.Alive()) UI!.ControlsSet(ControlsType.SwimControls, value);
        if (grounder.Alive()) grounder!.Enabled = !value;
        if (underWaterslider.Alive()) underWaterslider!.SceneObject.SetActive(value);
    }

    // ---- each physics step ----

    protected override void OnPhysicsStep()
    {
        CheckInputs();
        SwimForces();
    }

    /// <summary>The vertical swim input, while swimming: a swimmer at the surface cannot rise any further.</summary>
    public void CheckInputs()
    {
        if (!swimMode) return;
        f = World.Input.GetAxis("Swim");
        if (f > 0f && !underWater) f = 0f;
    }

    // The pushes of swimming, once per physics step: queued each frame they would add up over the frames before a
    // step, and the same stroke would carry a swimmer farther the higher the frame rate.
    private void SwimForces()
    {
        if (!swimMode || !m_Rigidbody.Alive()) return;
        if (f != 0f) m_Rigidbody!.AddForce(Transform.Up * MoveSpeed * f, ForceMode.Acceleration);
        SwimGroundGravity();
    }

    /// <summary>While swimming with the detector out of the water, three times gravity more pulls the swimmer back into it.</summary>
    public void SwimGroundGravity()
    {
        if (!swimMode || inWater || !m_Rigidbody.Alive()) return;
        var gravity = World.Physics.Gravity;
        m_Rigidbody!.AddForce(gravity * SinkGravity - gravity, ForceMode.Force);
    }

    // ---- each frame ----

    protected override void OnTick()
    {
        if (m_Animator == null && m_Rigidbody == null) return; // not set up
        Movement();
        UpdateAnimator();
        UnderWaterBar();
    }

    /// <summary>The swim layer's weight, and the draw up to the surface on a swimmer who has just reached it.</summary>
    public void Movement()
    {
        float dt = Time.DeltaTime;
        if (m_Animator != null)
        {
            float weight = m_Animator.GetLayerWeight(SwimLayer);
            float to = swimMode ? 1f : 0f;
            if (weight != to) m_Animator.SetLayerWeight(SwimLayer, MathUtil.MoveTowards(weight, to, SwimLayerRate * dt));
        }
        if (!swimMode || underWater || f <= 0f || !surfaceWater.Alive() || !inWater) return;
        if (controller.Alive() && controller!.m_IsGrounded) return;
        var head = m_Animator?.GetBoneTransform(HumanBone.Head);
        var position = m_Rigidbody.Alive() ? m_Rigidbody!.Position : Transform.Position;
        float headHeight = head.Alive() ? head!.Position.Y - position.Y : 0f;
        float y = MathUtil.Lerp(position.Y, surfaceWater!.Position.Y - headHeight, dt * WaterSurfaceFloatSpeed);
        var moved = new Vector3(position.X, y, position.Z);
        if (m_Rigidbody.Alive()) m_Rigidbody!.Position = moved;
        Transform.Position = moved;
    }

    /// <summary>The swim parameters and the effects, each frame while swimming.</summary>
    public void UpdateAnimator()
    {
        if (!swimMode) return;
        if (m_Animator != null)
        {
            m_Animator.SetFloat("SwimVertical", f, VerticalDamping, Time.DeltaTime);
            m_Animator.SetBool("RotationFreeze", false);
            m_Animator.SetBool("UnderWater", underWater);
            m_Animator.SetBool("InWater", inWater);
        }
        if (!waterDetector.Alive()) return;
        bool grounded = controller.Alive() && controller!.m_IsGrounded;
        waterDetector!.ParticleSet(waterDetector.UnderWaterParticle, underWater);
        waterDetector.ParticleSet(waterDetector.SurfaceWaterParticle, !underWater && !grounded);
    }

    /// <summary>The breath, each frame while swimming: it drains under water and drowns the player once empty; at the surface it refills and so does his health.</summary>
    public void UnderWaterBar()
    {
        if (!swimMode || !underWaterslider.Alive()) return;
        var bar = underWaterslider!;
        if (bar.SceneObject.ActiveSelf != underWater) bar.SceneObject.SetActive(underWater);
        if (underWater)
        {
            if (bar.Value > 0f) bar.Value -= Time.DeltaTime * BreathDrainRate;
            else if (player.Alive()) player!.Damage(DrownDamage, DrownRecoverTime, null, Vector3.Zero, null, false);
            return;
        }
        bar.Value = BreathMax;
        // A fallen player stays fallen: his health is not filled again as he floats up.
        if (player.Alive() && !player!.isDead && player.Health < player.maxhealth) player.Health = player.maxhealth;
    }
}
