using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

public static partial class SceneZero
{
    public const int EnemyPoolAmount = 60;
    public const int PlusScoreAmount = 24;
    public const int ExplosionAmount = 32;
    public const int DestructionAmount = 6;
    public const int RedZoneAmount = 8;
    public const int CoinEffectAmount = 4;

    /// <summary>The enemy kind of this run: one more is unlocked with every boss level completed.</summary>
    public static Enemy.EnemyType CurrentEnemyType =>
        (Enemy.EnemyType)Math.Clamp(Prefs.GetInt(DataManager.KeyLevelBoss), 0, EnemyTemplates.KindCount - 1);

    static partial void AddEnemyContent(SceneContext scene)
    {
        new GameObject("SpawnManager").AddComponent<SpawnManager>();
        DataManager data = new GameObject("DataManager").AddComponent<DataManager>();
        _ = data;

        PoolManager pools = scene.PoolManager;
        Transform root = scene.Pools;
        pools.ObjectPools.Add(WorldPool(root, "Enemy", PoolManager.NameObject.Enemy, EnemyTemplates.Create(CurrentEnemyType), EnemyPoolAmount));
        pools.ObjectPools.Add(WorldPool(root, "RedExplosion", PoolManager.NameObject.RedExplosion, EffectTemplates.RedExplosion(), ExplosionAmount));
        pools.ObjectPools.Add(WorldPool(root, "DestructionEffect", PoolManager.NameObject.DestructionEffect, EffectTemplates.DestructionEffect(), DestructionAmount));
        pools.ObjectPools.Add(WorldPool(root, "RedZone", PoolManager.NameObject.RedZone, EffectTemplates.RedZone(), RedZoneAmount));
        pools.ObjectPools.Add(WorldPool(root, "CoinEffect", PoolManager.NameObject.CoinEffect, EffectTemplates.CoinEffect(), CoinEffectAmount));

        // Score labels and the praise banner draw over the game screens, on a canvas of their own.
        var canvas = new GameObject("FeedbackCanvas");
        Canvas c = canvas.AddComponent<Canvas>();
        c.mode = CanvasMode.ScreenSpace;
        c.sortOrder = 5;
        canvas.AddComponent<RectTransform>().Stretch();

        GameObject labels = Child(canvas, "Pool_PlusScore");
        labels.AddComponent<RectTransform>().Stretch();
        pools.ObjectPools.Add(new PoolManager.ObjectPool
        {
            parent = labels.transform,
            amount = PlusScoreAmount,
            objectPrefab = EffectTemplates.PlusScoreLabel(),
            nameObject = PoolManager.NameObject.PlusScore,
        });

        Sprite[] praise = PraisePictures().GetAwaiter().GetResult();
        GameObject banner = GameObject.Instantiate(EffectTemplates.PraiseBanner(praise), canvas.transform);
        scene.GameManager.congratulationAnimator = banner.GetComponent<Animator>();
        scene.GameManager.congratulationSprites = praise;
    }

    static Task<Sprite[]>? praisePictures;

    // The praise pictures take about a third of a second to paint. They are painted once per process, on a worker
    // started as the first build begins, and shared by every later build (sprites are shared assets, and a reload
    // that painted them again would also fill the UI atlas with copies).
    static Task<Sprite[]> PraisePictures() => praisePictures ??= Task.Run(EffectTemplates.PraiseSprites);

    static PoolManager.ObjectPool WorldPool(Transform root, string name, PoolManager.NameObject kind, GameObject template, int amount)
    {
        GameObject parent = Child(root.gameObject, "Pool_" + name);
        return new PoolManager.ObjectPool { parent = parent.transform, amount = amount, objectPrefab = template, nameObject = kind };
    }
}
