using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// What armed enemies and bosses are built from alike: the piece that places them by kind, the body with its
/// rigid body and solid capsule, the hurt triggers, and the model the body drags along.
/// </summary>
public static class FighterBuild
{
    /// <summary>
    /// Height of the body above the feet. The model hangs 2 below the body (the fighters' follow rule) and the rig
    /// sits <see cref="ModelDrop"/> − <see cref="BodyHeight"/> up inside it, so the feet stay on the floor. At 1 the body is about level with the
    /// archer's capsule centre, so "within 2 units" of the archer can actually happen.
    /// </summary>
    public const float BodyHeight = 1f;
    /// <summary>How far below the body the model hangs.</summary>
    public const float ModelDrop = FighterMoves.ModelDrop;

    /// <summary>
    /// A level piece with a <c>kind</c> word (the first listed is the default) that needs a floor, blocks shots
    /// with obstacles around it, and places a fresh template of the kind.
    /// </summary>
    public static PieceKind Kind<TKind>(string name, string what, Func<TKind, GameObject> create, params (string word, TKind kind)[] kinds)
    {
        string[] words = Array.ConvertAll(kinds, k => k.word);
        void Build(PieceBuild b)
        {
            string word = b.Parameters.Word("kind");
            TKind kind = kinds[0].kind;
            foreach ((string w, TKind k) in kinds)
                if (w == word) kind = k;
            ArmedVisuals.RequireFloor(b, what);
            ArmedVisuals.EnsureObstacles(b);
            b.Place(create(kind));
        }
        return new PieceKind(name, Build, ParamSpec.Word("kind", words, words[0]));
    }

    /// <summary>The body, facing the near end of the level (−z) where the archer comes from.</summary>
    public static GameObject Body(GameObject root, int layer, float height = BodyHeight)
    {
        GameObject body = Child(root, "Body", new Vector3(0, height, 0), localEuler: new Vector3(0, 180, 0));
        body.layer = layer;
        return body;
    }

    public static Rigidbody NewBody(GameObject body, float mass)
    {
        Rigidbody rigid = body.AddComponent<Rigidbody>();
        rigid.isKinematic = true;   // until the archer comes within 30
        rigid.freezeRotation = true;
        rigid.mass = mass;
        return rigid;
    }

    /// <summary>An upright solid capsule from the feet up to <paramref name="height"/>.</summary>
    public static CapsuleCollider StandingCapsule(GameObject body, float radius, float height, float bodyHeight = BodyHeight)
    {
        CapsuleCollider col = body.AddComponent<CapsuleCollider>();
        col.radius = radius;
        col.height = height;
        col.center = new Vector3(0, height * 0.5f - bodyHeight, 0);
        return col;
    }

    /// <summary>A capsule lying along a four-legged body of <paramref name="scale"/>, its underside on the floor.</summary>
    public static CapsuleCollider LyingCapsule(GameObject body, float scale, float bodyHeight = BodyHeight)
    {
        CapsuleCollider col = body.AddComponent<CapsuleCollider>();
        col.direction = 2;
        col.radius = 0.36f * scale;
        col.height = 1.2f * scale;
        col.center = new Vector3(0, col.radius - bodyHeight, 0.05f * scale);
        return col;
    }

    /// <summary>A hurt trigger whose hits reach the fighter through <see cref="Boss_Trigger_Body"/>.</summary>
    public static GameObject Hurt(GameObject body, string name, string tag, int layer)
    {
        GameObject hurt = Child(body, name);
        hurt.tag = tag;
        hurt.layer = layer;
        hurt.AddComponent<Boss_Trigger_Body>();
        return hurt;
    }

    /// <summary>An upright hurt capsule whose centre is <paramref name="centreY"/> above the feet.</summary>
    public static Collider HurtCapsule(GameObject hurt, float radius, float height, float centreY, float bodyHeight = BodyHeight)
    {
        CapsuleCollider c = hurt.AddComponent<CapsuleCollider>();
        c.isTrigger = true;
        c.radius = radius;
        c.height = height;
        c.center = new Vector3(0, centreY - bodyHeight, 0);
        return c;
    }

    /// <summary>A hurt box over a four-legged body of <paramref name="scale"/>.</summary>
    public static BoxCollider HurtBox(GameObject hurt, Vector3 size, float scale, float bodyHeight = BodyHeight) =>
        AddBox(hurt, size * scale, new Vector3(0, 0.5f * scale - bodyHeight, 0.1f * scale), trigger: true);

    /// <summary>
    /// The model, already where the follow rule puts it (so nothing jumps on the first frame), holding the rig
    /// with its feet on the floor and a blob shadow.
    /// </summary>
    public static GameObject Model(GameObject root, RigParts rig, float shadow, float bodyHeight = BodyHeight)
    {
        GameObject model = Child(root, "Model", new Vector3(0, bodyHeight - ModelDrop, 0));
        rig.root.transform.SetParent(model.transform, false);
        rig.root.transform.localPosition = new Vector3(0, ModelDrop - bodyHeight, 0);
        ArmedVisuals.Shadow(rig.root, shadow);
        return model;
    }

    /// <summary>The spawn points of a volley: one per yaw, at <paramref name="at"/> on the body, in firing order.</summary>
    public static Transform[] Muzzles(GameObject body, Vector3 at, params float[] yaws)
    {
        var muzzles = new Transform[yaws.Length];
        for (int i = 0; i < yaws.Length; i++)
            muzzles[i] = Child(body, "Muzzle_" + i, at, null, new Vector3(0, yaws[i], 0)).transform;
        return muzzles;
    }

    /// <summary>The bite of a four-legged fighter: a strike box at its feet that travels with the body.</summary>
    public static HitBox Bite(GameObject body, float reach, float width, float bodyHeight = BodyHeight, bool boss = false)
    {
        GameObject bite = ArmedVisuals.HitBox(body, reach, width, boss);
        bite.transform.localPosition = new Vector3(0, -bodyHeight, 0);
        return bite.GetComponent<HitBox>()!;
    }
}
