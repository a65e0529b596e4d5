using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Feedback;

/// <summary>A level manager that never builds a level (it stays disabled), with a pool of plain effect objects and a camera.</summary>
sealed class FeedbackFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public GameManager Game = null!;
    public PoolManager Pool = null!;
    public Camera Camera = null!;
    public Image BannerPicture = null!;

    public FeedbackFixture(int poolAmount = 2)
    {
        // The pool manager keeps the first instance it sees; one left by an earlier test's engine must not count.
        PoolManager.Instance = null!;
        Host.Load(() =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 22, -13);
            Camera = cam.AddComponent<Camera>();

            var gm = new GameObject("GameManager");
            Game = gm.AddComponent<GameManager>();
            Game.enabled = false; // awake, but no level is ever generated

            var banner = new GameObject("Praise");
            Game.congratulationAnimator = banner.AddComponent<Animator>();
            var picture = new GameObject("Picture");
            picture.transform.SetParent(banner.transform, false);
            BannerPicture = picture.AddComponent<Image>();
            Game.congratulationSprites = new[]
            {
                Sprite.FromPixels("a", 1, 1, new[] { Color.Red }),
                Sprite.FromPixels("b", 1, 1, new[] { Color.Blue }),
                Sprite.FromPixels("c", 1, 1, new[] { Color.Green }),
            };

            var poolGo = new GameObject("Pool");
            Pool = poolGo.AddComponent<PoolManager>();
            foreach (PoolManager.NameObject kind in new[] { PoolManager.NameObject.RedExplosion, PoolManager.NameObject.DestructionEffect, PoolManager.NameObject.RedZone, PoolManager.NameObject.CoinEffect })
            {
                var parent = new GameObject(kind + " pool");
                Pool.ObjectPools.Add(new PoolManager.ObjectPool
                {
                    parent = parent.transform,
                    amount = poolAmount,
                    objectPrefab = GameObject.CreateTemplate(kind.ToString()),
                    nameObject = kind,
                });
            }
        });
        Host.Step(2); // the pool fills and reports done
    }

    public int Impacts => Host.Engine.Haptics.LightImpacts;

    public List<GameObject> ActiveOf(PoolManager.NameObject kind) => Helper.ActiveOf(Pool, kind);

    public void Dispose() => Host.Dispose();
}
