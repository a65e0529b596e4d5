/*
 * Traces an autoplayed boss level to the test output, for reading by eye. It asserts nothing, so
 * only an exception can fail it, such as one for a missing level file. The run stops after 600
 * frames or when the player dies.
 */
using System.Numerics;
using Stillshot.Platform;
using Stillshot.Game.Tests.Armed;
using Xunit.Abstractions;
namespace Stillshot.Game.Tests.Bosses;
public class DebugTmp
{
    readonly ITestOutputHelper o;
    public DebugTmp(ITestOutputHelper o) { this.o = o; }
    [Fact]
    public void Walk()
    {
        string text = File.ReadAllText("/work/main/assets/levels/014-boss-archer.txt");
        using var fx = new GameFixture(new GameFixture.Options(Seed: 1), text);
        var ap = Autoplayer.Attach(fx.Engine, 1);
        ChampBase boss = fx.Host.Find<ChampBase>()!;
        for (int f = 0; f < 600 && !fx.Player.isDead; f++)
        {
            string shots = "";
            // Collects the boss's arrows by name, keeping those within 8 units of the player.
            foreach (var rb in new List<Rigidbody>(FindAll(fx)))
                if (rb.gameObject.name.StartsWith("Arrow") && rb.gameObject.name.Contains("Boss") && !rb.IsDestroyed && Vector3.Distance(rb.position, fx.Player.transform.position) < 8) shots += $" {rb.position}";
            // Every tenth frame is logged, plus any frame with an arrow near.
            if (f % 10 == 0 || shots.Length > 0) o.WriteLine($"{f} mode={ap.Brain.ModeName} att={boss.isAttack} pos={boss.transform.position} h={boss.health} ts={Time.timeScale:0.00} pl={fx.Player.transform.position} touch={fx.Player.isTouching} shots={shots}");
            fx.Host.Step();
        }
        o.WriteLine($"dead={fx.Player.isDead} pl={fx.Player.transform.position}");
    }
    static List<Rigidbody> FindAll(GameFixture fx) { var l = new List<Rigidbody>(); fx.Engine.Scene.FindAll(l); return l; }
}
