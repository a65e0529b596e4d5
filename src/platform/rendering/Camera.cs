using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// A perspective camera looking along its transform's forward. <see cref="main"/> is the first enabled camera tagged
/// "MainCamera", or else the first enabled camera. The aspect comes from the window.
/// </summary>
public sealed class Camera : Component
{
    static readonly List<Camera> live = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// A magnification over <see cref="fieldOfView"/> (1 = none, 1.05 = 5 % closer). Effects that lean in for a moment
    /// set it, so that they compose with whoever owns the field of view and the camera's position.
    /// </summary>
    public float zoom = 1f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.62f, 0.80f, 0.86f);
    public bool enabled = true;

    public static Camera? main
    {
        get
        {
            Scene? scene = Engine.CurrentOrNull?.Scene;
            Camera? first = null;
            for (int i = 0; i < live.Count; i++)
            {
                Camera c = live[i];
                if (!c.enabled || c.owner.scene != scene || !c.owner.activeInHierarchy) continue;
                if (c.owner.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public int pixelWidth => Math.Max(1, Engine.CurrentOrNull?.ScreenWidth ?? 1);
    public int pixelHeight => Math.Max(1, Engine.CurrentOrNull?.ScreenHeight ?? 1);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Camera space → clip space, left-handed, as a row-vector matrix (clip = v × M).</summary>
    public Matrix4x4 projectionMatrix => ProjectionMath.Perspective(effectiveFieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>The vertical field of view actually drawn: <see cref="fieldOfView"/> tightened by <see cref="zoom"/>.</summary>
    public float effectiveFieldOfView
    {
        get
        {
            if (!float.IsFinite(zoom) || zoom <= 0f || zoom == 1f) return fieldOfView;
            float half = MathF.Tan(fieldOfView * 0.5f * SpaceMath.Deg2Rad) / zoom;
            return 2f * MathF.Atan(half) / SpaceMath.Deg2Rad;
        }
    }

    /// <summary>World → camera space (+Z forward), as a row-vector matrix.</summary>
    public Matrix4x4 worldToCameraMatrix => ProjectionMath.View(transform.position, transform.rotation);

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>Window pixels (origin top-left, +y down); z is the depth in front of the camera in world units (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Matrix4x4 vp = viewProjectionMatrix;
        return ProjectionMath.WorldToScreen(world, vp, pixelWidth, pixelHeight);
    }

    /// <summary>The world ray from the camera through a window pixel.</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        Matrix4x4 vp = viewProjectionMatrix;
        ProjectionMath.ScreenToRay(screen, vp, pixelWidth, pixelHeight, out origin, out direction);
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active) { if (!live.Contains(this)) Insert(); }
        else live.Remove(this);
    }

    internal override void DestroyInternal() => live.Remove(this);

    // Kept in creation order so "the first camera" does not depend on activation order.
    void Insert()
    {
        int i = live.Count;
        while (i > 0 && live[i - 1].creationIndex > creationIndex) i--;
        live.Insert(i, this);
    }
}
