using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>One character skin: which rig wears it, the rig-2 body and cloak meshes, and its colours.</summary>
public sealed class CharacterSkin
{
    public required string name;
    /// <summary>1 for skin 0 (the first rig as built); 2 for the others (the second rig, re-dressed).</summary>
    public int rig = 2;
    public Color body, trim, gear, cape;
    public Mesh bodyMesh = Mesh.Capsule;
    public Mesh cloakMesh = Mesh.Cube;

    internal Material? bodyMaterial, trimMaterial, trimDarkMaterial, gearMaterial, capeMaterial;
}

/// <summary>
/// The shop's skins: twelve characters (skin 0 is the first rig, skins 1 and up the second rig with their own body
/// and cloak meshes and colours) and eight bows, with their shop icons rendered from the models. The first six of
/// each match the archer's own (<see cref="ArcherSkins"/>); the player template takes the full lists from here.
/// </summary>
public static class SkinsCatalog
{
    public const int CharacterCount = 12;
    public const int BowCount = 8;
    public const int IconSize = 256;
    const float Outline = 0.025f;

    public static readonly CharacterSkin[] Characters = BuildCharacters();

    /// <summary>Rig 2's body meshes by skin number (skin 0 is rig 1 and never reads them).</summary>
    public static readonly Mesh[] BodyMeshes = Array.ConvertAll(Characters, static s => s.bodyMesh);

    /// <summary>Rig 2's cloak meshes by skin number.</summary>
    public static readonly Mesh[] CloakMeshes = Array.ConvertAll(Characters, static s => s.cloakMesh);

    /// <summary>Every bow skin in shop order; the archer's rigs are meant to carry them in this order.</summary>
    public static List<BowLook> BowLooks() => new()
    {
        new BowLook { name = "BowWood" },
        new BowLook { name = "BowGold", shape = BowShape.Recurve, wood = Color.FromHex("#F2C230"), grip = Color.FromHex("#8A5A2B"), tips = Color.FromHex("#FFF1B0") },
        new BowLook { name = "BowIce", shape = BowShape.Long, wood = Color.FromHex("#8FE3FE"), grip = Color.FromHex("#2F6F9E"), tips = Color.FromHex("#FFFFFE"), size = 1.1f },
        new BowLook { name = "BowFire", shape = BowShape.Recurve, wood = Color.FromHex("#FF5A36"), grip = Color.FromHex("#5A1E12"), tips = Color.FromHex("#FFC93C") },
        new BowLook { name = "BowShadow", shape = BowShape.Compact, wood = Color.FromHex("#4A3F6B"), grip = Color.FromHex("#1E1830"), tips = Color.FromHex("#B08CFE"), size = 1.15f },
        new BowLook { name = "BowLeaf", shape = BowShape.Long, wood = Color.FromHex("#5DBB4C"), grip = Color.FromHex("#2E5E26"), tips = Color.FromHex("#E8F5A0") },
        new BowLook { name = "BowStorm", shape = BowShape.Recurve, wood = Color.FromHex("#3D7BFF"), grip = Color.FromHex("#1B2A66"), tips = Color.FromHex("#FFE14D"), size = 1.05f },
        new BowLook { name = "BowRose", shape = BowShape.Compact, wood = Color.FromHex("#FF7FB0"), grip = Color.FromHex("#7A2450"), tips = Color.FromHex("#FFF4F8"), size = 1.1f },
    };

    static readonly Lazy<Sprite[]> characterIcons = new(static () =>
    {
        var icons = new Sprite[CharacterCount];
        for (int i = 0; i < CharacterCount; i++) icons[i] = Sprite.FromModel("icon_skin_" + i, CharacterModel(i), IconSize, 205f, 0.92f);
        return icons;
    });

    static readonly Lazy<Sprite[]> bowIcons = new(static () =>
    {
        List<BowLook> looks = BowLooks();
        var icons = new Sprite[looks.Count];
        for (int i = 0; i < looks.Count; i++) icons[i] = Sprite.FromModel("icon_bow_" + i, BowModel(looks[i]), IconSize, 90f, 0.74f);
        return icons;
    });

    /// <summary>Shop icons of the characters, in skin order (made once; the renderer draws each on first use).</summary>
    public static Sprite[] CharacterIcons => characterIcons.Value;

    /// <summary>Shop icons of the bows, in skin order.</summary>
    public static Sprite[] BowIcons => bowIcons.Value;

    /// <summary>A bow seen side-on and leaning, so its curve fills a square icon.</summary>
    static GameObject BowModel(BowLook look)
    {
        GameObject holder = GameObject.CreateTemplate("BowIcon_" + look.name);
        GameObject bow = Rigs.Bow(look, Outline);
        bow.transform.SetParent(holder.transform, false);
        bow.transform.localEulerAngles = new Vector3(-32f, 0, 0);
        return holder;
    }

    /// <summary>A still figure of skin <paramref name="n"/> holding the first bow, for its icon.</summary>
    public static GameObject CharacterModel(int n)
    {
        CharacterSkin skin = Characters[Math.Clamp(n, 0, CharacterCount - 1)];
        ArcherLook look = ArcherSkins.Look(skin.rig);
        look.name = "Skin_" + n;
        if (skin.rig == 2)
        {
            look.body = skin.body;
            look.trim = skin.trim;
            look.gear = skin.gear;
            look.cape = skin.cape;
        }
        look.bows = new List<BowLook> { look.bows.Count > 0 ? look.bows[0] : new BowLook() };
        RigParts parts = Rigs.Humanoid(look);
        if (skin.rig == 2)
        {
            if (parts.torso != null) parts.torso.mesh = skin.bodyMesh;
            if (parts.cape != null) parts.cape.mesh = skin.cloakMesh;
        }
        return parts.root;
    }

    /// <summary>
    /// Puts the colours of skin <paramref name="n"/> on the player's second rig (the rig and its meshes are chosen by
    /// <see cref="PlayerMove.ChangeChar"/>). Each part takes the skin's material for its role; the first rig keeps its look.
    /// </summary>
    public static void Dress(PlayerMove player, int n)
    {
        if (player == null || player.anim_2 == null || (uint)n >= CharacterCount) return;
        CharacterSkin skin = Characters[n];
        if (skin.rig != 2) return;
        Walk(player.anim_2.transform, skin);
    }

    static void Walk(Transform t, CharacterSkin skin)
    {
        MeshRenderer? r = t.GetComponent<MeshRenderer>();
        if (r != null)
        {
            Material? m = RoleMaterial(t, skin);
            if (m != null) r.sharedMaterial = m;
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], skin);
    }

    // Parts by the rig's own names: clothes, legs, boots and belt, headgear, cloak. Skin, eyes and bows keep theirs.
    static Material? RoleMaterial(Transform part, CharacterSkin s) => part.name switch
    {
        "Torso" or "UpperArm" or "Forearm" => s.bodyMaterial ??= Mat(s.name + "_body", s.body),
        "Pelvis" or "Thigh" or "Shin" => s.trimMaterial ??= Mat(s.name + "_trim", s.trim),
        "Belt" or "Foot" => s.trimDarkMaterial ??= Mat(s.name + "_boots", Color.Lerp(s.trim, Color.Black, 0.38f)),
        "Hood" or "Point" when part.parent?.name == "Headgear" => s.gearMaterial ??= Mat(s.name + "_gear", s.gear),
        "Cloak" => s.capeMaterial ??= Mat(s.name + "_cape", s.cape),
        _ => null,
    };

    static Material Mat(string name, Color c) => FloorContrast.Rimmed(new Material(name, c), Outline);

    // Skin 0 is the first rig as built (the archer's own teal); skin 1 is the second rig in its own purple and gold.
    static CharacterSkin[] BuildCharacters()
    {
        var first = new ArcherLook();
        return new[]
        {
            new CharacterSkin { name = "Ranger", rig = 1, body = first.body, trim = first.trim, gear = first.gear, cape = first.cape },
            Skin("Royal", "#7B5CD6", "#F2B640", "#4A2F9E", "#5B3CC4", Mesh.Capsule, Mesh.Cube),   // violet, gold trim
            Skin("Druid", "#4FAE5A", "#6B4A2B", "#2F7A3A", "#2E6B3A", Frustum("Body_Robe", 0.62f, 0.34f, 12, 0), Cape("Cloak_Long", 0.65f, 1.15f, 1.35f, 0.3f)),
            Skin("Ember", "#E8552F", "#5A2418", "#FFC93C", "#FF8A2B", Frustum("Body_Armor", 0.62f, 0.5f, 4, MathF.PI / 4), Cape("Cloak_Short", 0.8f, 0.9f, 0.6f, 0.12f)),
            Skin("Frost", "#9FE4FE", "#2F5F9E", "#FFFFFE", "#5CC8FF", Frustum("Body_Barrel", 0.52f, 0.52f, 8, 0), Cape("Cloak_Wide", 0.9f, 1.5f, 0.95f, 0.35f)),
            Skin("Shade", "#5B4F86", "#2B2440", "#B08CFE", "#3B2F66", Frustum("Body_Vest", 0.42f, 0.58f, 6, 0), Cape("Cloak_Pointed", 0.75f, 0.2f, 1.1f, 0.25f)),
            Skin("Sunny", "#FFD23F", "#E07A1F", "#FF9F1C", "#FFF1B0", Frustum("Body_Tunic", 0.6f, 0.42f, 10, 0), Cape("Cloak_Flag", 0.7f, 1.0f, 0.8f, 0.2f)),
            Skin("Coral", "#FF7F8E", "#8A2F4A", "#FFFFFE", "#FFB3C1", Frustum("Body_Bell", 0.66f, 0.3f, 14, 0), Cape("Cloak_Scarf", 0.55f, 0.4f, 0.7f, 0.1f)),
            Skin("Tide", "#2B6FD6", "#142F66", "#5CE1E6", "#1FB5C9", Frustum("Body_Hex", 0.55f, 0.46f, 6, MathF.PI / 6), Cape("Cloak_Wave", 0.85f, 1.3f, 1.2f, 0.45f)),
            Skin("Dune", "#E3B77A", "#7A5230", "#C0392B", "#F2D7A6", Frustum("Body_Wrap", 0.5f, 0.44f, 16, 0), Cape("Cloak_Trail", 0.6f, 0.9f, 1.45f, 0.5f)),
            Skin("Mint", "#7FE0B8", "#2F7F6B", "#FFFFFE", "#C9F7E4", Frustum("Body_Cone", 0.64f, 0.28f, 8, MathF.PI / 8), Cape("Cloak_Half", 0.9f, 1.1f, 0.5f, 0.1f)),
            Skin("Knight", "#B8C2CF", "#3E4A5C", "#D8433B", "#C0392B", Frustum("Body_Plate", 0.6f, 0.6f, 4, 0), Cape("Cloak_Banner", 0.75f, 0.75f, 1.3f, 0.2f)),
        };
    }

    static CharacterSkin Skin(string name, string body, string trim, string gear, string cape, Mesh bodyMesh, Mesh cloakMesh) => new()
    {
        name = name,
        body = Color.FromHex(body),
        trim = Color.FromHex(trim),
        gear = Color.FromHex(gear),
        cape = Color.FromHex(cape),
        bodyMesh = bodyMesh,
        cloakMesh = cloakMesh,
    };

    // ---- meshes (the bounds of the rig's torso, 1 × 3 × 1, and cape, 1 × 1 × 1, so each fits its part's scale) ----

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

    static Mesh Cape(string name, float topWidth, float bottomWidth, float length, float flare)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var a = new Vector3(-topWidth * 0.5f, 0.5f, 0);
        var b = new Vector3(topWidth * 0.5f, 0.5f, 0);
        var c = new Vector3(bottomWidth * 0.5f, 0.5f - length, -flare);
        var d = new Vector3(-bottomWidth * 0.5f, 0.5f - length, -flare);
        Vector3 behind = new(0, 0, -5f), front = new(0, 0, 5f);
        Outward(v, t, a, b, c, front);
        Outward(v, t, a, c, d, front);
        Outward(v, t, a, b, c, behind);
        Outward(v, t, a, c, d, behind);
        return Mesh.Create(name, v.ToArray(), t.ToArray());
    }

    // A triangle wound to face away from `inside`.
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
