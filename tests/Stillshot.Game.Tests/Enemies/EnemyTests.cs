/*
 * Follows pooled enemies through registration, waking, chasing and dying. A scene test builds an
 * EnemyFixture, lets the pools fill with Settle, spawns an enemy and then steps the host, whose
 * physics steps drive the enemy. Arrow deaths are started by calling Hit directly, while sword
 * deaths come from a trigger laid over the enemy, so that the contact goes through physics. The
 * enemy's parent is the pooled root, and its switching off marks the return to the pool.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Enemies;

public class RegistrationAndWakeTests
{
    [Fact]
    public void RegisteringCountsTheEnemyAndLeavesItDormant()
    {
        using var f = new EnemyFixture();
        f.Settle();
        Enemy e = f.Spawn(new Vector3(0, 0, 40));
        Assert.Contains(e, f.Game.listEnemy);
        // The target rises with each registered enemy, so this is the padding plus the one just
        // spawned.
        Assert.Equal(EnemyFixture.Padding + 1, f.Game.TargetEnemy);
        Assert.Equal((1, 8f), (e.health, e.moveSpeed));
        Assert.True(e.rigid.isKinematic);
        Assert.False(e.isActive);
        Assert.Equal(Enemy.EnemyLayer, e.gameObject.layer);
        Assert.Equal(Enemy.ClipIdle, e.anim.Current);
    }

    [Fact]
    public void AnEnemyThirtyAwayWaitsUntilThePlayerComesCloser()
    {
        using var f = new EnemyFixture();
        f.Settle();
        // The two positions bracket the wake distance: 30.2 away must leave the enemy asleep, and
        // moving the player 1.5 closer, to 28.7, must wake it.
        Enemy e = f.Spawn(new Vector3(0, 0, 30.2f));
        Vector3 start = e.transform.position;
        f.Host.StepSeconds(1f);
        Assert.False(e.isActive);
        Assert.True(Vector3.Distance(start, e.transform.position) < 0.05f);

        f.Player.transform.position = new Vector3(0, 0, 1.5f);
        f.Host.StepSeconds(0.1f);
        Assert.True(e.isActive);
        Assert.False(e.rigid.isKinematic);
        Assert.Equal(Enemy.ClipWalk, e.anim.Current);
        f.Host.StepSeconds(0.5f);
        // Half a second at a little over 8 units per second is about 4 units; asking for 2 leaves
        // room for the start.
        Assert.True(e.transform.position.Z < start.Z - 2f);
    }

    [Fact]
    public void SetActiveNowWakesAtOnceWhateverTheDistance()
    {
        using var f = new EnemyFixture();
        f.Settle();
        Enemy e = f.Spawn(new Vector3(0, 0, 80), now: true);
        Assert.True(e.isActive);
        f.Host.StepSeconds(0.5f);
        Assert.True(e.transform.position.Z < 78f);
    }

    [Fact]
    public void NothingMovesBeforePlayOrAfterTheLevelEnds()
    {
        using var f = new EnemyFixture();
        f.Settle();
        // Ten units is well within waking distance, so only the missing start of play can keep
        // this enemy dormant.
        f.Game.isStart = false;
        Enemy e = f.Spawn(new Vector3(0, 0, 10));
        f.Host.StepSeconds(0.5f);
        Assert.False(e.isActive);
        f.Game.isStart = true;
        f.Host.StepSeconds(0.1f);
        Assert.True(e.isActive);
        f.Game.isComplete = true;
        // Speed left from the chase would carry the body on after the level ends. Clearing it
        // means that any movement seen afterwards comes from a new chase step.
        e.rigid.velocity = Vector3.Zero;
        Vector3 p = e.transform.position;
        f.Host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(p, e.transform.position) < 0.1f);
    }
}

public class ChaseTests
{
    /// <summary>
    /// At scale 0.12, 0.036 / 0.12 is 0.3, so the speed is 8 × 1.3 = 10.4, and 0.2 / 0.12 is
    /// 1.6667, so the clip runs at 2.6667. Slow motion thus slows enemies a little less than it
    /// slows the clock.
    /// </summary>
    [Theory]
    // time scale, chase speed per unit of game time (8 × (1 + 0.036 / s)), clip speed (1 + 0.2 / s)
    [InlineData(1f, 8.288f, 1.2f)]
    [InlineData(0.12f, 10.4f, 2.6667f)]
    public void ChaseSpeedAndClipSpeedFollowTheTimeScale(float scale, float speed, float clip)
    {
        using var f = new EnemyFixture();
        f.Settle();
        Enemy e = f.Spawn(new Vector3(3, 0, 20), now: true);
        Time.timeScale = scale;
        // The physics step shrinks with the time scale, so the number of steps per real second
        // stays the same in both rows.
        Time.fixedDeltaTime = 0.02f * scale;
        f.Host.StepSeconds(0.3f);
        float z = e.transform.position.Z;
        f.Host.StepSeconds(1f);
        // What the chase writes each step (the floor's contact takes a little of it back within the step).
        e.FixedUpdateStep();
        Assert.InRange(EnemyFixture.HorizontalSpeed(e), speed * 0.995f, speed * 1.005f);
        // StepSeconds counts real time, so the distance is divided by the scale to get speed per
        // unit of game time: about 1.25 units in a second at 0.12 gives 10.4. The lower bound is
        // loose because only Z is measured while the enemy, starting at X = 3, also moves
        // sideways, and the floor takes a little speed.
        Assert.InRange((z - e.transform.position.Z) / scale, speed * 0.9f, speed * 1.01f);
        Assert.InRange(e.anim.speed, clip - 0.001f, clip + 0.001f);
        Vector3 toPlayer = Vector3.Normalize(new Vector3(-e.transform.position.X, 0, -e.transform.position.Z));
        Vector3 v = Vector3.Normalize(new Vector3(e.rigid.velocity.X, 0, e.rigid.velocity.Z));
        Assert.True(Vector3.Dot(toPlayer, v) > 0.99f);
    }

    [Fact]
    public void ATimeScaleOfZeroGivesFiniteSpeeds()
    {
        using var f = new EnemyFixture();
        f.Settle();
        Enemy e = f.Spawn(new Vector3(0, 0, 20), now: true);
        f.Host.Step(3);
        Time.timeScale = 0f;
        // The speed formula divides by the time scale, so zero is the case that could give
        // infinity or NaN. The step is called by hand so that the check does not depend on physics
        // steps running while time stands still.
        e.FixedUpdateStep();
        f.Host.Step();
        Assert.True(float.IsFinite(e.rigid.velocity.X) && float.IsFinite(e.rigid.velocity.Z));
        Assert.True(float.IsFinite(e.anim.speed));
        Assert.Equal(0, f.Host.Engine.ExceptionCount);
    }

    [Fact]
    public void TouchingThePlayersBodyKillsThePlayer()
    {
        using var f = new EnemyFixture();
        f.Settle();
        f.Spawn(new Vector3(0, 0, 6), now: true);
        // The gap of 6 units closes in roughly 0.7 seconds at chase speed, so 2 seconds is ample.
        Assert.True(f.Host.StepUntil(() => f.Player.isDead, 2f));
    }

    [Fact]
    public void InABossLevelTheEnemyRisesFromTheGroundFirst()
    {
        using var f = new EnemyFixture(level: GameManager.LevelType.Boss);
        f.Settle();
        Enemy e = f.Spawn(new Vector3(0, 0, 10), now: true);
        Assert.True(e.isSpawnAnimation);
        // Only the model is sunk, by 6 units; the body stays at its place on the floor, which the
        // distance check below confirms. Both colliders are off meanwhile, so the enemy can
        // neither touch nor be hit until it is up.
        Assert.Equal(-6f, e.ghostModelTrasnform.localPosition.Y, 3);
        Assert.False(e.col.enabled || e.col2.enabled);
        Vector3 body = e.transform.position;
        f.Host.StepSeconds(0.9f);
        Assert.True(e.isSpawnAnimation);
        Assert.True(Vector3.Distance(body, e.transform.position) < 0.1f);
        // The checks at 0.9 and 1.1 seconds place the end of the rise between the two.
        f.Host.StepSeconds(0.2f);
        Assert.False(e.isSpawnAnimation);
        Assert.True(e.col.enabled && e.col2.enabled);
        Assert.Equal(-0.1f, e.ghostModelTrasnform.localPosition.Y, 2);
    }
}

public class DeathTests
{
    /// <summary>
    /// Builds an arrow straight from the template under a parent of its own, without firing it.
    /// Tests pass the enemy to Hit themselves, so neither flight nor aim affects the result.
    /// </summary>
    static ArrowArcher Arrow(EnemyFixture f, Vector3 at)
    {
        GameObject arrow = GameObject.Instantiate(ArrowTemplate.Build(), new GameObject("Arrows").transform);
        arrow.transform.position = at;
        return arrow.GetComponent<ArrowArcher>()!;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.12f)]
    public void AnArrowKillCountsAtOnceAndTheBodyGoesAfterAFixedRealTime(float scale)
    {
        using var f = new EnemyFixture();
        f.Settle();
        Enemy e = f.Spawn(new Vector3(0, 0, 12), now: true);
        ArrowArcher arrow = Arrow(f, e.transform.position + new Vector3(0, 0.5f, 0));
        Time.timeScale = scale;
        Time.fixedDeltaTime = 0.02f * scale;
        float before = Time.unscaledTime;

        arrow.Hit(e);
        Assert.True(e.isDead);
        // The kill counts and the enemy leaves the list at the moment of the hit, although the
        // body remains for a while. A level's progress therefore does not wait for the death clip.
        Assert.Equal(1, f.Game.CurrentEnemy);
        Assert.DoesNotContain(e, f.Game.listEnemy);
        Assert.Equal(Enemy.ClipDead, e.anim.Current);
        Assert.False(e.col.enabled || e.col2.enabled);
        Assert.Same(e.anim.transform, arrow.transform.parent);

        // A second hit on a dying enemy changes nothing.
        e.Dead(arrow);
        Assert.Equal(1, f.Game.CurrentEnemy);

        GameObject root = e.transform.parent!.gameObject;
        Assert.True(f.Host.StepUntil(() => !root.activeSelf, 2f));
        float took = Time.unscaledTime - before;
        // Unscaled time is measured, so both rows share one range; the spare 0.06 seconds covers
        // whole frames. The clip speed checked below is 1 / scale, about 8.33 at 0.12, which makes
        // the clip play at its real-time pace in slow motion.
        Assert.InRange(took, 0.8f, 0.86f);
        Assert.False(arrow.gameObject.activeSelf); // handed back to the arrow pool
        Assert.InRange(e.anim.speed, 1f / scale - 0.01f, 1f / scale + 0.01f);
    }

    public enum LateArrow { SecondOfTheVolley, AfterASwordBlow }

    // An arrow that strikes a body already dying is not the kill's own, but it sticks all the same; the pooled body
    // must not bring it back on the next enemy.
    [Theory]
    [InlineData(LateArrow.SecondOfTheVolley)]
    [InlineData(LateArrow.AfterASwordBlow)]
    public void ArrowsStuckInAnEnemyGoBackToTheirPoolWithIt(LateArrow late)
    {
        // With a single enemy in the pool, the later Spawn has to hand out the same body, which is
        // what would bring a forgotten arrow back.
        using var f = new EnemyFixture(enemyAmount: 1);
        f.Settle();
        // Dormant, so it stays where it is struck, and within the arrows' range of the archer.
        Enemy e = f.Spawn(new Vector3(4, 0, 35));
        GameObject root = e.transform.parent!.gameObject;
        Vector3 at = e.transform.position + new Vector3(0, 0.5f, 0);
        var arrows = new List<ArrowArcher>();
        if (late == LateArrow.AfterASwordBlow)
        {
            var sword = new GameObject("Sword") { tag = "SwordTrigger", layer = GameLayers.HitBox };
            sword.transform.position = at;
            sword.AddComponent<Rigidbody>().isKinematic = true;
            sword.AddComponent<BoxCollider>().isTrigger = true;
            Assert.True(f.Host.StepUntil(() => e.isDead, 0.5f));
            // The body must still be present after the sword kill, or the arrow below would have
            // nothing to stick in.
            Assert.True(root.activeSelf);
        }
        else
        {
            arrows.Add(Arrow(f, at));
            arrows[0].Hit(e);
        }
        arrows.Add(Arrow(f, at + new Vector3(0.2f, 0, 0)));
        arrows[^1].Hit(e);
        Assert.Same(e.anim.transform, arrows[^1].transform.parent);

        Assert.True(f.Host.StepUntil(() => !root.activeSelf, 2f));
        foreach (ArrowArcher a in arrows)
        {
            Assert.False(a.gameObject.activeSelf);
            // Being switched off is not enough: an arrow left as a child of the body would return
            // with the next enemy, so its parent must be its own pool again.
            Assert.Same(a.arrowPoolParent, a.transform.parent);
        }
        Enemy again = f.Spawn(new Vector3(0, 0, 20));
        Assert.Same(e, again);
        var inside = new List<ArrowArcher>();
        // Inactive children are included because an arrow left behind could be switched off and
        // would otherwise be missed.
        root.GetComponentsInChildren(inside, includeInactive: true);
        Assert.Empty(inside);
    }

    /// <summary>
    /// One material named HitFlash on any renderer below the object counts as painted, whether or
    /// not that renderer is active.
    /// </summary>
    static bool Painted(GameObject go)
    {
        var parts = new List<MeshRenderer>();
        go.GetComponentsInChildren(parts, includeInactive: true);
        return parts.Exists(r => Array.Exists(r.materials, m => m.name == "HitFlash"));
    }

    [Fact]
    public void TheFlashPaintsTheModelButNoArrowEverStuckInIt()
    {
        using var f = new EnemyFixture(enemyAmount: 1);
        f.Settle();
        Enemy e = f.Spawn(new Vector3(0, 0, 12), now: true);
        ArrowArcher first = Arrow(f, e.transform.position + new Vector3(0, 0.5f, 0));
        first.Hit(e);
        Assert.True(e.hitFlash!.IsLit);
        Assert.True(Painted(e.ghostModelTrasnform.gameObject));
        // The arrow is by now a child of the enemy's animated object, so a flash that painted
        // everything below it would colour the arrow too.
        Assert.False(Painted(first.gameObject));

        // The same body out of the pool, killed again while the first arrow flies elsewhere.
        GameObject root = e.transform.parent!.gameObject;
        Assert.True(f.Host.StepUntil(() => !root.activeSelf, 2f));
        Enemy again = f.Spawn(new Vector3(0, 0, 12), now: true);
        Assert.Same(e, again);
        // Switched on as if fired again. Had the flash remembered the renderers it found while
        // this arrow was stuck in the body, the second kill would paint it here.
        first.gameObject.SetActive(true);
        ArrowArcher second = Arrow(f, again.transform.position + new Vector3(0, 0.5f, 0));
        second.Hit(again);
        Assert.True(again.hitFlash!.IsLit);
        Assert.False(Painted(first.gameObject) || Painted(second.gameObject));
    }

    [Fact]
    public void TheStuckArrowSwingsDownAndSettles()
    {
        using var f = new EnemyFixture();
        f.Settle();
        Enemy e = f.Spawn(new Vector3(0, 0, 12), now: true);
        ArrowArcher arrow = Arrow(f, e.transform.position + new Vector3(0, 0.7f, -0.3f));
        arrow.transform.rotation = SpaceMath.LookRotation(new Vector3(0, 0, 1));
        arrow.Hit(e);
        // Read after the hit, because sticking the arrow to the enemy changes its parent and with
        // it the local angles the swing starts from.
        Vector3 start = arrow.transform.localEulerAngles;
        f.Host.StepSeconds(0.8f);
        Assert.Equal(0.2f, arrow.transform.localPosition.Y, 2);
        Quaternion expected = SpaceMath.FromEuler(start + new Vector3(90, 0, 0));
        // A quaternion and its negative mean the same rotation, hence the absolute value. Above
        // 0.999 the two differ by about 5 degrees at most.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arrow.transform.localRotation)) > 0.999f);
    }

    [Fact]
    public void ASwordHitFlashesThenKillsWithExplosionAndScore()
    {
        GameObject? sword = null;
        using var f = new EnemyFixture(type: Enemy.EnemyType.ghost_8);
        f.Settle();
        Enemy e = f.Spawn(new Vector3(4, 0, 40), now: false); // dormant: it stays where the sword is
        GameObject root = e.transform.parent!.gameObject;
        Vector3 at = e.transform.position;
        sword = new GameObject("Sword") { tag = "SwordTrigger", layer = GameLayers.HitBox };
        sword.transform.position = at + new Vector3(0, 0.5f, 0);
        var rb = sword.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        sword.AddComponent<BoxCollider>().isTrigger = true;

        Assert.True(f.Host.StepUntil(() => e.isHit || e.isDead, 0.5f));
        // The model swells past 1.25 times its size before the enemy goes. The root must then
        // switch off within 0.3 seconds, far sooner than the 0.8 an arrow kill takes.
        Assert.True(f.Host.StepUntil(() => e.ghostModelTrasnform.localScale.X > 1.25f, 0.2f));
        Assert.True(f.Host.StepUntil(() => !root.activeSelf, 0.3f));
        Assert.Equal(1, f.Game.CurrentEnemy);
        var explosion = Assert.Single(f.ActiveOf(PoolManager.NameObject.RedExplosion));
        Assert.Equal(0.75f, explosion.transform.position.Y, 3);
        Assert.Equal(at.X, explosion.transform.position.X, 2);
        var label = Assert.Single(f.ActiveOf(PoolManager.NameObject.PlusScore));
        Assert.Equal("+9", label.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SwordsDoNothingWhileThePlayerIsDead()
    {
        using var f = new EnemyFixture();
        f.Settle();
        Enemy e = f.Spawn(new Vector3(4, 0, 40));
        // Set before the sword exists, so no contact can happen while the player still counts as
        // alive.
        f.Player.isDead = true;
        var sword = new GameObject("Sword") { tag = "SwordTrigger", layer = GameLayers.HitBox };
        sword.transform.position = e.transform.position + new Vector3(0, 0.5f, 0);
        sword.AddComponent<Rigidbody>().isKinematic = true;
        sword.AddComponent<BoxCollider>().isTrigger = true;
        // As long as the limit within which the same kind of sword kills an enemy in the
        // stuck-arrow test, so a contact that counted would have shown by now.
        f.Host.StepSeconds(0.5f);
        Assert.False(e.isDead || e.isHit);
        Assert.Equal(0, f.Game.CurrentEnemy);
    }

    [Theory]
    [InlineData(Enemy.EnemyType.ghost_0, "+1")]
    [InlineData(Enemy.EnemyType.ghost_4, "+5")]
    [InlineData(Enemy.EnemyType.ghost_8, "+9")]
    public void ScoreTextIsTheTypeNumberPlusOne(Enemy.EnemyType type, string text) => Assert.Equal(text, Enemy.ScoreText(type));
}
