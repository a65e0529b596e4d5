/*
 * Builds the template tree of each boss and ties its parts together. Kind hands Create to the
 * level-piece machinery with the words a level file may use, and Create picks a look and passes it
 * to HumanBoss, while the dog, which lies along its length, has its own DogBoss. Both builders
 * make the rig first, because its height sizes the colliders and places the health bar, then add
 * the body, hurt triggers, model, bar and the champion component with its attack parts. Both end
 * in Finish, which has to run last because it reads the finished bar, rig and body to fill the
 * fields all champions share.
 */
using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The four bosses, as level files place them (<c>boss kind=mage at=B</c>); a layout holding one is a boss level,
/// because the boss root, tagged "Boss", is a direct child of the layout. Tree (the components find their parts by it):
/// <code>
/// Boss_2H / Boss_K9 / Boss_Archer / Boss_Mage     root, tagged "Boss"; hidden 2 s after death
///   Body        the boss component and its Champ_Common, Rigidbody (kinematic until woken), solid capsule (col)
///     Hurt_*    triggers tagged "BodyBoss" with Boss_Trigger_Body → the Champ_Common
///     Muzzle_N  (archer) the volley's spawn points, in firing order
///     HitBox    (dog) the bite travels with the dash
///   Model       BossModel; follows the body (2 lower); the rig (lifted 1 inside it, 2–3 times the archer's height)
///   HealthBar   a wide world-space bar over the crown
///   HitBox      (sword) placed once where the swing starts
///   MageSkill   (mage) a rune circle that follows the body; its children are the summoning points
/// </code>
/// </summary>
public static class BossTemplates
{
    /// <summary>
    /// Sword has no arm of its own in Create or HumanBoss and is reached through their defaults, so
    /// a kind added here without new arms would be built as the sword boss.
    /// </summary>
    public enum BossKind { Sword, Dog, Bow, Mage }

    const float Mass = 20f;
    const string HurtTag = "BodyBoss";

    static readonly Color BarBoss = Color.FromHex("#FF7A1A");
    /// <summary>A boss's bar: wide and thick enough to read its health at a glance from across the arena.</summary>
    static readonly Vector2 BarSize = new(560, 58);

    /// <summary>
    /// The words on the left are what a level file writes after kind=; renaming one breaks the
    /// levels that use it, while the enum names can change freely.
    /// </summary>
    public static readonly PieceKind Kind = FighterBuild.Kind<BossKind>("boss", "a boss", Create,
        ("sword", BossKind.Sword), ("dog", BossKind.Dog), ("bow", BossKind.Bow), ("mage", BossKind.Mage));

    public static GameObject Create(BossKind kind) => kind switch
    {
        BossKind.Dog => DogBoss(),
        BossKind.Bow => HumanBoss(kind, "Boss_Archer", new HumanoidLook
        {
            name = "BossArcher", scale = 2.3f, body = Color.FromHex("#2E7D4F"), trim = Color.FromHex("#173B27"),
            skin = Color.FromHex("#9FD8A8"), gear = Color.FromHex("#FFC93C"), headgear = Headgear.Crown,
            capeShape = CapeShape.Wide, cape = Color.FromHex("#1E5236"), weapon = RigWeapon.Bow,
            bow = new BowLook { name = "BossBow", shape = BowShape.Long, wood = Color.FromHex("#2A1A10"), tips = Color.FromHex("#FF4A3D"), size = 1.35f },
        }),
        BossKind.Mage => HumanBoss(kind, "Boss_Mage", new HumanoidLook
        {
            name = "BossMage", scale = 2.4f, body = Color.FromHex("#5B2A86"), trim = Color.FromHex("#26103D"),
            skin = Color.FromHex("#C9A8F0"), gear = Color.FromHex("#1B0B2B"), headgear = Headgear.Horns,
            capeShape = CapeShape.Long, cape = Color.FromHex("#3A1560"), weapon = RigWeapon.Staff, weaponColor = Color.FromHex("#4A2A1A"),
        }),
        _ => HumanBoss(kind, "Boss_2H", new HumanoidLook
        {
            name = "BossSword", scale = 2.5f, body = Color.FromHex("#8E1F2A"), trim = Color.FromHex("#2A0A10"),
            skin = Color.FromHex("#E0795E"), gear = Color.FromHex("#FFC93C"), headgear = Headgear.Crown,
            capeShape = CapeShape.Wide, cape = Color.FromHex("#3A0C14"), weapon = RigWeapon.TwoHandedSword, weaponColor = Color.FromHex("#F0F4FA"),
        }),
    };

    /// <summary>
    /// Builds the three upright bosses. Widths grow with look.scale and heights with the rig's
    /// measured height, so a new look resizes its colliders without further numbers; only the
    /// attack part differs by kind.
    /// </summary>
    static GameObject HumanBoss(BossKind kind, string name, HumanoidLook look)
    {
        ArmedStyle style = kind switch { BossKind.Bow => ArmedStyle.Bow, BossKind.Mage => ArmedStyle.Mage, _ => ArmedStyle.TwoHandedSword };
        RigParts rig = Rigs.WithAnimator(Rigs.Humanoid(look), RigControllers.ArmedEnemy(style));
        float height = rig.height;
        GameObject root = Root(name);

        GameObject body = FighterBuild.Body(root, GameLayers.Boss);
        Rigidbody rigid = FighterBuild.NewBody(body, Mass);
        // The solid capsule is narrower than the hurt capsule below: at scale 2.5 the radii are
        // 1.125 and 1.5, so the trigger surrounds the sides of the solid body.
        CapsuleCollider col = FighterBuild.StandingCapsule(body, 0.45f * look.scale, height);

        // Heights are fractions of the rig's, measured from the floor. On a rig 5 high the body
        // capsule is 3.9 tall and centred at 1.95, so it starts at the floor, and the head sphere
        // sits at 4, overlapping its top so no gap is left between them.
        var hurts = new List<Collider>
        {
            FighterBuild.HurtCapsule(FighterBuild.Hurt(body, "Hurt_Body", HurtTag, GameLayers.Boss), 0.6f * look.scale, height * 0.78f, height * 0.39f),
            HurtSphere(FighterBuild.Hurt(body, "Hurt_Head", HurtTag, GameLayers.Boss), 0.45f * look.scale, height * 0.8f),
        };

        GameObject model = Model(root, rig, 0.6f * look.scale);
        Image bar = ArmedVisuals.HealthBar(root, height + 0.45f, BarSize, BarBoss, 0.0105f);

        ChampBase champ;
        Champ_Common link = body.AddComponent<Champ_Common>();
        body.AddComponent<ArrowCatcher>();
        switch (kind)
        {
            case BossKind.Bow:
            {
                var archer = body.AddComponent<Champ_Archer>();
                archer.arrowBossPrefab = ProjectileTemplates.EnemyArrow("ArrowBoss", 1.5f, boss: true);
                // Muzzle positions are local to the body, so the body's height is subtracted to
                // put them 1.6 above the floor. The five angles are 18° apart and symmetrical
                // about straight ahead; their order is the firing order.
                archer.pointSkill = FighterBuild.Muzzles(body, new Vector3(0, 1.6f - FighterBuild.BodyHeight, 1.6f), -36f, -18f, 0f, 18f, 36f);
                link.champ_Archer = archer;
                champ = archer;
                break;
            }
            case BossKind.Mage:
            {
                var mage = body.AddComponent<Champ_Mage>();
                // The mage's ground mask is the default layer, whereas the sword and dog bosses
                // put the obstacle mask in their field of the same name.
                mage.layerGround = LayerMask.GetMask(GameLayers.Default);
                Transform skill = MageCircle(root, out Transform[] points);
                mage.Mage_Skill = skill;
                mage.points = points;
                link.champ_mage = mage;
                champ = mage;
                break;
            }
            default:
            {
                var sword = body.AddComponent<Champ_2H>();
                // Hung on the root, not the body, so the swing's area does not slide along as the
                // body moves. It comes back inactive and stays harmless until opened; boss: true
                // adds the Harm that records a boss attack as the cause of death.
                sword.hitBox = ArmedVisuals.HitBox(root, 7f, 7.5f, boss: true).GetComponent<HitBox>();
                sword.layerGround = ArmedVisuals.ObstacleMask;
                link.champ_2H = sword;
                champ = sword;
                break;
            }
        }
        return Finish(root, champ, link, col, rigid, model, rig, bar, hurts);
    }

    /// <summary>
    /// Differs from the upright bosses in its lying capsule, single hurt box and explicit body
    /// height. That height must go to every helper that takes it, or colliders, model and bite
    /// would disagree about where the floor is.
    /// </summary>
    static GameObject DogBoss()
    {
        var look = new DogLook
        {
            name = "BossDog", scale = 3.6f, fur = Color.FromHex("#3A1D2E"), belly = Color.FromHex("#C2453A"),
            eyes = Color.FromHex("#FFE14D"), spikes = Color.FromHex("#FF7A1A"), backSpikes = true,
            headgear = Headgear.Horns, gear = Color.FromHex("#F3E6CF"),
        };
        RigParts rig = Rigs.WithAnimator(Rigs.Dog(look), RigControllers.ArmedEnemy(ArmedStyle.Dog));
        float height = rig.height;
        GameObject root = Root("Boss_K9");

        // The dash flies the body at a fixed height of 2; resting there too keeps the dog on its feet throughout.
        const float bodyHeight = Champ_K9.FlightHeight;
        GameObject body = FighterBuild.Body(root, GameLayers.Boss, bodyHeight);
        Rigidbody rigid = FighterBuild.NewBody(body, Mass);
        CapsuleCollider col = FighterBuild.LyingCapsule(body, look.scale, bodyHeight);
        BoxCollider hurt = FighterBuild.HurtBox(FighterBuild.Hurt(body, "Hurt_Body", HurtTag, GameLayers.Boss), new Vector3(0.85f, 1f, 1.6f), look.scale, bodyHeight);

        GameObject model = Model(root, rig, 0.8f * look.scale, bodyHeight);
        Image bar = ArmedVisuals.HealthBar(root, height + 0.8f, BarSize, BarBoss, 0.0105f);

        Champ_Common link = body.AddComponent<Champ_Common>();
        body.AddComponent<ArrowCatcher>();
        var dog = body.AddComponent<Champ_K9>();
        dog.layerGround = ArmedVisuals.ObstacleMask;
        // Parented to the body, unlike the sword's hit box, so the open bite is carried forward by
        // the dash.
        dog.hitBox = FighterBuild.Bite(body, 3.8f, 3.4f, bodyHeight, boss: true);
        link.champ_k9 = dog;
        return Finish(root, dog, link, col, rigid, model, rig, bar, new List<Collider> { hurt });
    }

    static GameObject Root(string name)
    {
        GameObject root = GameObject.CreateTemplate(name);
        root.tag = "Boss";
        root.AddComponent<Boss>();
        return root;
    }

    /// <summary>
    /// Takes centreY from the floor and converts it to body space with the standard body height, so
    /// it fits only bodies built at that height, not one given its own as the dog is.
    /// </summary>
    static Collider HurtSphere(GameObject hurt, float radius, float centreY)
    {
        SphereCollider c = hurt.AddComponent<SphereCollider>();
        c.isTrigger = true;
        c.radius = radius;
        c.center = new Vector3(0, centreY - FighterBuild.BodyHeight, 0);
        return c;
    }

    static GameObject Model(GameObject root, RigParts rig, float shadow, float bodyHeight = FighterBuild.BodyHeight)
    {
        GameObject model = FighterBuild.Model(root, rig, shadow, bodyHeight);
        model.AddComponent<BossModel>().animatorModel = rig.animator;
        return model;
    }

    static readonly Material Rune = new("MageRune", new Color(0.72f, 0.35f, 1f, 0.5f)) { transparent = true, unlit = true, emission = new Color(0.35f, 0.12f, 0.55f) };
    static readonly Material RuneDot = new("MageRuneDot", new Color(1f, 0.3f, 0.45f, 0.7f)) { transparent = true, unlit = true, emission = new Color(0.5f, 0.1f, 0.2f) };

    // Six summoning points on a ring around the mage; the rune circle turns with it.
    static Transform MageCircle(GameObject root, out Transform[] points)
    {
        // Lifted 0.05 off the floor, with the inner disc and marks 0.01 higher still, so that the
        // flat surfaces do not flicker through one another.
        GameObject skill = Child(root, "MageSkill", new Vector3(0, 0.05f, 0));
        Part(skill, "Circle", Mesh.Cylinder, Rune, Vector3.Zero, new Vector3(4.2f, 0.01f, 4.2f), castShadow: false);
        Part(skill, "Inner", Mesh.Cylinder, RuneDot, new Vector3(0, 0.01f, 0), new Vector3(2.6f, 0.01f, 2.6f), castShadow: false);
        var list = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            // Angles run 30°, 90° and so on to 330°, measured from +Z towards +X. Point 0 lands at
            // about (3.25, 0, 5.63) and point 1 at (6.5, 0, 0); the half-step offset leaves no
            // point straight ahead.
            float a = (i * 60f + 30f) * SpaceMath.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * 6.5f, 0, MathF.Cos(a) * 6.5f);
            GameObject p = Child(skill, "Point_" + i, at);
            Part(p, "Mark", Mesh.Cylinder, RuneDot, new Vector3(0, 0.01f, 0), new Vector3(0.6f, 0.01f, 0.6f), castShadow: false);
            list.Add(p.transform);
        }
        points = list.ToArray();
        return skill.transform;
    }

    /// <summary>
    /// Expects a rig that has been through Rigs.WithAnimator, since the animator is taken as
    /// non-null, and a bar made by ArmedVisuals.HealthBar, whose fill sits directly under the
    /// canvas object.
    /// </summary>
    static GameObject Finish(GameObject root, ChampBase champ, Champ_Common link, Collider col, Rigidbody rigid, GameObject model, RigParts rig, Image bar, List<Collider> hurts)
    {
        champ.col = col;
        champ.rigid = rigid;
        champ.ghostModelTrasnform = model.transform;
        champ.hitFlash = model.AddComponent<HitFlash>();
        champ.bossAnimatior = rig.animator!;
        champ.layerWall = ArmedVisuals.ObstacleMask;
        champ.champ_Common = link;
        champ.healthBar = bar;
        // The bar is the fill image; its parent is the canvas object, whose local Y is the height
        // passed to HealthBar. Reading it back keeps the two equal when a builder changes its
        // offset.
        champ.barHeight = bar.transform.parent!.localPosition.Y;
        champ.barClearTop = TopStrip.ClearFraction;
        foreach (Collider c in hurts)
        {
            // The lookup covers just the collider's own object, so the trigger component must sit
            // beside the collider to be linked to the champion.
            Boss_Trigger_Body? t = c.GetComponent<Boss_Trigger_Body>();
            if (t != null) t.champ_Common = link;
        }
        // Model and body are siblings under the root, so the model does not inherit the body's
        // facing and is given the same local rotation to start with.
        model.transform.localRotation = champ.transform.localRotation;
        return root;
    }
}
