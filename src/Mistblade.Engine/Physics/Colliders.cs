// The concrete collider components: box, sphere, capsule and (static-only) triangle mesh. Each validates its
// sizes at the setter and describes itself in world space; changes apply to the simulation at once.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths, metres) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space; every component must be above zero.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            MathChecks.Finite(value, nameof(Size));
            if (value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
                throw new ArgumentOutOfRangeException(nameof(Size), value, "A box needs a size above zero on every axis.");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void GetWorldPrimitive(out WorldPrimitive p)
    {
        var t = Transform;
        p = new WorldPrimitive
        {
            Kind = PrimitiveKind.Box,
            Center = t.TransformPoint(Center),
            Rotation = t.Rotation,
            HalfExtents = Vector3.Max(_size * AbsScale(t) * 0.5f, new Vector3(MinimumSize)),
        };
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float _radius = 0.5f;

    /// <summary>Radius in metres, above zero; scaled by the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "A sphere needs a finite radius above zero.");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void GetWorldPrimitive(out WorldPrimitive p)
    {
        var t = Transform;
        var s = AbsScale(t);
        p = new WorldPrimitive
        {
            Kind = PrimitiveKind.Sphere,
            Center = t.TransformPoint(Center),
            Rotation = t.Rotation,
            Radius = MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinimumSize),
        };
    }
}

/// <summary>
/// A capsule standing along <see cref="Direction"/>: a cylinder of <see cref="Radius"/> capped by half spheres,
/// <see cref="Height"/> long from end to end. A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>Radius in metres, above zero.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "A capsule needs a finite radius above zero.");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Length from end to end in metres, caps included; zero or more.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(Height), value, "A capsule needs a finite height of zero or more.");
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule stands along.</summary>
    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(Direction), value, "Unknown capsule direction.");
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void GetWorldPrimitive(out WorldPrimitive p)
    {
        var t = Transform;
        var s = AbsScale(t);
        float axisScale, radiusScale;
        Quaternion toAxis;
        switch (_direction)
        {
            case CapsuleDirection.X:
                axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z);
                toAxis = Quaternion.Identity;
                break;
        }
        float radius = MathF.Max(_radius * radiusScale, MinimumSize);
        p = new WorldPrimitive
        {
            Kind = PrimitiveKind.Capsule,
            Center = t.TransformPoint(Center),
            Rotation = Quaternion.Normalize(t.Rotation * toAxis),
            Radius = radius,
            HalfLength = MathF.Max(_height * axisScale * 0.5f - radius, 0f),
        };
    }
}

/// <summary>
/// Triangle-mesh collider for static level geometry. It never moves with a body: on an object under a body it
/// stays static (and a warning is logged). <see cref="Collider.Center"/> does not apply; the mesh is in the
/// object's local space.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private CollisionMesh? _mesh;

    /// <summary>The triangles; null collides with nothing.</summary>
    public CollisionMesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            ShapeChanged();
        }
    }

    internal override CollisionMesh? MeshData => _mesh;

    internal override void GetWorldPrimitive(out WorldPrimitive p)
    {
        var t = Transform;
        p = new WorldPrimitive
        {
            Kind = PrimitiveKind.Mesh,
            Center = t.Position,
            Rotation = t.Rotation,
            HalfExtents = t.LossyScale,
        };
    }
}
