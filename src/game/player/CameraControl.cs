using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Widens the view on tall screens so the reach around the archer stays in sight.</summary>
public sealed class CameraControl : Behaviour
{
    protected override void Start()
    {
        Camera? camera = GetComponent<Camera>() ?? Camera.main;
        if (camera == null) return;
        camera.fieldOfView = FieldOfViewFor(camera.aspect, camera.fieldOfView);
    }

    internal static float FieldOfViewFor(float aspect, float configured)
    {
        double a = aspect;
        if (a >= 0.56) return 60f;
        if (a >= 0.45) return 70f;
        return configured;
    }
}
