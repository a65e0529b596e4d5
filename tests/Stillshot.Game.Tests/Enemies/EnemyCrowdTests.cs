using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Enemies;

public class EnemyCrowdTests
{
    // A ring of chasing enemies, one switched off for a while and back (its slot in the batch moves): every model's
    // pose after a second and a half, in bits.
    static List<(Vector3 position, Quaternion rotation)> RunCrowd(int parallelTurn)
    {
        int before = Enemy.ParallelTurn;
        Enemy.ParallelTurn = parallelTurn;
        try
        {
            using var f = new EnemyFixture(enemyAmount: 16);
            f.Settle();
            var enemies = new List<Enemy>();
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI * 2f / 16f;
                enemies.Add(f.Spawn(new Vector3(MathF.Sin(a) * 12f, 0, MathF.Cos(a) * 12f), now: true));
            }
            Enemy off = enemies[3];
            Quaternion offTurn = default;
            for (int frame = 0; frame < 90; frame++)
            {
                if (frame == 20)
                {
                    off.transform.parent!.gameObject.SetActive(false);
                    offTurn = off.ghostModelTrasnform.localRotation;
                }
                if (frame == 50)
                {
                    // Switched off, it was not turned.
                    Assert.Equal(offTurn, off.ghostModelTrasnform.localRotation);
                    off.transform.parent!.gameObject.SetActive(true);
                    off.SetActiveNow();
                }
                f.Host.Step();
            }
            Assert.Equal(0, f.Host.Engine.ExceptionCount);
            return enemies.ConvertAll(e => (e.ghostModelTrasnform.position, e.ghostModelTrasnform.rotation));
        }
        finally { Enemy.ParallelTurn = before; }
    }

    [Fact]
    public void SplitLateStepsGiveTheSerialPosesToTheBit()
    {
        var serial = RunCrowd(int.MaxValue);
        var split = RunCrowd(2);
        // They did turn toward the archer at the middle.
        Assert.Contains(serial, p => p.rotation != Quaternion.Identity);
        Assert.Equal(serial, split);
    }
}
