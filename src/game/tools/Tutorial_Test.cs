/*
 * Start checks the array and launches the C_A coroutine, which waits for GameManager to report
 * play and then hands each index in turn to Show.
 */
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Test component: once play starts, shows three hint objects one after the other, 1.4 s of real time apart.</summary>
public class Tutorial_Test : Behaviour
{
    public GameObject[] obj = Array.Empty<GameObject>();

    protected override void Start()
    {
        if (obj.Length < 3)
        {
            Log.Warn($"{name}: Tutorial_Test needs three hint objects, has {obj.Length}");
            return;
        }
        StartSequence(C_A());
    }

    public IEnumerator<Wait> C_A()
    {
        yield return Wait.NextFrame;
        while (GameManager.Instance == null || !GameManager.Instance.isStart) yield return Wait.NextFrame;
        Show(0);
        yield return Wait.ForRealSeconds(1.4f);
        Show(1);
        yield return Wait.ForRealSeconds(1.4f);
        Show(2);
    }

    void Show(int index)
    {
        // Switches the other two off in the same pass; the fixed bound of 3 relies on the length
        // check in Start.
        for (int i = 0; i < 3; i++) obj[i].SetActive(i == index);
    }

    protected override void Update() { }
}
