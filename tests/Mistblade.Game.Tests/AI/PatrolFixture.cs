// A small patrol ground built in code on top of the fight fixture: a flat floor with optional walls (sight
// obstacles), its navigation mesh baked from them, a player (Player on the player layer, tagged "Player", known to
// the game manager) and AIs or soldiers made of a fighter, a navigation agent and a movement controller.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using Mistblade.Game.Player;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.AI;

using AI = Mistblade.Game.AI.AI;

internal sealed class PatrolFixture : IDisposable
{
    public const float FloorSize = 60f;

    public readonly FightFixture Fight = new();
    private bool _baked;

    public World World => Fight.World;
    public Scene Scene => Fight.Scene;

    /// <summary>The layers walls and crates are on: they block sight.</summary>
    public static readonly LayerMask Obstacles = LayerMask.Of(ProjectSettings.Props);

    public PatrolFixture()
    {
        var floor = Scene.CreateObject("Floor");
        floor.Layer = ProjectSettings.Ground;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(FloorSize, 1f, FloorSize) });
    }

    /// <summary>A wall that blocks movement and sight (add before the first AI).</summary>
    public SceneObject Wall(Vector3 center, Vector3 size)
    {
        if (_baked) throw new InvalidOperationException("Walls come before the navigation mesh is baked.");
        var wall = Scene.CreateObject("Wall");
        wall.Layer = ProjectSettings.Props;
        wall.Transform.Position = center;
        wall.AddComponent(new BoxCollider { Size = size });
        return wall;
    }

    /// <summary>Bakes the navigation mesh from the floor and the walls (the first fighter does it too).</summary>
    public void Bake()
    {
        if (_baked) return;
        _baked = true;
        NavigationSystem.Of(World).BakeFromPhysics(Scene, new NavigationBakeSettings { AgentRadius = 0.4f }, LayerMask.Of(ProjectSettings.Ground, ProjectSettings.Props));
    }

    /// <summary>The player at <paramref name="position"/>, registered with the game manager.</summary>
    public PlayerCharacter Player(Vector3 position)
    {
        var player = Fight.Fighter<PlayerCharacter>("Player", position);
        player.SceneObject.Tag = Tags.Player;
        player.SceneObject.Layer = ProjectSettings.Player;
        Fight.Game.Player = player.GetComponent<Engine.Animation.AnimationController>();
        return player;
    }

    /// <summary>An AI of type <typeparamref name="T"/> facing <paramref name="yaw"/> degrees, with an agent and a movement controller.</summary>
    public T Ai<T>(string name, Vector3 position, float yaw = 0f, IReadOnlyList<Vector3>? ring = null, Action<T>? setUp = null) where T : AI, new()
    {
        Bake();
        var forward = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
        var ai = Fight.Fighter<T>(name, position, forward);
        var o = ai.SceneObject;
        o.Layer = ProjectSettings.Enemy;
        o.AddComponent(new NavigationAgent { Radius = 0.4f, Acceleration = 0f });
        o.AddComponent(new ThirdPersonMovementController { GroundMask = LayerMask.Of(ProjectSettings.Ground) });
        if (ring != null)
        {
            var waypoints = Scene.CreateObject("Ring", o.Transform).AddComponent<WayPointGenerator>();
            for (int i = 0; i < ring.Count; i++)
            {
                var point = Scene.CreateObject($"Point {(char)('A' + i)}", waypoints.Transform);
                point.Transform.Position = ring[i];
                waypoints.waypoints.Add(point.Transform);
            }
        }
        setUp?.Invoke(ai);
        return ai;
    }

    /// <summary>
    /// A fighter of type <typeparamref name="T"/> that walks by itself (no movement controller) with a navigation agent,
    /// on <paramref name="controller"/>, facing <paramref name="yaw"/> degrees.
    /// </summary>
    public T Walker<T>(string name, Vector3 position, Engine.Animation.ControllerDefinition controller, float yaw = 0f, Action<T>? setUp = null) where T : Humanoid, new()
    {
        Bake();
        var forward = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
        var fighter = Fight.Fighter<T>(name, position, forward, controller);
        fighter.SceneObject.Layer = ProjectSettings.Enemy;
        fighter.SceneObject.AddComponent(new NavigationAgent { Radius = 0.4f, Acceleration = 0f });
        setUp?.Invoke(fighter);
        return fighter;
    }

    /// <summary>A soldier that sees the player's layer, blocked by the walls, with a cone renderer.</summary>
    public Enemy Soldier(string name, Vector3 position, float yaw = 0f, IReadOnlyList<Vector3>? ring = null, Action<Enemy>? setUp = null) =>
        Ai<Enemy>(name, position, yaw, ring, e =>
        {
            e.viewRadius = 10f;
            e.viewAngle = 90f;
            e.meshResolution = 0.5f;
            e.targetMask = LayerMask.Of(ProjectSettings.Player);
            e.obstacleMask = Obstacles;
            var cone = Scene.CreateObject("View Mesh", e.Transform);
            e.viewMeshFilter = cone.AddComponent(new MeshRenderer());
            setUp?.Invoke(e);
        });

    public void RunSeconds(float seconds) => Fight.RunSeconds(seconds);

    public void Dispose()
    {
        Fight.Dispose();
    }
}
