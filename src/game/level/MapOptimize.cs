using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Keeps a layout's floor tiles and wall blocks as stored placements and lays them from the pool when the level
/// starts, so tiles are reused from level to level. Placements are relative to the pool's parent, not the layout.
/// </summary>
public sealed class MapOptimize : Behaviour
{
    [Serializable]
    public class TransformObject
    {
        public Vector3 localPos;
        public Vector3 localEuler;
        public Vector3 localScale = Vector3.One;

        public TransformObject() { }

        public TransformObject(Vector3 localPos, Vector3 localEuler, Vector3 localScale)
        {
            this.localPos = localPos;
            this.localEuler = localEuler;
            this.localScale = localScale;
        }
    }

    public List<TransformObject> listGround = new();
    public List<TransformObject> listWall = new();
    List<GameObject> ListGroundOnScene = new();
    List<GameObject> ListWallOnScene = new();

    /// <summary>Whether the floor and walls have been laid for this level.</summary>
    public bool IsLaid { get; private set; }

    protected override void Start() => StartSequence(C_GenerateMapFromScript());

    public void Refresh() { }

    IEnumerator<Wait> C_GenerateMapFromScript()
    {
        while (PoolManager.Instance.isPooling) yield return Wait.NextFrame;
        Place(listGround, PoolManager.NameObject.Ground, ListGroundOnScene);
        Place(listWall, PoolManager.NameObject.Wall, ListWallOnScene);
        IsLaid = true;
    }

    static void Place(List<TransformObject> placements, PoolManager.NameObject kind, List<GameObject> placed)
    {
        for (int i = 0; i < placements.Count; i++)
        {
            GameObject? tile = PoolManager.Instance.GetObject(kind);
            if (tile == null) return; // no pool serves this kind
            TransformObject t = placements[i];
            tile.transform.localPosition = t.localPos;
            tile.transform.localEulerAngles = t.localEuler;
            tile.transform.localScale = t.localScale;
            tile.SetActive(true);
            placed.Add(tile);
        }
    }
}
