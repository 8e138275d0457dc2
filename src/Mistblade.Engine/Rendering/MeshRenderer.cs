// MeshRenderer: draws a mesh with a material at its object's transform while it is active; a mesh with skin weights
// and the renderer's bones is posed by the MeshGroup above it (a character's smooth body). BlobShadow marks an object
// (a character) for a soft round shadow on the ground below it; PointLight is a local light (a lantern, a fire).
// All register with the world's RenderRegistry, which is what the host walks each frame; all only draw, so they take
// their serials from the drawing count and never change how a run plays.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

public sealed class MeshRenderer : Component, ICopyCallback
{
    internal override bool DrawsOnly => true;

    [Authored] private Mesh? _mesh;
    [Authored] private Material? _sharedMaterial;
    private Material? _instance;
    internal int RegistrySlot = -1;

    /// <summary>The group that draws this renderer merged with its neighbours, if any (then the registry leaves it out).</summary>
    internal MeshGroup? Group;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The material as authored, possibly shared with other renderers. Setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use, so writing it changes no other renderer.</summary>
    public Material Material
    {
        get
        {
            if (_instance == null)
            {
                _instance = (_sharedMaterial ?? DefaultMaterial).Clone();
            }
            return _instance;
        }
        set => _instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The material the host draws with.</summary>
    public Material DrawMaterial => _instance ?? _sharedMaterial ?? DefaultMaterial;

    /// <summary>True when this renderer has its own material copy.</summary>
    public bool HasOwnMaterial => _instance != null;

    /// <summary>Part of the static level geometry (merged at load time; never moves).</summary>
    public bool IsStatic;

    /// <summary>Draw back faces too (thin, open shapes such as a sight cone on the ground).</summary>
    public bool DoubleSided;

    /// <summary>Casts a sun shadow where the graphics level draws them (off for ground, water, grass and glows).</summary>
    public bool CastShadows = true;

    /// <summary>
    /// The bones a skinned mesh (<see cref="Mesh.Skin"/>) follows, by the skin's bone index; the mesh's vertices are in
    /// this renderer's space at the bind pose. Only a <see cref="MeshGroup"/> above the renderer poses it.
    /// </summary>
    public Transform[]? Bones;

    /// <summary>True when the group above poses this renderer's mesh by its bones.</summary>
    public bool IsSkinned => Bones != null && _mesh?.Skin is { } skin && skin.BoneCount <= Bones.Length;

    /// <summary>Metres from the camera beyond which the renderer is not drawn (0: as far as the camera sees). The
    /// graphics level scales it (<see cref="QualityLevel.DetailDistance"/>); detail that vanishes in the distance.</summary>
    public float DrawDistance;

    /// <summary>A shared plain white lit material for renderers that have none.</summary>
    public static readonly Material DefaultMaterial = new(Material.LitShader, "Default");

    /// <summary>World-space bounding sphere (centre, radius) from the mesh bounds and the transform.</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            if (_mesh == null) return (Transform.Position, 0f);
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(_mesh.BoundsCenter, m);
            var s = Transform.LossyScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            // A posed body reaches beyond its bind pose (an arm raised): a third more covers what the cast does.
            if (IsSkinned) scale *= 1.35f;
            return (c, _mesh.BoundsRadius * scale);
        }
    }

    /// <summary>World-space box (centre, half extents) around the mesh bounds and the transform: tighter than the sphere for flat or long meshes.</summary>
    public (Vector3 Center, Vector3 Extents) WorldBox
    {
        get
        {
            if (_mesh == null) return (Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var e = _mesh.BoundsExtents;
            var extents = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return (Vector3.Transform(_mesh.BoundsCenter, m), extents);
        }
    }

    protected internal override void OnActivated()
    {
        if (Group == null && MeshGroup.Merges(this) && GetComponentInParent<MeshGroup>(includeInactive: false) is { IsActiveAndEnabled: true } group)
            group.Claim(this);
        if (Group == null) RenderRegistry.Of(World).Add(this);
    }

    protected internal override void OnDeactivated()
    {
        if (Group == null) RenderRegistry.Of(World).Remove(this);
    }

    void ICopyCallback.OnCopiedFrom(Component source, CopyContext context)
    {
        // A template whose material was written hands that look to its copies, each of which copies it again on write.
        var s = (MeshRenderer)source;
        _sharedMaterial = s._instance ?? s._sharedMaterial;
        _instance = null;
        RegistrySlot = -1;
        Group = null;
    }
}

/// <summary>A soft round shadow on the ground below this object.</summary>
public sealed class BlobShadow : Component
{
    internal override bool DrawsOnly => true;

    /// <summary>Radius of the shadow in metres.</summary>
    public float Radius = 0.45f;

    /// <summary>How far below the object the ground is looked for.</summary>
    public float MaxDistance = 6f;

    internal int RegistrySlot = -1;

    protected internal override void OnActivated() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDeactivated() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>
/// A local light at this object's position: lanterns and fires light what is within <see cref="Range"/> metres, the
/// nearest few of them each frame (as many as the graphics level allows), scaled by the scene's local light intensity.
/// </summary>
public sealed class PointLight : Component
{
    internal override bool DrawsOnly => true;

    /// <summary>Colour of the light (RGB, may exceed 1 for a strong light).</summary>
    public Vector3 Color = new(1f, 0.7f, 0.4f);

    /// <summary>Brightness at the light; it falls off smoothly to nothing at <see cref="Range"/>.</summary>
    public float Intensity = 1f;

    /// <summary>Metres within which the light reaches.</summary>
    public float Range = 6f;

    /// <summary>How much the light flickers, 0 (steady lantern) .. 1 (a fire).</summary>
    public float Flicker;

    internal int RegistrySlot = -1;

    protected internal override void OnActivated() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDeactivated() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>Finds the ground below a point (the physics world provides it; without one the ground is y = 0).</summary>
public interface IGroundProbe
{
    bool TryGetGround(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal);
}

/// <summary>The active renderers and shadows of a world, as the host draws them.</summary>
public sealed class RenderRegistry
{
    private readonly SlotList<MeshRenderer> _renderers = new(static r => ref r.RegistrySlot, capacity: 1024);
    private readonly SlotList<BlobShadow> _shadows = new(static s => ref s.RegistrySlot, capacity: 64);
    private readonly SlotList<MeshGroup> _groups = new(static g => ref g.RegistrySlot, capacity: 64);
    private readonly SlotList<PointLight> _lights = new(static l => ref l.RegistrySlot, capacity: 64);

    public RenderRegistry(World world) => World = world;

    public World World { get; }

    public static RenderRegistry Of(World world) => world.GetOrAddService(w => new RenderRegistry(w));

    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;
    public IReadOnlyList<BlobShadow> Shadows => _shadows.Items;

    /// <summary>The active mesh groups (their parts are not among <see cref="Renderers"/>).</summary>
    public IReadOnlyList<MeshGroup> Groups => _groups.Items;

    /// <summary>The active local lights.</summary>
    public IReadOnlyList<PointLight> Lights => _lights.Items;

    /// <summary>Where shadows find the ground; null means the plane y = 0.</summary>
    public IGroundProbe? Ground { get; set; }

    /// <summary>The render settings to draw with: the active scene's, else the first loaded scene's that has them, else defaults.</summary>
    public RenderSettings CurrentSettings
    {
        get
        {
            var active = World.Scenes.ActiveScene?.GetData<RenderSettings>();
            if (active != null) return active;
            foreach (var s in World.Scenes.Loaded)
            {
                var r = s.GetData<RenderSettings>();
                if (r != null) return r;
            }
            return _defaults;
        }
    }

    private readonly RenderSettings _defaults = new();

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(BlobShadow s) => _shadows.Add(s);
    internal void Add(MeshGroup g) => _groups.Add(g);
    internal void Remove(MeshGroup g) => _groups.Remove(g);
    internal void Remove(BlobShadow s) => _shadows.Remove(s);
    internal void Add(PointLight l) => _lights.Add(l);
    internal void Remove(PointLight l) => _lights.Remove(l);
}
