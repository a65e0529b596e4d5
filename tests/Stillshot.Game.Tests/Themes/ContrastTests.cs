/*
 * Checks that models stay visible against the floor colours that FloorContrast knows. Each model
 * test starts a headless host, builds one model and expects an empty fault list from Unreadable,
 * which walks the model's renderers. A part passes either by its own lit colour or, failing that,
 * by the rim drawn around it. The last test checks the contrast rule itself on plain colours,
 * without building a model.
 */
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Themes;

/// <summary>Every part of every archer skin, bow, enemy (both palettes) and the arrow reads on every theme's floor.</summary>
public class ContrastTests
{
    // Tiny or deliberately plain parts: the eyes glow, the bow string is a hair-thin line.
    static bool Exempt(string name) => name is "EyeL" or "EyeR" or "String";

    /// <summary>
    /// Returns one message per failing part rather than stopping at the first, so a failed test
    /// names them together. Parts with no material, a transparent one or an exempt name are not
    /// judged.
    /// </summary>
    static List<string> Unreadable(GameObject model)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, true);
        var faults = new List<string>();
        foreach (MeshRenderer r in renderers)
        {
            Material? m = r.sharedMaterial;
            if (m == null || m.transparent || Exempt(r.name)) continue;
            // The body colour is judged as lit on a side face, not on top; the rim further down is
            // judged by its raw colour.
            float own = FloorContrast.Weakest(SceneLight.Seen(m.color, top: false));
            if (own >= FloorContrast.MinDeltaE) continue;
            // A faint body with no outline width fails here, before its outline colour can count
            // in its favour.
            if (m.outline <= 0) { faults.Add($"{model.name}/{r.name}: ΔE {own:F1} and no rim"); continue; }
            float rim = FloorContrast.Weakest(m.outlineColor);
            // A rim with zero alpha fails even when its colour contrasts well.
            if (m.outlineColor.a <= 0 || rim < FloorContrast.MinDeltaE) faults.Add($"{model.name}/{r.name}: rim ΔE {rim:F1}");
        }
        return faults;
    }

    public static IEnumerable<object[]> Skins() => Enumerable.Range(0, SkinsCatalog.CharacterCount).Select(i => new object[] { i });
    public static IEnumerable<object[]> Bows() => Enumerable.Range(0, SkinsCatalog.BowLooks().Count).Select(i => new object[] { i });
    /// <summary>
    /// Pairs each enemy kind with both palettes, so three kinds would give six cases.
    /// </summary>
    public static IEnumerable<object[]> Enemies() =>
        from kind in Enumerable.Range(0, EnemyTemplates.KindCount) from safe in new[] { false, true } select new object[] { kind, safe };

    [Theory, MemberData(nameof(Skins))]
    public void Every_archer_skin_reads_on_every_floor(int skin)
    {
        using var host = new HeadlessHost();
        Assert.Empty(Unreadable(SkinsCatalog.CharacterModel(skin)));
    }

    [Theory, MemberData(nameof(Bows))]
    public void Every_bow_reads_on_every_floor(int bow)
    {
        using var host = new HeadlessHost();
        Assert.Empty(Unreadable(Content.Rigs.Bow(SkinsCatalog.BowLooks()[bow], 0.025f)));
    }

    [Theory, MemberData(nameof(Enemies))]
    public void Every_enemy_colour_reads_on_every_floor_in_both_palettes(int kind, bool colourSafe)
    {
        using var host = new HeadlessHost();
        // The palette must be stored before Create runs, or the enemy would be built without
        // regard to this case.
        host.Engine.Prefs.SetInt(GameSettings.KeyFriendlyColours, colourSafe ? 1 : 0);
        Assert.Empty(Unreadable(EnemyTemplates.Create((Enemy.EnemyType)kind)));
    }

    [Fact]
    public void The_arrow_reads_on_every_floor()
    {
        using var host = new HeadlessHost();
        Assert.Empty(Unreadable(ArrowTemplate.Build()));
    }

    [Theory]
    // A white figure on the frost floor melts away; a red imp on cream does not; the dark rim always reads.
    [InlineData("#FFFFFF", true)]
    [InlineData("#E3B77A", true)]
    [InlineData("#E8453C", false)]
    [InlineData("#5B2A86", false)]
    public void The_rule_tells_faint_colours_from_clear_ones(string hex, bool needsRim)
    {
        Color c = Color.FromHex(hex);
        Assert.Equal(needsRim, FloorContrast.NeedsRim(c));
        // Holds for all four rows, including the colours that need no rim.
        Assert.True(FloorContrast.Weakest(FloorContrast.Rim(c)) >= FloorContrast.MinDeltaE);
    }
}
