using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Game.Tests.Flow;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Enemies;

/// <summary>Records the trigger contacts that reach an enemy's body object (its own colliders' and its hit trigger's).</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<Collider> met = new();
    protected override void OnTriggerEnter(Collider other) => met.Add(other);
    protected override void OnTriggerStay(Collider other) => met.Add(other);
}

/// <summary>The ordinary enemy's "Enemy" hit trigger sits on a layer of its own that crowds do not pay for.</summary>
public class EnemyHitLayerTests
{
    // Two pooled enemies standing shoulder to shoulder in the open level, not registered (so they stay put).
    static (Enemy a, Enemy b, ContactRecorder ra, ContactRecorder rb) Pair(GameFixture f, Vector3 at)
    {
        Enemy Place(Vector3 p)
        {
            GameObject root = f.Game.GetEnemy()!;
            root.transform.position = p;
            root.SetActive(true);
            return root.transform.GetChild(0).GetComponent<Enemy>()!;
        }
        Enemy a = Place(at), b = Place(at + new Vector3(0.6f, 0, 0));
        return (a, b, a.gameObject.AddComponent<ContactRecorder>(), b.gameObject.AddComponent<ContactRecorder>());
    }

    [Fact]
    public void Neighbours_hit_triggers_never_meet_yet_the_aim_finds_them_and_an_arrow_kills()
    {
        using var f = new GameFixture();
        f.Play();
        f.Game.TargetEnemy = 100;   // a kill must not end the level
        // Beyond the archer's reach, so that it does not shoot them itself.
        var (a, b, ra, rb) = Pair(f, f.PlayerPosition + new Vector3(0, 0, 30));
        Assert.Equal(GameLayers.EnemyHit, a.col2.gameObject.layer);
        f.Host.StepSeconds(1f);

        // Each hit trigger overlaps the other enemy's body and trigger, and the floor: no contact at all.
        Assert.Empty(ra.met);
        Assert.Empty(rb.met);

        // The archer's sweep, made where they stand, reports both hit triggers.
        var hits = new List<RaycastHit>();
        Physics.SphereCastAll(a.transform.position + new Vector3(0, 0, -3), 4, new Vector3(0, -1, 0), 0.1f, f.Player.layerEnemy, hits);
        Assert.Contains(hits, h => h.collider == a.col2);
        Assert.Contains(hits, h => h.collider == b.col2);
        Assert.Contains(hits, h => h.transform == a.transform);   // aimed at, the body is the target

        // An arrow meets the hit trigger (from far enough that its first 0.2 s, when it ignores contacts, are over).
        ArrowPool.Instance.GenerateArrow(a.transform.position + new Vector3(0, 0.5f, -12), new Vector3(0, 0, 1), false);
        Assert.True(f.Host.StepUntil(() => a.isDead, 2f), "the arrow did not kill the enemy");
        Assert.False(b.isDead);
    }
}
