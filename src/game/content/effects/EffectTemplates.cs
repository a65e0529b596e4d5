/*
 * Builds object templates for one-shot bursts, a looping floor zone, a score label and a praise
 * banner. Each particle builder makes a new root, lets ParticlePresets add configured effects to
 * the root or its children, then overrides some preset values. For praise, PraiseSprites paints
 * one picture per entry of PraiseWords through PaintPraise, and PraiseBanner takes such an array
 * and shows its first picture. The banners share a single animator controller, built on first use
 * and kept in a static field.
 */
using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The pooled feedback effects, the floating score label and the praise banner with its pictures, all made in code.
/// Each effect plays when the pool hands it out and is activated, and is put back by being deactivated.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// Used by the RedZone disc for both fill and emission; RedExplosion gets its reds from the
    /// preset, so changing this leaves the burst as it is.
    /// </summary>
    static readonly Color ExplosionRed = new(1f, 0.2f, 0.14f);

    /// <summary>A short red and orange burst with sparks and a ring spreading on the floor.</summary>
    public static GameObject RedExplosion()
    {
        GameObject root = GameObject.CreateTemplate("RedExplosion");
        ParticlePresets.Explosion(root);
        // The preset puts its burst on the root and its floor ring on a child, so the sparks get a
        // child of their own to hold their separate settings.
        ParticleEffect sparks = ParticlePresets.Sparks(Child(root, "Sparks"), new Color(1f, 0.55f, 0.2f));
        sparks.burstCount = 12;
        sparks.spread = 80f;
        return root;
    }

    /// <summary>A block breaking into a handful of tumbling cubes.</summary>
    public static GameObject DestructionEffect()
    {
        GameObject root = GameObject.CreateTemplate("DestructionEffect");
        ParticleEffect fx = ParticlePresets.Debris(root, new Color(0.72f, 0.55f, 0.42f));
        fx.burstCount = 12;
        // Debris already turns floor collision on, so just the floor height is set here.
        fx.floorY = 0f;
        ParticleEffect dust = ParticlePresets.Debris(Child(root, "Chips"), new Color(0.9f, 0.82f, 0.7f));
        dust.burstCount = 8;
        // Chips are under half the preset's 0.3 size and faster than its 5, so they scatter wider
        // than the main cubes.
        dust.size = 0.14f;
        dust.speed = 6.5f;
        dust.floorY = 0f;
        return root;
    }

    /// <summary>Gold coins arcing up and spinning, with a few sparkles.</summary>
    public static GameObject CoinEffect()
    {
        GameObject root = GameObject.CreateTemplate("CoinEffect");
        ParticlePresets.Coins(root);
        // The sparkle preset runs on real time for menus; switching that off keeps the sparkles in
        // step with the coins, whose preset leaves the flag alone.
        ParticlePresets.UpgradeSparkles(Child(root, "Sparkles"), new Color(1f, 0.9f, 0.45f)).unscaledTime = false;
        return root;
    }

    /// <summary>A translucent red disc on the floor that pulses, with a ring running out from it again and again.</summary>
    public static GameObject RedZone()
    {
        GameObject root = GameObject.CreateTemplate("RedZone");

        // The disc is a child so that the pulse can scale it without also scaling the rim and the
        // ring.
        GameObject disc = Child(root, "Disc");
        disc.transform.localScale = new Vector3(5f, 0.02f, 5f);
        var discRenderer = disc.AddComponent<MeshRenderer>();
        discRenderer.mesh = Mesh.Cylinder;
        discRenderer.material = new Material("RedZone", ExplosionRed.WithAlpha(0.38f)) { transparent = true, unlit = true, emission = ExplosionRed * 0.25f };
        discRenderer.castShadow = false;

        GameObject rim = Child(root, "Rim");
        rim.transform.localScale = new Vector3(5.3f, 0.01f, 5.3f);
        // Wider than the disc (5.3 against 5), the rim shows as a border; being thinner and
        // slightly lowered keeps its top face below the disc's, so the two don't coincide.
        rim.transform.localPosition = new Vector3(0, -0.005f, 0);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.mesh = Mesh.Cylinder;
        rimRenderer.material = new Material("RedZoneRim", new Color(0.85f, 0.08f, 0.06f, 0.55f)) { transparent = true, unlit = true };
        rimRenderer.castShadow = false;

        var pulse = root.AddComponent<ZonePulse>();
        pulse.target = disc.transform;
        // Read back from the transform, so this must come after the disc's scale is set; a new
        // disc size then reaches the pulse by itself.
        pulse.baseScale = disc.transform.localScale;

        // The radius grows from 0.4 to 0.4 + 2.6 * 0.8 = 2.48 over one lifetime, about half the
        // disc's scale of 5. Change size, growth and lifetime together.
        ParticleEffect ring = ParticlePresets.FloorRing(Child(root, "Ring"), new Color(1f, 0.25f, 0.18f, 0.7f), lifetime: 0.8f, startRadius: 0.4f, growth: 2.6f, glow: 0.4f);
        ring.loop = true;
        // Equal to the ring's lifetime, so a new ring starts as the last one ends.
        ring.duration = 0.8f;
        ring.floorY = 0.06f;
        return root;
    }

    /// <summary>The floating "+n" label; its text is written by whoever takes it from the pool.</summary>
    public static GameObject PlusScoreLabel()
    {
        GameObject root = GameObject.CreateTemplate("PlusScore");
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(260, 100);
        var text = root.AddComponent<Text>();
        text.text = "+1";
        text.fontSize = 68;
        text.color = new Color(1f, 0.93f, 0.45f);
        text.outline = true;
        text.outlineColor = new Color(0.35f, 0.08f, 0.05f);
        text.shadow = true;
        var score = root.AddComponent<PlusScore>();
        score.rect = rect;
        score.ac = ScoreCurve.Overshoot();
        return root;
    }

    /// <summary>
    /// The order here is the order of the sprites from PraiseSprites, so an index means the same
    /// word in both.
    /// </summary>
    public static readonly string[] PraiseWords = { "GREAT!", "AWESOME!", "AMAZING!", "INSANE!" };

    /// <summary>The praise pictures: a gold burst with a ribbon and one word each.</summary>
    public static Sprite[] PraiseSprites()
    {
        var result = new Sprite[PraiseWords.Length];
        Color[] ribbons =
        {
            new(0.9f, 0.2f, 0.3f), new(0.55f, 0.25f, 0.85f), new(0.95f, 0.45f, 0.1f), new(0.85f, 0.1f, 0.55f),
        };
        for (int i = 0; i < PraiseWords.Length; i++)
        {
            string word = PraiseWords[i];
            // Colours repeat when there are more words than ribbons: a fifth word, index 4, would
            // get 4 % 4 = 0, the first colour.
            Color ribbon = ribbons[i % ribbons.Length];
            // Both captured variables are declared inside the loop, so each painter keeps its own
            // word and ribbon.
            result[i] = Sprite.Paint("praise " + word, 560, 300, p => PaintPraise(p, word, ribbon));
        }
        return result;
    }

    /// <summary>
    /// Later shapes cover earlier ones, so the order is burst, ribbon tails, ribbon, word. At 560
    /// by 300 the ribbon starts at x = 48 and hides the inner part of the tail that spans 10 to 70;
    /// it runs from y = 90 to 198, which puts its middle at 144, the 0.48 height used for the word.
    /// </summary>
    static void PaintPraise(SpritePainter p, string word, Color ribbon)
    {
        float w = p.width, h = p.height;
        p.Star(w * 0.5f, h * 0.5f, h * 0.5f, h * 0.36f, 14, new Color(1f, 0.86f, 0.3f), new Color(1f, 0.6f, 0.12f));
        p.Star(w * 0.5f, h * 0.5f, h * 0.4f, h * 0.3f, 14, new Color(1f, 0.95f, 0.6f, 0.6f), new Color(1f, 0.8f, 0.3f, 0.6f));
        // Ribbon with folded ends.
        Color dark = Color.Lerp(ribbon, Color.Black, 0.35f);
        p.Polygon(new[] { new Vector2(10, h * 0.36f), new Vector2(70, h * 0.36f), new Vector2(70, h * 0.7f), new Vector2(10, h * 0.7f), new Vector2(34, h * 0.53f) }, dark);
        p.Polygon(new[] { new Vector2(w - 10, h * 0.36f), new Vector2(w - 70, h * 0.36f), new Vector2(w - 70, h * 0.7f), new Vector2(w - 10, h * 0.7f), new Vector2(w - 34, h * 0.53f) }, dark);
        p.RoundedRect(48, h * 0.3f, w - 96, h * 0.36f, 18, Color.Lerp(ribbon, Color.White, 0.15f), ribbon);
        StrokeFont.Draw(p, word, new Vector2(w * 0.5f, h * 0.48f), w - 130, h * 0.3f);
    }

    /// <summary>The praise banner: an animator whose first child shows the picture; the trigger "Active" pops it in at an angle.</summary>
    public static GameObject PraiseBanner(Sprite[] pictures)
    {
        GameObject root = GameObject.CreateTemplate("Praise");
        var rect = root.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.66f);
        // Same proportions as the 560 by 300 pictures (both 28:15), so a picture with its aspect
        // preserved fills the whole rect.
        rect.sizeDelta = new Vector2(700, 375);
        // Starts at zero scale, matching the Hidden clip, so nothing shows before the trigger.
        root.transform.localScale = Vector3.Zero;

        // The Show clip fades this child by its name, so renaming it here means renaming it in the
        // clip too.
        GameObject picture = Child(root, "Picture");
        var pr = picture.AddComponent<RectTransform>();
        pr.Stretch();
        var image = picture.AddComponent<Image>();
        // An empty array still gives a working banner, just without a picture.
        image.sprite = pictures.Length > 0 ? pictures[0] : null;
        image.preserveAspect = true;

        var animator = root.AddComponent<Animator>();
        animator.controller = PraiseController();
        return root;
    }

    static AnimatorController? praiseController;

    static AnimatorController PraiseController()
    {
        if (praiseController != null) return praiseController;
        var hidden = new AnimationClip("PraiseHidden", 0.1f, loop: true)
            .Scale("", (0f, Vector3.Zero));
        // Scale overshoots to 1.22, dips to 0.92 and settles at 0.4 s, holds until 1.55 s, then
        // swells briefly and shrinks away while the picture fades. Ending at zero scale matters:
        // it equals the Hidden pose, so the instant switch back doesn't show.
        var show = new AnimationClip("PraiseShow", 1.9f)
            .Scale("",
                (0f, Vector3.Zero),
                (0.14f, new Vector3(1.22f)),
                (0.24f, new Vector3(0.92f)),
                (0.32f, new Vector3(1.04f)),
                (0.4f, Vector3.One),
                (1.55f, Vector3.One),
                (1.75f, new Vector3(1.1f)),
                (1.9f, Vector3.Zero))
            .Euler("",
                (0f, new Vector3(0, 0, -28f)),
                (0.24f, new Vector3(0, 0, -6f)),
                (0.4f, new Vector3(0, 0, -9f)),
                (1.6f, new Vector3(0, 0, -7f)),
                (1.9f, new Vector3(0, 0, 8f)))
            .Alpha("Picture", (0f, 1f), (1.6f, 1f), (1.9f, 0f));
        var c = new AnimatorController("Praise");
        c.AddParameter("Active", AnimatorParameterType.Trigger);
        c.AddState("Hidden", hidden);
        c.AddState("Show", show);
        c.BaseLayer.SetDefaultState("Hidden");
        c.AddAnyStateTransition("Show", 0f).Trigger("Active");
        // Exit time 1 is the end of the clip, so the banner hides itself after 1.9 s with no
        // second trigger.
        c.AddTransition("Show", "Hidden", 0f).ExitTime(1f);
        praiseController = c;
        return c;
    }
}
