using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>The player's arrow: model, kinematic body, box trigger, and the fans glass multiplies it into.</summary>
public static class ArrowTemplate
{
    /// <summary>Glass numbers that have a pattern; pattern n launches n − 1 extra arrows, so n fly on.</summary>
    public const int MaxGlassNumber = 6;
    const float FanStepDegrees = 12f;

    public static GameObject Build()
    {
        GameObject root = GameObject.CreateTemplate("Arrow");
        root.layer = GameLayers.Arrow;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        BoxCollider box = AddBox(root, new Vector3(0.5f, 0.5f, 3f), trigger: true);
        root.AddComponent<BlobShadow>().radius = 0.25f;

        GameObject model = Child(root, "Model");
        // Thick enough to stay at least 3 pixels wide at aim reach in a 540 × 960 window.
        Part(model, "Shaft", Mesh.Cylinder, Palette.ArrowShaft, new Vector3(0, 0, -0.1f), new Vector3(0.13f, 0.8f, 0.13f), new Vector3(90, 0, 0), castShadow: false);
        Part(model, "Head", Mesh.Cone, Palette.ArrowHead, new Vector3(0, 0, 0.84f), new Vector3(0.3f, 0.36f, 0.3f), new Vector3(90, 0, 0), castShadow: false);
        Part(model, "Fletch_H", Mesh.Cube, Palette.ArrowFletch, new Vector3(0, 0, -0.75f), new Vector3(0.36f, 0.03f, 0.34f), castShadow: false);
        Part(model, "Fletch_V", Mesh.Cube, Palette.ArrowFletch, new Vector3(0, 0, -0.75f), new Vector3(0.03f, 0.36f, 0.34f), castShadow: false);
        // A streak behind the arrow while it flies fast, and a warm halo while it creeps in slow motion.
        GameObject trail = Part(model, "Trail", Mesh.Cone, Palette.ArrowTrail, new Vector3(0, 0, -1.85f), new Vector3(0.22f, 2f, 0.22f), new Vector3(-90, 0, 0), castShadow: false);
        trail.SetActive(false);
        GameObject glow = Part(model, "Glow", Mesh.Capsule, Palette.ArrowGlow, new Vector3(0, 0, 0.1f), ArrowArcher.GlowScale, new Vector3(90, 0, 0), castShadow: false);
        glow.SetActive(false);

        ArrowArcher archer = root.AddComponent<ArrowArcher>();
        archer.rigid = body;
        archer.col = box;
        archer.arrow = model;
        archer.trail = trail;
        archer.glow = glow;
        for (int n = 0; n <= MaxGlassNumber; n++)
            archer.ListPositionGlass.Add(new ArrowArcher.PositionGlass { xTransform = Fan(root, n).transform });
        return root;
    }

    // Extra arrows alternate right and left, 12° apart: x2 adds one at +12°, x3 adds ±12°, x4 adds +24° too, …
    static GameObject Fan(GameObject root, int number)
    {
        GameObject fan = Child(root, "Glass_" + number);
        for (int k = 1; k < number; k++)
        {
            float side = k % 2 == 1 ? 1f : -1f;
            float angle = side * FanStepDegrees * ((k + 1) / 2);
            GameObject direction = Child(fan, "Arrow_" + k, Vector3.Zero, null, new Vector3(0, angle, 0));
            Child(direction, "Start", new Vector3(0, 0, 0.5f));
        }
        return fan;
    }
}
