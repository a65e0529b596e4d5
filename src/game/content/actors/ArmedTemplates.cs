using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The four armed enemies, as level files place them (<c>armed kind=sword at=a</c>). Tree (the code depends on it):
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

    /// <summary>
    /// Height of the body above the feet. The model hangs 2 below the body (the code's rule) and the rig sits
    /// <see cref="RigLift"/> up inside it, so the feet stay on the floor. At 1 the body is about level with the
    /// archer's capsule centre, so "within 2 units" of the archer can actually happen.
    /// </summary>
    public const float BodyHeight = 1f;
    public const float RigLift = 2f - BodyHeight;

    static readonly Color BarRed = Color.FromHex("#FF3B3B");

    public static readonly PieceKind Kind = new("armed", Build,
        ParamSpec.Word("kind", new[] { "sword", "dog", "bow", "fists" }, "sword"));

    static void Build(PieceBuild b)
    {
        ArmedKind kind = b.Parameters.Word("kind") switch
        {
            "dog" => ArmedKind.Dog,
            "bow" => ArmedKind.Bow,
            "fists" => ArmedKind.Fists,
            _ => ArmedKind.Sword,
        };
        ArmedVisuals.RequireFloor(b, "an armed enemy");
        ArmedVisuals.EnsureObstacles(b);
        b.Place(Create(kind));
    }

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
        GameObject body = BodyWithCapsule(root, 0.42f * look.scale, height, out CapsuleCollider col, out Rigidbody rigid);
        GameObject hurt = Hurt(body, 0.55f * look.scale, height + 0.2f);

        GameObject model = Child(root, "Model");
        rig.root.transform.SetParent(model.transform, false);
        rig.root.transform.localPosition = new Vector3(0, RigLift, 0);
        ArmedVisuals.Shadow(rig.root, 0.55f * look.scale);

        Image bar = ArmedVisuals.HealthBar(root, height + 0.75f, new Vector2(200, 28), BarRed);

        ArmedEnemyBase armed;
        switch (kind)
        {
            case ArmedKind.Bow:
            {
                var archer = body.AddComponent<Enemy_Archer>();
                archer.layerGround = ArmedVisuals.ObstacleMask;
                archer.arrowBossPrefab = ProjectileTemplates.EnemyArrow();
                var muzzles = new List<Transform>();
                foreach (float yaw in new[] { -14f, 0f, 14f })
                    muzzles.Add(Child(body, "Muzzle_" + muzzles.Count, new Vector3(0, 1.35f - BodyHeight, 1.1f), null, new Vector3(0, yaw, 0)).transform);
                archer.pointSkill = muzzles.ToArray();
                armed = archer;
                break;
            }
            case ArmedKind.Fists:
            {
                armed = body.AddComponent<Enemy_None>();
                GameObject fists = Child(body, "Fists", new Vector3(0, 1.2f - BodyHeight, 0.55f * look.scale));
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
        return Finish(root, armed, col, rigid, model, rig, bar, new[] { col, hurt.GetComponent<Collider>()! });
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

        GameObject body = Child(root, "Body", new Vector3(0, BodyHeight, 0), localEuler: new Vector3(0, 180, 0));
        body.layer = GameLayers.ArmedEnemy;
        Rigidbody rigid = NewBody(body);
        // A capsule lying along the dog, its underside on the floor.
        CapsuleCollider col = body.AddComponent<CapsuleCollider>();
        col.direction = 2;
        col.radius = 0.36f * look.scale;
        col.height = 1.2f * look.scale;
        col.center = new Vector3(0, col.radius - BodyHeight, 0.05f * look.scale);

        GameObject hurt = Child(body, "Hurt");
        hurt.tag = "BodyBossEnemy";
        hurt.layer = GameLayers.ArmedEnemy;
        BoxCollider hurtBox = AddBox(hurt, new Vector3(0.8f, 0.95f, 1.5f) * look.scale, new Vector3(0, 0.5f * look.scale - BodyHeight, 0.1f * look.scale), trigger: true);
        hurt.AddComponent<Boss_Trigger_Body>();

        GameObject model = Child(root, "Model");
        rig.root.transform.SetParent(model.transform, false);
        rig.root.transform.localPosition = new Vector3(0, RigLift, 0);
        ArmedVisuals.Shadow(rig.root, 0.75f * look.scale);
        Image bar = ArmedVisuals.HealthBar(root, height + 0.9f, new Vector2(200, 28), BarRed);

        var dog = body.AddComponent<Enemy_K9>();
        dog.layerGround = ArmedVisuals.ObstacleMask;
        GameObject bite = ArmedVisuals.HitBox(body, 2.8f, 2.4f);
        bite.transform.localPosition = new Vector3(0, -BodyHeight, 0);
        dog.hitBox = bite.GetComponent<HitBox>();
        return Finish(root, dog, col, rigid, model, rig, bar, new Collider[] { col, hurtBox });
    }

    static GameObject BodyWithCapsule(GameObject root, float radius, float height, out CapsuleCollider col, out Rigidbody rigid)
    {
        // Faces the near end of the level (−z), where the archer starts.
        GameObject body = Child(root, "Body", new Vector3(0, BodyHeight, 0), localEuler: new Vector3(0, 180, 0));
        body.layer = GameLayers.ArmedEnemy;
        rigid = NewBody(body);
        col = body.AddComponent<CapsuleCollider>();
        col.radius = radius;
        col.height = height;
        col.center = new Vector3(0, height * 0.5f - BodyHeight, 0);
        return body;
    }

    static Rigidbody NewBody(GameObject body)
    {
        Rigidbody rigid = body.AddComponent<Rigidbody>();
        rigid.isKinematic = true;   // until the archer comes within 30
        rigid.freezeRotation = true;
        rigid.mass = 4f;
        return rigid;
    }

    static GameObject Hurt(GameObject body, float radius, float height)
    {
        GameObject hurt = Child(body, "Hurt");
        hurt.tag = "BodyBossEnemy";
        hurt.layer = GameLayers.ArmedEnemy;
        CapsuleCollider c = hurt.AddComponent<CapsuleCollider>();
        c.isTrigger = true;
        c.radius = radius;
        c.height = height;
        c.center = new Vector3(0, height * 0.5f - 0.1f - BodyHeight, 0);
        hurt.AddComponent<Boss_Trigger_Body>();
        return hurt;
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
        // Start the model where the body's rule puts it, so nothing jumps on the first frame.
        model.transform.localPosition = new Vector3(0, BodyHeight - 2f, 0);
        model.transform.localRotation = armed.transform.localRotation;
        return root;
    }
}
