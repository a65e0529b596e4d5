using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The scene's list of spawn objects; its length bounds the stored "Boss" value.</summary>
public class SpawnManager : Behaviour
{
    public static SpawnManager? Instance;

    public List<GameObject> listSpawn = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
