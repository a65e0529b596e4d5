using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Enemies;

/// <summary>Steps the registered enemies every physics step, as the level manager does during play.</summary>
public sealed class EnemyStepper : Behaviour
{
    protected override void FixedUpdate()
    {
        GameManager gm = GameManager.Instance;
        int count = gm.listEnemy.Count;
        // The count is taken once, so an enemy registered during the loop waits for the next
        // physics step. The second test guards the index when a step takes enemies off the list.
        for (int i = 0; i < count && i < gm.listEnemy.Count; i++) gm.listEnemy[i].FixedUpdateStep();
    }
}

/// <summary>
/// A floor, a stand-in archer, a level manager that never builds a level, and the pools of enemies, explosions
/// and score labels. Play has started; the kill target is padded so that no level completes.
/// </summary>
sealed class EnemyFixture : IDisposable
{
    /// <summary>
    /// Registering an enemy raises the target by one as well, so the kill count stays this far
    /// below the target however many enemies a test spawns and kills.
    /// </summary>
    public const int Padding = 100;

    public readonly HeadlessHost Host = new();
    public GameManager Game = null!;
    public PoolManager Pool = null!;
    public PlayerMove Player = null!;
    public Collider PlayerBody = null!;
    public GameObject? Formation;

    public EnemyFixture(int enemyAmount = 8, Enemy.EnemyType type = Enemy.EnemyType.ghost_0,
        GameManager.LevelType level = GameManager.LevelType.Normal, Action? alsoBuild = null)
    {
        // The pool manager keeps the first instance it sees; one left by an earlier test's engine must not count.
        PoolManager.Instance = null!;
        Host.Load(() =>
        {
            var gmGo = new GameObject("GameManager");
            Game = gmGo.AddComponent<GameManager>();
            // Disabled, so its own per-frame work does not run in a scene that has no level; tests
            // still use its fields and methods.
            Game.enabled = false;
            Game.percentImg = new GameObject("bar").AddComponent<Image>();
            Game.hammerUI = new GameObject("marker").AddComponent<RectTransform>();
            Game.enemyText = new GameObject("count").AddComponent<Text>();
            Game.levelText = new GameObject("level").AddComponent<Text>();
            Game.tutorialText = new GameObject("tutorial").AddComponent<Text>();
            Game.joystick = new GameObject("joystick").AddComponent<Joystick>();
            new GameObject("DataManager").AddComponent<DataManager>();
            new GameObject("stepper").AddComponent<EnemyStepper>();

            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            // The box is 1 high and centred at -0.5, so its top lies at height 0, where the
            // enemies stand.
            floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);

            var playerGo = new GameObject("Player");
            var body = playerGo.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the archer stays where a test puts it and is not
            // pushed about by enemies.
            body.isKinematic = true;
            body.useGravity = false;
            Player = playerGo.AddComponent<PlayerMove>();
            Player.enabled = false;
            Player.playerRigidbody = body;
            Player.anim = playerGo.AddComponent<Animator>();
            var bodyTrigger = new GameObject("BodyStickman") { tag = "BodyStickman", layer = GameLayers.PlayerBody };
            bodyTrigger.transform.SetParent(playerGo.transform, false);
            var capsule = bodyTrigger.AddComponent<CapsuleCollider>();
            capsule.isTrigger = true;
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            // Height 1.8 centred at 0.9 makes the capsule reach from the floor to 1.8. Its tag and
            // layer mark it as the player's body for an enemy's contact.
            capsule.center = new Vector3(0, 0.9f, 0);
            PlayerBody = capsule;

            var poolGo = new GameObject("PoolManager");
            Pool = poolGo.AddComponent<PoolManager>();
            Pool.ObjectPools.Add(PoolOf("Enemy", PoolManager.NameObject.Enemy, EnemyTemplates.Create(type), enemyAmount));
            Pool.ObjectPools.Add(PoolOf("RedExplosion", PoolManager.NameObject.RedExplosion, EffectTemplates.RedExplosion(), 2));
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var labels = new GameObject("Labels");
            labels.transform.SetParent(canvas.transform, false);
            labels.AddComponent<RectTransform>().Stretch();
            Pool.ObjectPools.Add(new PoolManager.ObjectPool
            {
                parent = labels.transform, amount = 2, objectPrefab = EffectTemplates.PlusScoreLabel(), nameObject = PoolManager.NameObject.PlusScore,
            });
            // Runs last but still inside the load, so extra objects can refer to Game, Pool and
            // Player.
            alsoBuild?.Invoke();
        });
        // Set before any enemy is spawned, because the level type decides whether an enemy first
        // rises from the ground.
        Game.levelType = level;
        Game.isStart = true;
        Game.TargetEnemy = Padding;
    }

    static PoolManager.ObjectPool PoolOf(string name, PoolManager.NameObject kind, GameObject template, int amount) => new()
    {
        parent = new GameObject("Pool_" + name).transform, amount = amount, objectPrefab = template, nameObject = kind,
    };

    /// <summary>Lets the pool fill and report done.</summary>
    public void Settle() => Host.Step(3);

    /// <summary>Places, activates and registers one pooled enemy, as a summon does.</summary>
    public Enemy Spawn(Vector3 at, bool now = false)
    {
        // The result is taken as present: the pool must be filled and must still have a free enemy
        // out of enemyAmount.
        GameObject obj = Game.GetEnemy()!;
        // Only X and Z come from the caller; the height the pooled object already has is kept, so
        // at.Y is ignored.
        obj.transform.position = new Vector3(at.X, obj.transform.position.Y, at.Z);
        obj.SetActive(true);
        // The pooled root carries the Enemy on its first child. Tests therefore reach the root
        // through the enemy's parent, and the root's active flag tells whether the enemy is back
        // in the pool.
        Enemy e = obj.transform.GetChild(0).GetComponent<Enemy>()!;
        e.ActiveEnemy(now, null);
        return e;
    }

    /// <summary>
    /// Height is left out, so falling or settling on the floor does not count as chase speed.
    /// </summary>
    public static float HorizontalSpeed(Enemy e) => new Vector2(e.rigid.velocity.X, e.rigid.velocity.Z).Length();

    public List<GameObject> ActiveOf(PoolManager.NameObject kind) => Helper.ActiveOf(Pool, kind);

    public void Dispose() => Host.Dispose();
}
