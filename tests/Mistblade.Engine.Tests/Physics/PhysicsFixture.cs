// Test fixture for the physics tests: a running world with one scene, builders for floors, boxes, balls and
// capsules, and a listener that journals every trigger and contact callback.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Physics;

/// <summary>A running world with one scene and helpers that build small physics scenes in code.</summary>
internal sealed class PhysicsFixture
{
    public readonly World World;
    public readonly Scene Scene;

    public PhysicsFixture(int seed = 1)
    {
        World = new World(seed);
        Scene = World.CreateRunningScene("Physics");
    }

    public PhysicsWorld Physics => World.Physics;

    public SceneObject Object(string name, Vector3 position, int layer = 0, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = position;
        return o;
    }

    public BoxCollider StaticBox(string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false)
    {
        var box = Object(name, center, layer).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 40 × 40 m floor whose top is at y = 0.</summary>
    public BoxCollider Floor(int layer = 0) => StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer);

    public PhysicsBody Ball(string name, Vector3 position, float radius = 0.25f, int layer = 0, bool gravity = true)
    {
        var o = Object(name, position, layer);
        var body = o.AddComponent<PhysicsBody>();
        body.UseGravity = gravity;
        body.AngularDrag = 0f;
        o.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    public PhysicsBody Capsule(string name, Vector3 position, float radius = 0.4f, float height = 1.8f)
    {
        var o = Object(name, position);
        var body = o.AddComponent<PhysicsBody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return body;
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.RunFrame(World.Time.FixedDeltaTime);
    }
}

/// <summary>Writes every trigger and contact callback it receives, with the other collider's object name.</summary>
internal sealed class ContactLog : Component, ITriggerListener, ICollisionListener
{
    public readonly List<string> Entries = new();
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Entries.Add($"enter {other.Name}");
    public void OnTriggerStay(Collider other) => Entries.Add($"stay {other.Name}");
    public void OnTriggerExit(Collider other) => Entries.Add($"exit {other.Name}");

    public void OnCollisionEnter(Collision collision) { Entries.Add($"hit {collision.Collider.Name}"); Collisions.Add(collision); }
    public void OnCollisionStay(Collision collision) => Entries.Add($"touch {collision.Collider.Name}");
    public void OnCollisionExit(Collision collision) => Entries.Add($"part {collision.Collider.Name}");

    /// <summary>The entries with runs of the same entry folded into one ("stay X" ×5 becomes "stay X").</summary>
    public List<string> Folded()
    {
        var folded = new List<string>();
        foreach (var e in Entries)
            if (folded.Count == 0 || folded[^1] != e) folded.Add(e);
        return folded;
    }
}
