using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>Floor tiles, wall blocks, the invisible border, glass panes and shields.</summary>
public static class WorldTemplates
{
    public const float WallHeight = 1.4f;
    public const float BorderHeight = 3f;

    /// <summary>The pooled floor tile: a unit block the placements scale to a tile, top at its local y = 0.5.</summary>
    public static GameObject Ground()
    {
        GameObject root = GameObject.CreateTemplate("Cube");
        AddRenderer(root, Mesh.Cube, Palette.Ground, castShadow: false);
        AddBox(root, Vector3.One);
        // The floor's pattern (checker, planks, pavers…) is the theme's material's, drawn per pixel.
        root.AddComponent<Cube>();
        return root;
    }

    /// <summary>The pooled wall block: darker sides under a lighter top.</summary>
    public static GameObject Wall()
    {
        GameObject root = GameObject.CreateTemplate("Cube");
        AddRenderer(root, Mesh.Cube, Palette.WallTop);
        AddBox(root, Vector3.One);
        root.AddComponent<Cube>().isWall = true;
        Part(root, "Side", Mesh.Cube, Palette.WallSide, new Vector3(0, -0.07f, 0), new Vector3(1.004f, 0.86f, 1.004f));
        return root;
    }

    /// <summary>An invisible block named "Wall" that keeps the archer and the enemies out of the water.</summary>
    public static GameObject BorderWall(Vector3 center, Vector3 size)
    {
        GameObject wall = GameObject.CreateTemplate("Wall");
        wall.transform.localPosition = center;
        wall.transform.localScale = size;
        AddRenderer(wall, Mesh.Cube, Palette.Invisible, castShadow: false);
        AddBox(wall, Vector3.One);
        wall.AddComponent<Cube>();
        return wall;
    }

    /// <summary>A multiplier glass pane: posts, the pane with its "Glass" trigger, and the "xN" label.</summary>
    public static GameObject Glass(int number, int size)
    {
        GameObject root = GameObject.CreateTemplate("Glass");
        GrassItem item = root.AddComponent<GrassItem>();
        item.Number = number;
        item.Size = size;

        GameObject pane = Part(root, "Pane", Mesh.Cube, Palette.Glass, new Vector3(0, 1.25f, 0), new Vector3(1, 2.1f, 0.12f), castShadow: false);
        pane.tag = "Glass";
        pane.layer = GameLayers.Piece;
        AddBox(pane, Vector3.One, trigger: true);
        item.model = pane.transform;

        item.cyl_L = Post(root, "Post_L").transform;
        item.cyl_R = Post(root, "Post_R").transform;

        GameObject label = Child(root, "Label", new Vector3(0, 2.95f, 0));
        label.AddComponent<BelowTopStrip>();
        label.AddComponent<WorldLabelFade>().group = label.AddComponent<CanvasGroup>();
        Canvas canvas = label.AddComponent<Canvas>();
        canvas.mode = CanvasMode.WorldSpace;
        canvas.worldScale = 0.01f;
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(240, 120);
        RectTransform textRect = UiChild(label, "Number", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 120));
        Text text = textRect.gameObject.AddComponent<Text>();
        text.fontSize = 96;
        text.color = Color.White;
        text.outline = true;
        text.outlineColor = Color.FromHex("#1F4E79");
        text.text = "x" + number;
        item.textNumber = text;
        return root;
    }

    static GameObject Post(GameObject root, string name)
    {
        GameObject post = Part(root, name, Mesh.Cylinder, Palette.GlassPost, new Vector3(0, 1.15f, 0), new Vector3(0.24f, 1.15f, 0.24f));
        Part(post, "Cap", Mesh.Sphere, Palette.GlassPost, new Vector3(0, 1.05f, 0), new Vector3(1.5f, 0.3f, 1.5f));
        return post;
    }

    /// <summary>A shield board: a solid collider tagged "Shield" that arrows stick in.</summary>
    public static GameObject Shield(float width, float height)
    {
        GameObject root = GameObject.CreateTemplate("Shield");
        root.tag = "Shield";
        root.layer = GameLayers.Piece;
        AddBox(root, new Vector3(width, height, 0.4f), new Vector3(0, height * 0.5f, 0));
        root.AddComponent<ArrowCatcher>();
        // The collider's object stays unscaled so arrows stuck in it keep their shape.
        Part(root, "Board", Mesh.Cube, Palette.ShieldWood, new Vector3(0, height * 0.5f, 0), new Vector3(width, height, 0.3f));
        Part(root, "Rim", Mesh.Cube, Palette.ShieldRim, new Vector3(0, height, 0), new Vector3(width + 0.08f, 0.14f, 0.38f));
        Part(root, "Foot_L", Mesh.Cube, Palette.ShieldRim, new Vector3(-width * 0.35f, 0.08f, 0), new Vector3(0.2f, 0.16f, 0.8f));
        Part(root, "Foot_R", Mesh.Cube, Palette.ShieldRim, new Vector3(width * 0.35f, 0.08f, 0), new Vector3(0.2f, 0.16f, 0.8f));
        return root;
    }
}
