// CharacterDefinition: everything that makes one member of the cast — rig, parts, skins, model scale and its
// controller — and the factory that builds its model (as a scene object or a template) or a whole animated
// character. Game components are added by the code that spawns fighters; this only builds what is seen and animated.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Characters;

public sealed class CharacterDefinition
{
    private readonly Action<ModelBuilder> _parts;
    private readonly Lazy<ControllerDefinition> _controller;

    /// <param name="name">Shown name, also the name of built objects.</param>
    /// <param name="rig">Skeleton the model is built on.</param>
    /// <param name="skins">At least one skin; index 0 is the default.</param>
    /// <param name="parts">Adds the parts for a skin.</param>
    /// <param name="controller">Builds the controller asset (once, on first use).</param>
    /// <param name="scale">Uniform scale of the model (root motion scales with it).</param>
    /// <param name="shadowRadius">Radius of the round shadow, metres.</param>
    public CharacterDefinition(string name, SkeletonDefinition rig, IReadOnlyList<Skin> skins, Action<ModelBuilder> parts,
        Func<ControllerDefinition> controller, float scale = 1f, float shadowRadius = 0.45f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (skins.Count == 0) throw new ArgumentException("A character needs at least one skin.", nameof(skins));
        Name = name;
        Rig = rig;
        Skins = skins;
        _parts = parts;
        _controller = new Lazy<ControllerDefinition>(controller);
        Scale = scale;
        ShadowRadius = shadowRadius;
    }

    public string Name { get; }
    public SkeletonDefinition Rig { get; }
    public IReadOnlyList<Skin> Skins { get; }
    public float Scale { get; }
    public float ShadowRadius { get; }

    /// <summary>The character's controller asset (built with the stand-in fighter hooks).</summary>
    public ControllerDefinition Controller => _controller.Value;

    /// <summary>Checks a skin index, naming the character in the message.</summary>
    private Skin SkinAt(int skin) => (uint)skin < (uint)Skins.Count ? Skins[skin]
        : throw new ArgumentOutOfRangeException(nameof(skin), skin, $"{Name} has skins 0..{Skins.Count - 1}.");

    /// <summary>
    /// Builds the model (an object "Model" carrying the <see cref="Skeleton"/>, its bones and parts) under
    /// <paramref name="parent"/>; template objects when the parent is a template.
    /// </summary>
    public SceneObject BuildModel(SceneObject parent, int skin = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var model = parent.IsTemplate ? parent.World.CreateTemplate("Model", parent.Transform) : parent.Scene!.CreateObject("Model", parent.Transform);
        Fill(model, skin);
        return model;
    }

    /// <summary>
    /// A model template (for copying in as a player's chosen character): root object named after the character. With
    /// <paramref name="withRigController"/> it also carries an <see cref="AnimationController"/> without an asset that
    /// only holds the rig (it never animates), for code that keeps its model templates as controllers and hands their
    /// rig to the player's controller.
    /// </summary>
    public SceneObject BuildModelTemplate(World world, int skin = 0, bool withRigController = false)
    {
        var model = world.CreateTemplate(Name);
        Fill(model, skin);
        if (withRigController) model.AddComponent(new AnimationController { Skeleton = model.GetComponent<Skeleton>() });
        return model;
    }

    private void Fill(SceneObject model, int skin)
    {
        var s = SkinAt(skin);
        model.Transform.LocalScale = new Vector3(Scale);
        var skeleton = Rig.Build(model);
        _parts(new ModelBuilder(model, skeleton, Rig, s));
        // The rigid parts draw as one merged mesh (a call or two per character rather than one per part).
        model.AddComponent(new MeshGroup());
    }

    /// <summary>
    /// A ready, animated character in <paramref name="scene"/>: a root object (with an <see cref="AnimationController"/>
    /// playing <paramref name="controller"/> or the character's own, and a <see cref="BlobShadow"/>) and its model below.
    /// </summary>
    public SceneObject Spawn(Scene scene, Vector3 position, float yawDegrees = 0f, int skin = 0, string? name = null, ControllerDefinition? controller = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name ?? Name);
        root.Transform.SetPositionAndRotation(position, EulerAngles.ToQuaternion(0f, yawDegrees, 0f));
        BuildModel(root, skin);
        root.AddComponent(new BlobShadow { Radius = ShadowRadius * Scale });
        var animator = root.AddComponent<AnimationController>();
        animator.Definition = controller ?? Controller;
        return root;
    }

    /// <summary>The same ready, animated character as a template (for spawners to copy): root, model, shadow and controller.</summary>
    public SceneObject SpawnTemplate(World world, int skin = 0, string? name = null, ControllerDefinition? controller = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateTemplate(name ?? Name);
        BuildModel(root, skin);
        root.AddComponent(new BlobShadow { Radius = ShadowRadius * Scale });
        var animator = root.AddComponent<AnimationController>();
        animator.Definition = controller ?? Controller;
        return root;
    }

    /// <summary>Triangles of one model of this character (all skins share the part set).</summary>
    public int CountTriangles(World world, int skin = 0)
    {
        var model = BuildModelTemplate(world, skin);
        int total = 0;
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        foreach (var r in renderers) total += r.Mesh?.TriangleCount ?? 0;
        return total;
    }

    public override string ToString() => $"Character({Name})";
}
