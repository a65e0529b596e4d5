using System.Globalization;
using System.Numerics;
using System.Text;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// A crowded layout for measuring the game under load, written as a level file in code and built by the same
/// loader and pieces as the shipped levels. The archer stands on the south shore inside a half ring of wall
/// blocks (<see cref="RingInner"/> to <see cref="RingOuter"/> units from it); the armed enemies, the boss and the
/// ordinary enemies' formations stand outside. Once woken, everything chases the archer and presses against the
/// ring. Chasing runs straight at the archer, so it meets the ring face on and the crowd spreads along the whole
/// half ring instead of piling up in one place; the archer (reach 24, or 20 in a boss level) never has a target
/// and so never shoots the crowd down. South of the archer is open water, where arrows can fly unhindered.
/// </summary>
public static class StressLayout
{
    /// <summary>Land is 38 tiles wide (76 units); the outer columns are water.</summary>
    public const int Columns = 40;
    public const int Rows = 44;
    /// <summary>Where the archer stands (world units; the layout sits at the origin).</summary>
    public static readonly Vector3 PlayerPosition = new(0, 0, 2);
    /// <summary>Tiles whose centre lies this far from the archer are wall: beyond every reach once the tile's half width is added.</summary>
    public const float RingInner = 25.5f, RingOuter = 29.5f;
    public const float Spacing = 1.6f;
    const int GroupSide = 12;
    const float FirstBandZ = 52f;
    const float BandStep = 19f;
    static readonly float[] GroupX = { -27f, -9f, 9f, 27f };

    public const int MaxEnemies = 1000;
    public const int MaxArmed = 4;

    /// <summary>The layout as level-file text: <paramref name="enemies"/> ordinary enemies, <paramref name="armed"/> armed ones (kinds in turn), a boss if asked.</summary>
    public static string Text(int enemies, int armed, bool boss)
    {
        if (enemies < 0 || enemies > MaxEnemies) throw new ArgumentOutOfRangeException(nameof(enemies), $"0 to {MaxEnemies}");
        if (armed < 0 || armed > MaxArmed) throw new ArgumentOutOfRangeException(nameof(armed), $"0 to {MaxArmed}");
        var s = new StringBuilder();
        s.Append("name: Stress ").Append(enemies).Append('/').Append(armed).Append(boss ? "/boss" : "").Append('\n');
        s.Append("map:\n");
        for (int r = 0; r < Rows; r++)
        {
            s.Append('~');
            for (int c = 1; c < Columns - 1; c++)
            {
                Vector3 centre = new((c - (Columns - 1) * 0.5f) * LevelFile.TileSize, 0, (Rows - 1 - r) * LevelFile.TileSize);
                float d = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(PlayerPosition.X, PlayerPosition.Z));
                bool player = MathF.Abs(centre.X - 1f) < 0.01f && MathF.Abs(centre.Z - PlayerPosition.Z) < 0.01f;
                s.Append(player ? 'P' : d >= RingInner && d < RingOuter ? '#' : '.');
            }
            s.Append("~\n");
        }
        s.Append("end\n");
        // Tile centres lie on odd x: the marked tile is at x = 1.
        s.Append("player at=P dx=-1\n");

        int left = enemies, group = 0;
        while (left > 0)
        {
            int count = Math.Min(left, GroupSide * GroupSide);
            int rows = count / GroupSide;
            if (rows > 0) AddGroup(s, group++, rows, GroupSide);
            int rest = count - rows * GroupSide;
            if (rest > 0) AddGroup(s, group++, 1, rest);
            left -= count;
        }

        // Just outside the ring, fanned about north.
        string[] kinds = { "sword", "dog", "bow", "fists" };
        for (int i = 0; i < armed; i++)
        {
            float a = (i - (armed - 1) * 0.5f) * 14f * SpaceMath.Deg2Rad;
            Vector3 p = PlayerPosition + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (RingOuter + 4f);
            Line(s, $"armed kind={kinds[i % kinds.Length]} x={p.X:0.##} z={p.Z:0.##}");
        }
        if (boss) Line(s, $"boss kind=sword x=0 z={PlayerPosition.Z + RingOuter + 9f}");
        return s.ToString();
    }

    static void AddGroup(StringBuilder s, int index, int rows, int cols)
    {
        float x = GroupX[index % GroupX.Length];
        float z = FirstBandZ + index / GroupX.Length * BandStep;
        Line(s, $"group x={x} z={z} rows={rows} cols={cols} spacing={Spacing}");
    }

    static void Line(StringBuilder s, FormattableString line) => s.Append(line.ToString(CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>The layout's template, built like a shipped level (for <see cref="SceneZero.LevelsOverride"/>).</summary>
    public static GameObject Build(LevelContent content, int enemies, int armed, bool boss)
    {
        var errors = new List<string>();
        LevelFile file = LevelFile.Parse("stress.txt", Text(enemies, armed, boss), errors)
            ?? throw new InvalidOperationException("the stress layout does not parse: " + string.Join("; ", errors));
        return LevelBuilder.Build(file, content);
    }

    /// <summary>
    /// Wakes every ordinary enemy, armed enemy and boss of the level, as coming within waking distance of the
    /// archer does (the crowd stands farther off than that). Returns how many were woken.
    /// </summary>
    public static int WakeAll()
    {
        List<Enemy> list = GameManager.Instance.listEnemy;
        for (int i = 0; i < list.Count; i++) list[i].SetActiveNow();
        int woken = list.Count;
        var armed = new List<ArmedEnemyBase>();
        Engine.Current.Scene.FindAll(armed);
        foreach (ArmedEnemyBase a in armed)
        {
            a.isActive = true;
            a.rigid.isKinematic = false;
            woken++;
        }
        var bosses = new List<ChampBase>();
        Engine.Current.Scene.FindAll(bosses);
        foreach (ChampBase b in bosses)
        {
            b.isActive = true;
            b.rigid.isKinematic = false;
            woken++;
        }
        return woken;
    }
}
