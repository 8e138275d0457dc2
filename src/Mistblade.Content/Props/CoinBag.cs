// CoinBag: the coin bag content — a gold sack with a tied neck that turns slowly, a small sphere that lands on the
// ground and a box trigger around it that pays its coins when the player walks in (the Coins component switches
// the box off so it pays once). Used as the game manager's kill-reward template and placed in test levels.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Props;

public static class CoinBag
{
    /// <summary>Side of the pick-up box, metres.</summary>
    public const float PickUpSize = 1.4f;

    private static readonly Vector4 Sack = new(0.86f, 0.62f, 0.16f, 1f), Cord = new(0.45f, 0.2f, 0.1f, 1f), Gold = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>The template dropped where a fighter dies: it falls from where it appears and lands on the ground.</summary>
    public static SceneObject CreateTemplate(World world, int coins = 100)
    {
        var bag = world.CreateTemplate("Coin Bag");
        Build(bag, coins, falls: true);
        return bag;
    }

    /// <summary>A bag standing in <paramref name="scene"/> at <paramref name="position"/>.</summary>
    public static SceneObject Place(Scene scene, Vector3 position, int coins = 100)
    {
        var bag = scene.CreateObject("Coin Bag");
        bag.Transform.Position = position;
        Build(bag, coins, falls: false);
        return bag;
    }

    private static void Build(SceneObject bag, int coins, bool falls)
    {
        bag.Layer = ProjectSettings.Props;
        bag.AddComponent(new Coins { coins = coins });
        if (falls)
        {
            bag.AddComponent(new PhysicsBody { Mass = 0.5f, Constraints = BodyConstraints.FreezeRotation });
            bag.AddComponent(new SphereCollider { Radius = 0.25f, Center = new Vector3(0, 0.25f, 0) });
        }

        var look = Child(bag, "Sack");
        look.AddComponent(new Spin());
        Part(look, MeshPrimitives.Sphere(0.3f, 6, 10), Sack, new Vector3(0, 0.32f, 0), new Vector3(1f, 0.9f, 1f));
        Part(look, MeshPrimitives.Cylinder(0.09f, 0.12f), Cord, new Vector3(0, 0.62f, 0), Vector3.One);
        Part(look, MeshPrimitives.Sphere(0.13f, 4, 8), Sack, new Vector3(0, 0.74f, 0), new Vector3(1.2f, 0.7f, 1.2f));
        Part(look, MeshPrimitives.Cylinder(0.11f, 0.025f), Gold, new Vector3(0, 0.34f, 0.27f), Vector3.One).Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        var pickUp = Child(bag, "Pick Up");
        pickUp.Layer = ProjectSettings.Trigger;
        pickUp.AddComponent(new BoxCollider { Size = new Vector3(PickUpSize), Center = new Vector3(0, PickUpSize / 2, 0), IsTrigger = true });
        pickUp.AddComponent<CoinBagPickUp>();
    }

    private static SceneObject Child(SceneObject parent, string name) =>
        parent.IsTemplate ? parent.World.CreateTemplate(name, parent.Transform) : parent.Scene!.CreateObject(name, parent.Transform);

    private static SceneObject Part(SceneObject parent, Mesh mesh, Vector4 color, Vector3 position, Vector3 scale)
    {
        var o = Child(parent, mesh.Name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = Materials.Get(color) });
        return o;
    }

    // One material per colour for every bag of the run.
    private static class Materials
    {
        private static readonly Dictionary<Vector4, Material> Cache = new();
        private static readonly object Gate = new();

        public static Material Get(Vector4 color)
        {
            lock (Gate)
            {
                if (!Cache.TryGetValue(color, out var m)) Cache[color] = m = new Material(Material.LitShader, "Coin Bag") { Color = color };
                return m;
            }
        }
    }
}
