// Transform: an object's place in the hierarchy and its local and world pose.
// World values are computed on demand from the local ones and cached until something above changes.
// It does not know about physics or rendering; they read the world matrix and the change version.
using System.Numerics;

namespace Mistblade.Engine.Core;

/// <summary>
/// Position (metres), rotation and scale of a <see cref="SceneObject"/>, local to its parent and in world space.
/// World space is Y up, +Z forward, +X right.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty;
    // Counts this transform's own changes (local pose, parent). The change version of the world pose is the sum
    // along the path to the root, so a change high up reaches every descendant without visiting them.
    private int _ownVersion;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Increases every time this transform's world pose may have changed (own or an ancestor's change).</summary>
    public int ChangeVersion
    {
        get
        {
            int version = _ownVersion;
            for (var t = _parent; t != null; t = t._parent) version += t._ownVersion;
            return version;
        }
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The top of this hierarchy (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { MathChecks.Finite(value, nameof(LocalPosition)); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = MathChecks.NormalizedRotation(value, nameof(LocalRotation)); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { MathChecks.Finite(value, nameof(LocalScale)); _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll), each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    // ---- world pose ----

    /// <summary>World position in metres.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            MathChecks.Finite(value, nameof(Position));
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = MathChecks.NormalizedRotation(value, nameof(Rotation));
            LocalRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAnglesDegrees
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Approximate world scale (the product of local scales, ignoring skew).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        MathChecks.Finite(position, nameof(position));
        _localPosition = position;
        _localRotation = MathChecks.NormalizedRotation(rotation, nameof(rotation));
        MarkDirty();
    }

    // ---- space conversions ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (scale ignored, length kept).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    // ---- movement ----

    /// <summary>Turns +Z towards <paramref name="target"/>, keeping +Y as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = RotationMath.LookRotation(forward, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// Turns about the vertical only, so +Z points at <paramref name="target"/> seen from above: an upright character
    /// facing someone higher or lower on a slope stays upright instead of leaning at him.
    /// </summary>
    public void TurnToFace(Vector3 target)
    {
        var flat = target - Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-12f) return;
        Rotation = RotationMath.LookRotation(flat, Vector3.UnitY);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(_localRotation * EulerAngles.ToQuaternion(eulerDegrees));

    /// <summary>Rotates about a world axis through the world point, in degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    // ---- hierarchy ----

    /// <summary>Finds a direct child by name, or a descendant by a '/'-separated path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant by name, depth first (self excluded).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.RootIndex : _parent._children.IndexOf(this);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept (local values change);
    /// otherwise the local values are kept. A null parent moves the object to the root of its scene.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        SceneObject.ThrowIfDestroyed();
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = _parent;
        int oldAbove = AncestorVersions();
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // The new ancestors may count fewer changes than the old ones: step past the old version, so the change
        // version of this subtree never repeats a value a reader has seen.
        _ownVersion += Math.Max(0, oldAbove - AncestorVersions());

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldParent?.SceneObject);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    // Used by the scene when an object is created under a parent (no world pose to keep).
    internal void AttachInitial(Transform? parent)
    {
        _parent = parent;
        parent?._children.Add(this);
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private int AncestorVersions()
    {
        int version = 0;
        for (var t = _parent; t != null; t = t._parent) version += t._ownVersion;
        return version;
    }

    private void MarkDirty()
    {
        _ownVersion++;
        MarkSubtreeDirty();
    }

    // A dirty transform's descendants are all dirty already (a child refreshes its parent before itself), so the
    // walk stops there: the bones of a rig written one after another each cost one visit, not a subtree each.
    private void MarkSubtreeDirty()
    {
        if (_dirty) return;
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkSubtreeDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _dirty = false;
    }

    public override string ToString() => $"Transform({SceneObject.Name})";
}
