using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A formation inside a level layout: one pooled ordinary enemy per stored position, spawned once the pool has
/// filled, and woken together as soon as any member comes within reach of the player.
/// </summary>
public class EnemyGroup : Behaviour
{
    public List<GameObject> listEnemy = new();
    public List<Vector3> listPositionEnemy = new();
    public List<Enemy> listEnemyOnScene = new();

    // Authoring values; no run-time behaviour reads them.
    public int width;
    public int height;
    public float distance;
    public int modelIndex;
    public GameObject? enemyPrefab;

    protected override void Start()
    {
        StartSequence(C_Start());
    }

    IEnumerator<Wait> C_Start()
    {
        while (PoolManager.Instance != null && PoolManager.Instance.isPooling) yield return Wait.NextFrame;
        SpawnAll();
    }

    void SpawnAll()
    {
        GameManager gm = GameManager.Instance;
        for (int i = 0; i < listPositionEnemy.Count; i++)
        {
            GameObject? obj = gm.GetEnemy();
            if (obj == null) return;
            Vector3 p = listPositionEnemy[i];
            // The stored height is not used: the enemy keeps the pooled object's own.
            obj.transform.position = new Vector3(p.X, obj.transform.position.Y, p.Z);
            obj.SetActive(true);
            Enemy? e = obj.transform.childCount > 0 ? obj.transform.GetChild(0).GetComponent<Enemy>() : null;
            if (e == null) continue;
            e.ActiveEnemy(false, this);
            listEnemyOnScene.Add(e);
        }
    }

    public void ActiveAllEnemy()
    {
        for (int i = 0; i < listEnemyOnScene.Count; i++) listEnemyOnScene[i].SetActiveNow();
    }

    /// <summary>Authoring: records where the placeholders stand, then removes them.</summary>
    public void SaveEnemyGroup()
    {
        listPositionEnemy.Clear();
        for (int i = 0; i < listEnemy.Count; i++)
            if (listEnemy[i] != null) listPositionEnemy.Add(listEnemy[i].transform.position);
        DeleteEnemyGroup();
        listEnemy.Clear();
    }

    public void DeleteEnemyGroup()
    {
        for (int i = 0; i < listEnemy.Count; i++) GameObject.DestroyImmediate(listEnemy[i]);
    }
}
