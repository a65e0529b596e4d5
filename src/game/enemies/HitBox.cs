using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The timed damaging volume of armed enemies and bosses. Its object is inactive except while a strike is open; what
/// it does to the player is its template's business (a trigger tagged "Sword").
/// </summary>
public class HitBox : Behaviour
{
    /// <summary>Opens the box at (<paramref name="_pos"/> x, its own height, z) facing <paramref name="_euler"/> for <paramref name="_time"/> scaled seconds.</summary>
    public void Active(Vector3 _pos, Vector3 _euler, float _time)
    {
        Vector3 own = transform.position;
        transform.position = new Vector3(_pos.X, own.Y, _pos.Z);
        transform.eulerAngles = _euler;
        gameObject.SetActive(true);
        // A second strike while one is open adds a second timer; the first to end closes the box, and closing
        // (deactivating) ends the other timer with it.
        StartSequence(C_Active(_time));
    }

    IEnumerator<Wait> C_Active(float _time)
    {
        yield return Wait.ForSeconds(_time);
        gameObject.SetActive(false);
    }
}
