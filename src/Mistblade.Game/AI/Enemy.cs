// Enemy: the ordinary soldier — an AI that sees. While unaware it patrols with its cone of sight drawn on the
// ground; twice a second it looks for the player inside the cone (a sphere query, then one ray per candidate);
// on sight it plays the alert, raises the level's alarm (Detect of the player and of the game manager), engages,
// closes in and attacks, taking turns with every other soldier through one shared attack token; when the player
// gets away it chases for a while and gives up. Ranged soldiers stop at the edge of their sight and throw. A
// soldier forgets the player when he hides or turns invisible, and dies outright to a stealth kill.
// It does not hide the player or run kill cutscenes: stealth and the game manager call in.
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Time;
using Mistblade.Game.Abilities;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.AI;

public class Enemy : AI
{
    /// <summary>Kind of soldier; it sets the maximum health at first tick. Only <see cref="Ranged"/> changes behaviour beyond that.</summary>
    public enum EnemyType
    {
        Warrior = 0,
        Knight = 1,
        Brute = 2,
        BruteKnight = 3,
        Dragon = 4,
        /// <summary>A weak bystander (5 health).</summary>
        other = 5,
        /// <summary>Stops at the edge of its sight and throws.</summary>
        Ranged = 6,
    }

    /// <summary>The result of one sight ray.</summary>
    public readonly struct ViewCastinfo
    {
        /// <summary>An obstacle was hit.</summary>
        public readonly bool hit;

        /// <summary>Where the ray ended.</summary>
        public readonly Vector3 point;

        /// <summary>Length of the ray up to <see cref="point"/>, metres.</summary>
        public readonly float dst;

        /// <summary>World yaw of the ray, degrees.</summary>
        public readonly float angle;

        public ViewCastinfo(bool _hit, Vector3 _point, float _dst, float _angle)
        {
            hit = _hit;
            point = _point;
            dst = _dst;
            angle = _angle;
        }
    }

    /// <summary>Seconds of game time between two sight checks.</summary>
    public const float SightInterval = 0.5f;

    /// <summary>Cone width while the soldier is engaged, degrees.</summary>
    public const float EngagedViewAngle = 360f;

    /// <summary>Height of the cone above the soldier's feet, metres.</summary>
    public const float ViewMeshHeight = 0.25f;

    /// <summary>Force (force mode) of a thrown projectile per unit of direction.</summary>
    public const float ThrowForce = 2500f;

    /// <summary>Damage of the stealth kill.</summary>
    public const float StealthKillDamage = 1000f;

    /// <summary>The maximum health each kind sets at first tick.</summary>
    public static float MaxHealthOf(EnemyType type) => type switch
    {
        EnemyType.Warrior => 100f,
        EnemyType.Knight => 120f,
        EnemyType.Brute => 150f,
        EnemyType.BruteKnight => 200f,
        EnemyType.Dragon => 200f,
        EnemyType.other => 5f,
        EnemyType.Ranged => 100f,
        _ => 100f,
    };

    // ---- class-wide values: one for every soldier of the run, kept across scenes (held per world) ----

    private sealed class SharedValues
    {
        // The attack token. Whoever takes it has it back AttackCoolDown seconds of game time later: the token carries
        // its return time and comes back at the first read after it (no timed sequence per strike). A holder that is
        // deactivated or removed first, or whose level is left, gives it back at once.
        public bool CanAttack = true;
        public Enemy? TokenHolder;
        public double TokenReturnsAt;

        // The soldiers waiting for the token, first come first served, so that soldiers in reach of the player take
        // turns: a free token goes to the first soldier in line that can strike now, and one that has just struck
        // queues up behind the others. Soldiers that stop waiting (not engaged, dead, gone) are dropped.
        public readonly List<Enemy> TokenQueue = new(16);

        // Delays each sight check by one frame while set (stealth kills and the mission-complete cutscene).
        public bool Blind;

        /// <summary>The token is free (a holder gone or past its cool-down gives it back first).</summary>
        public bool TokenFree
        {
            get
            {
                if (!CanAttack && TokenHolder != null &&
                    (TokenHolder.IsDestroyed || !TokenHolder.SceneObject.ActiveInHierarchy || TokenHolder.Time.TimeAsDouble >= TokenReturnsAt))
                    ReturnToken();
                return CanAttack;
            }
            set
            {
                CanAttack = value;
                if (value) TokenHolder = null;
            }
        }

        public void ReturnToken()
        {
            CanAttack = true;
            TokenHolder = null;
        }

        /// <summary>
        /// The first soldier in line that can strike now (standing at the player, not reeling or dodging), or null;
        /// soldiers that stopped waiting are dropped. One that waits but cannot strike yet (knocked back out of reach,
        /// reeling from a blow) keeps his place without holding up the ones behind him.
        /// </summary>
        public Enemy? NextInLine()
        {
            for (int i = 0; i < TokenQueue.Count; i++)
            {
                var waiting = TokenQueue[i];
                if (!waiting.WaitsForToken)
                {
                    TokenQueue.RemoveAt(i--);
                    continue;
                }
                if (waiting.InReach() && waiting.ReadyToStrike()) return waiting;
            }
            return null;
        }
    }

    private static readonly PerWorld<SharedValues> Shared = new();

    // The values of this soldier's world.
    private SharedValues Soldiers => Shared.Of(World);

    /// <summary>
    /// The shared attack token of all soldiers: true when a soldier may start an attack. Taken by <see cref="Attack(Collider)"/>
    /// and returned by the taker's cool-down, or at once when the taker is deactivated or removed before it ends.
    /// </summary>
    public static bool CanAttack
    {
        get => Shared.Current.TokenFree;
        set => Shared.Current.TokenFree = value;
    }

    /// <summary>While true, every sight check comes one frame late. Set by the game manager's blinding, cleared by a stealth kill.</summary>
    public static bool Blind
    {
        get => Shared.Current.Blind;
        set => Shared.Current.Blind = value;
    }

    // Alive, active, engaged with the player and standing at him.
    private bool WaitsForToken =>
        !IsDestroyed && SceneObject.ActiveInHierarchy && !isDead && Detect &&
        (currentStates == CurrentStates.Attacking || currentStates == CurrentStates.Battle);

    // ---- fields ----

    /// <summary>Kind of soldier.</summary>
    public EnemyType enemyType = EnemyType.Warrior;

    /// <summary>Seconds a soldier chases a far player before it gives up.</summary>
    public float ChasingTime = 10f;

    /// <summary>Height above the soldier's position from which the sight ray starts, metres.</summary>
    public float RayCastOffSet = 2f;

    /// <summary>Sight distance, metres.</summary>
    public float viewRadius = 10f;

    /// <summary>Full width of the sight cone, degrees; 360 while <see cref="AI.Detect"/> is set.</summary>
    public float viewAngle = 90f;

    /// <summary>Layers searched for the player (his collider alone).</summary>
    public LayerMask targetMask = LayerMask.Nothing;

    /// <summary>Layers that block sight.</summary>
    public LayerMask obstacleMask = LayerMask.Nothing;

    /// <summary>Metres between the rings of a patterned cone (the cone's texture coordinate u counts them).</summary>
    public const float ConePatternSpacing = 1.2f;

    /// <summary>Rays of the cone mesh per degree of <see cref="viewAngle"/> (at least one step is always drawn).</summary>
    public float meshResolution = 0.5f;

    /// <summary>The renderer on the child object that shows the sight cone.</summary>
    public MeshRenderer? viewMeshFilter;

    /// <summary>The sight-cone mesh, named "View Mesh", made at first tick and refilled at each sight check.</summary>
    [NotCopied] public Mesh? viewMesh;

    /// <summary>What the last sight check saw.</summary>
    [NotCopied] public List<Transform> visibleTargets = new();

    /// <summary>The projectile a ranged soldier holds in hand.</summary>
    public SceneObject? RangedWeapon;

    /// <summary>The projectile a ranged soldier throws; it carries <see cref="Arrows"/>.</summary>
    public PhysicsBody? RangedWeaponTemplate;

    /// <summary>True from the start of a give-up timer until the target is cleared.</summary>
    [NotCopied] public bool Lost;

    /// <summary>The player, once seen.</summary>
    [NotCopied] public Transform? PlayerTarget;

    /// <summary>Seconds of game time until the shared attack token returns.</summary>
    public float AttackCoolDown = 2f;

    /// <summary>Cone width while unaware, copied from <see cref="viewAngle"/> at first tick.</summary>
    [NotCopied] public float defaultViewAngle;

    /// <summary>The player's character (from the game manager), taken on the first frame.</summary>
    [NotCopied] public Transform? player;

    /// <summary>The player's collider, taken with <see cref="player"/>.</summary>
    [NotCopied] public Collider? col;

    /// <summary>Tutorial soldier: once engaged it never chases or gives up.</summary>
    public bool Tutorial;

    // Scratch of the sight query and of the cone mesh, reused at every check.
    private readonly Collider[] _candidates = new Collider[8];
    private Vector3[] _coneVertices = Array.Empty<Vector3>();
    private Vector2[] _coneUvs = Array.Empty<Vector2>();
    private int[] _coneTriangles = Array.Empty<int>();

    /// <summary>Sight checks made so far by this soldier (diagnostics).</summary>
    [NotCopied] public int SightChecks;

    /// <summary>Attacks this soldier has started (diagnostics).</summary>
    [NotCopied] public int AttacksStarted;

    // ---- lifecycle ----

    /// <summary>A soldier is a root of its scene.</summary>
    protected override void OnCreated()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
    }

    /// <summary>The behaviour loop, then the sight loop.</summary>
    protected override void OnActivated()
    {
        // A give-up timer cut short by a deactivation ended with it.
        Lost = false;
        base.OnActivated();
        StartSequence(FindTargetsWithDelay(SightInterval));
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        // The cool-down that would return the token stops with this object.
        var soldiers = Soldiers;
        if (soldiers.TokenHolder == this) soldiers.ReturnToken();
        soldiers.TokenQueue.Remove(this);
    }

    /// <summary>Health by kind, the AI's set-up, the references again, the cone mesh and its width; a ranged soldier stops at the edge of its sight.</summary>
    protected override void OnFirstTick()
    {
        EnemyTypeSelect();
        base.OnFirstTick();
        GetRefferences();
        MeshDeclare();
        defaultViewAngle = viewAngle;
        if (enemyType == EnemyType.Ranged) StoppingDistance = viewRadius;
    }

    /// <summary>The AI's steering, then the attack checks and the cone width.</summary>
    protected override void OnTick()
    {
        base.OnTick();
        var game = GameManager.Instance;
        if (game == null) return;
        if (!player.Alive())
        {
            player = game.Player.Alive() ? game.Player!.Transform : null;
            col = player?.SceneObject.GetComponent<Collider>();
        }
        if (agent.Alive())
        {
            bool inReach = InReach();
            if (enemyType == EnemyType.Ranged)
            {
                if ((currentStates == CurrentStates.Chasing || currentStates == CurrentStates.Battle) && inReach) Combat(col);
            }
            else if (currentStates == CurrentStates.Battle && PlayerTarget.Alive() && inReach)
            {
                Combat(PlayerTarget!.SceneObject.GetComponent<Collider>());
            }
        }
        viewAngle = Detect ? EngagedViewAngle : defaultViewAngle;
    }

    // ---- set-up ----

    /// <summary>Sets <see cref="Humanoid.maxhealth"/> from the kind.</summary>
    public void EnemyTypeSelect() => maxhealth = MaxHealthOf(enemyType);

    /// <summary>The fighter's references (the cone's renderer needs nothing more here).</summary>
    public override void GetRefferences() => base.GetRefferences();

    /// <summary>The health bar is the first slider on the soldier or below it, ranging up to <see cref="Humanoid.maxhealth"/>; then health is full.</summary>
    public override void Gethealth()
    {
        healthBar = GetComponentInChildren<Slider>();
        if (healthBar != null) healthBar.MaxValue = maxhealth;
        base.Gethealth();
    }

    /// <summary>Gives the cone renderer a new empty run-time mesh named "View Mesh".</summary>
    public void MeshDeclare()
    {
        if (!viewMeshFilter.Alive()) return;
        viewMesh = new Mesh("View Mesh") { IsDynamic = true };
        viewMeshFilter!.Mesh = viewMesh;
    }

    // ---- fighting ----

    /// <summary>
    /// Engages <paramref name="other"/> (the soldier stands in Attacking) and strikes if the shared token is free, no
    /// other soldier waits for it before this one and it is ready to strike; otherwise the soldier waits in line.
    /// </summary>
    public void Combat(Collider? other)
    {
        if (!other.Alive()) return;
        var victim = other!.SceneObject.GetComponent<Humanoid>();
        if ((victim != null && victim.isDead) || isDead) return;
        NPCCurrentState = CurrentStates.Attacking;
        var soldiers = Soldiers;
        var next = soldiers.NextInLine();
        if (soldiers.TokenFree && (next == null || next == this) && ReadyToStrike())
        {
            soldiers.TokenQueue.Remove(this);
            Attack(other);
        }
        else if (!soldiers.TokenQueue.Contains(this))
        {
            soldiers.TokenQueue.Add(this);
        }
    }

    /// <summary>
    /// Whether the soldier can start a blow now: not reeling from a hit, dodging or in the middle of a blow already.
    /// Otherwise the "Attack" it asked for would be reset by the reaction's clean-up, and the shared token would be
    /// gone for a cool-down with no blow struck, every soldier waiting on it.
    /// </summary>
    public bool ReadyToStrike()
    {
        var animator = m_Animator;
        if (!animator.Alive()) return true;
        if (animator!.GetBool("Dashing")) return false;
        if (Busy(animator.GetCurrentStateInfo(0).Tag)) return false;
        return !animator.IsInTransition(0) || !Busy(animator.GetNextStateInfo(0).Tag);
    }

    private static bool Busy(string tag) => tag == "Damage" || tag == "Attack";

    // Within the agent's stopping distance of where it is steered (the player, while engaged).
    private bool InReach() => !agent.Alive() || agent!.RemainingDistance <= agent.StoppingDistance;

    /// <summary>Strikes at <paramref name="other"/> and takes the shared token until the cool-down returns it.</summary>
    public override void Attack(Collider other)
    {
        base.Attack(other);
        AttacksStarted++;
        var soldiers = Soldiers;
        soldiers.TokenFree = false;
        soldiers.TokenHolder = this;
        soldiers.TokenReturnsAt = Time.TimeAsDouble + AttackCoolDown;
    }

    /// <summary>
    /// The token's return as a timed sequence: <see cref="AttackCoolDown"/> seconds of game time later the token is free
    /// again (unless it went back already). A strike needs none: the token carries its own return time.
    /// </summary>
    public IEnumerator ResetAttackCoolDown()
    {
        yield return Wait.Seconds(AttackCoolDown);
        if (Soldiers.TokenHolder == this) Soldiers.TokenFree = true;
    }

    /// <summary>The AI's damage (and kill reward); then the soldier steers to its attacker and may dodge. A hit does not alert it.</summary>
    public override void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth)
    {
        base.Damage(Damage, RecoverTime, Enemy, HitPoint, comment, stealth);
        if (Enemy.Alive()) SetTarget(Enemy!.Transform);
        AutoDodge();
    }

    /// <summary>Called when a stealth-kill cutscene starts; nothing to do.</summary>
    public void StealthKillStart() { }

    /// <summary>Called when a stealth-kill cutscene ends: the soldier dies with the stealth-kill animation; the soldiers see normally again.</summary>
    public void StealthKill()
    {
        Damage(StealthKillDamage, 0f, GameManager.Instance?.Player, Vector3.Zero, "Stealth Kill", true);
        Soldiers.Blind = false;
    }

    /// <summary>The AI's death; the cone and the health bar go.</summary>
    public override void Death(bool stealth)
    {
        base.Death(stealth);
        if (viewMeshFilter.Alive()) viewMeshFilter!.SceneObject.SetActive(false);
        if (healthBar.Alive()) healthBar!.SceneObject.SetActive(false);
    }

    // ---- sight ----

    /// <summary>The sight loop: every <paramref name="delay"/> seconds of game time (one frame later while blind) a sight check and the cone; it ends with death, clearing the alarm.</summary>
    public IEnumerator FindTargetsWithDelay(float delay)
    {
        while (true)
        {
            yield return Wait.Seconds(delay);
            if (Soldiers.Blind) yield return null;
            if (isDead)
            {
                DrawFieldOfView();
                SetPlayerDetect(false);
                SetAlarm(false);
                yield break;
            }
            FindVisibleTargets();
            DrawFieldOfView();
        }
    }

    /// <summary>
    /// One sight check: every collider on <see cref="targetMask"/> within <see cref="viewRadius"/> that lies inside the
    /// cone and in the open is seen (a hidden player stops an unaware soldier's check at once); then the soldier
    /// stays in battle near the player, or chases him when he is farther than a quarter of the sight radius.
    /// </summary>
    public void FindVisibleTargets()
    {
        SightChecks++;
        visibleTargets.Clear();
        var physics = World.Physics;
        var position = Transform.Position;
        var forward = Transform.Forward;
        int count = physics.OverlapSphere(position, viewRadius, _candidates, targetMask);
        for (int i = 0; i < count; i++)
        {
            var candidate = _candidates[i];
            if (!candidate.Alive()) continue;
            var to = candidate.Transform.Position - position;
            float distance = to.Length();
            var direction = distance > 0f ? to / distance : Vector3.Zero;
            if (!(RotationMath.Angle(forward, direction) < viewAngle / 2f)) continue;
            if (physics.Raycast(position + Vector3.UnitY * RayCastOffSet, direction, out _, distance, obstacleMask, QueryTriggers.Ignore)) continue;
            if (!Detect)
            {
                var stealth = candidate.SceneObject.GetComponent<StealthMechanics>();
                if (stealth != null && stealth.stealthmode) return;
            }
            Seen(candidate.Transform);
        }

        if (Tutorial && Detect)
        {
            NPCCurrentState = CurrentStates.Battle;
            return;
        }
        if (PlayerTarget.Alive() && Vector3.Distance(position, PlayerTarget!.Position) > viewRadius / 4f) NPCCurrentState = CurrentStates.Chasing;
        if (Detect && !Lost && currentStates == CurrentStates.Chasing)
        {
            Lost = true;
            StartSequence(LostTarget());
        }
    }

    private void Seen(Transform seen)
    {
        visibleTargets.Add(seen);
        if (!Detect)
        {
            var sounds = SoundManager.Instance;
            sounds?.AudioPlayOneShot(sounds.Detect);
        }
        Detect = true;
        SetTarget(seen);
        PlayerTarget = seen;
        var character = seen.SceneObject.GetComponent<PlayerCharacter>();
        if (character != null) character.Detect = true;
        SetAlarm(true);
        NPCCurrentState = CurrentStates.Battle;
    }

    /// <summary>
    /// The give-up timer: once the soldier is out of battle it chases <see cref="ChasingTime"/> seconds, then forgets
    /// the player unless it is in battle with him at that moment. A soldier in battle then keeps the player, and the
    /// timer is over all the same: its next chase starts a fresh one. (Were <see cref="Lost"/> left set, no timer
    /// would ever start again, and a soldier that once saw the player — an archer on a wall — would hold the alarm
    /// for good.) One that still sees the player after giving up sees him afresh at its next check.
    /// </summary>
    public IEnumerator LostTarget()
    {
        while (currentStates == CurrentStates.Battle) yield return null;
        yield return Wait.Seconds(ChasingTime);
        if (currentStates == CurrentStates.Battle) Lost = false;
        else if (Detect) TargetLost();
    }

    /// <summary>Forgets the player and clears the alarm; the state stays, so the soldier walks on to where it was heading and then patrols.</summary>
    public void TargetLost()
    {
        SetPlayerDetect(false);
        PlayerTarget = null;
        SetTarget((Transform?)null);
        Lost = false;
        SetAlarm(false);
        Detect = false;
    }

    /// <summary>
    /// Forgets the player, clears the alarm and patrols again, heading for the first waypoint of its ring. A dead
    /// soldier stays dead: hiding and invisibility call this on every soldier of the level, the fallen ones too.
    /// </summary>
    public void Undetect()
    {
        if (isDead) return;
        visibleTargets.Clear();
        TargetLost();
        NPCCurrentState = CurrentStates.Patrolling;
        if (Waypoints.Alive() && Waypoints!.waypoints.Count > 0) SetTarget(Waypoints.waypoints[0]);
    }

    private void SetPlayerDetect(bool value)
    {
        var who = player.Alive() ? player : GameManager.Instance?.Player?.Transform;
        var character = who.Alive() ? who!.SceneObject.GetComponent<PlayerCharacter>() : null;
        if (character != null) character.Detect = value;
    }

    private static void SetAlarm(bool value)
    {
        var game = GameManager.Instance;
        if (game != null) game.Detect = value;
    }

    // ---- the sight cone ----

    /// <summary>
    /// Rebuilds the cone mesh while the soldier patrols (or stands alive): a fan from the soldier's feet through the
    /// ends of viewAngle × meshResolution + 1 rays from the left edge to the right, stopped by obstacles.
    /// In any other state the cone object is hidden. Without a window nothing draws the cone, so its rays are not
    /// cast nor its mesh built (the object is still shown and hidden the same).
    /// </summary>
    public void DrawFieldOfView()
    {
        if (!viewMeshFilter.Alive()) return;
        var cone = viewMeshFilter!.SceneObject;
        bool show = currentStates == CurrentStates.Patrolling || (currentStates == CurrentStates.Idle && !isDead);
        if (!show)
        {
            cone.SetActive(false);
            return;
        }
        cone.SetActive(true);
        if (!Display.Of(World).HasWindow) return;

        int steps = ConeSteps(viewAngle, meshResolution);
        float stepSize = viewAngle / steps;
        float yaw = Transform.EulerAnglesDegrees.Y;
        int vertexCount = steps + 2;
        if (_coneVertices.Length != vertexCount)
        {
            _coneVertices = new Vector3[vertexCount];
            _coneUvs = new Vector2[vertexCount];
        }
        if (_coneTriangles.Length != steps * 3) _coneTriangles = new int[steps * 3];
        var toLocal = Transform.WorldToLocalMatrix;
        _coneVertices[0] = Vector3.Zero;
        _coneUvs[0] = Vector2.Zero;
        for (int i = 0; i <= steps; i++)
        {
            var cast = ViewCast(yaw - viewAngle / 2f + stepSize * i);
            var local = Vector3.Transform(cast.point, toLocal);
            _coneVertices[i + 1] = local;
            // u runs with the distance from the soldier, so a patterned look draws rings across the cone.
            _coneUvs[i + 1] = new Vector2(new Vector2(local.X, local.Z).Length() / ConePatternSpacing, i / (float)steps);
        }
        for (int k = 0; k < steps; k++)
        {
            _coneTriangles[k * 3] = 0;
            _coneTriangles[k * 3 + 1] = k + 1;
            _coneTriangles[k * 3 + 2] = k + 2;
        }
        cone.Transform.LocalPosition = new Vector3(0f, ViewMeshHeight, 0f);
        viewMesh ??= new Mesh("View Mesh") { IsDynamic = true };
        if (viewMeshFilter.Mesh != viewMesh) viewMeshFilter.Mesh = viewMesh;
        viewMesh.Clear();
        viewMesh.Set(_coneVertices, _coneTriangles, uvs: _coneUvs);
    }

    /// <summary>Rays steps of a cone: the width times the resolution, to the nearest whole number (halves to even), at least 1.</summary>
    public static int ConeSteps(float viewAngle, float meshResolution)
    {
        float n = MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven);
        return float.IsFinite(n) && n >= 1f ? (int)MathF.Min(n, ushort.MaxValue - 2) : 1;
    }

    /// <summary>One cone ray from the soldier's feet along the world yaw <paramref name="globalAngle"/>, <see cref="viewRadius"/> long, stopped by obstacles.</summary>
    public ViewCastinfo ViewCast(float globalAngle)
    {
        var direction = DirFromAngel(globalAngle, true);
        var origin = Transform.Position;
        if (World.Physics.Raycast(origin, direction, out var hit, viewRadius, obstacleMask, QueryTriggers.Ignore))
            return new ViewCastinfo(true, hit.Point, hit.Distance, globalAngle);
        return new ViewCastinfo(false, origin + direction * viewRadius, viewRadius, globalAngle);
    }

    /// <summary>The level direction of a yaw in degrees: world yaw when <paramref name="angleIsGlobal"/>, else relative to the soldier.</summary>
    public Vector3 DirFromAngel(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAnglesDegrees.Y;
        float a = angleInDegrees * 0.017453292f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <inheritdoc/>
    public override void WriteReportFields(Utf8JsonWriter writer)
    {
        base.WriteReportFields(writer);
        writer.WriteString("enemyType", enemyType.ToString());
        writer.WriteBoolean("lost", Lost);
        writer.WriteNumber("viewAngle", viewAngle);
        writer.WriteNumber("sightChecks", SightChecks);
        writer.WriteNumber("attacks", AttacksStarted);
        writer.WriteBoolean("coneShown", viewMeshFilter.Alive() && viewMeshFilter!.SceneObject.ActiveInHierarchy);
    }

    // ---- the ranged attack (animation events) ----

    /// <summary>Throws a copy of the projectile template at the player from one unit ahead and one up, and lets go of the one in hand.</summary>
    public void Throw()
    {
        if (!player.Alive() || !RangedWeaponTemplate.Alive()) return;
        var position = Transform.Position;
        var to = player!.Position - position;
        var direction = to.LengthSquared() > 0f ? Vector3.Normalize(to) : Transform.Forward;
        var forward = Transform.Forward;
        var rotation = Transform.Rotation * EulerAngles.ToQuaternion(forward);
        var projectile = World.Instantiate(RangedWeaponTemplate!, position + forward + Transform.Up, rotation);
        var arrows = projectile.SceneObject.GetComponent<Arrows>();
        if (arrows != null) arrows.player = this;
        projectile.AddForce(direction * ThrowForce, ForceMode.Force);
        if (RangedWeapon.Alive()) RangedWeapon!.SetActive(false);
        Transform.TurnToFace(player.Position);
    }

    /// <summary>Shows the projectile in hand again.</summary>
    public void ThrowReset()
    {
        if (RangedWeapon.Alive()) RangedWeapon!.SetActive(true);
    }
}
