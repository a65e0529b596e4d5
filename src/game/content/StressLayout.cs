using System.Globalization;
using System.Numerics;
using System.Text;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// A crowded layout for measuring the game under load, written as a level file in code and built by the same
/// loader and pieces as the shipped levels: an open field 76 units wide and 88 deep, the archer on its south
/// shore, the armed enemies, the boss and the ordinary enemies' formations at the far end. Once woken, everything
/// chases the archer. <see cref="Recycle"/> puts whatever comes within <see cref="RecycleDistance"/> of the
/// archer back at the far end, so the crowd streams across the field for as long as a run lasts, crowding where
/// the lanes converge, while the archer (reach 24, or 20 in a boss level) never has a target and never shoots it
/// down. South of the archer is open water, where arrows can fly unhindered.
/// (A wall does not do instead: hundreds of enemies pressed against one are pushed down through the floor.)
/// </summary>
public static class StressLayout
{
    /// <summary>Land is 38 tiles wide (76 units); the outer columns are water.</summary>
    public const int Columns = 40;
    public const int Rows = 44;
    /// <summary>Where the archer stands (world units; the layout sits at the origin).</summary>
    public static readonly Vector3 PlayerPosition = new(0, 0, 2);
    /// <summary>Whatever comes this near the archer is put back at the far end: well beyond every reach.</summary>
    public const float RecycleDistance = 32f;
    /// <summary>Where recycled enemies reappear: z from <see cref="FarStart"/> to the north shore, x across the field.</summary>
    public const float FarStart = 72f, FarEnd = 84f, FarHalfWidth = 34f;
    public const float Spacing = 1.6f;
    const int GroupSide = 12;
    const float FirstBandZ = 54f;
    const float BandStep = 19f;
    static readonly float[] GroupX = { -27f, -9f, 9f, 27f };

    public const int MaxEnemies = 1000;
    public const int MaxArmed = 4;

    /// <summary>Where the row of x2 panes stands with <c>glass</c>: just north of the archer, across the field.</summary>
    public const float GlassZ = 8f;

    /// <summary>
    /// The layout as level-file text: <paramref name="enemies"/> ordinary enemies, <paramref name="armed"/> armed
    /// ones (kinds in turn), a boss if asked, and with <paramref name="glass"/> a row of x2 panes in front of the archer.
    /// </summary>
    public static string Text(int enemies, int armed, bool boss, bool glass = false)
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
                bool player = MathF.Abs(centre.X - 1f) < 0.01f && MathF.Abs(centre.Z - PlayerPosition.Z) < 0.01f;
                s.Append(player ? 'P' : '.');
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

        // In front of the crowd, across the field.
        string[] kinds = { "sword", "dog", "bow", "fists" };
        for (int i = 0; i < armed; i++)
            Line(s, $"armed kind={kinds[i % kinds.Length]} x={(i - (armed - 1) * 0.5f) * 12f} z={FirstBandZ - 12f}");
        if (boss) Line(s, $"boss kind=sword x=0 z={FirstBandZ - 17f}");
        if (glass)
            for (int i = 0; i < 4; i++) Line(s, $"glass number=2 size=16 x={(i - 1.5f) * 16f} z={GlassZ}");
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
    public static GameObject Build(LevelContent content, int enemies, int armed, bool boss, bool glass = false)
    {
        var errors = new List<string>();
        LevelFile file = LevelFile.Parse("stress.txt", Text(enemies, armed, boss, glass), errors)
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

    /// <summary>
    /// Puts every ordinary enemy, armed enemy and boss that has come within <see cref="RecycleDistance"/> of the
    /// archer, or has fallen below the floor, back at a random place at the far end, still chasing. Returns how
    /// many were moved; <paramref name="fallen"/> counts those that had fallen through the floor.
    /// </summary>
    public static int Recycle(Random random, out int fallen) => Recycle(random, RecycleDistance, armedToo: true, out fallen);

    /// <summary>
    /// As <see cref="Recycle(Random, out int)"/>, within <paramref name="distance"/>; armed enemies and bosses only
    /// with <paramref name="armedToo"/> (otherwise they are left to reach the archer and attack).
    /// </summary>
    public static int Recycle(Random random, float distance, bool armedToo, out int fallen)
    {
        fallen = 0;
        PlayerMove? player = GameManager.Instance.playerMove;
        if (player == null) return 0;
        Vector3 at = player.playerRigidbody.transform.position;
        int moved = 0;
        List<Enemy> list = GameManager.Instance.listEnemy;
        for (int i = 0; i < list.Count; i++)
        {
            Enemy e = list[i];
            if (e.isDead || !e.gameObject.activeInHierarchy) continue;
            if (Send(e.transform, e.rigid, at, random, 0.5f, distance, ref fallen)) moved++;
        }
        if (!armedToo) return moved;
        scratchArmed.Clear();
        Engine.Current.Scene.FindAll(scratchArmed);
        foreach (ArmedEnemyBase a in scratchArmed)
            if (!a.isDie && !a.isAttack && Send(a.transform, a.rigid, at, random, FighterBuild.BodyHeight, distance, ref fallen)) moved++;
        scratchBosses.Clear();
        Engine.Current.Scene.FindAll(scratchBosses);
        foreach (ChampBase b in scratchBosses)
            if (!b.isDie && !b.isAttack && Send(b.transform, b.rigid, at, random, FighterBuild.BodyHeight, distance, ref fallen)) moved++;
        return moved;
    }

    /// <summary>
    /// Brings back every ordinary enemy that was killed and has gone, at the far end and chasing, so a fought crowd
    /// keeps its size. Returns how many came back.
    /// </summary>
    public static int Revive(Random random)
    {
        int revived = 0;
        List<Enemy> list = GameManager.Instance.listEnemy;
        for (int i = 0; i < list.Count; i++)
        {
            Enemy e = list[i];
            if (!e.isDead || e.gameObject.activeInHierarchy) continue;
            Transform root = e.transform.parent ?? e.transform;
            root.gameObject.SetActive(true);   // the enemy's refresh runs at once
            float x = ((float)random.NextDouble() * 2f - 1f) * FarHalfWidth;
            float z = FarStart + (float)random.NextDouble() * (FarEnd - FarStart);
            e.transform.position = new Vector3(x, 0.5f, z);
            e.SetActiveNow();
            revived++;
        }
        return revived;
    }

    static readonly List<ArmedEnemyBase> scratchArmed = new();
    static readonly List<ChampBase> scratchBosses = new();

    static bool Send(Transform body, Rigidbody rigid, Vector3 player, Random random, float height, float distance, ref int fallen)
    {
        Vector3 p = body.position;
        bool sunk = p.Y < height - 1f;
        float dx = p.X - player.X, dz = p.Z - player.Z;
        if (!sunk && dx * dx + dz * dz >= distance * distance) return false;
        if (sunk) fallen++;
        float x = ((float)random.NextDouble() * 2f - 1f) * FarHalfWidth;
        float z = FarStart + (float)random.NextDouble() * (FarEnd - FarStart);
        body.position = new Vector3(x, height, z);
        Vector3 v = rigid.velocity;
        rigid.velocity = new Vector3(v.X, 0f, v.Z);
        return true;
    }
}
