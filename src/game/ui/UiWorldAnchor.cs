using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Keeps its object in the world just in front of the main camera, behind a UI rectangle, so a world effect
/// (the upgrade bursts) appears at that rectangle on screen.
/// </summary>
public sealed class UiWorldAnchor : Behaviour
{
    public RectTransform? target;
    /// <summary>World units in front of the camera.</summary>
    public float distance = 4f;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        Camera? cam = Camera.main;
        if (cam == null || target == null || !target.gameObject.activeInHierarchy) return;
        Vector2 screen = target.screenCenter;
        cam.ScreenPointToRay(screen, out Vector3 origin, out Vector3 direction);
        transform.position = origin + direction * distance;
    }
}
