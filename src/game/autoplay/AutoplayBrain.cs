using System.Numerics;
using System.Runtime.CompilerServices;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The built-in player's decisions, made once a frame from what it sees. In play: walk toward the enemies with the
/// finger down; once they are in reach, lift the finger so that the archer stands and shoots; when the crowd comes
/// too close, press again and back away while time crawls; keep the finger down while an arrow comes back at the
/// archer, so that it drops harmlessly. Between levels it taps the buttons the flow shows.
/// </summary>
public sealed partial class AutoplayBrain
{
    // Reach of the archer's aim is 24; a little less keeps the target steady.
    public const float ShootRange = 21f;
    public const float TooClose = 7f;
    public const float SafeAgain = 10.5f;
    public const float JoystickRadius = 140f;   // reference pixels
    // Seconds an enemy would need to reach the archer before the finger may come up, and to keep it up.
    public const float ReleaseStart = 1.1f;
    public const float ReleaseKeep = 0.8f;

    static readonly string[] flowWords = { "PLAY", "TAP", "CONTINUE", "COLLECT", "CLAIM", "RELOAD", "RETRY", "TRY AGAIN", "RESTART", "NO THANKS" };
    static readonly string[] avoidWords = { "NEXT", "PREV", "SHOP", "SKIN", "BOW", "UPGRADE", "POWER", "SPEED", "OFFLINE", "CAM", "MODE", "SOUND", "AUDIO", "VIBRAT", "WEAPON", "CLOSE", "X2", "X3", "ADS", "WATCH", "KEEP", "RUNS" };

    enum Mode { Idle, Approach, Aim, Shoot, Retreat, Reposition, GiveUp }

    readonly AutoplayView view;
    readonly ScriptedInput finger;
    readonly Random random;

    Mode mode;
    Vector2 pressOrigin;
    bool pressingForJoystick;
    float buttonDelay;
    float tapHold;
    float idleTime;
    float retreatTime;
    Vector3 lastKnownEnemy;
    bool hasKnownEnemy;
    Vector3 wanderDirection = new(0, 0, 1);
    Vector3 lastSteer;
    float stallTime;
    int lastEnemyCount;
    float stepTime;
    float blockedTime;
    float repositionTime;
    /// <summary>Seconds in reach without a kill after which the archer looks for another place to shoot from.</summary>
    const float StallLimit = 5f;
    /// <summary>Seconds without any kill, whatever the archer was doing, after which it goes somewhere else.</summary>
    const float NoProgressLimit = 15f;
    float sinceProgress;
    const float GiveUpAfter = 60f;
    float sinceKill;
    bool wholeWay;

    /// <summary>Height over the archer's feet above which neither a body nor a strike can touch it.</summary>
    public const float Overhead = 3f;
    public bool PendingRelease { get; set; }

    /// <summary>Counts for tests and logs.</summary>
    public int Taps { get; private set; }
    public int Presses { get; private set; }
    public string ModeName => mode.ToString();

    public AutoplayBrain(AutoplayView view, ScriptedInput finger, int seed)
    {
        this.view = view;
        this.finger = finger;
        random = new Random(seed);
        buttonDelay = NewButtonDelay();
    }

    public void LetGo()
    {
        if (finger.Held) { finger.PointerUp(); PendingRelease = true; }
        pressingForJoystick = false;
        mode = Mode.Idle;
    }

    public void Think(float dt)
    {
        // A tap in progress: hold it for a couple of frames like a finger would, then lift.
        if (tapHold > 0)
        {
            tapHold -= dt;
            if (tapHold <= 0) finger.PointerUp();
            return;
        }

        // A screen with a button the flow needs: stop playing, read it for a moment, tap it.
        if (FindFlowButton(out Vector2 tapAt))
        {
            sinceKill = sinceProgress = 0f;
            if (finger.Held) { Release(); return; }
            mode = Mode.Idle;
            buttonDelay -= dt;
            if (buttonDelay > 0) return;
            buttonDelay = NewButtonDelay();
            finger.PointerDown(tapAt + new Vector2((float)random.NextDouble() * 6f - 3f, (float)random.NextDouble() * 6f - 3f));
            tapHold = 0.05f + (float)random.NextDouble() * 0.05f;
            Taps++;
            return;
        }
        buttonDelay = NewButtonDelay();

        if (!view.HasArcher) { Release(); return; }
        Play(dt);
    }

    bool FindFlowButton(out Vector2 at)
    {
        for (int i = 0; i < view.Buttons.Count; i++)
        {
            if (!IsFlowButton(view.Buttons[i])) continue;
            at = view.Buttons[i].center;
            return true;
        }
        at = default;
        return false;
    }

    float NewButtonDelay() => 0.4f + (float)random.NextDouble() * 0.5f;

    public static bool IsFlowButton(AutoplayView.SeenButton b)
    {
        for (int i = 0; i < avoidWords.Length; i++)
            if (Has(b.label, avoidWords[i]) || Has(b.name, avoidWords[i])) return false;
        for (int i = 0; i < flowWords.Length; i++)
            if (Has(b.label, flowWords[i]) || Has(b.name, flowWords[i])) return true;
        return false;
    }

    static bool Has(string text, string word) => text.Contains(word, StringComparison.OrdinalIgnoreCase);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Play(float dt)
    {
        stepTime = dt;
        Vector3 me = view.Archer;
        float nearest = float.PositiveInfinity;
        Vector3 nearestAt = default;
        // The one the archer's own aim takes: the nearest by plain distance.
        float aimDistance = float.PositiveInfinity;
        Vector3 aimAt = default;
        float aimSize = 0f;
        Vector3 push = Vector3.Zero;
        float soonest = float.PositiveInfinity;
        for (int i = 0; i < view.Enemies.Count; i++)
        {
            AutoplayView.Thing e = view.Enemies[i];
            Vector3 d = Flat(me - e.position);
            float plain = d.Length();
            if (plain < aimDistance) { aimDistance = plain; aimAt = e.position; aimSize = e.size; }
            // Big things (bosses, armed enemies) reach further: keep proportionally more room.
            float dist = MathF.Max(plain - e.size * 2f, 0.01f);
            // Up in the air, well over the archer's head (an armed enemy left hovering on top of something): its
            // strikes pass overhead, so it is only a target, never a reason to run.
            if (e.position.Y - me.Y > Overhead)
            {
                dist = MathF.Max(dist, SafeAgain + 0.5f);
                if (dist < nearest) { nearest = dist; nearestAt = e.position; }
                continue;
            }
            if (dist < nearest) { nearest = dist; nearestAt = e.position; }
            // How soon it could be on the archer at full game speed once the finger is up.
            float closing = MathF.Max(Vector3.Dot(Flat(e.velocity), d) / MathF.Max(plain, 0.01f), 0f);
            if (closing > 0.5f) soonest = MathF.Min(soonest, dist / closing);
            if (dist < SafeAgain + 4f) push += d / (dist * dist) * (1f + e.size);
        }
        for (int i = 0; i < view.Weapons.Count; i++)
        {
            Vector3 d = Flat(me - view.Weapons[i].position);
            float dist = MathF.Max(d.Length(), 0.01f);
            if (dist < 6f) push += d / (dist * dist) * 3f;
            nearest = MathF.Min(nearest, dist + 2f);
        }
        if (nearest < float.PositiveInfinity) { lastKnownEnemy = nearestAt; hasKnownEnemy = true; }

        // No kill for a while although an ordinary enemy is in reach: one arrow kills it, so none is getting through.
        // Armed enemies and bosses take many arrows; not dying for a while says nothing about them.
        bool bigTarget = aimSize > 1f;
        if (view.Enemies.Count < lastEnemyCount || mode == Mode.Approach || mode == Mode.Retreat || aimDistance > ShootRange + 3f || bigTarget) stallTime = 0;
        else stallTime += dt;
        if (view.Enemies.Count < lastEnemyCount) blockedTime = 0;
        // However it plays, a level with no kill for long is stuck somehow: go and look from somewhere else.
        if (view.Enemies.Count < lastEnemyCount || view.Enemies.Count == 0) sinceProgress = sinceKill = 0;
        else { sinceProgress += dt; sinceKill += dt; }
        lastEnemyCount = view.Enemies.Count;

        bool arrowDanger = ArrowComing(me);
        bool inLine = InArrowLine(me, out Vector3 lineDodge);
        if (inLine) lineDodge = Steer(lineDodge, me);

        bool inReach = aimDistance < ShootRange + 2f;
        bool blocked = inReach && view.ShotBlocked(me, aimAt);
        blockedTime = blocked ? blockedTime + dt : 0f;

        // Stuck beyond every other remedy: walk into the enemy, lose, and play the level again from the start.
        if (sinceKill > (bigTarget ? GiveUpAfter * 2f : GiveUpAfter) && view.Enemies.Count > 0)
        {
            if (mode != Mode.GiveUp) { Log.Debug("autoplay: no kill for a minute, starting the level over"); StartGivingUp(); }
            mode = Mode.GiveUp;
            if (GiveUp(me, nearestAt, dt)) return;
            // Nothing out there ended the archer: play on afresh.
            Log.Debug("autoplay: giving up did not end the level, playing on");
            sinceKill = sinceProgress = 0f;
            path.Clear();
            Release();
        }
        if (mode == Mode.GiveUp) mode = Mode.Approach;

        switch (mode)
        {
            case Mode.Retreat:
                retreatTime += dt;
                if (nearest > SafeAgain || retreatTime > 2.5f) mode = nearest < ShootRange ? Mode.Shoot : Mode.Approach;
                break;
            case Mode.Reposition:
                repositionTime += dt;
                if (nearest < TooClose) { mode = Mode.Retreat; retreatTime = 0; }
                else if (repositionTime > 5f || path.Count == 0 || (pathIndex >= path.Count - 1 && Flat(me - path[^1]).Length() < 0.8f)
                         || (!wholeWay && !blocked && repositionTime > 0.6f && stallTime < StallLimit)) mode = Mode.Aim;
                break;
            default:
                if (nearest < TooClose) { mode = Mode.Retreat; retreatTime = 0; }
                else if (sinceProgress > (bigTarget ? NoProgressLimit * 2.5f : NoProgressLimit))
                {
                    sinceProgress = 0f;
                    if (StartReposition(me, aimAt, true) || Explore(me)) { mode = Mode.Reposition; repositionTime = 0; wholeWay = true; }
                }
                else if (blockedTime > 0.5f || stallTime > StallLimit)
                {
                    wholeWay = false;
                    if (StartReposition(me, aimAt, stallTime > StallLimit)) { mode = Mode.Reposition; repositionTime = 0; }
                    stallTime = 0;
                    blockedTime = 0;
                }
                else if (nearest < ShootRange)
                {
                    // Lifting the finger lets the world run at full speed: only while nothing can reach the archer
                    // before the next look. Otherwise hold and aim, time crawling, the volley building up.
                    float needed = mode == Mode.Shoot ? ReleaseKeep : ReleaseStart;
                    mode = soonest > needed ? Mode.Shoot : Mode.Aim;
                }
                else mode = Mode.Approach;
                break;
        }

        PreferDodge(me);

        switch (mode)
        {
            case Mode.Retreat:
            {
                Vector3 away = push.LengthSquared() > 1e-6f ? Vector3.Normalize(push) : -Toward(me, nearestAt);
                AdjustRetreat(me, ref away);
                Move(Unstick(me, Evade(away, me)));
                break;
            }
            case Mode.Reposition:
                Move(Unstick(me, Steer(FollowPath(me), me)));
                idleTime = 0;
                break;
            case Mode.Shoot:
                // Standing still with the finger up is when the archer shoots fastest. A returning arrow, or one of
                // its own left behind and pointing at it (it would fly through the archer once the finger is up),
                // keeps the finger down and the archer stepping out of the line.
                if (arrowDanger || inLine) Move(lineDodge);
                else Release();
                idleTime = 0;
                break;
            case Mode.Aim:
                Move(inLine ? lineDodge : Vector3.Zero);
                idleTime = 0;
                break;
            case Mode.Approach:
                Vector3 goal;
                if (view.Enemies.Count > 0) goal = ApproachDirection(me, nearestAt);
                else if (hasKnownEnemy) goal = ApproachDirection(me, lastKnownEnemy);
                else goal = wanderDirection;
                if (hasKnownEnemy && Flat(lastKnownEnemy - me).Length() < 2f) hasKnownEnemy = false;
                idleTime += dt;
                // Nothing in sight for a while: try another way along the level. The last place an enemy was seen
                // goes too, as a player would stop pushing toward a spot that shows nothing (or cannot be reached).
                if (view.Enemies.Count == 0 && idleTime > 6f)
                {
                    idleTime = 0;
                    hasKnownEnemy = false;
                    float a = (float)(random.NextDouble() * 2 - 1) * 1.2f;
                    wanderDirection = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                }
                Move(Unstick(me, Steer(goal, me)));
                break;
        }
    }

    /// <summary>
    /// An arrow the archer is about to touch: one close by (the archer may walk into its own creeping volley), or
    /// one whose path relative to the archer passes close within a moment. With the finger down it drops harmlessly.
    /// </summary>
    bool ArrowComing(Vector3 me)
    {
        Vector3 myVelocity = Flat(view.ArcherVelocity);
        for (int i = 0; i < view.Arrows.Count; i++)
        {
            AutoplayView.Thing a = view.Arrows[i];
            // Just appeared: it leaves the bow, going away.
            if (!a.moving) continue;
            Vector3 d = Flat(me - a.position);
            float dist = d.Length();
            if (dist > 30f) continue;
            Vector3 rel = Flat(a.velocity) - myVelocity;
            float closing = Vector3.Dot(rel, d);
            // Arrows moving away from the archer (the volley it is shooting) are no danger.
            if (closing <= 0f) continue;
            if (dist < 1.8f) return true;
            float t = closing / rel.LengthSquared();
            if (t > 0.45f) continue;
            if ((d - rel * t).Length() < 1.4f) return true;
        }
        return false;
    }

    /// <summary>
    /// An arrow in flight (creeping while the finger is down) that points at the archer from behind or beside:
    /// released, it would fly straight through. <paramref name="dodge"/> is the sidestep out of its line.
    /// </summary>
    bool InArrowLine(Vector3 me, out Vector3 dodge)
    {
        dodge = Vector3.Zero;
        bool found = false;
        for (int i = 0; i < view.Arrows.Count; i++)
        {
            AutoplayView.Thing a = view.Arrows[i];
            if (!a.moving || a.heading == Vector3.Zero) continue;
            Vector3 v = Flat(a.velocity);
            float speed = v.Length();
            // Flying arrows move along where they point; stuck ones only move with what they are stuck in.
            if (speed < 0.3f || Vector3.Dot(v, a.heading) < 0.7f * speed) continue;
            Vector3 d = Flat(me - a.position);
            float along = Vector3.Dot(d, a.heading);
            if (along <= -0.5f || along > 16f) continue;
            Vector3 across = d - a.heading * along;
            float miss = across.Length();
            if (miss > 1.5f) continue;
            found = true;
            Vector3 side = miss > 0.05f ? across / miss : new Vector3(a.heading.Z, 0, -a.heading.X);
            dodge += side * (1.6f - miss);
        }
        if (found) dodge = dodge.LengthSquared() > 1e-6f ? Vector3.Normalize(dodge) : Vector3.Zero;
        return found;
    }

    /// <summary>
    /// Best free direction near the wanted one: not into walls, not off the floor, and, other things equal, the way
    /// it was already going (without that it dithers between two equally good ways in a corner).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector3 Steer(Vector3 want, Vector3 me)
    {
        if (want.LengthSquared() < 1e-6f) return Vector3.Zero;
        want = Vector3.Normalize(want);
        Vector3 best = Vector3.Zero;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < 16; i++)
        {
            float a = i * (MathF.PI * 2f / 16f);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float score = Vector3.Dot(dir, want) + 0.45f * Vector3.Dot(dir, lastSteer);
            if (!Free(me + dir * 1.2f)) score -= 4f;
            else if (!Free(me + dir * 2.6f)) score -= 1.5f;
            else if (!Free(me + dir * 4.5f)) score -= 0.4f;
            if (score > bestScore) { bestScore = score; best = dir; }
        }
        if (bestScore < -3f) best = want;
        lastSteer = best;
        return best;
    }

    /// <summary>
    /// The way out of a crowd: of the free directions, the one that leaves the most room to the nearest enemy a
    /// couple of steps on, with the way ahead open, not far from the wanted one and from the way it was going.
    /// Backing straight off pins the archer against the shore; this slips along it and round the crowd.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector3 Evade(Vector3 want, Vector3 me)
    {
        if (want.LengthSquared() > 1e-6f) want = Vector3.Normalize(want);
        Vector3 best = want;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < 16; i++)
        {
            float a = i * (MathF.PI * 2f / 16f);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            if (!Free(me + dir * 1.2f)) continue;
            float room = 1.2f;
            while (room < 6f && Free(me + dir * (room + 1f))) room += 1f;
            Vector3 q = me + dir * MathF.Min(room, 2.5f);
            float clearance = 20f;
            for (int k = 0; k < view.Enemies.Count; k++)
            {
                AutoplayView.Thing e = view.Enemies[k];
                float c = Flat(q - e.position).Length() - e.size * 2f;
                if (c < clearance) clearance = c;
            }
            for (int k = 0; k < view.Weapons.Count; k++)
            {
                float c = Flat(q - view.Weapons[k].position).Length() - 3f;
                if (c < clearance) clearance = c;
            }
            float score = clearance + 0.35f * room + 1.0f * Vector3.Dot(dir, want) + 0.8f * Vector3.Dot(dir, lastSteer);
            if (score > bestScore) { bestScore = score; best = dir; }
        }
        lastSteer = best;
        return best;
    }

    bool Free(Vector3 p) => view.Free(p);

    void Move(Vector3 worldDirection)
    {
        float scale = view.UiScale > 0 ? view.UiScale : 0.5f;
        if (!finger.Held || !pressingForJoystick)
        {
            if (finger.Held) { finger.PointerUp(); pressingForJoystick = false; return; }
            // Presses start low in the middle of the screen, away from the buttons, a little differently each time.
            pressOrigin = new Vector2(
                view.ScreenWidth * (0.5f + ((float)random.NextDouble() - 0.5f) * 0.2f),
                view.ScreenHeight * (0.8f + ((float)random.NextDouble() - 0.5f) * 0.06f));
            finger.PointerDown(pressOrigin);
            pressingForJoystick = true;
            Presses++;
            return;
        }
        // Screen right is world +X and screen up is world +Z; pixels grow downward.
        float r = JoystickRadius * scale * 1.3f;
        finger.PointerMove(pressOrigin + new Vector2(worldDirection.X, -worldDirection.Z) * r);
    }

    void Release()
    {
        if (finger.Held) finger.PointerUp();
        pressingForJoystick = false;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static Vector3 Toward(Vector3 from, Vector3 to)
    {
        Vector3 d = Flat(to - from);
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
