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
    public const int BowCount = 6;
    public const int SkinCount = 6;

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
        look.bows = Bows();
        return look;
    }

    static List<BowLook> Bows() => new()
    {
        new BowLook { name = "BowWood" },
        new BowLook { name = "BowGold", shape = BowShape.Recurve, wood = Color.FromHex("#F2C230"), grip = Color.FromHex("#8A5A2B"), tips = Color.FromHex("#FFF1B0") },
        new BowLook { name = "BowIce", shape = BowShape.Long, wood = Color.FromHex("#8FE3FF"), grip = Color.FromHex("#2F6F9E"), tips = Color.FromHex("#FFFFFF"), size = 1.1f },
        new BowLook { name = "BowFire", shape = BowShape.Recurve, wood = Color.FromHex("#FF5A36"), grip = Color.FromHex("#5A1E12"), tips = Color.FromHex("#FFC93C") },
        new BowLook { name = "BowShadow", shape = BowShape.Compact, wood = Color.FromHex("#4A3F6B"), grip = Color.FromHex("#1E1830"), tips = Color.FromHex("#B08CFF"), size = 1.15f },
        new BowLook { name = "BowLeaf", shape = BowShape.Long, wood = Color.FromHex("#5DBB4C"), grip = Color.FromHex("#2E5E26"), tips = Color.FromHex("#E8F5A0") },
    };

    /// <summary>Rig 2's body meshes by skin number (skin 0 is rig 1 and never reads them).</summary>
    public static readonly Mesh[] BodyMeshes =
    {
        Mesh.Capsule,
        Mesh.Capsule,
        Frustum("Body_Robe", 0.62f, 0.34f, 12, 0f),
        Frustum("Body_Armor", 0.62f, 0.5f, 4, MathF.PI / 4),
        Frustum("Body_Barrel", 0.52f, 0.52f, 8, 0f),
        Frustum("Body_Vest", 0.42f, 0.58f, 6, 0f),
    };

    /// <summary>Rig 2's cloak meshes by skin number.</summary>
    public static readonly Mesh[] CloakMeshes =
    {
        Mesh.Cube,
        Mesh.Cube,
        Cape("Cloak_Long", 0.65f, 1.15f, 1.35f, 0.3f),
        Cape("Cloak_Short", 0.8f, 0.9f, 0.6f, 0.12f),
        Cape("Cloak_Wide", 0.9f, 1.5f, 0.95f, 0.35f),
        Cape("Cloak_Pointed", 0.75f, 0.2f, 1.1f, 0.25f),
    };

    // ---- meshes ----

    /// <summary>A faceted frustum three units tall (the torso capsule's bounds): bottom radius <paramref name="r0"/>, top <paramref name="r1"/>.</summary>
    static Mesh Frustum(string name, float r0, float r1, int sides, float phase)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            float a0 = phase + MathF.Tau * i / sides, a1 = phase + MathF.Tau * (i + 1) / sides;
            Vector3 b0 = Ring(a0, r0, -1.5f), b1 = Ring(a1, r0, -1.5f), t0 = Ring(a0, r1, 1.5f), t1 = Ring(a1, r1, 1.5f);
            Outward(v, t, b0, b1, t1, Vector3.Zero);
            Outward(v, t, b0, t1, t0, Vector3.Zero);
            Outward(v, t, new Vector3(0, 1.5f, 0), t0, t1, Vector3.Zero);
            Outward(v, t, new Vector3(0, -1.5f, 0), b0, b1, Vector3.Zero);
        }
        return Mesh.Create(name, v.ToArray(), t.ToArray());
    }

    static Vector3 Ring(float angle, float radius, float y) => new(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius);

    /// <summary>A cape panel of unit height hanging behind the shoulders, seen from both sides.</summary>
    static Mesh Cape(string name, float topWidth, float bottomWidth, float length, float flare)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var a = new Vector3(-topWidth * 0.5f, 0.5f, 0);
        var b = new Vector3(topWidth * 0.5f, 0.5f, 0);
        var c = new Vector3(bottomWidth * 0.5f, 0.5f - length, -flare);
        var d = new Vector3(-bottomWidth * 0.5f, 0.5f - length, -flare);
        Vector3 behind = new(0, 0, -5f), front = new(0, 0, 5f);
        // Each side faces away from a point on the other side.
        Outward(v, t, a, b, c, front);
        Outward(v, t, a, c, d, front);
        Outward(v, t, a, b, c, behind);
        Outward(v, t, a, c, d, behind);
        return Mesh.Create(name, v.ToArray(), t.ToArray());
    }

    // Adds a triangle wound so that it faces away from `inside`.
    static void Outward(List<Vector3> v, List<int> t, Vector3 p, Vector3 q, Vector3 r, Vector3 inside)
    {
        Vector3 n = Vector3.Cross(q - p, r - p);
        Vector3 centroid = (p + q + r) / 3f;
        if (Vector3.Dot(n, centroid - inside) < 0) (q, r) = (r, q);
        int i = v.Count;
        v.Add(p);
        v.Add(q);
        v.Add(r);
        t.Add(i);
        t.Add(i + 1);
        t.Add(i + 2);
    }
}
