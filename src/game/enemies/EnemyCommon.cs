using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Health and health bar of an armed enemy. Arrows reach it through the <see cref="Boss_Trigger_Body"/> of the body
/// triggers; it counts the enemy into the level's kill target when the level starts.
/// </summary>
public class EnemyCommon : Behaviour
{
    public const float FullHealth = 12f;

    public float health;
    public float maxHealth;
    public Image healthBar = null!;
    public Transform model = null!;
    public Collider[] cols = Array.Empty<Collider>();
    public Enemy_K9? enemy_K9;
    public Enemy_2H? enemy_2H;
    public Enemy_Archer? enemy_Archer;
    public Enemy_None? enemy_None;
    // The bar's height over the enemy as built; it comes down from there only where the top strip would hide it.
    [NotCloned] internal float barHeight = float.NaN;

    protected override void Start()
    {
        GameManager gm = GameManager.Instance;
        if (gm != null) gm.TargetEnemy += 1;
        health = FullHealth;
        maxHealth = FullHealth;
        healthBar.fillAmount = 1f;
        Transform? holder = healthBar.transform.parent;
        if (holder != null)
        {
            barHeight = holder.localPosition.Y;
            holder.gameObject.SetActive(true);
        }
    }

    protected override void FixedUpdate() => HealthBarFollow();

    public void HitDamage()
    {
        health -= 1f;
        healthBar.fillAmount = health / maxHealth;
        if (health > 0f) return;
        health = 0f;
        // An empty bar over a falling body read as a dark strip left in the air.
        healthBar.transform.parent?.gameObject.SetActive(false);
        if (enemy_K9 != null) enemy_K9.Die();
        else if (enemy_2H != null) enemy_2H.Die();
        else if (enemy_Archer != null) enemy_Archer.Die();
        else enemy_None!.Die();
        for (int i = 0; i < cols.Length; i++)
            if (cols[i] != null) cols[i].enabled = false;
    }

    /// <summary>
    /// Keeps the bar over the model, tilted toward the camera about the horizontal axis only, and below the top strip:
    /// lower where an enemy far up the road would put it behind the strip's text, hidden where even that is not enough.
    /// </summary>
    public void HealthBarFollow()
    {
        if (float.IsNaN(barHeight))
        {
            HealthBars.Follow(healthBar, model);
            return;
        }
        // The bar went with the last point.
        if (health <= 0f) return;
        HealthBars.FollowBelowOrHide(healthBar, model, barHeight, TopStrip.ClearFraction);
    }
}

/// <summary>The bar placement shared by armed enemies and bosses.</summary>
public static class HealthBars
{
    public static void Follow(Image? bar, Transform? model)
    {
        Transform? holder = bar?.transform.parent;
        if (holder == null || model == null) return;
        Vector3 m = model.position;
        holder.position = new Vector3(m.X, holder.position.Y, m.Z);
        FaceCamera(holder, m);
    }

    /// <summary>
    /// Keeps the bar <paramref name="height"/> above its parent's origin over the model, but lower (down to
    /// <paramref name="lowest"/> of that height; below 0 is under the floor, which a bar drawn over the world allows)
    /// where that would put it above <paramref name="clearTop"/> (a fraction of the screen's height from the top), or
    /// with <paramref name="underFeet"/> under the model's feet rather than across its body, and in from the screen's
    /// side edges: a tall boss far up the road or at the road's edge keeps its bar in view.
    /// </summary>
    public static void FollowBelow(Image? bar, Transform? model, float height, float clearTop, float lowest = 0.5f, bool underFeet = false)
    {
        Transform? holder = bar?.transform.parent;
        if (holder == null || model == null) return;
        Vector3 m = model.position;
        float baseY = holder.parent?.position.Y ?? 0f;
        var p = new Vector3(m.X, baseY + height, m.Z);
        Camera? cam = Camera.main;
        if (cam != null && clearTop > 0f)
        {
            float h = TopStrip.HeightBelow(cam, new Vector3(m.X, baseY, m.Z), height, clearTop, lowest);
            // Lowered into the body, a wide bar ran across the boss's face: it goes under the feet instead.
            if (underFeet && h < height - BodyClearance) h = MathF.Min(h, UnderFeet);
            p.Y = baseY + h;
            p.X += InFromSides(holder, cam, p);
        }
        holder.position = p;
        FaceCamera(holder, m);
    }

    const float BodyClearance = 0.3f, UnderFeet = -0.6f;

    /// <summary>
    /// As <see cref="FollowBelow"/>, and shown only while the level is played and the bar's middle is below
    /// <paramref name="clearTop"/>: farther up the road even the lowered bar would cross the top strip's text, and it
    /// shows again as its owner comes on. Over the menu a bar moved in from the screen's side crossed the coin balance.
    /// </summary>
    public static void FollowBelowOrHide(Image? bar, Transform? model, float height, float clearTop, float lowest = 0.5f, bool underFeet = false)
    {
        FollowBelow(bar, model, height, clearTop, lowest, underFeet);
        Transform? holder = bar?.transform.parent;
        Camera? cam = Camera.main;
        if (holder == null || cam == null) return;
        bool show = GameManager.Instance is { isStart: true } && BelowStrip(holder, cam, clearTop);
        if (holder.gameObject.activeSelf != show) holder.gameObject.SetActive(show);
    }

    /// <summary>Whether the bar holder's middle shows below the top strip.</summary>
    public static bool BelowStrip(Transform holder, Camera cam, float clearTop) =>
        cam.WorldToScreenPoint(holder.position).Y >= clearTop * cam.pixelHeight - 1f;

    // How far along x the bar at p must move for its frame to stay a little inside the screen's sides; the camera
    // looks along +z, so world x runs across the screen.
    static float InFromSides(Transform holder, Camera cam, Vector3 p)
    {
        RectTransform? rect = holder.GetComponent<RectTransform>();
        Canvas? canvas = holder.GetComponent<Canvas>();
        if (rect == null || canvas == null) return 0f;
        const float FramePx = 6f, MarginPx = 10f;
        float half = (rect.sizeDelta.X * 0.5f + FramePx) * canvas.worldScale;
        Vector3 left = cam.WorldToScreenPoint(p - new Vector3(half, 0, 0));
        Vector3 right = cam.WorldToScreenPoint(p + new Vector3(half, 0, 0));
        float width = right.X - left.X;
        if (left.Z <= 0f || right.Z <= 0f || width <= 0f) return 0f;
        float perPx = 2f * half / width;
        float screen = cam.pixelWidth;
        if (width > screen - 2f * MarginPx) return (screen * 0.5f - (left.X + right.X) * 0.5f) * perPx;
        if (left.X < MarginPx) return (MarginPx - left.X) * perPx;
        if (right.X > screen - MarginPx) return (screen - MarginPx - right.X) * perPx;
        return 0f;
    }

    static void FaceCamera(Transform holder, Vector3 m)
    {
        Camera? cam = Camera.main;
        if (cam == null) return;
        Vector3 c = cam.transform.position;
        holder.LookAt(new Vector3(m.X, c.Y, c.Z));
    }
}
