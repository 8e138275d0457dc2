// BoneMask: which bones a controller layer may move, by bone name (optionally with everything below it) or by
// humanoid bone. Resolved against a skeleton when a controller binds; it holds no per-character state.
namespace Mistblade.Engine.Animation;

/// <summary>A set of bones with a weight each (0..1); bones not listed have weight 0.</summary>
public sealed class BoneMask
{
    private readonly List<Entry> _entries = new();

    private readonly record struct Entry(string? Name, HumanBone? Human, bool WithDescendants, float Weight);

    /// <summary>Adds a bone by name, optionally with every bone below it.</summary>
    public BoneMask Add(string boneName, bool withDescendants = false, float weight = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(boneName);
        _entries.Add(new Entry(boneName, null, withDescendants, CheckWeight(weight)));
        return this;
    }

    /// <summary>Adds a humanoid bone, optionally with every bone below it.</summary>
    public BoneMask Add(HumanBone bone, bool withDescendants = false, float weight = 1f)
    {
        _entries.Add(new Entry(null, bone, withDescendants, CheckWeight(weight)));
        return this;
    }

    /// <summary>The spine and everything above it: chest, neck, head, shoulders, arms and hands.</summary>
    public static BoneMask HumanoidUpperBody() => new BoneMask().Add(HumanBone.Spine, withDescendants: true);

    /// <summary>Hips and legs.</summary>
    public static BoneMask HumanoidLowerBody() => new BoneMask().Add(HumanBone.Hips)
        .Add(HumanBone.LeftUpperLeg, true).Add(HumanBone.RightUpperLeg, true);

    /// <summary>Both arms from the shoulders (or upper arms) down.</summary>
    public static BoneMask HumanoidArms() => new BoneMask()
        .Add(HumanBone.LeftShoulder, true).Add(HumanBone.RightShoulder, true)
        .Add(HumanBone.LeftUpperArm, true).Add(HumanBone.RightUpperArm, true);

    private static float CheckWeight(float w)
    {
        if (!float.IsFinite(w) || w < 0f || w > 1f) throw new ArgumentOutOfRangeException(nameof(w), w, "A mask weight is 0..1.");
        return w;
    }

    /// <summary>Weights per bone of <paramref name="skeleton"/> (missing bones are ignored).</summary>
    internal float[] Resolve(Skeleton skeleton)
    {
        var weights = new float[skeleton.BoneCount];
        foreach (var e in _entries)
        {
            int index = e.Name != null ? skeleton.IndexOf(e.Name) : skeleton.IndexOf(e.Human!.Value);
            if (index < 0) continue;
            weights[index] = MathF.Max(weights[index], e.Weight);
            if (!e.WithDescendants) continue;
            var root = skeleton.Bones[index];
            for (int i = 0; i < skeleton.BoneCount; i++)
                if (i != index && skeleton.Bones[i].IsChildOf(root)) weights[i] = MathF.Max(weights[i], e.Weight);
        }
        return weights;
    }
}
