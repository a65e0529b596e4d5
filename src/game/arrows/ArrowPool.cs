using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The player's arrows, made in advance and reused. An arrow is free exactly while it is inactive in the hierarchy.</summary>
public sealed class ArrowPool : Behaviour
{
    public static ArrowPool Instance = null!;

    public Transform parent = null!;
    public int amount;
    public ArrowArcher objectPrefab = null!;
    public List<ArrowArcher> listObject = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    protected override void Start() => StartSequence(C_Start());

    IEnumerator<Wait> C_Start()
    {
        ClonePool.Fill(listObject, objectPrefab, parent, amount);
        yield return Wait.NextFrame;
    }

    public ArrowArcher GetObject() => ClonePool.Take(listObject, objectPrefab, parent);

    public void GenerateArrow(Vector3 _origin, Vector3 _direction, bool _isGlass)
    {
        ArrowArcher a = Instance.GetObject();
        // It may still hang on an enemy or a shield it once stuck in.
        a.transform.SetParent(null, true);
        a.transform.rotation = Quaternion.Identity;
        a.transform.position = Vector3.Zero;
        a.Fly(_origin, new Vector3(_direction.X, 0, _direction.Z), true, _isGlass);
        // The bow's own shots twang; arrows born in glass get the glass's chime instead.
        if (!_isGlass) SoundEffects.Play(GameSounds.Release);
    }

    public void Refresh()
    {
        for (int i = 0; i < listObject.Count; i++) listObject[i].DisableArrow();
    }
}
