/*
 * Checks how groups of enemies are stored as positions and brought into a running level.
 * WithFormation builds a level holding one EnemyGroup with given positions, and the tests then
 * step the host and read the group's spawned enemies, the pool and the game's enemy target. The
 * pool has to finish filling before the group spawns, so tests either step frame by frame or call
 * Settle first. The last two tests use a bare HeadlessHost to check how placeholders are turned
 * into positions and how inactive children are woken.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Enemies;

public class FormationTests
{
    static EnemyFixture WithFormation(params Vector3[] positions)
    {
        // Captured by the callback, which runs while the fixture is being constructed and so can't
        // yet set the property on it. The value is handed over once the constructor returns.
        GameObject? formation = null;
        var fixture = new EnemyFixture(alsoBuild: () =>
        {
            formation = new GameObject("EnemyGroup");
            formation.AddComponent<EnemyGroup>().listPositionEnemy.AddRange(positions);
        });
        fixture.Formation = formation;
        return fixture;
    }

    [Fact]
    public void AFormationWaitsForThePoolThenSpawnsEveryMemberInOneFrame()
    {
        using var f = WithFormation(new Vector3(0, 7, 25), new Vector3(-3, 0, 50), new Vector3(3, 0, 60));
        EnemyGroup group = f.Formation!.GetComponent<EnemyGroup>()!;
        f.Host.Step();
        Assert.True(f.Pool.isPooling);
        Assert.Empty(group.listEnemyOnScene);
        // Once the pool is done, every member arrives in the same frame.
        for (int i = 0; i < 5 && group.listEnemyOnScene.Count == 0; i++) f.Host.Step();
        Assert.False(f.Pool.isPooling);
        Assert.Equal(3, group.listEnemyOnScene.Count);
        Assert.Equal(EnemyFixture.Padding + 3, f.Game.TargetEnemy);
        // The pool still holds 8 objects after 3 spawns; a member made on demand would have raised
        // the count.
        Assert.Equal(8, f.Pool.ObjectPools[0].listObject.Count); // taken from the filled pool, none made on demand
        Assert.All(group.listEnemyOnScene, e => Assert.Same(group, e.enemyGroup));
        // The stored height is not used.
        Assert.Equal(0f, group.listEnemyOnScene[0].transform.parent!.position.Y, 4);
        // Spawned members keep the order of the stored positions, so index 1 is the one at (-3,
        // 50). The position sits on the enemy's parent, not on the enemy itself.
        Assert.Equal(new Vector2(-3, 50), new Vector2(group.listEnemyOnScene[1].transform.parent!.position.X, group.listEnemyOnScene[1].transform.parent!.position.Z));
    }

    [Fact]
    public void OneMemberInReachWakesTheWholeFormation()
    {
        using var f = WithFormation(new Vector3(0, 0, 25), new Vector3(-3, 0, 50), new Vector3(3, 0, 60));
        f.Settle();
        EnemyGroup group = f.Formation!.GetComponent<EnemyGroup>()!;
        f.Host.Step();
        Assert.All(group.listEnemyOnScene, e => Assert.True(e.isActive));
        // Index 2 was stored at z = 60, the farthest of the three, so its movement can only come
        // from the group being woken.
        Enemy far = group.listEnemyOnScene[2];
        float z = far.transform.position.Z;
        f.Host.StepSeconds(0.3f);
        Assert.True(far.transform.position.Z < z - 1f);
    }

    [Fact]
    public void AnEmptyFormationSpawnsNothingAndAddsNothingToTheTarget()
    {
        using var f = WithFormation();
        f.Settle();
        Assert.Empty(f.Formation!.GetComponent<EnemyGroup>()!.listEnemyOnScene);
        Assert.Equal(EnemyFixture.Padding, f.Game.TargetEnemy);
        Assert.Empty(f.Game.listEnemy);
    }

    [Fact]
    public void SavingRecordsThePlaceholdersAndRemovesThem()
    {
        using var host = new HeadlessHost();
        EnemyGroup? group = null;
        SpawnType? spawn = null;
        host.Load(() =>
        {
            group = new GameObject("group").AddComponent<EnemyGroup>();
            spawn = new GameObject("spawn").AddComponent<SpawnType>();
            for (int i = 0; i < 3; i++)
            {
                var a = new GameObject("a" + i);
                a.transform.position = new Vector3(i, 0, 2 * i);
                group.listEnemy.Add(a);
                var b = new GameObject("b" + i);
                b.transform.SetParent(spawn.transform, false);
                b.transform.localPosition = new Vector3(-i, 0, i);
            }
        });
        // Copied before saving, because saving empties the list and a check over an empty list
        // would pass without testing anything.
        var placeholders = new List<GameObject>(group!.listEnemy);
        group.SaveEnemyGroup();
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 2), new Vector3(2, 0, 4) }, group.listPositionEnemy);
        Assert.Empty(group.listEnemy);
        Assert.All(placeholders, p => Assert.True(p.IsDestroyed));

        // SpawnType takes its placeholders from its own children and stores their local positions,
        // while EnemyGroup reads an explicit list. Child 2 at (-2, 0, 2) becomes the third entry.
        spawn!.SaveEnemyGroup();
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(-1, 0, 1), new Vector3(-2, 0, 2) }, spawn.listPositionEnemy);
        Assert.Equal(0, spawn.transform.childCount);
    }

    [Fact]
    public void FixEnemyReactivatesChildrenSavedInactive()
    {
        using var host = new HeadlessHost();
        GameObject? a = null, b = null;
        host.Load(() =>
        {
            var level = new GameObject("level");
            level.AddComponent<FixEnemy>();
            a = new GameObject("a");
            a.transform.SetParent(level.transform, false);
            // Switched off before the first frame, while b stays on to show that active children
            // are left active.
            a.SetActive(false);
            b = new GameObject("b");
            b.transform.SetParent(level.transform, false);
        });
        host.Step();
        Assert.True(a!.activeSelf && b!.activeSelf);
    }
}
