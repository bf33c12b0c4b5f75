using System.Numerics;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// The skeleton every character shares: bone names, parents and rest positions for a figure of
/// <see cref="StandardHeight"/> metres standing on the origin and facing +z. Other heights scale
/// the whole armature, so the animations fit every recipe.
/// </summary>
public static class CharacterRig
{
    public const float StandardHeight = 0.9f;

    public const string Armature = "Armature";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string ArmL = "Arm_L";
    public const string ForearmL = "Forearm_L";
    public const string ArmR = "Arm_R";
    public const string ForearmR = "Forearm_R";
    public const string LegL = "Leg_L";
    public const string ShinL = "Shin_L";
    public const string LegR = "Leg_R";
    public const string ShinR = "Shin_R";

    // Joint heights and offsets (metres, standard height).
    public const float HipHeight = 0.36f;
    public const float SpineOffset = 0.06f;
    public const float TorsoHeight = 0.2f;
    public const float TorsoHalfWidth = 0.13f;
    public const float ShoulderDrop = 0.02f;
    public const float UpperArmLength = 0.12f;
    public const float LegSpacing = 0.065f;
    public const float ThighLength = 0.15f;

    /// <summary>A bone: its name, its parent's name (null under the armature) and its rest position.</summary>
    public readonly record struct Bone(string Name, string? Parent, Vector3 RestPosition);

    /// <summary>Parents before children.</summary>
    public static IReadOnlyList<Bone> Bones(float build)
    {
        var shoulderX = TorsoHalfWidth * build + 0.035f;
        var hipX = LegSpacing * Math.Clamp(build, 0.8f, 1.4f);
        return new Bone[]
        {
            new(Hips, null, new Vector3(0f, HipHeight, 0f)),
            new(Spine, Hips, new Vector3(0f, SpineOffset, 0f)),
            new(Head, Spine, new Vector3(0f, TorsoHeight, 0f)),
            new(ArmL, Spine, new Vector3(shoulderX, TorsoHeight - ShoulderDrop, 0f)),
            new(ForearmL, ArmL, new Vector3(0f, -UpperArmLength, 0f)),
            new(ArmR, Spine, new Vector3(-shoulderX, TorsoHeight - ShoulderDrop, 0f)),
            new(ForearmR, ArmR, new Vector3(0f, -UpperArmLength, 0f)),
            new(LegL, Hips, new Vector3(hipX, 0f, 0f)),
            new(ShinL, LegL, new Vector3(0f, -ThighLength, 0f)),
            new(LegR, Hips, new Vector3(-hipX, 0f, 0f)),
            new(ShinR, LegR, new Vector3(0f, -ThighLength, 0f)),
        };
    }

    public static bool IsBone(string name) => name is Hips or Spine or Head or ArmL or ForearmL or ArmR or ForearmR or LegL or ShinL or LegR or ShinR;
}
