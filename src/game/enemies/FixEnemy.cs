using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Reactivates the children of a level object that were saved inactive.</summary>
public class FixEnemy : Behaviour
{
    protected override void Start()
    {
        StartSequence(C_ActiveUpdate());
    }

    IEnumerator<Wait> C_ActiveUpdate()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            GameObject child = transform.GetChild(i).gameObject;
            if (!child.activeSelf) child.SetActive(true);
        }
        yield return Wait.NextFrame;
    }
}
