// Skeleton: the bones of a character model as scene objects (so parts attached below a bone move with it and game
// code can parent things to bones), their rest pose, and the humanoid map. SkeletonDefinition describes a rig once
// and builds it under a model object. Neither animates anything; the animation controller writes the bones.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Animation;

/// <summary>
/// The rig of a model: bone transforms with their rest pose (local position and rotation) and, for humanoids, which
/// bone is which <see cref="HumanBone"/>. Sits on the model's root object; copies of a model template get their own
/// bones. An <see cref="AnimationController"/> animates it (its own, or one above that was handed this rig).
/// </summary>
public sealed class Skeleton : Component
{
    [Authored] private Transform[] _bones = Array.Empty<Transform>();
    [Authored] private Vector3[] _restPositions = Array.Empty<Vector3>();
    [Authored] private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    [Authored] private int[] _humanMap = CreateEmptyHumanMap();
    [Authored] private string _definitionName = "";

    private Dictionary<string, int>? _byName;

    /// <summary>Number of bones.</summary>
    public int BoneCount => _bones.Length;

    /// <summary>Name of the rig description this skeleton was built from (empty for one assembled by hand).</summary>
    public string DefinitionName => _definitionName;

    /// <summary>Bone transforms in definition order (parents before children).</summary>
    public ReadOnlySpan<Transform> Bones => _bones;

    /// <summary>Rest local positions (metres, parent space), one per bone.</summary>
    public ReadOnlySpan<Vector3> RestPositions => _restPositions;

    /// <summary>Rest local rotations, one per bone.</summary>
    public ReadOnlySpan<Quaternion> RestRotations => _restRotations;

    /// <summary>Increases whenever the bone set changes (controllers rebind).</summary>
    public int Version { get; private set; }

    /// <summary>True when every required humanoid bone is mapped.</summary>
    public bool IsHumanoid
    {
        get
        {
            for (int i = 0; i < HumanBones.Count; i++)
                if (_humanMap[i] < 0 && HumanBones.IsRequired((HumanBone)i)) return false;
            return true;
        }
    }

    /// <summary>Index of the named bone, or −1.</summary>
    public int IndexOf(string boneName)
    {
        ArgumentNullException.ThrowIfNull(boneName);
        if (_byName == null)
        {
            _byName = new Dictionary<string, int>(_bones.Length, StringComparer.Ordinal);
            for (int i = 0; i < _bones.Length; i++) _byName.TryAdd(_bones[i].SceneObject.Name, i);
        }
        return _byName.TryGetValue(boneName, out int index) ? index : -1;
    }

    /// <summary>Index of a humanoid bone, or −1 when the rig does not map it.</summary>
    public int IndexOf(HumanBone bone) => (uint)bone < HumanBones.Count ? _humanMap[(int)bone] : -1;

    /// <summary>The named bone's transform, or null.</summary>
    public Transform? Find(string boneName)
    {
        int i = IndexOf(boneName);
        return i < 0 ? null : _bones[i];
    }

    /// <summary>The transform of a humanoid bone, or null when the rig does not map it.</summary>
    public Transform? GetBone(HumanBone bone)
    {
        int i = IndexOf(bone);
        return i < 0 ? null : _bones[i];
    }

    /// <summary>Index of the bone's parent bone, or −1 when its parent is not a bone (the model root).</summary>
    public int ParentIndex(int bone)
    {
        var parent = _bones[bone].Parent;
        if (parent == null) return -1;
        for (int i = 0; i < bone; i++) if (_bones[i] == parent) return i;
        return -1;
    }

    /// <summary>
    /// Sets the bones from transforms below this object; their current local pose becomes the rest pose.
    /// <paramref name="human"/> maps humanoid bones to indices in <paramref name="bones"/> (−1 or absent: unmapped).
    /// </summary>
    public void Assign(IReadOnlyList<Transform> bones, IReadOnlyDictionary<HumanBone, int>? human = null, string definitionName = "")
    {
        ArgumentNullException.ThrowIfNull(bones);
        var list = new Transform[bones.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var b = bones[i] ?? throw new ArgumentException($"Bone {i} is null.", nameof(bones));
            if (b != Transform && !b.IsChildOf(Transform))
                throw new ArgumentException($"Bone '{b.SceneObject.Name}' is not below the skeleton's object '{Name}'.", nameof(bones));
            list[i] = b;
        }
        _bones = list;
        _restPositions = new Vector3[list.Length];
        _restRotations = new Quaternion[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            _restPositions[i] = list[i].LocalPosition;
            _restRotations[i] = list[i].LocalRotation;
        }
        _humanMap = CreateEmptyHumanMap();
        if (human != null)
        {
            foreach (var (bone, index) in human)
            {
                if ((uint)bone >= HumanBones.Count) throw new ArgumentException($"{bone} is not a humanoid bone.", nameof(human));
                if (index >= list.Length) throw new ArgumentException($"{bone} maps to bone {index}, past the {list.Length} bones.", nameof(human));
                _humanMap[(int)bone] = index < 0 ? -1 : index;
            }
        }
        _definitionName = definitionName ?? "";
        _byName = null;
        Version++;
    }

    /// <summary>
    /// Poses the bones from <paramref name="clip"/> at <paramref name="time"/> seconds, blended over the current pose by
    /// <paramref name="weight"/> (0..1). For playing a clip on a rig without a controller (a cutscene track).
    /// </summary>
    public void ApplyClip(AnimationClip clip, float time, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(time)) throw new ArgumentException($"Time must be finite, got {time}.", nameof(time));
        weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
        if (weight <= 0f) return;
        float local = clip.LocalTime(time);
        foreach (var track in clip.Tracks)
        {
            int i = IndexOf(track.Bone);
            if (i < 0) continue;
            var bone = _bones[i];
            var rotation = track.Rotations != null ? clip.SampleRotation(track.Rotations, local) : bone.LocalRotation;
            var position = track.Positions != null ? _restPositions[i] + clip.SamplePosition(track.Positions, local) : bone.LocalPosition;
            if (weight < 1f)
            {
                rotation = Quaternion.Slerp(bone.LocalRotation, rotation, weight);
                position = Vector3.Lerp(bone.LocalPosition, position, weight);
            }
            bone.SetLocalPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Puts every bone back into its rest pose.</summary>
    public void ResetToRestPose()
    {
        for (int i = 0; i < _bones.Length; i++)
            _bones[i].SetLocalPositionAndRotation(_restPositions[i], _restRotations[i]);
    }

    private static int[] CreateEmptyHumanMap()
    {
        var map = new int[HumanBones.Count];
        Array.Fill(map, -1);
        return map;
    }
}

/// <summary>One bone of a <see cref="SkeletonDefinition"/>.</summary>
public sealed record BoneDefinition(string Name, string? Parent, Vector3 LocalPosition, Quaternion LocalRotation, HumanBone? Human);

/// <summary>
/// A rig description: bone names, parents and rest pose, and the humanoid map. Build it once per kind of character
/// and call <see cref="Build"/> for each model; clips address bones by these names.
/// </summary>
public sealed class SkeletonDefinition
{
    private readonly List<BoneDefinition> _bones = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public SkeletonDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<BoneDefinition> Bones => _bones;

    /// <summary>
    /// Adds a bone. <paramref name="parent"/> must already be defined (null: directly under the model root).
    /// <paramref name="localPosition"/> is the rest offset from the parent in metres.
    /// </summary>
    public SkeletonDefinition Bone(string name, string? parent, Vector3 localPosition, HumanBone? human = null, Quaternion? localRotation = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_index.ContainsKey(name)) throw new ArgumentException($"Bone '{name}' is defined twice in '{Name}'.", nameof(name));
        if (parent != null && !_index.ContainsKey(parent)) throw new ArgumentException($"Parent '{parent}' of bone '{name}' is not defined yet.", nameof(parent));
        MathChecks.Finite(localPosition, nameof(localPosition));
        if (human is { } h)
            foreach (var b in _bones)
                if (b.Human == h) throw new ArgumentException($"{h} is mapped twice in '{Name}' ('{b.Name}' and '{name}').", nameof(human));
        var rotation = localRotation.HasValue ? MathChecks.NormalizedRotation(localRotation.Value, nameof(localRotation)) : Quaternion.Identity;
        _index[name] = _bones.Count;
        _bones.Add(new BoneDefinition(name, parent, localPosition, rotation, human));
        return this;
    }

    /// <summary>Index of a bone by name, or −1.</summary>
    public int IndexOf(string name) => _index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The rest position of a bone relative to the model root (walks up the parents).</summary>
    public Vector3 ModelSpacePosition(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"'{Name}' has no bone '{name}'.", nameof(name));
        var b = _bones[i];
        var p = b.LocalPosition;
        while (b.Parent != null)
        {
            var parent = _bones[_index[b.Parent]];
            p = parent.LocalPosition + Vector3.Transform(p, parent.LocalRotation);
            b = parent;
        }
        return p;
    }

    /// <summary>
    /// Creates the bone objects below <paramref name="modelRoot"/> (template objects when it is a template) and adds
    /// a <see cref="Skeleton"/> to it.
    /// </summary>
    public Skeleton Build(SceneObject modelRoot)
    {
        ArgumentNullException.ThrowIfNull(modelRoot);
        var transforms = new Transform[_bones.Count];
        var human = new Dictionary<HumanBone, int>();
        for (int i = 0; i < _bones.Count; i++)
        {
            var def = _bones[i];
            var parent = def.Parent == null ? modelRoot.Transform : transforms[_index[def.Parent]];
            var o = CreateChild(modelRoot, def.Name, parent);
            o.Transform.SetLocalPositionAndRotation(def.LocalPosition, def.LocalRotation);
            transforms[i] = o.Transform;
            if (def.Human is { } h) human[h] = i;
        }
        var skeleton = modelRoot.GetComponent<Skeleton>() ?? modelRoot.AddComponent<Skeleton>();
        skeleton.Assign(transforms, human, Name);
        return skeleton;
    }

    internal static SceneObject CreateChild(SceneObject owner, string name, Transform parent) =>
        owner.IsTemplate ? owner.World.CreateTemplate(name, parent)
        : (owner.Scene ?? throw new InvalidOperationException($"'{owner.Name}' is in no scene.")).CreateObject(name, parent);
}
