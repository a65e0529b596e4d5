using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The four armed enemies, as level files place them (<c>armed kind=sword at=a</c>). Tree (the components find their parts by it):
/// <code>
/// Enemy_2H / Enemy_K9 / Enemy_Archer / Enemy_None   root, EnemyCommon; deactivated a second after death
///   Body        the armed component, Rigidbody (kinematic until woken), solid capsule (col); 2 units above the feet
///     Hurt      trigger tagged "BodyBossEnemy" with Boss_Trigger_Body → the root's EnemyCommon
///     Muzzle_N  (archer) where its projectiles leave, in firing order
///     HitBox    (dog) its bite travels with it through the leap
///     Fists     (bare hands) a "Sword" trigger in front: walking into the archer kills it
///   Model       follows the body (2 lower); the rig with its Animator, and the blob shadow
///   HealthBar   world-space canvas over the head; EnemyCommon moves it, the fill is its child
///   HitBox      (sword) placed once where the swing starts
/// </code>
/// </summary>
public static class ArmedTemplates
{
    public enum ArmedKind { Sword, Dog, Bow, Fists }

    const float Mass = 4f;
    const string HurtTag = "BodyBossEnemy";

    static readonly Color BarRed = Color.FromHex("#FF3B3B");

    public static readonly PieceKind Kind = FighterBuild.Kind<ArmedKind>("armed", "an armed enemy", Create,
        ("sword", ArmedKind.Sword), ("dog", ArmedKind.Dog), ("bow", ArmedKind.Bow), ("fists", ArmedKind.Fists));

    /// <summary>A fresh template of <paramref name="kind"/> (templates are parented into layouts, so each call builds anew).</summary>
    public static GameObject Create(ArmedKind kind)
    {
        return kind switch
        {
            ArmedKind.Dog => Dog(),
            ArmedKind.Bow => Humanoid(kind, "Enemy_Archer", new HumanoidLook
            {
                name = "ArmedArcher", scale = 1.5f, body = Color.FromHex("#6E3FB0"), trim = Color.FromHex("#33205A"),
                skin = Color.FromHex("#B58BE8"), gear = Color.FromHex("#2A1845"), headgear = Headgear.Hood,
                capeShape = CapeShape.Short, cape = Color.FromHex("#4A2A7A"), weapon = RigWeapon.Bow,
                bow = new BowLook { name = "EnemyBow", shape = BowShape.Recurve, wood = Color.FromHex("#3B2A1E"), tips = Color.FromHex("#FF4A3D"), size = 1.2f },
            }),
            ArmedKind.Fists => Humanoid(kind, "Enemy_None", new HumanoidLook
            {
                name = "ArmedBrute", scale = 1.7f, body = Color.FromHex("#E0672A"), trim = Color.FromHex("#6B2A12"),
                skin = Color.FromHex("#F4A26B"), gear = Color.FromHex("#F3E6CF"), headgear = Headgear.Horns, weapon = RigWeapon.Fists,
            }),
            _ => Humanoid(kind, "Enemy_2H", new HumanoidLook
            {
                name = "ArmedSword", scale = 1.6f, body = Color.FromHex("#C8243F"), trim = Color.FromHex("#4A1020"),
                skin = Color.FromHex("#E8907A"), gear = Color.FromHex("#FFC93C"), headgear = Headgear.Helmet,
                weapon = RigWeapon.TwoHandedSword, weaponColor = Color.FromHex("#E6ECF5"),
            }),
        };
    }

    static GameObject Humanoid(ArmedKind kind, string name, HumanoidLook look)
    {
        ArmedStyle style = kind switch { ArmedKind.Bow => ArmedStyle.Bow, ArmedKind.Fists => ArmedStyle.Fists, _ => ArmedStyle.TwoHandedSword };
        RigParts rig = Rigs.WithAnimator(Rigs.Humanoid(look), RigControllers.ArmedEnemy(style));
        float height = rig.height;
        GameObject root = GameObject.CreateTemplate(name);
        GameObject body = FighterBuild.Body(root, GameLayers.ArmedEnemy);
        Rigidbody rigid = FighterBuild.NewBody(body, Mass);
        CapsuleCollider col = FighterBuild.StandingCapsule(body, 0.42f * look.scale, height);
        float hurtHeight = height + 0.2f;
        Collider hurt = FighterBuild.HurtCapsule(FighterBuild.Hurt(body, "Hurt", HurtTag, GameLayers.ArmedEnemy),
            0.55f * look.scale, hurtHeight, hurtHeight * 0.5f - 0.1f);

        GameObject model = FighterBuild.Model(root, rig, 0.55f * look.scale);
        Image bar = ArmedVisuals.HealthBar(root, height + 0.75f, new Vector2(200, 28), BarRed);

        ArmedEnemyBase armed;
        switch (kind)
        {
            case ArmedKind.Bow:
            {
                var archer = body.AddComponent<Enemy_Archer>();
                archer.layerGround = ArmedVisuals.ObstacleMask;
                archer.arrowBossPrefab = ProjectileTemplates.EnemyArrow();
                archer.pointSkill = FighterBuild.Muzzles(body, new Vector3(0, 1.35f - FighterBuild.BodyHeight, 1.1f), -14f, 0f, 14f);
                armed = archer;
                break;
            }
            case ArmedKind.Fists:
            {
                armed = body.AddComponent<Enemy_None>();
                GameObject fists = Child(body, "Fists", new Vector3(0, 1.2f - FighterBuild.BodyHeight, 0.55f * look.scale));
                fists.tag = "Sword";
                fists.layer = GameLayers.HitBox;
                AddBox(fists, new Vector3(1.6f * look.scale * 0.6f, 1.2f, 0.9f), trigger: true);
                break;
            }
            default:
            {
                var sword = body.AddComponent<Enemy_2H>();
                sword.hitBox = ArmedVisuals.HitBox(root, 5f, 4.6f).GetComponent<HitBox>();
                armed = sword;
                break;
            }
        }
        return Finish(root, armed, col, rigid, model, rig, bar, new[] { col, hurt });
    }

    static GameObject Dog()
    {
        var look = new DogLook
        {
            name = "ArmedDog", scale = 2.1f, fur = Color.FromHex("#7A2E2A"), belly = Color.FromHex("#E39A63"),
            eyes = Color.FromHex("#FFE14D"), spikes = Color.FromHex("#2A1220"), backSpikes = true,
        };
        RigParts rig = Rigs.WithAnimator(Rigs.Dog(look), RigControllers.ArmedEnemy(ArmedStyle.Dog));
        float height = rig.height;
        GameObject root = GameObject.CreateTemplate("Enemy_K9");
        GameObject body = FighterBuild.Body(root, GameLayers.ArmedEnemy);
        Rigidbody rigid = FighterBuild.NewBody(body, Mass);
        CapsuleCollider col = FighterBuild.LyingCapsule(body, look.scale);
        BoxCollider hurt = FighterBuild.HurtBox(FighterBuild.Hurt(body, "Hurt", HurtTag, GameLayers.ArmedEnemy), new Vector3(0.8f, 0.95f, 1.5f), look.scale);

        GameObject model = FighterBuild.Model(root, rig, 0.75f * look.scale);
        Image bar = ArmedVisuals.HealthBar(root, height + 0.9f, new Vector2(200, 28), BarRed);

        var dog = body.AddComponent<Enemy_K9>();
        dog.layerGround = ArmedVisuals.ObstacleMask;
        dog.hitBox = FighterBuild.Bite(body, 2.8f, 2.4f);
        return Finish(root, dog, col, rigid, model, rig, bar, new Collider[] { col, hurt });
    }

    static GameObject Finish(GameObject root, ArmedEnemyBase armed, Collider col, Rigidbody rigid, GameObject model, RigParts rig, Image bar, Collider[] cols)
    {
        armed.col = col;
        armed.rigid = rigid;
        armed.ghostModelTrasnform = model.transform;
        armed.bossAnimatior = rig.animator!;

        EnemyCommon common = root.AddComponent<EnemyCommon>();
        common.healthBar = bar;
        common.model = model.transform;
        common.cols = cols;
        switch (armed)
        {
            case Enemy_K9 k9: common.enemy_K9 = k9; break;
            case Enemy_2H sword: common.enemy_2H = sword; break;
            case Enemy_Archer archer: common.enemy_Archer = archer; break;
            case Enemy_None none: common.enemy_None = none; break;
        }
        foreach (Collider c in cols)
        {
            Boss_Trigger_Body? link = c.GetComponent<Boss_Trigger_Body>();
            if (link != null) link.enemyCommon = common;
        }
        model.transform.localRotation = armed.transform.localRotation;
        return root;
    }
}
