/*
 * Saving turns the direct children into a list of their positions, in child order, and then
 * destroys them.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Authoring container: records the positions of its children.</summary>
public class SpawnType : Behaviour
{
    public List<GameObject> listEnemy = new();
    public List<Vector3> listPositionEnemy = new();

    public int width;
    public int height;
    public float distance;
    public int modelIndex;
    public GameObject? enemyPrefab;

    public void SaveEnemyGroup()
    {
        // Saving again with no new children empties the stored positions, since the first save
        // removed their source.
        listPositionEnemy.Clear();
        for (int i = 0; i < transform.childCount; i++) listPositionEnemy.Add(transform.GetChild(i).position);
        DeleteEnemyGroup();
        listEnemy.Clear();
    }

    /// <summary>
    /// The loop ends only because DestroyImmediate takes the child out at once; a deferred destroy
    /// would leave childCount unchanged.
    /// </summary>
    public void DeleteEnemyGroup()
    {
        while (transform.childCount > 0) GameObject.DestroyImmediate(transform.GetChild(0).gameObject);
    }
}
