namespace Stillshot.Game.Content;

/// <summary>
/// Part paths of the rigs, relative to the rig's root (where the animator sits). Clips and builders share them,
/// so a renamed part cannot silently stop animating.
/// </summary>
public static class RigPaths
{
    public const string Body = "Body";

    // Humanoid.
    public const string Hips = Body + "/Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Head = Chest + "/Head";
    public const string Cape = Chest + "/Cape";
    public const string ArmL = Chest + "/ArmL";
    public const string ElbowL = ArmL + "/ElbowL";
    public const string HandL = ElbowL + "/HandL";
    public const string ArmR = Chest + "/ArmR";
    public const string ElbowR = ArmR + "/ElbowR";
    public const string HandR = ElbowR + "/HandR";
    public const string LegL = Hips + "/LegL";
    public const string KneeL = LegL + "/KneeL";
    public const string LegR = Hips + "/LegR";
    public const string KneeR = LegR + "/KneeR";

    /// <summary>Rest height of the hips above the feet, in rig units.</summary>
    public const float HipHeight = 0.6f;

    // Four-legged.
    public const string Torso = Body + "/Torso";
    public const string Neck = Torso + "/Neck";
    public const string DogHead = Neck + "/Head";
    public const string Jaw = DogHead + "/Jaw";
    public const string Tail = Torso + "/Tail";
    public const string LegFL = Torso + "/LegFL";
    public const string KneeFL = LegFL + "/KneeFL";
    public const string LegFR = Torso + "/LegFR";
    public const string KneeFR = LegFR + "/KneeFR";
    public const string LegBL = Torso + "/LegBL";
    public const string KneeBL = LegBL + "/KneeBL";
    public const string LegBR = Torso + "/LegBR";
    public const string KneeBR = LegBR + "/KneeBR";

    /// <summary>Rest height of the dog's torso centre, in rig units.</summary>
    public const float TorsoHeight = 0.62f;

    /// <summary>The same part on the other side (…L ↔ …R), for mirrored clips.</summary>
    public static string Mirror(string path)
    {
        var chars = path.ToCharArray();
        int start = 0;
        for (int i = 0; i <= chars.Length; i++)
        {
            if (i < chars.Length && chars[i] != '/') continue;
            // A side letter ends a segment: ArmL, KneeFR, LegBL.
            int last = i - 1;
            if (last > start)
            {
                if (chars[last] == 'L') chars[last] = 'R';
                else if (chars[last] == 'R') chars[last] = 'L';
            }
            start = i + 1;
        }
        return new string(chars);
    }
}
