using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The archer as every layout carries it: the physics root (PlayerMove, upright capsule, the "BodyStickman"
/// trigger, a blob shadow) and, beside it rather than under it, the two rigs the root's follow moves and turns.
/// Rig 1 is skin 0; rig 2 wears skins 1 and up by swapping its body and cloak meshes.
/// </summary>
public static class PlayerTemplate
{
    public const int BowCount = ArcherSkins.BowCount;
    public const int SkinCount = ArcherSkins.SkinCount;
    public const float CapsuleRadius = 0.4f;
    public const float CapsuleHeight = 1.8f;

    public static GameObject Build()
    {
        GameObject player = GameObject.CreateTemplate("Player");

        GameObject root = Child(player, "PlayerRoot");
        root.tag = "Stickman";
        root.layer = GameLayers.Player;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.freezeRotation = true;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = CapsuleRadius;
        capsule.height = CapsuleHeight;
        capsule.center = new Vector3(0, CapsuleHeight * 0.5f, 0);
        PieceTemplates.AddBlocker(root, CapsuleRadius, CapsuleHeight, capsule.center);

        GameObject hitBody = Child(root, "Body");
        hitBody.tag = "BodyStickman";
        hitBody.layer = GameLayers.PlayerBody;
        CapsuleCollider trigger = hitBody.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.45f;
        trigger.height = 1.7f;
        trigger.center = new Vector3(0, 0.85f, 0);
        hitBody.AddComponent<BodyStickman>();

        RigParts rig1 = Rig(player, "Rig_1", 1);
        RigParts rig2 = Rig(player, "Rig_2", 2);
        rig2.root.SetActive(false);
        // The shadow hangs on the visible body's hips, so it goes wherever the body goes (a fall, a knock-back).
        rig1.hips.gameObject.AddComponent<BlobShadow>().radius = 0.7f;
        rig2.hips.gameObject.AddComponent<BlobShadow>().radius = 0.7f;

        PlayerMove move = root.AddComponent<PlayerMove>();
        move.moveSpeed = 4f;
        move.moveAim = 1.5f;
        move.playerRigidbody = body;
        move.anim_1 = rig1.animator!;
        move.anim_2 = rig2.animator!;
        move.arrow_jnt_1 = rig1.arrowPoint!;
        move.arrow_jnt_2 = rig2.arrowPoint!;
        // Skin 0 until the shops dress the player.
        move.anim = rig1.animator!;
        move.witch = rig1.root.transform;
        move.arrow_jnt = rig1.arrowPoint!;
        move.char2_smr = rig2.torso!;
        move.cloak2_smr = rig2.cape!;
        move.charactorMesh = ArcherSkins.BodyMeshes;
        move.cloakMesh = ArcherSkins.CloakMeshes;
        move.bows_1 = rig1.bows.ToArray();
        move.bows_2 = rig2.bows.ToArray();
        move.layerEnemy = GameLayers.EnemyMask;
        return player;
    }

    static RigParts Rig(GameObject player, string name, int look)
    {
        RigParts rig = Rigs.Archer(ArcherSkins.Look(look));
        rig.root.name = name;
        rig.root.transform.SetParent(player.transform, false);
        // The shooting clip's event lands here.
        rig.root.AddComponent<AnimationEvent>();
        // A bright ring at the feet marks the archer in any skin, even one in an enemy's colours.
        Part(rig.root, "Ring", FootRing, RingMaterial, new Vector3(0, 0.03f, 0), Vector3.One, castShadow: false);
        return rig;
    }

    static readonly Material RingMaterial = new("ArcherRing", Color.FromHex("#7FF3FF")) { unlit = true };

    static Mesh? footRing;

    /// <summary>A flat ring facing up, 1.5 across and 0.14 wide.</summary>
    static Mesh FootRing => footRing ??= BuildRing(0.75f, 0.61f, 28);

    static Mesh BuildRing(float outer, float inner, int segments)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            int k = v.Count;
            v.Add(d0 * inner); v.Add(d0 * outer); v.Add(d1 * outer); v.Add(d1 * inner);
            // Clockwise seen from above: the face points up.
            t.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
        }
        return Mesh.Create("FootRing", v.ToArray(), t.ToArray());
    }
}
