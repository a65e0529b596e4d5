using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

// Starting a level over when nothing else works. The archer dies to a touch of an ordinary enemy, to an open strike,
// or to one of its own arrows that flies into it with the finger up. Walking into enemies comes first; when none can
// touch it (only armed enemies left, or ones hovering out of reach, whose strikes pass overhead), it steps in front of
// its own creeping volley and lifts the finger. Each stage has a time limit, so giving up never becomes the new stall.
public sealed partial class AutoplayBrain
{
    const float WalkIntoFor = 25f;
    const float OwnArrowFor = 40f;
    /// <summary>How far ahead of a creeping arrow, along its line, the archer waits for it.</summary>
    const float AheadOfArrow = 3f;

    float giveUpTime;
    float fingerUpTime;

    void StartGivingUp()
    {
        giveUpTime = 0f;
        fingerUpTime = 0f;
    }

    /// <summary>One look's worth of giving up; false once every stage has run out of time.</summary>
    bool GiveUp(Vector3 me, Vector3 nearestAt, float dt)
    {
        giveUpTime += dt;
        bool touchable = TouchableEnemy(me, out Vector3 enemy);
        if (giveUpTime < WalkIntoFor && (touchable || StrikeWithin(me, 25f)))
        {
            Move(Steer(ApproachDirection(me, touchable ? enemy : NearestStrike(me)), me));
            return true;
        }
        if (giveUpTime >= WalkIntoFor + OwnArrowFor) return false;
        IntoOwnArrow(me, nearestAt, dt);
        return true;
    }

    void IntoOwnArrow(Vector3 me, Vector3 nearestAt, float dt)
    {
        // Finger up: the arrows fly; wait a moment for one to arrive before trying again.
        if (fingerUpTime > 0f)
        {
            fingerUpTime -= dt;
            Release();
            return;
        }
        if (CreepingArrow(me, out Vector3 at, out Vector3 heading))
        {
            Vector3 spot = at + heading * AheadOfArrow;
            Vector3 d = Flat(spot - me);
            float along = Vector3.Dot(Flat(me - at), heading);
            if (d.Length() < 0.7f && along > 1f)
            {
                fingerUpTime = 0.6f;
                Release();
                return;
            }
            // Come at the spot from the side, never across the arrow's line behind it (touched with the finger down,
            // it drops).
            Move(Steer(d, me));
            return;
        }
        // No volley to step in front of: stand and hold, the archer shooting at what it aims at; walk closer
        // when nothing is in reach.
        if (Flat(nearestAt - me).Length() > ShootRange) Move(Steer(ApproachDirection(me, nearestAt), me));
        else Move(Vector3.Zero);
    }

    /// <summary>The nearest of the archer's arrows creeping away from it (flying, the finger down).</summary>
    bool CreepingArrow(Vector3 me, out Vector3 at, out Vector3 heading)
    {
        at = heading = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < view.Arrows.Count; i++)
        {
            AutoplayView.Thing a = view.Arrows[i];
            if (!a.moving || a.heading == Vector3.Zero) continue;
            Vector3 v = Flat(a.velocity);
            float speed = v.Length();
            if (speed < 0.3f || speed > 5f || Vector3.Dot(v, a.heading) < 0.7f * speed) continue;
            Vector3 spot = a.position + a.heading * AheadOfArrow;
            if (!Free(spot)) continue;
            float d = Flat(spot - me).LengthSquared();
            if (d < best) { best = d; at = a.position; heading = a.heading; }
        }
        return best < float.PositiveInfinity;
    }

    bool TouchableEnemy(Vector3 me, out Vector3 at)
    {
        at = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < view.Enemies.Count; i++)
        {
            AutoplayView.Thing e = view.Enemies[i];
            if (e.size > 1f || e.position.Y - me.Y > Overhead) continue;
            float d = Flat(e.position - me).LengthSquared();
            if (d < best) { best = d; at = e.position; }
        }
        return best < float.PositiveInfinity;
    }

    Vector3 NearestStrike(Vector3 me)
    {
        float best = float.PositiveInfinity;
        Vector3 at = me;
        for (int i = 0; i < view.Weapons.Count; i++)
        {
            float d = Flat(view.Weapons[i].center - me).LengthSquared();
            if (d < best) { best = d; at = view.Weapons[i].center; }
        }
        return at;
    }
}
