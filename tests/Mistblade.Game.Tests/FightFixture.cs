// A tiny fight scene built in code: the gameplay managers (GameplayFixture), a shaker on the gameplay camera, and
// fighters made of an animation controller with the fighter parameters, a floating physics body, hurt boxes and a
// Humanoid.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Tests;

internal sealed class FightFixture : GameplayFixture
{
    public readonly CameraShaker Shaker;

    public FightFixture()
        : base(NewHost(seed: 11), "Fight", "GamePlay", new GameManager(), new SoundManager
        {
            Kill = Clip("Kill"),
            Hurt = [Clip("Hurt A"), Clip("Hurt B")],
        }, save: false)
    {
        Shaker = Camera.SceneObject.AddComponent<CameraShaker>();
        Camera.SceneObject.AddComponent(new CameraManager { GamePlayCamera = Camera, Shaker = Shaker });
    }

    /// <summary>The fighter parameters, an idle state, an "Attack" state with the attack hook and a "Recover" state with the reset hook.</summary>
    public static ControllerDefinition FighterController(Attack? attack = null, bool loopAttack = false)
    {
        var c = new ControllerBuilder("Fighter")
            .Triggers("Attack", "Damage", "Death", "Killed", "Dash")
            .Ints("DamageType", "AutoDodge")
            .Bools("Dashing", "AttackMode", "Attacking", "Invincible", "RotationFreeze");
        var layer = c.Layer("Base");
        var idle = layer.State("Idle", new AnimationClipBuilder("Idle", 1f, loop: true).Build());
        var hit = layer.State("Attack", new AnimationClipBuilder("Slash", 1f, loop: loopAttack).Build()).Hook(attack ?? new Attack());
        var recover = layer.State("Recover", new AnimationClipBuilder("Recover", 0.5f).Build()).Hook(new AttackReset());
        idle.To(hit).When("Attack").FixedDuration(0f);
        if (!loopAttack) hit.To(recover).ExitTime(1f).FixedDuration(0f);
        recover.To(idle).ExitTime(1f).FixedDuration(0f);
        return c.Build();
    }

    /// <summary>A fighter standing at <paramref name="position"/> facing +Z (or <paramref name="facing"/>), with two hurt boxes.</summary>
    public T Fighter<T>(string name, Vector3 position, Vector3? facing = null, ControllerDefinition? controller = null) where T : Humanoid, new()
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        if (facing.HasValue) o.Transform.LookAt(position + facing.Value, Vector3.UnitY);
        o.AddComponent(new AnimationController { Definition = controller ?? FighterController(), ApplyRootMotion = false });
        o.AddComponent(new PhysicsBody { UseGravity = false });
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        FighterKit.AddHurtBoxes(o);
        return o.AddComponent(new T());
    }

    public Humanoid Fighter(string name, Vector3 position, Vector3? facing = null, ControllerDefinition? controller = null) =>
        Fighter<Humanoid>(name, position, facing, controller);

    /// <summary>How many copies of a template object (by name) are in the scene.</summary>
    public int Copies(string name) => Scene.Roots.Count(r => r.Name == name && !r.IsDestroyed);
}
