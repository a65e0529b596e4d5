using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The archer's skins: the looks of its two rigs, the bow skins both rigs carry, and rig 2's body and cloak
/// meshes by skin number. The meshes keep the bounds of the rig's own torso (1 × 3 × 1) and cape (1 × 1 × 1)
/// so each fits the part's scale.
/// </summary>
public static class ArcherSkins
{
    public const int BowCount = SkinsCatalog.BowCount;
    public const int SkinCount = SkinsCatalog.CharacterCount;

    /// <summary>Rig 1 (skin 0) in the game's calm teal, rig 2 (skins 1 and up) in purple and gold.</summary>
    public static ArcherLook Look(int rig)
    {
        var look = new ArcherLook();
        if (rig == 2)
        {
            look.name = "Archer2";
            look.body = Color.FromHex("#7B5CD6");
            look.trim = Color.FromHex("#3E2F7A");
            look.gear = Color.FromHex("#F2B640");
            look.cape = Color.FromHex("#F2B640");
            look.capeShape = CapeShape.Wide;
        }
        look.bows = SkinsCatalog.BowLooks();
        return look;
    }

    /// <summary>Rig 2's body meshes by skin number (skin 0 is rig 1 and never reads them).</summary>
    public static Mesh[] BodyMeshes => SkinsCatalog.BodyMeshes;

    /// <summary>Rig 2's cloak meshes by skin number.</summary>
    public static Mesh[] CloakMeshes => SkinsCatalog.CloakMeshes;
}
