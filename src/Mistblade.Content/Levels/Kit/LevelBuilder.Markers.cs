// Marker builders: the player's start, the goal and its trigger volume, patrol routes and areas, guard posts,
// victory-camera spots and plain trigger volumes, each a named object under "Markers" listed in the level's
// layout; and the slow fly-over camera that shows a level while it has no gameplay.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Kit;

public sealed partial class LevelBuilder
{
    private Camera? _flyOverCamera;

    /// <summary>"Player Start": on the ground at (x, z), facing <paramref name="yaw"/> degrees.</summary>
    public Transform PlayerStart(Vector2 at, float yaw)
    {
        var o = Place(MarkerNames.PlayerStart, Markers, OnGround(at, 0.05f), yaw);
        Layout.PlayerStart = o.Transform;
        Occupy(at, 1.5f);
        return o.Transform;
    }

    /// <summary>"Goal": the place the level's mission is about, at a world point.</summary>
    public Transform Goal(Vector3 at, float yaw = 0f)
    {
        var o = Place(MarkerNames.Goal, Markers, at, yaw);
        Layout.Goal = o.Transform;
        return o.Transform;
    }

    /// <summary>The goal's trigger volume: a box of <paramref name="size"/> whose base is at <paramref name="floor"/>, on the Trigger layer.</summary>
    public BoxCollider GoalTrigger(string name, Vector3 floor, Vector3 size, float yaw = 0f)
    {
        var box = TriggerVolume(name, floor, size, yaw);
        Layout.GoalTrigger = box;
        return box;
    }

    /// <summary>A trigger volume (cutscene starts, scripted events): a box of <paramref name="size"/> standing on <paramref name="floor"/>.</summary>
    public BoxCollider TriggerVolume(string name, Vector3 floor, Vector3 size, float yaw = 0f)
    {
        var o = Place(name, Markers, floor, yaw, ProjectSettings.Trigger);
        return Box(o, new Vector3(0, size.Y / 2f, 0), size, trigger: true);
    }

    /// <summary>
    /// "Patrol Route N": waypoints "Waypoint 1".."Waypoint K" on the ground at the (x, z) points, in walking order
    /// (a soldier walks them in a ring, back from the last to the first).
    /// </summary>
    public Transform PatrolRoute(params Vector2[] points)
    {
        if (points.Length < 2) throw new ArgumentException("A patrol route needs at least two waypoints.", nameof(points));
        int n = Layout.PatrolRoutes.Count + 1;
        var route = Place(MarkerNames.PatrolRoute(n), Markers, OnGround(points[0]));
        for (int k = 0; k < points.Length; k++)
        {
            var w = Scene.CreateObject(MarkerNames.Waypoint(k + 1), route.Transform);
            w.Transform.Position = OnGround(points[k], 0.05f);
        }
        Layout.Add(route.Transform);
        return route.Transform;
    }

    /// <summary>"Patrol Route N" through world points, not on the ground (routes on wall walks, decks and bridges).</summary>
    public Transform PatrolRouteAt(params Vector3[] points)
    {
        if (points.Length < 2) throw new ArgumentException("A patrol route needs at least two waypoints.", nameof(points));
        int n = Layout.PatrolRoutes.Count + 1;
        var route = Place(MarkerNames.PatrolRoute(n), Markers, points[0]);
        for (int k = 0; k < points.Length; k++)
        {
            var w = Scene.CreateObject(MarkerNames.Waypoint(k + 1), route.Transform);
            w.Transform.Position = points[k] + new Vector3(0, 0.05f, 0);
        }
        Layout.Add(route.Transform);
        return route.Transform;
    }

    /// <summary>"Patrol Area N": random patrolling round (x, z) within <paramref name="radius"/> metres.</summary>
    public PatrolArea PatrolArea(Vector2 center, float radius)
    {
        var o = Place(MarkerNames.PatrolArea(Layout.PatrolAreas.Count + 1), Markers, OnGround(center, 0.05f));
        var area = o.AddComponent(new PatrolArea { Radius = radius });
        Layout.Add(area);
        return area;
    }

    /// <summary>"Guard Post N" at a world point, facing <paramref name="yaw"/>, with the route or area it patrols.</summary>
    public GuardPost GuardPost(Vector3 at, float yaw, GuardKind kind = GuardKind.Soldier, Transform? route = null, PatrolArea? area = null)
    {
        var o = Place(MarkerNames.GuardPost(Layout.GuardPosts.Count + 1), Markers, at, yaw);
        var post = o.AddComponent(new GuardPost { Kind = kind, Route = route, Area = area });
        Layout.Add(post);
        return post;
    }

    /// <summary>A guard post on the ground at (x, z).</summary>
    public GuardPost GuardPost(Vector2 at, float yaw, GuardKind kind = GuardKind.Soldier, Transform? route = null, PatrolArea? area = null) =>
        GuardPost(OnGround(at, 0.05f), yaw, kind, route, area);

    /// <summary>"Victory Camera N" at <paramref name="position"/>, looking at <paramref name="lookAt"/>.</summary>
    public CameraSpot VictoryCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 45f)
    {
        var o = Place(MarkerNames.VictoryCamera(Layout.VictoryCameras.Count + 1), Markers, position);
        o.Transform.LookAt(lookAt);
        var spot = o.AddComponent(new CameraSpot { FieldOfView = fieldOfView });
        Layout.Add(spot);
        return spot;
    }

    /// <summary>"Passage N" from <paramref name="from"/> to <paramref name="to"/> (world points), crossed by <paramref name="kind"/>.</summary>
    public Passage Passage(Vector3 from, Vector3 to, PassageKind kind)
    {
        var o = Place(MarkerNames.Passage(Layout.Passages.Count + 1), Markers, from, YawOf(Flat(to - from)));
        var end = Place(MarkerNames.PassageEnd, o.Transform, Vector3.Zero);
        end.Transform.Position = to;
        var passage = o.AddComponent(new Passage { Kind = kind, End = end.Transform });
        Layout.Add(passage);
        return passage;
    }

    /// <summary>
    /// The fly-over camera: a camera (below any gameplay camera in depth) that glides through <paramref name="shots"/>
    /// in turn and starts again. For looking at a level without gameplay; the level may drop it once it has a player.
    /// </summary>
    public FlyOverCamera FlyOver(params FlyOverShot[] shots)
    {
        var o = Place("Fly-over Camera", Markers, shots.Length > 0 ? shots[0].From : Vector3.Zero);
        o.Tag = Tags.MainCamera;
        // Its far plane follows the fog once the lighting is set (see Finish).
        _flyOverCamera = o.AddComponent(new Camera { FieldOfView = 55f, FarClip = Layout.CameraFar, Depth = -100 });
        return o.AddComponent(new FlyOverCamera { Shots = shots });
    }
}
