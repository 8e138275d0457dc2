// AI: the base of the computer-controlled fighters. A Humanoid with a behaviour state, a navigation agent that
// plans over the level's mesh while the fighter's own movement controller moves the body (fed each frame with the
// agent's desired velocity), patrols along a waypoint ring or to random points with an idle pause at each stop, a
// behaviour loop that takes patrol decisions and applies the current state's settings five times a second, and the
// kill reward (the level's coin bag; the body is removed 20 s later unless it is a boss). When to engage, chase and
// fight is the subclasses' business: they drive the state through the operations here.
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Time;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.AI;

/// <summary>Behaviour state of an AI (stored as a 32-bit int; shared by the fighter classes).</summary>
public enum CurrentStates
{
    /// <summary>Standing; also the pause at a patrol stop.</summary>
    Idle = 0,
    /// <summary>Walking to a waypoint or a random point.</summary>
    Patrolling = 1,
    /// <summary>Following a target that has moved away.</summary>
    Chasing = 2,
    /// <summary>An attack is under way; the AI stands still.</summary>
    Attacking = 3,
    /// <summary>Engaged with the player and closing in.</summary>
    Battle = 4,
    /// <summary>Dead; final.</summary>
    Dead = 5,
}

/// <summary>Kind of AI (32-bit int). Only <see cref="Boss"/> changes behaviour.</summary>
public enum AIType
{
    Soldier = 0,
    Minnions = 1,
    /// <summary>Keeps its agent speed when idle, stays after death and takes the arrows' fixed damage.</summary>
    Boss = 2,
}

public class AI : Humanoid, ITriggerListener
{
    /// <summary>Seconds of game time between two steps of the behaviour loop.</summary>
    public const float BehaviorInterval = 0.2f;

    /// <summary>Seconds of game time the loop of a dead AI waits before it ends.</summary>
    public const float DeadLoopWait = 1f;

    /// <summary>Seconds of game time after the kill reward until a non-boss AI is removed.</summary>
    public const float RemoveDelay = 20f;

    /// <summary>Metres beyond the stopping distance within which a patrol stop counts as reached (the agent brakes to rest a hair short of it).</summary>
    public const float ArrivalTolerance = 0.01f;

    /// <summary>What the agent is steered to each frame.</summary>
    public Transform? target;

    /// <summary>The point the camera lock-on focuses on; the AI's own transform when unset at first tick.</summary>
    public Transform? LockOnPoint;

    /// <summary>Kind of AI.</summary>
    public AIType aiType = AIType.Soldier;

    /// <summary>An AI of type <see cref="AIType.Boss"/> is a boss.</summary>
    public override bool IsBoss => aiType == AIType.Boss;

    /// <summary>Current state; <see cref="NPCCurrentState"/> also applies its settings.</summary>
    public CurrentStates currentStates = CurrentStates.Idle;

    /// <summary>Copied each frame into the agent's update-position flag (true after set-up: the agent carries the position).</summary>
    public bool UpdatePositon;

    /// <summary>Copied each frame into the agent's update-rotation flag (false after set-up: the movement controller turns the body).</summary>
    public bool UpdateRotation;

    /// <summary>Agent stopping distance, metres.</summary>
    public float StoppingDistance = 1f;

    /// <summary>Agent speed while patrolling, metres per second (also the forward amount of the walk, at most 1).</summary>
    public float MovementPatrollingSpeed = 0.5f;

    /// <summary>Agent speed while chasing, metres per second.</summary>
    public float MovementChasingSpeed = 0.7f;

    /// <summary>Agent speed in battle, metres per second.</summary>
    public float MovementBattleSpeed = 0.5f;

    /// <summary>Centre of random patrolling; the AI's own position (at each step) when unset.</summary>
    public Transform? PatrollingOrigin;

    /// <summary>Radius of random patrolling, metres.</summary>
    public float patrollingRadius = 50f;

    /// <summary>Seconds of game time spent idle at each patrol stop.</summary>
    public float patrollIdleStateTime = 10f;

    /// <summary>The waypoint ring of this AI, if any (found at first tick on the AI or below it).</summary>
    [NotCopied] public WayPointGenerator? Waypoints;

    /// <summary>True while the AI pauses at a patrol stop.</summary>
    [NotCopied] public bool Staying;

    /// <summary>The AI's own navigation agent (found at first tick).</summary>
    [NotCopied] public NavigationAgent? agent;

    /// <summary>True while the AI is engaged with the player; patrolling stops while it is set.</summary>
    [NotCopied] public bool Detect;

    /// <summary>True once the kill reward has been given.</summary>
    [NotCopied] public bool reward;

    /// <summary>Metres subtracted from <see cref="StoppingDistance"/> each frame.</summary>
    public float StopingDistanceOffset;

    /// <summary>The waypoint currently walked to.</summary>
    [NotCopied] public Transform? CurrentPoint;

    /// <summary>Index in <see cref="waypoints"/> of the next waypoint.</summary>
    [NotCopied] public int currentPointIndex;

    /// <summary>The AI's own movement controller (found at first tick).</summary>
    [NotCopied] public ThirdPersonMovementController? character;

    /// <summary>The last random patrol point.</summary>
    [NotCopied] public Vector3 RandomMove;

    /// <summary>Scratch path of <see cref="CalculateNewPath"/>, made once at first tick.</summary>
    [NotCopied] public NavigationPath? navMeshPath;

    /// <summary>The AI's own copy of its waypoints.</summary>
    [NotCopied] public List<Transform> waypoints = new();

    /// <summary>Steps the behaviour loop has taken so far (diagnostics).</summary>
    [NotCopied] public int BehaviorSteps;

    // The agent reaches its stop and brakes to rest within a frame or two, long before the next patrol step looks
    // at it; so arrival is told by the remaining distance, and this flag remembers that the pause at the current
    // stop was taken, so that the step after the pause moves on instead of pausing there again.
    private bool _pausedAtStop;

    // Game time at which the current pause at a stop is over.
    private double _stayUntil;

    // The ring object this AI detached to the scene root at set-up; it is removed with the AI.
    private SceneObject? _detachedRing;

    /// <summary>The current state; writing it also applies the new state's settings at once (<see cref="NPC_States"/>).</summary>
    public CurrentStates NPCCurrentState
    {
        get => currentStates;
        set
        {
            currentStates = value;
            NPC_States();
        }
    }

    // ---- lifecycle ----

    /// <summary>Starts the behaviour loop (its first step comes after the first tick has gathered the references).</summary>
    protected override void OnActivated()
    {
        // A pause cut short by a deactivation ended with it; otherwise the loop would wait for it for ever.
        Staying = false;
        StartSequence(AIBehavior());
    }

    /// <summary>The fighter's set-up, then the AI's references, the scratch path and the lock-on point.</summary>
    protected override void OnFirstTick()
    {
        base.OnFirstTick();
        GetRefferences();
        navMeshPath = new NavigationPath();
        if (!LockOnPoint.Alive()) LockOnPoint = Transform;
    }

    /// <summary>The steering: the agent goes to the target, and its desired velocity drives the movement controller.</summary>
    protected override void OnTick()
    {
        if (agent.Alive())
        {
            var nav = agent!;
            nav.StoppingDistance = StoppingDistance - StopingDistanceOffset;
            if (target.Alive() && !isDead) nav.SetDestination(target!.Position);
            var move = nav.RemainingDistance > nav.StoppingDistance ? nav.DesiredVelocity : Vector3.Zero;
            if (character.Alive()) character!.Move(move, false, false);
            nav.UpdateRotation = UpdateRotation;
            nav.UpdatePosition = UpdatePositon;
        }
        if (isDead && healthBar.Alive() && healthBar!.SceneObject.ActiveSelf) healthBar.SceneObject.SetActive(false);
    }

    /// <summary>While the AI stays in trigger contact with a collider tagged "Player" it stands (the field only; no settings).</summary>
    public virtual void OnTriggerStay(Collider other)
    {
        if (other.Alive() && other.CompareTag(Tags.Player)) currentStates = CurrentStates.Idle;
    }

    protected override void OnDestroyed()
    {
        if (_detachedRing.Alive()) World.Destroy(_detachedRing);
    }

    // ---- set-up ----

    // Not overridable: the fighter's own set-up keeps calling Humanoid's overridable GetRefferences, while the first
    // tick calls this one by name.
    private new void GetRefferences()
    {
        agent = GetComponent<NavigationAgent>();
        character = GetComponent<ThirdPersonMovementController>();
        Waypoints = GetComponentInChildren<WayPointGenerator>();
        WaypointsSetting();
        UpdatePositon = true;
        UpdateRotation = false;
        if (agent != null) agent.StoppingDistance = StoppingDistance;
    }

    /// <summary>Detaches the waypoint ring to the scene root (named after the AI) and copies its points, in order.</summary>
    public void WaypointsSetting()
    {
        if (!Waypoints.Alive()) return;
        var ring = Waypoints!.SceneObject;
        ring.Name = SceneObject.Name + " Waypoints";
        if (ring.Transform.Parent != null)
        {
            ring.Transform.SetParent(null, worldPositionStays: true);
            _detachedRing = ring;
        }
        currentPointIndex = 0;
        CurrentPoint = null;
        foreach (var point in Waypoints.waypoints) waypoints.Add(point);
    }

    // ---- state ----

    /// <summary>Applies the settings of the current state to the agent, the health bar and the movement controller.</summary>
    public void NPC_States()
    {
        switch (currentStates)
        {
            case CurrentStates.Idle:
                if (aiType != AIType.Boss) SetSpeed(0f);
                if (!Detect) ShowHealthBar(false);
                SetBattleMode(false);
                if (agent.Alive()) agent!.Velocity = Vector3.Zero;
                break;
            case CurrentStates.Patrolling:
                SetSpeed(MovementPatrollingSpeed);
                SetStopped(false);
                if (!Detect) ShowHealthBar(false);
                SetBattleMode(false);
                break;
            case CurrentStates.Chasing:
                SetSpeed(MovementChasingSpeed);
                SetStopped(false);
                if (!Detect) ShowHealthBar(false);
                SetBattleMode(false);
                break;
            case CurrentStates.Attacking:
                SetSpeed(0f);
                if (agent.Alive()) agent!.Velocity = Vector3.Zero;
                SetStopped(true);
                ShowHealthBar(true);
                SetBattleMode(true);
                break;
            case CurrentStates.Battle:
                SetSpeed(MovementBattleSpeed);
                SetStopped(false);
                ShowHealthBar(true);
                SetBattleMode(true);
                break;
            case CurrentStates.Dead:
                SetStopped(true);
                ShowHealthBar(false);
                SetBattleMode(false);
                var lockOn = CameraManager.Instance?.cameraLockOn;
                if (lockOn.Alive() && lockOn!.InBattleMode) lockOn.BattleMode(false, true);
                break;
        }
    }

    private void SetSpeed(float speed)
    {
        if (agent.Alive()) agent!.Speed = speed;
    }

    private void SetStopped(bool stopped)
    {
        if (agent.Alive()) agent!.IsStopped = stopped;
    }

    private void SetBattleMode(bool on)
    {
        if (character.Alive()) character!.BattleMode = on;
    }

    private void ShowHealthBar(bool show)
    {
        if (healthBar.Alive()) healthBar!.SceneObject.SetActive(show);
    }

    // ---- behaviour loop and patrols ----

    /// <summary>The behaviour loop: every 0.2 s a patrol step while not engaged, then the state's settings; it ends 1 s after death.</summary>
    public IEnumerator AIBehavior()
    {
        while (true)
        {
            yield return Wait.Seconds(BehaviorInterval);
            BehaviorSteps++;
            if (!Detect && !isDead)
            {
                if (Waypoints.Alive()) FollowWaypoints();
                else RandomMovement();
            }
            NPC_States();
            if (isDead)
            {
                yield return Wait.Seconds(DeadLoopWait);
                yield break;
            }
        }
    }

    /// <summary>
    /// One patrol step along the ring: pause at a stop that was reached, keep walking while moving, otherwise (no
    /// path, or standing short of the stop) head for the next waypoint — the nearest one after set-up.
    /// </summary>
    public void FollowWaypoints()
    {
        if (!PatrolStepNeeded()) return;
        // A ring without points leaves the AI standing where it is.
        if (waypoints.Count == 0) return;
        if (currentPointIndex == 0 && CurrentPoint == null)
        {
            CurrentPoint = GetClosestTranfrom(waypoints);
            currentPointIndex = CurrentPoint != null ? waypoints.LastIndexOf(CurrentPoint) : 0;
        }
        else
        {
            CurrentPoint = waypoints[Math.Clamp(currentPointIndex, 0, waypoints.Count - 1)];
        }
        SetTarget(CurrentPoint);
        currentPointIndex = (currentPointIndex + 1) % waypoints.Count;
        currentStates = CurrentStates.Patrolling;
    }

    /// <summary>One patrol step to random points: as along a ring, but the next stop is a random reachable point around the origin.</summary>
    public void RandomMovement()
    {
        if (!PatrolStepNeeded()) return;
        RandomMove = RandomNavmeshLocation(patrollingRadius);
        SetTarget(RandomMove);
        currentStates = CurrentStates.Patrolling;
    }

    // The shared start of both patrol steps: false while pausing, while a path is being computed, when the stop has
    // just been reached (the pause starts) or while the agent is still walking; true when the next stop is due.
    private bool PatrolStepNeeded()
    {
        if (Staying)
        {
            if (Time.TimeAsDouble < _stayUntil) return false;
            Staying = false;
        }
        if (!agent.Alive()) return false;
        var nav = agent!;
        if (nav.PathPending) return false;
        if (nav.HasPath && !_pausedAtStop && nav.RemainingDistance <= nav.StoppingDistance + ArrivalTolerance)
        {
            BeginPause();
            return false;
        }
        if (nav.HasPath && nav.Velocity != Vector3.Zero && !_pausedAtStop) return false;
        return true;
    }

    // The pause at a stop. The loop itself ends it at its first step after patrollIdleStateTime seconds of game time
    // (the step that would have found the pause over anyway), so a stop costs no timed sequence of its own.
    private void BeginPause()
    {
        Staying = true;
        _pausedAtStop = true;
        currentStates = CurrentStates.Idle;
        _stayUntil = Time.TimeAsDouble + patrollIdleStateTime;
    }

    /// <summary>
    /// The pause at a stop as a timed sequence of its own: idle, then <see cref="patrollIdleStateTime"/> seconds of game
    /// time later the pause is over. (The patrol steps run their pauses without one; this is for callers that want it.)
    /// </summary>
    public IEnumerator patrollIdleTimer()
    {
        BeginPause();
        yield return Wait.Seconds(patrollIdleStateTime);
        Staying = false;
    }

    /// <summary>
    /// A random reachable point around the patrol origin (or the AI's position): a random point inside a sphere of
    /// <paramref name="radius"/>, moved to the nearest mesh point within <paramref name="radius"/> on the agent's
    /// areas. With no mesh within reach the AI's own position: it stays where it stands rather than setting off for
    /// the world's origin, wherever that lies.
    /// </summary>
    public Vector3 RandomNavmeshLocation(float radius)
    {
        var center = PatrollingOrigin.Alive() ? PatrollingOrigin!.Position : Transform.Position;
        var candidate = center + World.Random.InsideUnitSphere() * radius;
        int areas = agent.Alive() ? agent!.AreaMask : NavigationAreas.AllAreas;
        return NavigationSystem.Of(World).SamplePosition(candidate, radius, areas, out var hit) ? hit.Position : Transform.Position;
    }

    /// <summary>Steers to <paramref name="targetTransform"/> from the next frame on (none: keeps the last destination).</summary>
    public void SetTarget(Transform? targetTransform)
    {
        target = targetTransform;
        _pausedAtStop = false;
    }

    /// <summary>Clears <see cref="target"/> and sends the agent to <paramref name="targetPosition"/>.</summary>
    public void SetTarget(Vector3 targetPosition)
    {
        target = null;
        _pausedAtStop = false;
        if (agent.Alive()) agent!.SetDestination(targetPosition);
    }

    /// <summary>True exactly when a complete path from the agent to the target exists (false when dead or without agent or target).</summary>
    public bool CalculateNewPath()
    {
        if (!agent.Alive() || !target.Alive() || isDead) return false;
        navMeshPath ??= new NavigationPath();
        return agent!.CalculatePath(target!.Position, navMeshPath) && navMeshPath.Status == NavigationPathStatus.Complete;
    }

    /// <summary>The entry of <paramref name="obj"/> nearest to the AI (the first of equally near ones); none for an empty list.</summary>
    public Transform? GetClosestTranfrom(List<Transform> obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        var position = Transform.Position;
        foreach (var t in obj)
        {
            if (!t.Alive()) continue;
            float d = Vector3.Distance(position, t.Position);
            if (d < bestDistance)
            {
                best = t;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <inheritdoc/>
    public override void WriteReportFields(Utf8JsonWriter writer)
    {
        base.WriteReportFields(writer);
        writer.WriteString("state", currentStates.ToString());
        writer.WriteBoolean("detect", Detect);
        writer.WriteBoolean("staying", Staying);
        writer.WriteNumber("waypoint", currentPointIndex);
        writer.WriteBoolean("reward", reward);
    }

    // ---- damage, death and the reward ----

    /// <inheritdoc/>
    public override void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth)
    {
        base.Damage(Damage, RecoverTime, Enemy, HitPoint, comment, stealth);
        GiveReward();
    }

    /// <summary>The kill reward, once: the state turns Dead, the level's coin bag drops, the capsule goes and the body is removed 20 s later (a boss stays).</summary>
    public void GiveReward()
    {
        if (reward || !isDead) return;
        Detect = false;
        reward = true;
        currentStates = CurrentStates.Dead;
        NPC_States();
        GameManager.Instance?.GiveKillReward(Transform);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        // Without its capsule the body would fall through the floor; it stays where it fell.
        if (m_RigidBody.Alive()) m_RigidBody!.IsKinematic = true;
        if (aiType != AIType.Boss) World.Destroy(SceneObject, RemoveDelay);
    }

    /// <summary>
    /// The fighter's death; the AI stops steering and its state turns Dead. When the camera is locked on to this AI,
    /// the lock passes to another fighter in view, or ends when there is none; a lock on a fighter still standing
    /// is kept (one soldier falling beside the player's foe does not throw the camera off the foe).
    /// </summary>
    public override void Death(bool stealth)
    {
        base.Death(stealth);
        target = null;
        currentStates = CurrentStates.Dead;
        var lockOn = CameraManager.Instance?.cameraLockOn;
        if (lockOn.Alive() && lockOn!.InBattleMode && lockOn.IsLockedOn(this)) lockOn.BattleMode(false, true);
    }
}
