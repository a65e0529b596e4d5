using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

public class LevelRevealTests
{
    const string Layout = """
        map:
        ~.......~
        ~..aaa..~
        ~.......~
        ~...P...~
        end
        player at=P
        group at=a rows=1 cols=1
        """;

    static int LaidTiles()
    {
        int n = 0;
        foreach (GameObject g in PoolManager.Instance.PoolOf(PoolManager.NameObject.Ground)!.listObject)
            if (g.activeInHierarchy) n++;
        return n;
    }

    // The archer starts 40 units up the road, far from where the camera rig starts each level.
    static readonly string FarStart = "map:\n~...P...~\n" + string.Concat(Enumerable.Repeat("~.......~\n", 20)) +
        "~..aaa..~\nend\nplayer at=P\ngroup at=a rows=1 cols=1\n";

    // The first frames of a scene show bare water under "0/0": whatever a player sees of the world has its level.
    [Theory]
    [InlineData(false, false)]   // the game starting
    [InlineData(true, false)]    // TRY AGAIN loads the scene again
    [InlineData(false, true)]    // the camera glides a long way to the archer
    public void A_loaded_scene_shows_its_floor_and_count_from_the_first_uncovered_frame(bool reload, bool far)
    {
        using var f = new GameFixture(new GameFixture.Options(Steps: 0), far ? FarStart : Layout);
        if (reload)
        {
            f.Host.StepSeconds(1f);
            UIManager.Instance.OnClick_LoadScene();
            f.Host.Step();
        }
        bool uncovered = false;
        for (int frame = 1; frame <= 120 && !uncovered; frame++)
        {
            f.Host.Step();
            LevelReveal? reveal = f.Engine.Scene.Objects.Select(o => o.GetComponent<LevelReveal>()).FirstOrDefault(r => r != null);
            Assert.NotNull(reveal);
            bool covered = reveal!.gameObject.activeInHierarchy && reveal.cover.color.a >= 0.999f;
            if (covered) continue;
            Assert.True(LaidTiles() > 0, $"frame {frame}: water only");
            Assert.Equal("0/3", f.Game.enemyText.text);
            Vector3 d = f.Game.offsetCamera.position - f.PlayerPosition;
            Assert.True(MathF.Sqrt(d.X * d.X + d.Z * d.Z) <= 1.01f, $"frame {frame}: the camera is still {d} from the archer");
            // Waiting for the camera's glide kept a far start covered for over a second.
            Assert.True(frame <= 6, $"the cover lifted only at frame {frame}");
            uncovered = true;
        }
        Assert.True(uncovered, "the cover never lifted");
        f.Host.StepSeconds(LevelReveal.FadeSeconds + 0.1f);
        Assert.DoesNotContain(f.Engine.Scene.Objects, o => o.GetComponent<LevelReveal>() is { } r && r.gameObject.activeInHierarchy);
    }
}
