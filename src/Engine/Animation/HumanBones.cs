namespace WraithEngine.Animation;
/// <summary>
/// Bone names of the standard humanoid rig the procedural poses drive. Bones are found by name anywhere under
/// the animator's object, so a model only has to use these names.
/// </summary>
public static class HumanBones
{
    public const string Root = "Root";
    public const string Hips = "Hips";
    public const string Spine1 = "Spine_01";
    public const string Spine2 = "Spine_02";
    public const string Spine3 = "Spine_03";
    public const string Neck = "Neck";
    public const string Head = "Head";
    /// <summary>Optional: a lower jaw that opens in a scream.</summary>
    public const string Jaw = "Jaw";

    public const string ClavicleR = "Clavicle_R";
    public const string ShoulderR = "Shoulder_R";
    public const string ElbowR = "Elbow_R";
    public const string HandR = "Hand_R";
    public const string HandPoint = "HandPoint";

    public const string ClavicleL = "Clavicle_L";
    public const string ShoulderL = "Shoulder_L";
    public const string ElbowL = "Elbow_L";
    public const string HandL = "Hand_L";

    public const string ThighR = "Thigh_R";
    public const string KneeR = "Knee_R";
    public const string FootR = "Foot_R";
    public const string ThighL = "Thigh_L";
    public const string KneeL = "Knee_L";
    public const string FootL = "Foot_L";
}
