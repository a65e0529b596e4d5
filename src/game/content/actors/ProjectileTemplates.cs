using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The missiles of the archer enemy and the archer boss. A clone is pushed once by a force, flies without gravity
/// and is destroyed 6 s later by whoever fired it. Its trigger is tagged "Sword", which is what kills the archer
/// when it reaches the archer's body part.
/// </summary>
public static class ProjectileTemplates
{
    static readonly Material Shaft = new("EnemyArrowShaft", Color.FromHex("#4A2E2A")) { emission = new Color(0.18f, 0.05f, 0.04f) };
    static readonly Material Head = new("EnemyArrowHead", Color.FromHex("#FF4A3D")) { emission = new Color(0.55f, 0.1f, 0.06f) };
    static readonly Material Fletch = new("EnemyArrowFletch", Color.FromHex("#2B1B3D"));
    static readonly Material Glow = new("EnemyArrowGlow", new Color(1f, 0.3f, 0.2f, 0.35f)) { transparent = true, unlit = true, emission = new Color(0.6f, 0.12f, 0.08f) };

    /// <summary>
    /// A dark, red-tipped arrow; <paramref name="scale"/> 1 is the armed archer's, the boss shoots bigger ones. The
    /// launch is a one-step force of 1000, so the mass sets the speed: 1000 × 0.02 / 1.6 = 12.5 units a second at
    /// normal speed, slow enough to sidestep once seen.
    /// </summary>
    public static GameObject EnemyArrow(string name = "ArrowEnemy", float scale = 1f, float mass = 1.6f, bool boss = false)
    {
        GameObject root = GameObject.CreateTemplate(name);
        root.tag = "Sword";
        if (boss) root.AddComponent<Harm>().cause = PlayerMove.DeathCause.BossAttack;
        root.layer = GameLayers.Projectile;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = mass;
        body.freezeRotation = true;
        // A trigger: it passes walls and glass alike, and only the archer's body part reacts to it.
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.direction = 2;
        capsule.radius = 0.3f * scale;
        capsule.height = 2f * scale;
        root.AddComponent<BlobShadow>().radius = 0.3f * scale;

        GameObject model = Child(root, "Model", Vector3.Zero, new Vector3(scale));
        Part(model, "Shaft", Mesh.Cylinder, Shaft, new Vector3(0, 0, -0.1f), new Vector3(0.1f, 0.8f, 0.1f), new Vector3(90, 0, 0), castShadow: false);
        Part(model, "Head", Mesh.Cone, Head, new Vector3(0, 0, 0.85f), new Vector3(0.3f, 0.4f, 0.3f), new Vector3(90, 0, 0), castShadow: false);
        Part(model, "Fletch_H", Mesh.Cube, Fletch, new Vector3(0, 0, -0.78f), new Vector3(0.34f, 0.03f, 0.34f), castShadow: false);
        Part(model, "Fletch_V", Mesh.Cube, Fletch, new Vector3(0, 0, -0.78f), new Vector3(0.03f, 0.34f, 0.34f), castShadow: false);
        // A soft red halo so a missile reads as danger against any floor colour.
        Part(model, "Glow", Mesh.Sphere, Glow, new Vector3(0, 0, 0.7f), new Vector3(0.55f, 0.55f, 0.8f), castShadow: false);
        return root;
    }
}
