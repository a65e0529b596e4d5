using System.Numerics;
using System.Runtime.CompilerServices;
using Stillshot.Platform;

namespace Stillshot.Game;

// Finding the way: round water and walls to the enemies, and to another place to shoot from when the shots stop
// getting through (an enemy pressed against a crate or a board on the archer's side of it takes every arrow in the
// cover). Also getting loose when the archer pushes and does not move.
public sealed partial class AutoplayBrain
{
    const int SearchCells = 2500;
    const float ReplanAfter = 0.6f;
    const float StuckSpeed = 0.6f;

    readonly List<Vector3> path = new(256);
    int pathIndex;
    int pathGridVersion = -1;
    float pathAge;
    Vector3 pathTarget;
    float stuckTime;
    float unstickTime;
    Vector3 unstickDirection;
    float unstickSide = 1f;

    /// <summary>Cells from which <see cref="target"/> is in reach and in plain sight.</summary>
    readonly struct StandGoal : NavGrid.IGoal
    {
        readonly AutoplayView view;
        readonly Vector3 target, avoid;
        readonly float near, far;
        readonly bool hasAvoid;

        public StandGoal(AutoplayView view, Vector3 target, float near, float far, Vector3 avoid, bool hasAvoid)
        {
            this.view = view;
            this.target = target;
            this.near = near;
            this.far = far;
            this.avoid = avoid;
            this.hasAvoid = hasAvoid;
        }

        public float Estimate(Vector3 p)
        {
            float d = Flat(p - target).Length();
            return d > far ? d - far : d < near ? near - d : 0f;
        }

        public bool Accept(Vector3 p)
        {
            if (Estimate(p) > 0f) return false;
            // Somewhere else than where the shots were failing.
            if (hasAvoid && Flat(p - avoid).LengthSquared() < 16f) return false;
            return !view.ShotBlocked(p, target);
        }
    }

    /// <summary>A path to a place with a clear shot at <paramref name="target"/>; false when there is none to go to.</summary>
    bool StartReposition(Vector3 me, Vector3 target, bool elsewhere)
    {
        var goal = new StandGoal(view, target, 6f, ShootRange - 4f, me, elsewhere);
        if (!view.Grid.FindPath(me, goal, SearchCells, path) || path.Count < 2)
        {
            Log.Debug("autoplay: no other place to shoot from");
            return false;
        }
        pathIndex = 0;
        pathGridVersion = view.GridVersion;
        pathAge = 0f;
        pathTarget = target;
        Vector3 end = path[^1];
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"autoplay: {(elsewhere ? "no kill" : "shot blocked")} at ({me.X:0.0}, {me.Z:0.0}), target ({target.X:0.0}, {target.Z:0.0}), moving to ({end.X:0.0}, {end.Z:0.0})"));
        return true;
    }

    /// <summary>Cells near a chosen point.</summary>
    readonly struct PointGoal : NavGrid.IGoal
    {
        readonly Vector3 point;
        public PointGoal(Vector3 point) { this.point = point; }
        public float Estimate(Vector3 p) => Flat(p - point).Length();
        public bool Accept(Vector3 p) => Flat(p - point).LengthSquared() < 1f;
    }

    /// <summary>A path to somewhere else on the floor, well away from here.</summary>
    bool Explore(Vector3 me)
    {
        NavGrid grid = view.Grid;
        if (!grid.IsBuilt) return false;
        for (int tries = 0; tries < 12; tries++)
        {
            int cell = random.Next(grid.Width * grid.Height);
            Vector3 p = grid.CenterOf(cell);
            if (!grid.Open(p) || Flat(p - me).LengthSquared() < 64f) continue;
            if (!grid.FindPath(me, new PointGoal(p), SearchCells * 2, path) || path.Count < 2) continue;
            pathIndex = 0;
            pathGridVersion = view.GridVersion;
            pathAge = 0f;
            Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"autoplay: no kill for long at ({me.X:0.0}, {me.Z:0.0}), going to ({p.X:0.0}, {p.Z:0.0})"));
            return true;
        }
        return false;
    }

    /// <summary>The way toward <paramref name="target"/>: straight when the floor allows, else along a path round.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector3 ApproachDirection(Vector3 me, Vector3 target)
    {
        if (view.Grid.Walkable(me, target)) return Toward(me, target);
        pathAge += stepTime;
        if (path.Count == 0 || pathGridVersion != view.GridVersion || pathAge > ReplanAfter || Flat(pathTarget - target).LengthSquared() > 9f)
        {
            var goal = new StandGoal(view, target, 0f, ShootRange - 4f, me, false);
            view.Grid.FindPath(me, goal, SearchCells, path);
            pathIndex = 0;
            pathGridVersion = view.GridVersion;
            pathAge = 0f;
            pathTarget = target;
        }
        if (path.Count < 2) return Toward(me, target);
        return FollowPath(me);
    }

    /// <summary>Toward the furthest of the next few points of the path that can be walked to in a straight line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector3 FollowPath(Vector3 me)
    {
        if (path.Count == 0) return Vector3.Zero;
        while (pathIndex < path.Count - 1 && Flat(path[pathIndex] - me).LengthSquared() < 0.36f) pathIndex++;
        int last = Math.Min(path.Count - 1, pathIndex + 10);
        for (int k = last; k > pathIndex; k--)
        {
            if (!view.Grid.Walkable(me, path[k])) continue;
            pathIndex = k;
            break;
        }
        return Toward(me, path[pathIndex]);
    }

    /// <summary>
    /// Pushing the stick and going nowhere (a corner, the edge of a floor tile, a body in the way): for a moment
    /// go sideways instead, a different side each time.
    /// </summary>
    Vector3 Unstick(Vector3 me, Vector3 want)
    {
        if (want.LengthSquared() < 1e-6f) { stuckTime = 0f; return want; }
        if (unstickTime > 0f)
        {
            unstickTime -= stepTime;
            return unstickDirection;
        }
        bool pushing = finger.Held && pressingForJoystick;
        if (pushing && Flat(view.ArcherVelocity).Length() < StuckSpeed) stuckTime += stepTime;
        else stuckTime = 0f;
        if (stuckTime < 0.5f) return want;

        stuckTime = 0f;
        unstickTime = 0.5f;
        unstickSide = -unstickSide;
        var side = new Vector3(want.Z, 0, -want.X) * unstickSide;
        unstickDirection = Steer(side - want * 0.3f, me);
        path.Clear();
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"autoplay: stuck at ({me.X:0.0}, {me.Z:0.0}) in {mode}, stepping aside"));
        return unstickDirection;
    }
}
