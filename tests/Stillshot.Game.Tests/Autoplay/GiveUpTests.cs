using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Autoplay;

// The brain alone, fed a view filled by hand: what it does once nothing has died for minutes.
public class GiveUpTests
{
    static readonly Vector3 Me = new(0, 0, 0);

    sealed class Rig
    {
        public readonly AutoplayView View = new();
        public readonly ScriptedInput Finger = new();
        public readonly AutoplayBrain Brain;
        readonly InputState state = new();

        public Rig()
        {
            View.HasArcher = true;
            View.Archer = Me;
            View.ScreenWidth = 540;
            View.ScreenHeight = 960;
            Brain = new AutoplayBrain(View, Finger, 1);
        }

        public void Think(float seconds)
        {
            Brain.Think(seconds);
            Finger.Sample(state);
        }

        /// <summary>Seconds of play with nothing dying: the brain ends up giving up.</summary>
        public void NoKillFor(float seconds)
        {
            for (float t = 0; t < seconds; t += 0.5f) Think(0.5f);
        }

    }

    static AutoplayView.Thing Enemy(float x, float z, float size, float y = 0) =>
        new() { position = new Vector3(x, y, z), size = size };

    static AutoplayView.Thing CreepingArrow(Vector3 at, Vector3 heading) =>
        new() { position = at, velocity = heading * 1f, heading = heading, moving = true, size = 0.3f };

    [Theory]
    [InlineData(1.2f, 0f)]    // an armed enemy out of reach on the floor
    [InlineData(0.6f, 5f)]    // an ordinary one hovering high over the archer's head
    public void With_no_enemy_that_can_touch_it_it_lifts_the_finger_in_front_of_its_own_volley(float size, float y)
    {
        var rig = new Rig();
        rig.View.Enemies.Add(Enemy(0, 20, size, y));
        // Big ones take many arrows, so it waits longer before giving up on them.
        rig.NoKillFor(size > 1f ? 125f : 65f);
        Assert.Equal("GiveUp", rig.Brain.ModeName);

        // An arrow of its own creeping away toward the enemy, the archer standing just ahead of it in its line.
        Vector3 heading = new(0, 0, 1);
        rig.View.Arrows.Add(CreepingArrow(Me - heading * 3f, heading));
        rig.Think(0.05f);
        if (rig.Finger.Held) rig.Think(0.05f);
        Assert.False(rig.Finger.Held);
    }

    [Fact]
    public void A_place_where_an_enemy_was_seen_is_given_up_once_nothing_shows_there()
    {
        // One glimpse of an enemy behind the archer, then nothing: the archer pushing into a wall on its way back
        // there once stood still for hours of play. After a while of seeing nothing it must look elsewhere.
        var rig = new Rig();
        rig.View.Enemies.Add(Enemy(0, -20, 0.6f));
        rig.Think(0.05f);
        rig.View.Enemies.Clear();
        float firstY = 0f, lastY = 0f;
        for (float t = 0; t < 12f; t += 0.05f)
        {
            rig.Think(0.05f);
            if (t < 2f && rig.Finger.Held) firstY = rig.Finger.Position.Y;
            if (rig.Finger.Held) lastY = rig.Finger.Position.Y;
        }
        // Screen pixels grow downward: first it pushes down (back toward the glimpse), in the end up the road.
        Assert.True(lastY < firstY - 20f, $"pushing at {lastY}, first at {firstY}");
    }

    [Fact]
    public void An_ordinary_enemy_within_reach_is_walked_into_first()
    {
        var rig = new Rig();
        rig.View.Enemies.Add(Enemy(0, 20, 1.2f));
        rig.View.Enemies.Add(Enemy(15, 0, 0.6f));
        rig.NoKillFor(70f);
        Assert.Equal("GiveUp", rig.Brain.ModeName);
        for (int i = 0; i < 3; i++) rig.Think(0.05f);
        Assert.True(rig.Finger.Held);
        // Pushing toward the ordinary one (+x, screen right), not the big one (+z, screen up). Presses start
        // near (0.5, 0.8) of the screen, give or take a tenth across.
        Assert.True(rig.Finger.Position.X > 540 * 0.6f + 30f);
        Assert.InRange(rig.Finger.Position.Y, 960 * 0.77f - 20f, 960 * 0.83f + 20f);
    }

    [Fact]
    public void Giving_up_that_ends_nothing_times_out_into_fresh_play()
    {
        var rig = new Rig();
        rig.View.Enemies.Add(Enemy(0, 20, 1.2f, 5f));
        rig.NoKillFor(125f);
        Assert.Equal("GiveUp", rig.Brain.ModeName);
        // No arrow ever comes: the last stage runs out and play goes on.
        rig.NoKillFor(70f);
        Assert.NotEqual("GiveUp", rig.Brain.ModeName);
    }
}
