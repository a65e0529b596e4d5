using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The ordinary enemy: nine looks of one small, big-headed hostile figure, each with its own colour, size and
/// headgear. Tree (the components find their parts by it):
/// <code>
/// Enemy_ghost_N            root; inactive = free for the pool
///   Body                   Enemy, Rigidbody, solid capsule (col); layer 10
///     Hit                  the "Enemy"-tagged trigger (col2) that arrows hit: two levels below the root; layer 18
///   Model                  the crowd rig's root: InstancedAnimation (anim), the ground shadow; follows the body
///     Body/Hips/…          the parts the crowd clips pose (scaled per kind under the model)
/// </code>
/// </summary>
public static class EnemyTemplates
{
    public const int KindCount = 9;

    /// <summary>What makes each kind its own: colours, size, the rig's headgear and one extra feature.</summary>
    public readonly record struct Look(string body, string trim, string skin, float size, Headgear gear, Extra extra);

    public enum Extra { None, BigHorns, OneHorn, Ears, BackSpikes, SideHorns }

    // Warm, hostile colours; each kind has its own hue, size and feature so that a crowd reads at a glance.
    public static readonly Look[] Looks =
    {
        new("#E8453C", "#8E1F2A", "#F0665A", 0.95f, Headgear.Horns, Extra.None),         // red imp
        new("#F28A2E", "#9A3D12", "#FFA04D", 0.98f, Headgear.Spikes, Extra.None),        // orange spiky
        new("#8E4FD6", "#3E1F6E", "#B07EEA", 0.95f, Headgear.Hood, Extra.None),          // purple hooded
        new("#C8243F", "#5E0F24", "#E04A63", 1.04f, Headgear.None, Extra.BigHorns),      // crimson horned
        new("#E0509B", "#7A1F55", "#F07AB6", 0.9f, Headgear.None, Extra.OneHorn),        // magenta unicorn
        new("#D8602A", "#5C2A14", "#EA824A", 1.06f, Headgear.Helmet, Extra.None),        // rust helmeted
        new("#A45CE0", "#4B2378", "#C18CEE", 0.96f, Headgear.None, Extra.Ears),          // violet bat-eared
        new("#B5302A", "#4A1412", "#D0503F", 1.14f, Headgear.Horns, Extra.BackSpikes),   // deep red brute
        new("#5B2A86", "#1F0D33", "#7E4FAE", 1.2f, Headgear.Crown, Extra.SideHorns),     // dark purple chief
    };

    static readonly Color EyeGlow = Color.FromHex("#FFE45C");
    static readonly Color GearColor = Color.FromHex("#2A1630");
    static readonly Material Bone = FloorContrast.Rimmed(new Material("EnemyBone", Color.FromHex("#F3E6CF")), 0.02f);
    static readonly Material Gold = FloorContrast.Rimmed(new Material("EnemyGold", Color.FromHex("#FFC93C")) { emission = new Color(0.25f, 0.18f, 0.02f) }, 0.02f);
    static readonly Material[] darks = new Material[KindCount];

    static Material Dark(int kind) => darks[kind] ??= FloorContrast.Rimmed(new Material("EnemyDark" + kind, Color.FromHex(Looks[kind].trim)), 0.02f);

    /// <summary>The enemy of one kind, set up as the pool clones it.</summary>
    public static GameObject Create(Enemy.EnemyType type)
    {
        int kind = Math.Clamp((int)type, 0, KindCount - 1);
        Look look = GameSettings.EnemyLook(kind);
        GameObject root = GameObject.CreateTemplate("Enemy_" + type);

        GameObject body = Child(root, "Body", new Vector3(0, 0.5f, 0), localEuler: new Vector3(0, 180, 0));
        body.layer = Enemy.EnemyLayer;
        var enemy = body.AddComponent<Enemy>();
        var rigid = body.AddComponent<Rigidbody>();
        rigid.freezeRotation = true;
        rigid.mass = 1f;
        var col = body.AddComponent<CapsuleCollider>();
        col.radius = 0.4f * look.size;
        col.height = 1.75f * look.size;
        // The body stands 0.5 above the root, which is on the floor.
        col.center = new Vector3(0, col.height * 0.5f - 0.5f, 0);

        // Arrows look for this collider's parent's parent (the root) and take the root's first child.
        GameObject hit = Child(body, "Hit");
        hit.tag = "Enemy";
        hit.layer = GameLayers.EnemyHit;
        var col2 = hit.AddComponent<CapsuleCollider>();
        col2.isTrigger = true;
        col2.radius = 0.5f * look.size;
        col2.height = 1.9f * look.size;
        col2.center = col.center;

        // The model is the crowd rig's root; its own scale stays 1 (the enemy resets it), the rig's body carries the size.
        RigParts parts = Rigs.WithCrowdClips(Rigs.Humanoid(new HumanoidLook
        {
            name = "Model",
            scale = look.size,
            body = Color.FromHex(look.body),
            trim = Color.FromHex(look.trim),
            skin = Color.FromHex(look.skin),
            eyes = EyeGlow,
            gear = kind == 8 ? Color.FromHex("#FFC93C") : look.gear == Headgear.Helmet ? Color.FromHex("#9AA4B4") : GearColor,
            headgear = look.gear,
            simple = true,
        }));
        GameObject model = parts.root;
        model.transform.SetParent(root.transform, false);
        InstancedAnimation anim = parts.instanced!;
        model.AddComponent<BlobShadow>().radius = 0.55f * look.size;
        if (parts.head != null) AddExtra(parts.head.gameObject, kind, look.extra);

        enemy.anim = anim;
        enemy.col = col;
        enemy.rigid = rigid;
        enemy.ghostModelTrasnform = model.transform;
        enemy.hitFlash = model.AddComponent<HitFlash>();
        enemy.col2 = col2;
        enemy.enemyType = (Enemy.EnemyType)kind;
        enemy.arrowKillFeedback = true;
        return root;
    }

    // Features the rig's headgear has not got; the skull is centred 0.3 above the head node, radius about 0.3.
    static void AddExtra(GameObject head, int kind, Extra extra)
    {
        if (extra == Extra.None) return;
        GameObject node = Child(head, "Extra", new Vector3(0, 0.3f, 0));
        Material dark = Dark(kind);
        switch (extra)
        {
            case Extra.BigHorns:
                foreach (float side in new[] { -1f, 1f })
                    Part(node, "Horn", Mesh.Cone, Bone, new Vector3(0.3f * side, 0.26f, 0), new Vector3(0.16f, 0.42f, 0.16f), new Vector3(0, 0, -50 * side));
                break;
            case Extra.OneHorn:
                Part(node, "Horn", Mesh.Cone, Gold, new Vector3(0, 0.36f, 0.1f), new Vector3(0.12f, 0.38f, 0.12f), new Vector3(18, 0, 0));
                break;
            case Extra.Ears:
                foreach (float side in new[] { -1f, 1f })
                    Part(node, "Ear", Mesh.Cone, dark, new Vector3(0.3f * side, 0.24f, -0.03f), new Vector3(0.26f, 0.4f, 0.07f), new Vector3(0, 0, -38 * side));
                break;
            case Extra.BackSpikes:
                for (int i = 0; i < 3; i++)
                    Part(node, "BackSpike", Mesh.Cone, dark, new Vector3(0, 0.16f - i * 0.22f, -0.3f), new Vector3(0.13f, 0.26f, 0.13f), new Vector3(-70, 0, 0));
                break;
            case Extra.SideHorns:
                foreach (float side in new[] { -1f, 1f })
                    Part(node, "Horn", Mesh.Cone, Bone, new Vector3(0.33f * side, 0.12f, 0), new Vector3(0.13f, 0.34f, 0.13f), new Vector3(0, 0, -70 * side));
                break;
        }
    }

    /// <summary>One picture per kind for the next-enemy pop-up, drawn from the models.</summary>
    public static Sprite[] PopupSprites() => popupSprites.Value;

    // Made once per process like the shop's pictures: every scene reload asking anew would draw four more
    // thumbnails into the UI atlas, which never frees space.
    static readonly Lazy<Sprite[]> popupSprites = new(static () =>
    {
        var result = new Sprite[KindCount];
        for (int i = 0; i < KindCount; i++)
            result[i] = Sprite.FromModel("enemy " + i, Create((Enemy.EnemyType)i), 256, 200, 1f);
        return result;
    });
}
