// ThirdPersonInput: the player's controls for the movement controller. Each frame and each physics step it reads
// the movement axes and the jump and run buttons, builds a world-space movement vector relative to the gameplay
// camera's heading, halves it unless running, and hands it to Move with the crouch and jump requests. Cutscenes
// and camera focus shots take control away through CanControl; stealth crouches the player through crouch.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Player;

/// <summary>Turns the named inputs into movement passes of the <see cref="ThirdPersonMovementController"/> on this object.</summary>
public class ThirdPersonInput : Component
{
    /// <summary>While false the character is driven with no movement, no crouch and no jump; no input is read.</summary>
    public bool CanControl = true;

    /// <summary>The movement controller on the same object.</summary>
    [NotCopied] public ThirdPersonMovementController? m_Character;

    /// <summary>The camera whose heading is "forward" (authored, or found on first tick).</summary>
    public Transform? m_Cam;

    /// <summary>The camera's forward direction flattened onto the ground plane, from the last pass with a camera.</summary>
    [NotCopied] public Vector3 m_CamForward;

    /// <summary>The last movement vector handed to the controller (world space, after the walk/run scale).</summary>
    [NotCopied] public Vector3 m_Move;

    /// <summary>The jump request of the current pass; cleared after each hand-over.</summary>
    [NotCopied] public bool m_Jump;

    /// <summary>Crouch request (stealth sets it; this component never does).</summary>
    public bool crouch;

    protected override void OnFirstTick()
    {
        var main = Camera.Main(World);
        if (main == null && m_Cam.Alive())
        {
            Log.Warning("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        }
        else
        {
            // A camera manager without a gameplay camera falls back to the main camera rather than to none.
            var gameplay = CameraManager.Instance?.GamePlayCamera;
            m_Cam = gameplay.Alive() ? gameplay!.Transform : main?.Transform;
        }
        m_Character = GetComponent<ThirdPersonMovementController>();
    }

    protected override void OnTick() => InputHandler();

    protected override void OnPhysicsStep() => InputHandler();

    /// <summary>One input pass: reads the controls and calls Move once.</summary>
    public void InputHandler()
    {
        if (!CanControl)
        {
            m_Character?.Move(Vector3.Zero, false, false);
            return;
        }
        var input = World.Input;
        if (!m_Jump) m_Jump = input.GetButtonDown("Jump");
        float h = input.GetAxis("Horizontal");
        float v = input.GetAxis("Vertical");
        Vector3 move;
        if (m_Cam.Alive())
        {
            var forward = m_Cam!.Forward;
            m_CamForward = RotationMath.SafeNormalize(new Vector3(forward.X, 0f, forward.Z));
            move = v * m_CamForward + h * m_Cam.Right;
        }
        else
        {
            move = v * Vector3.UnitZ + h * Vector3.UnitX;
        }
        m_Move = move * (input.GetButton("Run") ? 1f : 0.5f);
        m_Character?.Move(m_Move, crouch, m_Jump);
        m_Jump = false;
    }
}
