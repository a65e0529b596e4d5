using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with derived world values.
/// World values are cached and recomputed only after a local change somewhere above.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;
    internal Transform? parentValue;
    internal readonly List<Transform> children = new();

    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    // The world matrix and the world rotation are worked out apart, each when first read: turning a model toward
    // its target reads the rotation alone, and a matrix built only for that would be thrown away.
    bool worldDirty = true;
    bool rotationDirty = true;
    // Every child is known dirty (both values): cleared whenever a child works out either. A character whose parts
    // nobody reads between moves (a headless crowd) is then marked dirty without visiting its children each time.
    bool childrenDirty;
    // A live physics body sits on this transform / so many sit below it. The physics passes work on a body in
    // parallel only when no other body is above or below it: then its writes and its lazy reads stay in its own
    // subtree, and what it reads above is shared only for reading.
    internal bool holdsBody;
    internal int bodiesBelow;

    /// <summary>Bumped on every change of this transform's own local pose (not on a parent's move).</summary>
    public int Version { get; private set; }

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentValue != null) t = t.parentValue;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set { localRotationValue = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => SpaceMath.ToEuler(localRotationValue);
        set => localRotation = SpaceMath.FromEuler(value);
    }

    public Vector3 position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set
        {
            if (parentValue == null) localPosition = value;
            else localPosition = parentValue.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { UpdateRotation(); return worldRotation; }
        set
        {
            if (parentValue == null) localRotation = value;
            else localRotation = Quaternion.Inverse(parentValue.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => SpaceMath.ToEuler(rotation);
        set => rotation = SpaceMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear (like most engines' lossy scale).</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScaleValue;
            for (Transform? p = parentValue; p != null; p = p.parentValue) s *= p.localScaleValue;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(SpaceMath.Forward, rotation);
        set => rotation = SpaceMath.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(SpaceMath.Right, rotation);
    public Vector3 up => Vector3.Transform(SpaceMath.Up, rotation);

    public Matrix4x4 localToWorldMatrix { get { UpdateWorld(); return localToWorld; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPositionValue = pos;
        localRotationValue = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>Local direction to world: rotation only, no scale or position.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Local vector to world: rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotationValue * SpaceMath.FromEuler(eulerDegrees);

    /// <summary>Turns about the object's own up axis (degrees).</summary>
    public void RotateAroundUp(float degrees) =>
        localRotation = localRotationValue * Quaternion.CreateFromAxisAngle(SpaceMath.Up, degrees * SpaceMath.Deg2Rad);

    public void LookAt(Vector3 worldPoint) => rotation = SpaceMath.LookRotation(worldPoint - position);

    /// <summary>Changes the parent. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentValue) return;
        for (Transform? p = newParent; p != null; p = p.parentValue)
            if (p == this) throw new InvalidOperationException($"{name}: cannot be its own ancestor");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        int carried = bodiesBelow + (holdsBody ? 1 : 0);
        CountBodiesAbove(-carried);
        parentValue?.children.Remove(this);
        parentValue = newParent;
        newParent?.children.Add(this);
        CountBodiesAbove(carried);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPositionValue = worldPos; localRotationValue = worldRot; localScaleValue = worldScale;
            }
            else
            {
                localPositionValue = newParent.InverseTransformPoint(worldPos);
                localRotationValue = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                Vector3 ps = newParent.lossyScale;
                localScaleValue = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        owner.scene?.OnParentChanged(owner);
    }

    /// <summary>A live physics body comes to this transform or leaves it.</summary>
    internal void SetHoldsBody(bool on)
    {
        if (holdsBody == on) return;
        holdsBody = on;
        CountBodiesAbove(on ? 1 : -1);
    }

    void CountBodiesAbove(int change)
    {
        if (change == 0) return;
        for (Transform? p = parentValue; p != null; p = p.parentValue) p.bodiesBelow += change;
    }

    /// <summary>
    /// No body above, and every transform above has its world values worked out: reading this transform's world
    /// values then writes nothing but its own, so bodies like it can be read and written on several threads at once.
    /// </summary>
    internal bool SettledAbove
    {
        get
        {
            for (Transform? p = parentValue; p != null; p = p.parentValue)
                if (p.holdsBody || p.worldDirty || p.rotationDirty) return false;
            return true;
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (parentValue == null) return;
        parentValue.children.Remove(this);
        parentValue.children.Insert(Math.Clamp(index, 0, parentValue.children.Count), this);
    }

    public int GetSiblingIndex() => parentValue?.children.IndexOf(this) ?? 0;

    public Transform? Find(string childName)
    {
        for (int i = 0; i < children.Count; i++) if (children[i].owner.name == childName) return children[i];
        return null;
    }

    void MarkDirty()
    {
        Version++;
        PropagateDirty();
    }

    void PropagateDirty()
    {
        // A dirty transform's descendants are dirty too: they can only be cleaned through it.
        if (worldDirty && rotationDirty) return;
        worldDirty = true;
        rotationDirty = true;
        if (childrenDirty) return;
        for (int i = 0; i < children.Count; i++) children[i].PropagateDirty();
        childrenDirty = true;
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPositionValue);
        if (parentValue == null) localToWorld = local;
        else
        {
            localToWorld = local * parentValue.localToWorldMatrix;
            // Only when set: a parent shared by bodies worked on in parallel is then not written by each of them.
            if (parentValue.childrenDirty) parentValue.childrenDirty = false;
        }
        worldDirty = false;
    }

    void UpdateRotation()
    {
        if (!rotationDirty) return;
        if (parentValue == null) worldRotation = localRotationValue;
        else
        {
            worldRotation = Quaternion.Normalize(parentValue.rotation * localRotationValue);
            if (parentValue.childrenDirty) parentValue.childrenDirty = false;
        }
        rotationDirty = false;
    }

    // Copies the pose of another transform; used by cloning.
    internal void CopyLocalFrom(Transform other)
    {
        localPositionValue = other.localPositionValue;
        localRotationValue = other.localRotationValue;
        localScaleValue = other.localScaleValue;
        MarkDirty();
    }
}
