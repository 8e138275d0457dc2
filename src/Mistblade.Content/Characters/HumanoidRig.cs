// The humanoid rig every person of the cast is built on: 19 bones named after HumanBone, rest pose standing with
// the arms hanging, every rest rotation the identity (so a pose's Euler angles are plain offsets from standing).
// Sizes are for a 1.75 m character; bigger characters scale their model object.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

public static class HumanoidRig
{
    /// <summary>Height of the hips bone above the feet, metres.</summary>
    public const float HipsHeight = 0.95f;

    /// <summary>Thigh and shin length, metres (hip joint to knee, knee to ankle).</summary>
    public const float UpperLegLength = 0.41f, LowerLegLength = 0.41f;

    /// <summary>Height of the ankle above the sole, metres.</summary>
    public const float AnkleHeight = 0.07f;

    /// <summary>Upper arm and forearm length, metres.</summary>
    public const float UpperArmLength = 0.28f, LowerArmLength = 0.25f;

    public static readonly SkeletonDefinition Definition = Build();

    private static SkeletonDefinition Build()
    {
        var d = new SkeletonDefinition("Humanoid");
        d.Bone("Hips", null, new Vector3(0, HipsHeight, 0), HumanBone.Hips);
        d.Bone("Spine", "Hips", new Vector3(0, 0.10f, 0), HumanBone.Spine);
        d.Bone("Chest", "Spine", new Vector3(0, 0.17f, 0), HumanBone.Chest);
        d.Bone("Neck", "Chest", new Vector3(0, 0.22f, 0), HumanBone.Neck);
        d.Bone("Head", "Neck", new Vector3(0, 0.09f, 0), HumanBone.Head);
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Enum.Parse<HumanBone>(side + "Shoulder");
            d.Bone(side + "Shoulder", "Chest", new Vector3(0.06f * sign, 0.17f, 0), shoulder);
            d.Bone(side + "UpperArm", side + "Shoulder", new Vector3(0.12f * sign, 0, 0), Enum.Parse<HumanBone>(side + "UpperArm"));
            d.Bone(side + "LowerArm", side + "UpperArm", new Vector3(0, -UpperArmLength, 0), Enum.Parse<HumanBone>(side + "LowerArm"));
            d.Bone(side + "Hand", side + "LowerArm", new Vector3(0, -LowerArmLength, 0), Enum.Parse<HumanBone>(side + "Hand"));
        }
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            d.Bone(side + "UpperLeg", "Hips", new Vector3(0.10f * sign, -0.06f, 0), Enum.Parse<HumanBone>(side + "UpperLeg"));
            d.Bone(side + "LowerLeg", side + "UpperLeg", new Vector3(0, -UpperLegLength, 0), Enum.Parse<HumanBone>(side + "LowerLeg"));
            d.Bone(side + "Foot", side + "LowerLeg", new Vector3(0, -LowerLegLength, 0), Enum.Parse<HumanBone>(side + "Foot"));
        }
        return d;
    }
}
