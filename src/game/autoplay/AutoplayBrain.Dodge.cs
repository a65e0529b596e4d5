using System.Numerics;

namespace Stillshot.Game;

// Getting out of the way of bosses, armed enemies and their strikes. Straight back outruns nothing that dashes or
// flies, and soon pins the archer against the shore.
// - A strike opening on a big enemy within a dash of the archer (the dog's bite, a swing) fixes a dodge line across
//   the line from that enemy to the archer, on the side with more room, and the archer steps along it until the
//   strike closes. The line is fixed when the strike opens: re-aiming every frame circles back into the dash.
// - Otherwise, as the room behind runs out, the retreat bends into a circle around the threat, keeping its side
//   from frame to frame (switching every frame is what left it dithering in place).
public sealed partial class AutoplayBrain
{
    const float RoomWanted = 7f;
    const float StrikeReach = 20f;

    float dodgeSide = 1f;
    float dodgeSideHeld;
    bool dodging;
    float dodgeTime, dodgeRest;
    const float MaxDodge = 1.5f;
    Vector3 dodgeLine;
    Vector3 dodgeFrom;

    /// <summary>How far across the strike's line the archer must get; a dog's bite or a swing is narrower.</summary>
    const float ClearOfLine = 5f;

    bool ClearedLine(Vector3 me) => MathF.Abs(Vector3.Dot(Flat(me - dodgeFrom), dodgeLine)) >= ClearOfLine;

    partial void AdjustRetreat(Vector3 me, ref Vector3 away);
    partial void PreferDodge(Vector3 me);

    partial void PreferDodge(Vector3 me)
    {
        // A strike that stays open (a brute swinging at a crate) is not dodged for ever.
        if (dodgeRest > 0f) { dodgeRest -= stepTime; dodging = false; return; }
        bool strike = StrikeOnBigEnemy(me, StrikeReach, out Vector3 striker);
        if (!strike) { dodging = false; return; }
        if (dodging && (dodgeTime += stepTime) > MaxDodge)
        {
            dodging = false;
            dodgeRest = MaxDodge;
            return;
        }
        if (!dodging)
        {
            dodging = true;
            dodgeTime = 0f;
            Vector3 from = Flat(me - striker);
            from = from.LengthSquared() > 1e-6f ? Vector3.Normalize(from) : new Vector3(0, 0, -1);
            var across = new Vector3(from.Z, 0, -from.X);
            dodgeLine = RoomAlong(me, across) >= RoomAlong(me, -across) ? across : -across;
            dodgeFrom = striker;
        }
        // Out of the line: back to the usual play (which shoots from where it stands).
        if (mode == Mode.Idle || ClearedLine(me)) return;
        if (mode != Mode.Retreat) { mode = Mode.Retreat; retreatTime = 0f; }
    }

    partial void AdjustRetreat(Vector3 me, ref Vector3 away)
    {
        if (away.LengthSquared() < 1e-6f) return;
        away = Vector3.Normalize(Flat(away));

        if (dodging && !ClearedLine(me))
        {
            // The chosen side shut (a wall, the shore): take the other one.
            if (RoomAlong(me, dodgeLine) < 1.5f && RoomAlong(me, -dodgeLine) > 2f) dodgeLine = -dodgeLine;
            away = Vector3.Normalize(dodgeLine + away * 0.25f);
            return;
        }

        var side = new Vector3(away.Z, 0, -away.X);
        float room = RoomAlong(me, away);
        bool strikeNear = StrikeWithin(me, 12f);
        if (room >= RoomWanted && !strikeNear) return;

        // Keep the chosen side for a while; change it only when that way is shut and the other is open.
        dodgeSideHeld += stepTime;
        float roomThisSide = RoomAlong(me, side * dodgeSide);
        float roomOtherSide = RoomAlong(me, -side * dodgeSide);
        if (roomThisSide < 2f && roomOtherSide > roomThisSide + 1f && dodgeSideHeld > 0.3f)
        {
            dodgeSide = -dodgeSide;
            dodgeSideHeld = 0f;
        }

        float bend = strikeNear ? 0.85f : 1f - room / RoomWanted;
        away = Vector3.Normalize(away * (1f - bend) + side * dodgeSide * (0.35f + bend));
    }

    bool StrikeWithin(Vector3 me, float distance)
    {
        for (int i = 0; i < view.Weapons.Count; i++)
        {
            Vector3 d = view.Weapons[i].position - me;
            if (d.X * d.X + d.Z * d.Z < distance * distance) return true;
        }
        return false;
    }

    /// <summary>An open strike within <paramref name="distance"/> that sits on a boss or an armed enemy (missiles do not).</summary>
    bool StrikeOnBigEnemy(Vector3 me, float distance, out Vector3 striker)
    {
        for (int i = 0; i < view.Weapons.Count; i++)
        {
            Vector3 w = view.Weapons[i].position;
            Vector3 d = w - me;
            if (d.X * d.X + d.Z * d.Z > distance * distance) continue;
            for (int j = 0; j < view.Enemies.Count; j++)
            {
                AutoplayView.Thing e = view.Enemies[j];
                if (e.size < 1.2f) continue;
                Vector3 f = e.position - w;
                if (f.X * f.X + f.Z * f.Z < 9f) { striker = e.position; return true; }
            }
        }
        striker = default;
        return false;
    }

    /// <summary>How far the archer can go along <paramref name="dir"/> before a wall or the water, up to <see cref="RoomWanted"/>.</summary>
    float RoomAlong(Vector3 me, Vector3 dir)
    {
        for (float d = 1f; d <= RoomWanted; d += 1f)
            if (!Free(me + dir * d)) return d - 1f;
        return RoomWanted;
    }
}
