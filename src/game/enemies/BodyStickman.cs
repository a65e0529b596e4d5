using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The archer's body part: a weapon tagged "Sword" that touches it kills the archer.</summary>
public class BodyStickman : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        // A second contact after death still goes through; Dead() itself refuses it.
        if (other.CompareTag("Sword")) GameManager.Instance.playerMove?.Dead(Harm.CauseOf(other));
    }
}
