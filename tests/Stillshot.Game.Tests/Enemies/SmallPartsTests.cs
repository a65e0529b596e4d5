/*
 * Checks three small components: the popup that announces unlocked enemies, the player's body that
 * dies to a sword, and the ghost's material swap. The popup tests share a Fixture that stores a
 * boss level, wires an inactive popup and leaves it to the test to activate it, which is when the
 * popup fills itself in. The body test places a tagged weapon on the player and lets physics run,
 * and the material test calls the swaps directly.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Enemies;

public class PopupEnemyTests
{
    sealed class Popup
    {
        public PopupEnemy popup = null!;
        public RectTransform unlock = null!;
        public GameObject next = null!;
    }

    static (HeadlessHost, Popup) Fixture(int levelBoss, int sprites)
    {
        var host = new HeadlessHost();
        // Stored before the scene loads, so the value is already there when DataManager and the
        // popup come to life.
        host.Engine.Prefs.SetInt("LevelBoss", levelBoss);
        var p = new Popup();
        host.Load(() =>
        {
            new GameObject("data").AddComponent<DataManager>();
            var go = new GameObject("popup");
            // Kept inactive while its references are assigned; activating it sooner would let it
            // run with empty fields.
            go.SetActive(false);
            p.popup = go.AddComponent<PopupEnemy>();
            p.unlock = new GameObject("unlock").AddComponent<RectTransform>();
            p.unlock.anchoredPosition = new Vector2(0, 200);
            p.next = new GameObject("next");
            p.popup.unlock = p.unlock.gameObject;
            p.popup.nextUnlock = p.next;
            p.popup.icon1 = new GameObject("icon1").AddComponent<Image>();
            p.popup.icon2 = new GameObject("icon2").AddComponent<Image>();
            p.popup.text1 = new GameObject("text1").AddComponent<Text>();
            p.popup.text2 = new GameObject("text2").AddComponent<Text>();
            p.popup.enemySprite = Enumerable.Range(0, sprites).Select(i => Sprite.FromPixels("e" + i, 1, 1, new[] { Color.Red })).ToArray();
        });
        return (host, p);
    }

    [Fact]
    public void ShowsTheEnemyJustUnlockedAndTheNextOne()
    {
        // Boss level 0 picks sprite 0, labelled from one as ENEMY 1, and sprite 1 becomes the next
        // unlock.
        var (host, p) = Fixture(levelBoss: 0, sprites: 3);
        using var _ = host;
        p.popup.gameObject.SetActive(true);
        Assert.Equal(("ENEMY 1", "ENEMY 2"), (p.popup.text1!.text, p.popup.text2!.text));
        Assert.Same(p.popup.enemySprite[0], p.popup.icon1!.sprite);
        Assert.Same(p.popup.enemySprite[1], p.popup.icon2!.sprite);
        Assert.True(p.next.activeSelf);
        Assert.Equal(new Vector2(0, 200), p.unlock.anchoredPosition);
    }

    [Fact]
    public void AfterTheLastEnemyOnlyOnePanelShowsMovedUp()
    {
        var (host, p) = Fixture(levelBoss: 2, sprites: 3);
        using var _ = host;
        p.popup.gameObject.SetActive(true);
        Assert.Equal("ENEMY 3", p.popup.text1!.text);
        Assert.Same(p.popup.enemySprite[2], p.popup.icon1!.sprite);
        Assert.False(p.next.activeSelf);
        // With index 2 of 3 shown there is no next enemy, so the second panel is hidden and the
        // remaining one goes from y = 200 to y = 69.
        Assert.Equal(new Vector2(0, 69), p.unlock.anchoredPosition);
    }

    [Fact]
    public void MoreBossLevelsThanPicturesKeepShowingTheLastEnemy()
    {
        // Level 7 lies past the last index, 2, so the popup has to hold at the last sprite instead
        // of indexing with the level.
        var (host, p) = Fixture(levelBoss: 7, sprites: 3);
        using var _ = host;
        p.popup.gameObject.SetActive(true);
        Assert.Equal(0, host.Engine.ExceptionCount);
        Assert.Same(p.popup.enemySprite[2], p.popup.icon1!.sprite);
        Assert.False(p.next.activeSelf);
    }

    [Fact]
    public void ThePopupPicturesAreDrawnFromTheEnemyModels()
    {
        using var host = new HeadlessHost();
        Sprite[] sprites = EnemyTemplates.PopupSprites();
        Assert.Equal(9, sprites.Length);
        Assert.All(sprites, s => Assert.True(s.IsModelThumbnail));
    }
}

public class BodyAndMaterialTests
{
    /// <summary>
    /// SwordTrigger begins with Sword yet must not kill, so the tag has to match in full.
    /// </summary>
    [Theory]
    [InlineData("Sword", true)]
    [InlineData("SwordTrigger", false)]
    [InlineData("Enemy", false)]
    public void OnlyASwordKillsThroughTheBody(string tag, bool dies)
    {
        using var f = new EnemyFixture(alsoBuild: null);
        f.PlayerBody.gameObject.AddComponent<BodyStickman>();
        f.Settle();
        // Layer, shape and position are the same in each case, leaving the tag as the only thing
        // that can decide the outcome.
        var weapon = new GameObject("weapon") { tag = tag, layer = GameLayers.HitBox };
        weapon.transform.position = f.Player.transform.position + new Vector3(0, 1, 0);
        // Kinematic, so gravity doesn't pull the weapon off the body before the contact is seen.
        weapon.AddComponent<Rigidbody>().isKinematic = true;
        weapon.AddComponent<BoxCollider>().isTrigger = true;
        // Contacts are found while the simulation steps, so some time must pass before the result
        // is read.
        f.Host.StepSeconds(0.2f);
        Assert.Equal(dies, f.Player.isDead);
    }

    [Fact]
    public void SoulMaterialSwapsTheWholeSet()
    {
        using var host = new HeadlessHost();
        SoulMaterial? soul = null;
        host.Load(() =>
        {
            var go = new GameObject("ghost");
            go.AddComponent<MeshRenderer>();
            soul = go.AddComponent<SoulMaterial>();
            // The two sets differ in length, two against one, which shows that the array is
            // replaced whole and not slot by slot.
            soul.m_default = new[] { new Material(Color.Red), new Material(Color.Blue) };
            soul.m_soul = new[] { new Material(Color.White) };
        });
        soul!.Soul();
        // Compares references: the renderer must hand back the very array that was assigned, not a
        // copy.
        Assert.Same(soul.m_soul, soul.rend!.materials);
        soul.DefaultMaterial();
        Assert.Same(soul.m_default, soul.rend.materials);
        Assert.Same(soul.rend, soul.Rend);
    }
}
