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
        root.AddComponent<BlobShadow>().radius = 0.7f;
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
        return rig;
    }
}
