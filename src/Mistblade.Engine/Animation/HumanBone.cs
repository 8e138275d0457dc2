// HumanBone: the named bones of a humanoid rig, so game code can ask for "the head" or "the right hand" of any
// character without knowing its bone names. It does not describe lengths or rest poses; skeletons do.
namespace Mistblade.Engine.Animation;

/// <summary>The bones of a humanoid rig. Left and right are the character's own (left is −X in its space).</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>Facts about <see cref="HumanBone"/> values.</summary>
public static class HumanBones
{
    /// <summary>Number of humanoid bones.</summary>
    public const int Count = (int)HumanBone.RightFoot + 1;

    private static readonly string[] Names = Enum.GetNames<HumanBone>();

    /// <summary>The bone's name as skeletons built from the humanoid rig use it ("LeftUpperArm").</summary>
    public static string NameOf(HumanBone bone) => Names[(int)bone];

    /// <summary>The bones a rig must map to count as humanoid (everything except the shoulders and the chest).</summary>
    public static bool IsRequired(HumanBone bone) =>
        bone is not (HumanBone.LeftShoulder or HumanBone.RightShoulder or HumanBone.Chest or HumanBone.Neck);

    /// <summary>The same bone on the other side (itself for the middle bones).</summary>
    public static HumanBone Mirror(HumanBone bone) => bone switch
    {
        >= HumanBone.LeftShoulder and <= HumanBone.LeftHand => bone + (HumanBone.RightShoulder - HumanBone.LeftShoulder),
        >= HumanBone.RightShoulder and <= HumanBone.RightHand => bone - (HumanBone.RightShoulder - HumanBone.LeftShoulder),
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftFoot => bone + (HumanBone.RightUpperLeg - HumanBone.LeftUpperLeg),
        >= HumanBone.RightUpperLeg and <= HumanBone.RightFoot => bone - (HumanBone.RightUpperLeg - HumanBone.LeftUpperLeg),
        _ => bone,
    };

    /// <summary>
    /// The name of the bone on the other side for names that start with "Left" or "Right" (any rig, "LeftWing" ↔
    /// "RightWing"), else the name itself.
    /// </summary>
    public static string MirrorName(string name)
    {
        if (name.StartsWith("Left", StringComparison.Ordinal)) return "Right" + name[4..];
        if (name.StartsWith("Right", StringComparison.Ordinal)) return "Left" + name[5..];
        return name;
    }
}
