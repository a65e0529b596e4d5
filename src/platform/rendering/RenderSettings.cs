namespace Stillshot.Platform;

/// <summary>Scene-wide look: distance fog and the ambient term. Read by the renderer every frame.</summary>
public static class RenderSettings
{
    public static bool fog = true;
    public static Color fogColor = new(0.62f, 0.80f, 0.86f);
    /// <summary>Distance from the camera where fog begins, in world units.</summary>
    public static float fogStart = 35f;
    /// <summary>Distance where everything is fog colour.</summary>
    public static float fogEnd = 90f;
    public static Color ambientLight = new(0.46f, 0.48f, 0.56f);
    /// <summary>The colour the fog turns into toward the top of the view: a sky gradient over the distance.</summary>
    public static Color skyColor = new(0.62f, 0.80f, 0.86f);
    /// <summary>The view ray's vertical component (−1 straight down, 1 straight up) where the fog starts turning
    /// into <see cref="skyColor"/>, and where it is all sky; start ≥ end leaves the fog one colour.</summary>
    public static float skyBlendStart, skyBlendEnd;
    /// <summary>0 = full colour, 1 = grey: the world (not the UI) loses colour, e.g. while time is frozen.</summary>
    public static float desaturation;
    /// <summary>0 = none, 1 = strong darkening toward the screen corners, drawn over the world under the UI.</summary>
    public static float vignette;

    /// <summary>Back to the defaults above (tests, fresh engines).</summary>
    public static void Reset()
    {
        fog = true;
        fogColor = new Color(0.62f, 0.80f, 0.86f);
        fogStart = 35f;
        fogEnd = 90f;
        ambientLight = new Color(0.46f, 0.48f, 0.56f);
        skyColor = new Color(0.62f, 0.80f, 0.86f);
        skyBlendStart = skyBlendEnd = 0;
        desaturation = 0;
        vignette = 0;
    }
}
