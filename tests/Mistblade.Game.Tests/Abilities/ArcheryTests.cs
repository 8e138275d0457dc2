/*
 * Drives the player's bow from the held "Fire" button, through the animation layer and its draw
 * events, to the arrow's flight and what it meets. The nested Range builds the whole world in code
 * and initialises the fighter, the controller and the bow in that order, after one frame has run.
 * Time moves only when a test calls one of the run methods, which hand the input to the world
 * before each frame. Most tests switch to archer mode first and then draw and loose; a few create
 * arrows straight from the template to set their place or speed by hand.
 */
using System.Numerics;
using Mistblade.Content;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Tests.Flow;
using Mistblade.Game.Tests.Player;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.Abilities;

public sealed class ArcheryTests
{
    /// <summary>A fighter that counts as a boss.</summary>
    private sealed class Boss : Humanoid
    {
        /// <summary>
        /// Makes the arrow take 10 health where it would kill an ordinary fighter, which the damage
        /// test compares.
        /// </summary>
        public override bool IsBoss => true;
    }

    // A small archery range built in code: the managers, a camera rig (orbit camera, wall protector, shaker, the
    // camera's aim point), the archer with the weapons and an archer layer whose draw calls the draw events, and the
    // arrow template.
    private sealed class Range : IDisposable
    {
        /// <summary>
        /// Shared by the draw clip and by the waits in DrawAndLoose and the last test, so a change
        /// here moves them together.
        /// </summary>
        public const float DrawLength = 0.5f;

        public readonly World World = new(seed: 4);
        public readonly Scene Scene;
        public readonly HeldInput Input = new();
        public readonly Camera Camera;
        public readonly OrbitCamera Orbit;
        public readonly CameraWallProtector Protector;
        public readonly CameraShaker Shaker;
        public readonly UIManager Ui;
        public readonly SlowMotionManager SlowMotion;
        public readonly SceneObject Archer;
        public readonly PlayerFighter Player;
        public readonly AnimationController Animator;
        public readonly ThirdPersonMovementController Controller;
        public readonly ArcheryMechanics Bow;
        public readonly AimIK Aim;
        public readonly SceneObject ShowBow, ShowSword, ShowArrow, HandBow, HandSword;
        /// <summary>
        /// Runs on across calls to Run, so the input is given a new, higher frame number each time.
        /// </summary>
        private int _frame;

        public Range()
        {
            ProjectSettings.Apply(World);
            World.Input.AddDevice(Input);
            Scene = World.CreateRunningScene("Range");
            ProjectSettings.ApplyCollisions(World.Physics);

            var managers = Scene.CreateObject("Managers");
            var game = managers.AddComponent<GameManager>();
            Ui = managers.AddComponent<UIManager>();
            SlowMotion = managers.AddComponent(new SlowMotionManager { UseSlowMotion = true });
            var canvas = InterfaceBuilder.CreateCanvas(Scene, "Canvas");
            Ui.MainCanvas = canvas.SceneObject;
            Ui.archerModeBtn = InterfaceBuilder.CreateBox(canvas.Transform, "Weapon Switch").SceneObject.AddComponent<Button>();
            Ui.CrossAir = InterfaceBuilder.CreateBox(canvas.Transform, "CrossAir").SceneObject;
            Ui.archerBtn = InterfaceBuilder.CreateBox(canvas.Transform, "archerBtn").SceneObject;

            // The rig at the archer, its pivot (put 1.5 m up by the camera manager) at his shoulder, looking north along +Z.
            var rig = Scene.CreateObject("Rig");
            var pivot = Scene.CreateObject("Pivot", rig.Transform);
            var cameraObject = Scene.CreateObject("Camera", pivot.Transform);
            // The camera sits 2 m behind the pivot, and its aim point below starts 30 m in front
            // of it. The aim point is a child of the camera, so it turns with the view.
            cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
            Camera = cameraObject.AddComponent(new Camera { FieldOfView = 55f });
            Shaker = cameraObject.AddComponent<CameraShaker>();
            Scene.CreateObject("Aim Point", cameraObject.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 30f);
            Orbit = rig.AddComponent(new OrbitCamera { m_UpdateType = TargetFollower.UpdateType.Manual, m_TurnSmoothing = 0f });
            Protector = rig.AddComponent<CameraWallProtector>();
            rig.AddComponent(new CameraManager { GamePlayCamera = Camera, MainCamera = Orbit, Shaker = Shaker, WallProtector = Protector });

            Archer = Scene.CreateObject("Player");
            Archer.Tag = "Player";
            Archer.Layer = ProjectSettings.Player;
            Animator = Archer.AddComponent(new AnimationController { Definition = ArcherController(), ApplyRootMotion = false });
            Archer.AddComponent(new PhysicsBody { UseGravity = false });
            Archer.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
            Controller = Archer.AddComponent<ThirdPersonMovementController>();
            Player = Archer.AddComponent(new PlayerFighter { maxhealth = 100f });
            (ShowBow, ShowSword, ShowArrow, HandBow, HandSword) = (Part("Bow Back"), Part("Sword Back"), Part("Nocked Arrow"), Part("Bow Hand"), Part("Sword Hand"));
            // The aim bend sits on a child of the archer, not on the archer himself, and the tests
            // read its Enabled flag to see whether the body is aiming.
            Aim = Scene.CreateObject("Model", Archer.Transform).AddComponent<AimIK>();
            Bow = Archer.AddComponent(new ArcheryMechanics
            {
                Weapons = new WeaponSet
                {
                    BowAimPoint = HandBow.Transform,
                    ShowBow = ShowBow, ShowSword = ShowSword, ShowArrow = ShowArrow, HandBow = HandBow, HandSword = HandSword,
                },
                ArrowTemplate = ArrowTemplate(World),
                ArcherEnemy = LayerMask.Of(ProjectSettings.Default, ProjectSettings.Enemy),
                CameraZoom = 20f,
            });
            // The game manager's Player takes the animation controller here, not the fighter
            // component of the same name.
            game.Player = Animator;
            // One frame passes with the whole rig in place before the three explicit initialisers
            // run; the bow comes last, after the fighter and controller on the same object.
            Run(1);
            Player.GetRefferences();
            Controller.Init();
            Bow.Init();
        }

        private SceneObject Part(string name) => Scene.CreateObject(name, Archer.Transform);

        public static PhysicsBody ArrowTemplate(World world)
        {
            var arrow = world.CreateTemplate("Arrow");
            arrow.Layer = ProjectSettings.Projectile;
            // A loosed arrow flies at more than 70 m/s, so a step of 0.02 s carries it 1.4 m. That
            // is more than the 0.4 m wall of the sticking test, which it could otherwise cross
            // between two steps.
            var body = arrow.AddComponent(new PhysicsBody { Mass = 1.25f, UseGravity = false, ContinuousCollision = true });
            arrow.AddComponent(new BoxCollider { Size = new Vector3(0.04f, 0.04f, 0.8f) });
            arrow.AddComponent(new Arrows { isPlayer = true, mask = LayerMask.Of(ProjectSettings.Enemy), BoxPosition = new Vector3(0f, 0f, -0.5f), boxSize = new Vector3(0.12f, 0.12f, 0.9f) });
            return body;
        }

        // Layer 2 draws while "Shoot" (its draw calls the three draw events) and holds "Aim" until "Shoot" clears.
        private static ControllerDefinition ArcherController()
        {
            var c = new ControllerBuilder("Archer")
                .Floats("Forward", "Turn", "Jump", "JumpLeg").Bool("OnGround", true)
                .Bools("Crouch", "BattleMode", "ArcherMode", "RotationFreeze", "Shoot", "Dashing", "AttackMode", "Attacking", "Invincible")
                .Triggers("Dash", "Attack", "Damage", "Death", "Killed").Ints("DamageType", "AutoDodge");
            var still = new AnimationClipBuilder("Still", 1f, loop: true).Build();
            c.Layer("Base").State("Grounded", still);
            // This layer plays nothing but holds index 1, so that the archer layer lands on index
            // 2. Removing it would shift the layer that DrawAndLoose looks up by
            // ArcheryMechanics.ArcherLayer.
            c.Layer("Dash").State("None");
            var draw = new AnimationClipBuilder("Draw", DrawLength)
                .Event(0f, "ArrowDrawStart").Event(0.2f, "ArrowDraw").Event(0.4f, "ArrowDrawEnd").Build();
            var archer = c.Layer("Archer", 0f);
            var hold = archer.State("Hold", still);
            var drawing = archer.State("Draw", draw);
            var aim = archer.State("Aim", still);
            hold.To(drawing).When("Shoot").FixedDuration(0f);
            // This step does not look at "Shoot", so a draw once begun runs to its end and reaches
            // "Aim" even if the button was let go. Only "Aim" goes back to "Hold", when "Shoot" is
            // clear.
            drawing.To(aim).ExitTime(1f).FixedDuration(0f);
            aim.To(hold).WhenNot("Shoot").FixedDuration(0f);
            return c.Build();
        }

        /// <summary>
        /// The center is the middle of the box, not its foot: a wall 1 m thick at z = 20 has its
        /// near face at z = 19.5.
        /// </summary>
        public SceneObject Wall(Vector3 center, Vector3 size)
        {
            var wall = Scene.CreateObject("Wall");
            wall.Transform.Position = center;
            wall.AddComponent(new BoxCollider { Size = size });
            return wall;
        }

        /// <summary>
        /// Generic so that ordinary fighters and bosses share one setup. The body is kinematic, so
        /// an arrow's impact cannot push it out of place. Only the maximum health is set here, and
        /// the tests run two frames before they use the fighter.
        /// </summary>
        public T Fighter<T>(string name, Vector3 at) where T : Humanoid, new()
        {
            var o = Scene.CreateObject(name);
            o.Tag = "Enemy";
            o.Layer = ProjectSettings.Enemy;
            o.Transform.Position = at;
            o.AddComponent(new AnimationController { Definition = FightFixture.FighterController(), ApplyRootMotion = false });
            o.AddComponent(new PhysicsBody { UseGravity = false, IsKinematic = true });
            o.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
            var fighter = o.AddComponent(new T { maxhealth = 100f });
            return fighter;
        }

        /// <summary>
        /// The arrow template is not among the results, which is why a test can expect an empty
        /// list before the first release.
        /// </summary>
        public List<Arrows> Arrows()
        {
            var all = new List<Arrows>();
            World.FindAll(all);
            return all;
        }

        public void Run(int frames, float dt = 0.02f)
        {
            for (int i = 0; i < frames; i++)
            {
                // The input is updated before the frame, so a button a test has just added or
                // removed counts in the very next frame.
                World.Input.Update(_frame++);
                World.RunFrame(dt);
            }
        }

        /// <summary>
        /// Rounds up to whole frames, so a wait is not cut short: 0.04 s at 1/30 s per frame is 1.2
        /// frames and becomes 2.
        /// </summary>
        public void RunSeconds(float seconds, float dt = 0.02f) => Run((int)MathF.Ceiling(seconds / dt), dt);

        /// <summary>Holds "Fire" until the archer layer holds "Aim", then lets go.</summary>
        public void DrawAndLoose(float dt = 0.02f)
        {
            Input.Buttons.Add("Fire");
            // The extra tenth of a second covers the frames between pressing the button and the
            // draw starting, so the layer has reached "Aim" when the wait ends.
            RunSeconds(DrawLength + 0.1f, dt);
            // Checked before letting go, because a release during the draw looses nothing and the
            // caller would then fail with a misleading count of arrows.
            Assert.Equal("Aim", Animator.GetCurrentStateName(ArcheryMechanics.ArcherLayer));
            Input.Buttons.Remove("Fire");
            RunSeconds(0.04f, dt); // the release is taken at the next physics step
        }

        public void Dispose()
        {
            World.Shutdown();
        }
    }

    [Fact]
    public void TheSwitchShowsEachModesWeaponsAndWritesTheSameFramingBothWays()
    {
        using var r = new Range();
        Assert.False(r.Bow.InArcherMode);
        // Read as sword in hand, sword on back, bow on back, bow in hand, nocked arrow. With the
        // sword in use the bow hangs on the back and no arrow shows.
        Assert.Equal((true, false, true, false, false), (r.HandSword.ActiveSelf, r.ShowSword.ActiveSelf, r.ShowBow.ActiveSelf, r.HandBow.ActiveSelf, r.ShowArrow.ActiveSelf));

        // The way in goes through the button's click and the way back calls ArcherMode directly,
        // so both routes to the same toggle are covered.
        r.Ui.archerModeBtn!.OnClick.Invoke();
        Assert.True(r.Bow.InArcherMode);
        Assert.Equal((false, true, false, true, true), (r.HandSword.ActiveSelf, r.ShowSword.ActiveSelf, r.ShowBow.ActiveSelf, r.HandBow.ActiveSelf, r.ShowArrow.ActiveSelf));
        Assert.True(r.Controller.ArcherMode);
        Assert.True(r.Aim.Enabled);
        Assert.True(r.Orbit.PlayerLock);
        Assert.False(r.Shaker.Enabled);
        Assert.False(r.Protector.Enabled);
        Assert.True(r.Ui.CrossAir!.ActiveSelf);
        Assert.Equal((1.5f, 0f, 0.45f), (r.Orbit.Distance, r.Orbit.Height, r.Orbit.Side));

        // Leaves the camera as if zoomed in the middle of a shot, so the switch back has something
        // to undo: the archery flag must clear and the field of view return to 55.
        r.Orbit.Archery = true;
        r.Camera.FieldOfView = 30f;
        r.Bow.ArcherMode();
        Assert.False(r.Bow.InArcherMode);
        Assert.Equal((true, false, true, false, false), (r.HandSword.ActiveSelf, r.ShowSword.ActiveSelf, r.ShowBow.ActiveSelf, r.HandBow.ActiveSelf, r.ShowArrow.ActiveSelf));
        Assert.False(r.Aim.Enabled);
        Assert.False(r.Orbit.PlayerLock);
        Assert.False(r.Orbit.Archery);
        Assert.True(r.Shaker.Enabled && r.Protector.Enabled);
        Assert.False(r.Ui.CrossAir.ActiveSelf);
        // The same three numbers as after the switch to the bow, so leaving archer mode must not
        // bring in a framing of its own.
        Assert.Equal((1.5f, 0f, 0.45f), (r.Orbit.Distance, r.Orbit.Height, r.Orbit.Side));
        Assert.Equal(55f, r.Camera.FieldOfView);
    }

    [Fact]
    public void TheAimPointSitsOnWhatTheViewMeetsAndKeepsItsPlaceWhenItMeetsNothing()
    {
        using var r = new Range();
        r.Bow.ArcherMode();
        var wall = r.Wall(new Vector3(0f, 1.5f, 20f), new Vector3(10f, 10f, 1f));
        r.Run(2);
        // The near face of the wall, 20 minus half its thickness of 1, compared to two decimals.
        Assert.Equal(19.5f, r.Bow.AimPoint!.Position.Z, 2);
        var bowAim = r.HandBow.Transform.Forward;
        // Both directions have length 1, so the product is the cosine of the angle between them;
        // above 0.999 means the bow points within about 2.6 degrees of the aim point.
        Assert.True(Vector3.Dot(bowAim, Vector3.Normalize(r.Bow.AimPoint.Position - r.HandBow.Transform.Position)) > 0.999f);

        // Taken relative to the camera. With the wall gone the point must keep the distance it
        // last had and not jump back to its starting 30 m.
        var local = r.Bow.AimPoint.LocalPosition;
        r.World.Destroy(wall);
        r.Run(2);
        Assert.Equal(local, r.Bow.AimPoint.LocalPosition);
    }

    [Theory]
    [InlineData(1f / 30f)]  // two physics steps in some frames
    [InlineData(1f / 60f)]  // none in some frames
    [InlineData(1f / 144f)]
    public void AReleaseBeforeTheAimLoosesNothingAndEachReleaseInItLoosesOneArrow(float dt)
    {
        using var r = new Range();
        r.Bow.ArcherMode();
        r.Input.Buttons.Add("Fire");
        r.RunSeconds(0.1f, dt);
        Assert.True(r.Animator.GetBool("Shoot"));
        r.Input.Buttons.Remove("Fire");
        // Press and wait come to about 0.3 s, short of the 0.5 s draw, so the button was let go
        // before "Aim" and no arrow may appear.
        r.RunSeconds(0.2f, dt);
        Assert.Empty(r.Arrows());

        // The draw went on to "Aim"; the next release there looses one arrow (and only one) from the camera.
        r.DrawAndLoose(dt);
        var arrow = Assert.Single(r.Arrows());
        Assert.False(r.Animator.GetBool("Shoot"));
        Assert.False(r.ShowArrow.ActiveSelf);
        // Further frames after the release would show a second arrow if one release were taken in
        // more than one physics step.
        r.RunSeconds(0.1f, dt);
        Assert.Single(r.Arrows());
        Assert.True(arrow.rb!.Velocity.Z > 70f, $"the arrow flies at {arrow.rb.Velocity}");
        r.DrawAndLoose(dt);
        Assert.Equal(2, r.Arrows().Count);
    }

    [Fact]
    public void HoldingFireZoomsInAndLettingGoZoomsBackOut()
    {
        using var r = new Range();
        r.Bow.ArcherMode();
        r.Input.Buttons.Add("Fire");
        r.RunSeconds(1f);
        Assert.True(r.Orbit.Archery);
        // The view eases from 55 towards the bow's zoom of 20, so after a second it is only
        // required to be near the end. The same holds for the way back below, which gets three
        // seconds.
        Assert.InRange(r.Camera.FieldOfView, 20f, 30f);
        r.Input.Buttons.Remove("Fire");
        r.RunSeconds(3f);
        Assert.False(r.Orbit.Archery);
        Assert.InRange(r.Camera.FieldOfView, 53f, 55f);
    }

    [Theory]
    [InlineData(false, 0f)]   // an ordinary fighter falls to the arrow's damage
    [InlineData(true, 90f)]   // a boss takes 10
    public void AnArrowHurtsTheFighterItMeetsAndSlowsTheWorld(bool boss, float healthAfter)
    {
        using var r = new Range();
        Humanoid target = boss ? r.Fighter<Boss>("Boss", new Vector3(0f, 0f, 15f)) : r.Fighter<Humanoid>("Soldier", new Vector3(0f, 0f, 15f));
        r.Run(2);
        r.Bow.ArcherMode();
        r.DrawAndLoose();
        // At over 70 m/s the arrow covers more than 20 m in this time, enough to reach the target
        // at z = 15 and pass it.
        r.RunSeconds(0.3f);
        // Damage may take an ordinary fighter below zero, so the value is held at 0 before
        // comparing. The boss goes from 100 to 90.
        Assert.Equal(healthAfter, MathF.Max(0f, target.health));
        Assert.Equal(!boss, target.isDead);
        Assert.True(r.SlowMotion.slowmotion);
        Assert.Contains(r.World.Log.Entries, e => e.Text == "HitArrow");
        // A hit does not stop it: past the boss it flies on.
        var arrow = Assert.Single(r.Arrows());
        if (boss) Assert.True(arrow.Transform.Position.Z > 16f);
    }

    [Fact]
    public void TheDeadAndTheOwnerInTheBoxAreNotHurtAndDoNotSlowTheWorld()
    {
        using var r = new Range();
        var dead = r.Fighter<Humanoid>("Fallen", new Vector3(0f, 0f, 12f));
        r.Run(2);
        // Marked dead by hand, so he keeps his full health and stays standing in the arrow's path;
        // any damage dealt to him would show.
        dead.isDead = true;
        float health = dead.health;
        var arrow = r.World.Instantiate(r.Bow.ArrowTemplate!, new Vector3(0f, 1f, 8f), Quaternion.Identity).GetComponent<Arrows>()!;
        arrow.rb!.Velocity = new Vector3(0f, 0f, 40f);
        var states = new List<Arrows.ColliderState>();
        // At 40 m/s the arrow needs about 0.1 s for the 4 m to the fallen fighter, and twenty
        // frames of 0.02 s take it well past him. The state is noted after each frame because the
        // contact may last only a few.
        for (int i = 0; i < 20; i++)
        {
            r.Run(1);
            states.Add(arrow._state);
        }
        // Proves that the box did meet the body; without this, unchanged health could just mean
        // the arrow missed.
        Assert.Contains(Arrows.ColliderState.Colliding, states);
        Assert.Equal(health, dead.health);
        Assert.False(r.SlowMotion.slowmotion);

        // Its owner in the box: nothing, and it flies on.
        var own = r.World.Instantiate(r.Bow.ArrowTemplate!, new Vector3(0f, 1f, -0.3f), Quaternion.Identity).GetComponent<Arrows>()!;
        // The template looks for enemies only, so the mask is turned to the player's layer to let
        // the box consider its owner at all.
        own.mask = LayerMask.Of(ProjectSettings.Player);
        float mine = r.Player.health;
        r.Run(1);
        Assert.Equal(Arrows.ColliderState.Open, own._state);
        Assert.Equal(mine, r.Player.health);
    }

    [Fact]
    public void AnArrowSticksInSceneryAndGoesFiveSecondsLaterAnUnspentOneAfterFifteen()
    {
        using var r = new Range();
        r.Wall(new Vector3(0f, 1.5f, 12f), new Vector3(6f, 6f, 0.4f));
        r.Run(1);
        r.Bow.ArcherMode();
        r.DrawAndLoose();
        var arrow = Assert.Single(r.Arrows());
        r.RunSeconds(0.3f);
        Assert.Equal(Arrows.ColliderState.Closed, arrow._state);
        Assert.True(arrow.rb!.IsKinematic);
        var at = arrow.Transform.Position;
        // The wall runs from z = 11.8 to 12.2. The range allows for the arrow's length in front of
        // it but not for an arrow that went through.
        Assert.InRange(at.Z, 10.5f, 12.3f);
        // With the 0.3 s already run this makes 4.8 s since the release, so five seconds from the
        // impact cannot be over yet. The next 0.7 s brings it to 5.5 s and past the limit.
        r.RunSeconds(4.5f);
        Assert.False(arrow.IsDestroyed);
        Assert.Equal(at, arrow.Transform.Position);
        r.RunSeconds(0.7f);
        Assert.True(arrow.IsDestroyed);

        // Placed high above the range with no speed given and gravity off in the template, so it
        // meets nothing and only its own lifetime can end it. The checks fall at 14.8 s and 15.2
        // s, on either side of fifteen.
        var lost = r.World.Instantiate(r.Bow.ArrowTemplate!, new Vector3(0f, 50f, 0f), Quaternion.Identity).GetComponent<Arrows>()!;
        r.RunSeconds(14.8f);
        Assert.False(lost.IsDestroyed);
        r.RunSeconds(0.4f);
        Assert.True(lost.IsDestroyed);
    }

    [Fact]
    public void ABowPutAwayInTheMiddleOfTheDrawShowsNoArrowAndNoAimWithTheSword()
    {
        using var r = new Range();
        r.Bow.ArcherMode();
        r.Input.Buttons.Add("Fire");
        r.Run(3); // the draw has begun: the aim bend let go
        Assert.False(r.Aim.Enabled);
        r.Input.Buttons.Remove("Fire");
        r.Bow.ArcherMode();
        // A whole draw length passes after the switch, so draw events still to come have had time
        // to arrive. None of them may show the arrow or turn the aim bend on again.
        r.RunSeconds(Range.DrawLength);
        Assert.False(r.ShowArrow.ActiveSelf);
        Assert.False(r.Aim.Enabled);
    }
}
