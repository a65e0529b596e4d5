using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// A collision volume on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object or above;
/// without one it is static and follows its transform when the game moves it. Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    bool isTriggerValue;
    bool enabledValue = true;
    Vector3 centerValue;

    // Run-time state: the shape in the physics world while the collider is enabled and active.
    [NotCloned] internal ColliderShape? shape;
    // The shape kept while the collider is disabled or inactive, reused when it comes back.
    [NotCloned] internal ColliderShape? parkedShape;
    [NotCloned] internal bool activeInScene;

    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value) return;
            isTriggerValue = value;
            if (shape != null) World?.Readd(this);
        }
    }

    /// <summary>Disabling removes the collider from the world and ends its contacts; enabling adds a fresh one.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (!activeInScene) return;
            if (value) World?.AddCollider(this);
            else World?.RemoveCollider(this);
        }
    }

    public Vector3 center
    {
        get => centerValue;
        set { if (centerValue == value) return; centerValue = value; GeometryChanged(); }
    }

    /// <summary>The body this collider belongs to while it is in the world, else the nearest body above it.</summary>
    public Rigidbody? attachedRigidbody => shape != null ? shape.body : FindBody();

    /// <summary>World-space box around the collider (from its shape while in the world).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (shape?.members != null) return PhysicsWorld.TileBox(shape, this);
            if (shape != null && (shape.Detached || shape.RigidBody != null))
            {
                var box = shape.WorldBoundingBox;
                return (box.Min.ToNumerics(), box.Max.ToNumerics());
            }
            Vector3 c = transform.TransformPoint(centerValue);
            return (c, c);
        }
    }

    internal bool IsLive => activeInScene && enabledValue;

    internal Rigidbody? FindBody()
    {
        for (Transform? t = owner.transform; t != null; t = t.parent)
        {
            Rigidbody? rb = t.owner.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    // The world that holds the shape, else the running engine's.
    PhysicsWorld? World => shape?.world ?? parkedShape?.world ?? Engine.CurrentOrNull?.Physics;

    /// <summary>Size, centre or axis changed: reshape in place so contacts go on.</summary>
    protected void GeometryChanged()
    {
        if (shape != null) World?.Reshape(this);
    }

    internal override void OnActiveChanged(bool active)
    {
        if (activeInScene == active) return;
        activeInScene = active;
        if (!enabledValue) return;
        if (active) World?.AddCollider(this);
        else World?.RemoveCollider(this);
    }

    internal override void OnLayerChanged()
    {
        if (shape != null) World?.LayerChanged(this);
    }

    internal override void DestroyInternal()
    {
        activeInScene = false;
        if (shape != null || parkedShape != null) World?.DestroyCollider(this);
    }

    // Shape parameters in the collider's own frame, before scaling.
    internal abstract void Describe(out ShapeKind kind, out Vector3 size, out int axis);
}

public sealed class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.One;

    public Vector3 size
    {
        get => sizeValue;
        set { if (sizeValue == value) return; sizeValue = value; GeometryChanged(); }
    }

    internal override void Describe(out ShapeKind kind, out Vector3 size, out int axis)
    {
        kind = ShapeKind.Box; size = sizeValue; axis = 1;
    }
}

public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; GeometryChanged(); }
    }

    internal override void Describe(out ShapeKind kind, out Vector3 size, out int axis)
    {
        kind = ShapeKind.Sphere; size = new Vector3(radiusValue, 0, 0); axis = 1;
    }
}

/// <summary>A capsule: <see cref="height"/> is the full length including both caps, along <see cref="direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    float radiusValue = 0.5f;
    float heightValue = 2f;
    int directionValue = 1;

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; GeometryChanged(); }
    }

    public float height
    {
        get => heightValue;
        set { if (heightValue == value) return; heightValue = value; GeometryChanged(); }
    }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            int v = Math.Clamp(value, 0, 2);
            if (directionValue == v) return;
            directionValue = v;
            GeometryChanged();
        }
    }

    internal override void Describe(out ShapeKind kind, out Vector3 size, out int axis)
    {
        kind = ShapeKind.Capsule; size = new Vector3(radiusValue, heightValue, 0); axis = directionValue;
    }
}
