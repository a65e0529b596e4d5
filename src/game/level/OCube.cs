using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A breakable block. Its layer follows the power upgrade, and the layer collision rules set up with the block
/// templates decide what it stops and what can reach it; it shatters when something tagged "Stickman" or
/// "SwordTrigger" collides with it, and stays broken for the rest of the level.
/// </summary>
public class OCube : Behaviour
{
    public const int LayerSolid = 17;
    public const int LayerBreakable = 20;
    /// <summary>From this power level on, blocks sit on <see cref="LayerBreakable"/>.</summary>
    public const int PowerToBreak = 4;

    protected override void Start()
    {
        GameManager gm = GameManager.Instance;
        if (gm != null) gm.listOCube.Add(this);
        UpdateLayer();
    }

    public void UpdateLayer()
    {
        DataManager data = DataManager.Instance;
        gameObject.layer = LayerFor(data != null ? data.LevelPowerUp : 0);
    }

    public static int LayerFor(int powerLevel) => powerLevel < PowerToBreak ? LayerSolid : LayerBreakable;

    protected override void OnCollisionEnter(Collision collision)
    {
        GameObject other = collision.gameObject;
        if (!other.CompareTag("Stickman") && !other.CompareTag("SwordTrigger")) return;
        GameManager.Instance?.DetructionEffect(transform.position);
        gameObject.SetActive(false);
    }
}
