// Markers: the named places and volumes a level offers its gameplay (where the player starts, patrol routes and
// areas, guard posts, the goal and its trigger volume, victory-camera spots), the small data components some of
// them carry, and LevelLayout, the scene data that lists them. Data only: no marker does anything by itself.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

/// <summary>The names marker objects carry, so gameplay code and tests find them by the same strings.</summary>
public static class MarkerNames
{
    /// <summary>Where the player starts, facing into the level.</summary>
    public const string PlayerStart = "Player Start";

    /// <summary>The level's goal: the place the mission is about (camp centre, shrine, keep door).</summary>
    public const string Goal = "Goal";

    /// <summary>The shrine's completion volume (a trigger box) in the valley.</summary>
    public const string ShrineTrigger = "Shrine Trigger";

    /// <summary>"Patrol Route N": a parent whose children "Waypoint 1".."Waypoint K" are the route in walking order.</summary>
    public static string PatrolRoute(int number) => $"Patrol Route {number}";

    public static string Waypoint(int number) => $"Waypoint {number}";

    /// <summary>"Patrol Area N": the centre of random patrolling, its radius on <see cref="PatrolArea"/>.</summary>
    public static string PatrolArea(int number) => $"Patrol Area {number}";

    /// <summary>"Guard Post N": where a soldier or archer stands, facing its watch direction (<see cref="GuardPost"/>).</summary>
    public static string GuardPost(int number) => $"Guard Post {number}";

    /// <summary>"Victory Camera N": a camera spot for the victory cutscene, looking along its forward axis.</summary>
    public static string VictoryCamera(int number) => $"Victory Camera {number}";

    /// <summary>"Passage N": a way the paths do not take (a swim, a climb), from its own place to its "Passage End".</summary>
    public static string Passage(int number) => $"Passage {number}";

    public const string PassageEnd = "Passage End";
}

/// <summary>How a passage is crossed.</summary>
public enum PassageKind
{
    /// <summary>Swum across water too deep to wade.</summary>
    Swim = 0,
    /// <summary>Climbed up a climbable face: its start faces the face, its end is on the top.</summary>
    Climb = 1,
}

/// <summary>
/// A way between two places that the level's paths do not take: across deep water or up a climbable face. It stands
/// at the start (facing the way across) and its child "Passage End" marks where it comes out. For a player finding his
/// way (and for tests): a level's navigation mesh ends at the water's edge and the foot of the wall.
/// </summary>
public sealed class Passage : Component
{
    public PassageKind Kind;

    /// <summary>Where the passage comes out.</summary>
    public Transform? End;
}

/// <summary>The centre of an area where a soldier walks to random points.</summary>
public sealed class PatrolArea : Component
{
    /// <summary>Radius of the area in metres.</summary>
    public float Radius = 12f;
}

/// <summary>What kind of fighter a guard post is meant for.</summary>
public enum GuardKind
{
    /// <summary>A sword soldier on the ground.</summary>
    Soldier = 0,
    /// <summary>An archer (ranged soldier) on a tower, a wall walk or a platform.</summary>
    Archer = 1,
    /// <summary>A knight: a sword soldier in plate, with more health (a commander, a gate's guard).</summary>
    Knight = 2,
}

/// <summary>A place for one fighter, facing along its forward axis, with the route or area it patrols (if any).</summary>
public sealed class GuardPost : Component
{
    public GuardKind Kind = GuardKind.Soldier;

    /// <summary>The "Patrol Route N" it walks, or null.</summary>
    public Transform? Route;

    /// <summary>The area it patrols at random, or null. A post with neither stands watch.</summary>
    public PatrolArea? Area;
}

/// <summary>A camera spot (victory cutscene): it looks along its forward axis.</summary>
public sealed class CameraSpot : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 45f;
}

/// <summary>The markers and facts of one built level; kept as the scene's data (<c>scene.GetData&lt;LevelLayout&gt;()</c>).</summary>
public sealed class LevelLayout
{
    private readonly List<Transform> _routes = new();
    private readonly List<PatrolArea> _areas = new();
    private readonly List<GuardPost> _posts = new();
    private readonly List<CameraSpot> _cameras = new();
    private readonly List<Passage> _passages = new();

    internal LevelLayout(string name) => Name = name;

    /// <summary>The level's scene name.</summary>
    public string Name { get; }

    public Transform? PlayerStart { get; internal set; }
    public Transform? Goal { get; internal set; }

    /// <summary>The completion volume, when the level completes by reaching a place.</summary>
    public BoxCollider? GoalTrigger { get; internal set; }

    public IReadOnlyList<Transform> PatrolRoutes => _routes;
    public IReadOnlyList<PatrolArea> PatrolAreas => _areas;
    public IReadOnlyList<GuardPost> GuardPosts => _posts;
    public IReadOnlyList<CameraSpot> VictoryCameras => _cameras;

    /// <summary>The swims and climbs the level's paths do not take, in the order they were placed.</summary>
    public IReadOnlyList<Passage> Passages => _passages;

    /// <summary>The far plane the gameplay camera should use (the fog has hidden everything beyond it), metres.</summary>
    public float CameraFar { get; internal set; } = 400f;

    /// <summary>The walkable play area (x, z); the level's boundary keeps the player inside it.</summary>
    public Vector2 PlayMin { get; internal set; }
    public Vector2 PlayMax { get; internal set; }

    public Terrain? Terrain { get; internal set; }
    public NavigationMesh? Navigation { get; internal set; }
    public StaticBatchResult? Batches { get; internal set; }

    /// <summary>Seconds the build took, the navigation bake among them (diagnostics).</summary>
    public double BuildSeconds { get; internal set; }
    public double BakeSeconds { get; internal set; }

    /// <summary>The waypoints of "Patrol Route <paramref name="number"/>" in walking order (empty when there is none).</summary>
    public IReadOnlyList<Transform> Waypoints(int number)
    {
        var name = MarkerNames.PatrolRoute(number);
        foreach (var r in _routes)
            if (r.SceneObject.Name == name) return r.Children;
        return Array.Empty<Transform>();
    }

    internal void Add(Transform route) => _routes.Add(route);
    internal void Add(PatrolArea area) => _areas.Add(area);
    internal void Add(GuardPost post) => _posts.Add(post);
    internal void Add(CameraSpot spot) => _cameras.Add(spot);
    internal void Add(Passage passage) => _passages.Add(passage);
}
