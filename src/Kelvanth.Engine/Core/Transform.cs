using System.Numerics;

namespace Kelvanth.Engine.Core;

/// <summary>
/// Position, rotation and scale relative to the parent. World values are composed up the chain when first read
/// and kept until the transform or one of its ancestors changes, so a still scene reads them for free.
/// </summary>
public sealed class Transform : Component
{
    private Transform? parentField;
    private readonly List<Transform> children = new(0);

    private Vector3 localPositionField;
    private Quaternion localRotationField = Quaternion.Identity;
    private Vector3 localScaleField = Vector3.One;

    // World values composed since the last change of this transform or an ancestor. The cached value is the
    // one the chain computes, bit for bit: the position is never rebuilt from the parent's cached position,
    // whose rounding differs, only rotation and scale compose from the parent's.
    private Vector3 worldPosition, worldScale;
    private Quaternion worldRotation;
    private byte valid;
    // Some descendant may hold a cached value: a change walks down only where this is set.
    private bool cachedBelow;
    private const byte PositionValid = 1, RotationValid = 2, ScaleValid = 4;
    // No rotation and unit scale: mapping a point is an addition. Most of the scene is like this.
    private bool plain = true;

    private bool IsPlain() => localScaleField == Vector3.One && localRotationField == Quaternion.Identity;

    // Scaling by one and turning by no rotation give back a finite point whose zeros are positive exactly,
    // so the shortcut changes no bit of the result; other points take the full computation.
    private static bool Ordinary(Vector3 v) => Ordinary(v.X) && Ordinary(v.Y) && Ordinary(v.Z);
    private static bool Ordinary(float x) => float.IsFinite(x) && BitConverter.SingleToInt32Bits(x) != int.MinValue;

    internal Transform(GameObject owner) => Attach(owner);

    public Vector3 localPosition
    {
        get => localPositionField;
        set { localPositionField = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => localRotationField;
        set
        {
            localRotationField = value;
            plain = IsPlain();
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => localScaleField;
        set
        {
            localScaleField = value;
            plain = IsPlain();
            Changed();
        }
    }

    private void Changed()
    {
        valid = 0;
        if (!cachedBelow) return;
        cachedBelow = false;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].Changed();
    }

    private void Cached(byte what)
    {
        valid |= what;
        for (var p = parentField; p != null && !p.cachedBelow; p = p.parentField) p.cachedBelow = true;
    }

    public Transform? parent => parentField;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentField) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        bool wasActive = gameObject.activeInHierarchy;

        if (parentField != null) parentField.children.Remove(this);
        else Scene.Current.RemoveRoot(gameObject);

        parentField = newParent;
        if (newParent != null) newParent.children.Add(this);
        else Scene.Current.AddRoot(gameObject);
        Changed();
        gameObject.RefreshHierarchyActive();

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Scene.Current.OnActiveChanged(gameObject, nowActive);
    }

    public Vector3 position
    {
        get
        {
            if ((valid & PositionValid) != 0) return worldPosition;
            worldPosition = parentField == null ? localPositionField : parentField.TransformPoint(localPositionField);
            Cached(PositionValid);
            return worldPosition;
        }
        set => localPosition = parentField == null ? value : parentField.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if ((valid & RotationValid) != 0) return worldRotation;
            worldRotation = parentField == null ? localRotationField : parentField.rotation * localRotationField;
            Cached(RotationValid);
            return worldRotation;
        }
        set => localRotation = parentField == null ? value : Quaternion.Inverse(parentField.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            if ((valid & ScaleValid) != 0) return worldScale;
            worldScale = parentField == null ? localScaleField : parentField.lossyScale * localScaleField;
            Cached(ScaleValid);
            return worldScale;
        }
    }

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = plain && Ordinary(local)
            ? local + localPositionField
            : Vector3.Transform(local * localScaleField, localRotationField) + localPositionField;
        return parentField == null ? p : parentField.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = parentField == null ? world : parentField.InverseTransformPoint(world);
        p -= localPositionField;
        if (plain && Ordinary(p)) return p;
        p = Vector3.Transform(p, Quaternion.Inverse(localRotationField));
        return new Vector3(Div(p.X, localScaleField.X), Div(p.Y, localScaleField.Y), Div(p.Z, localScaleField.Z));
    }

    /// <summary>A direction from local to world space: rotation only.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    public Transform? Find(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name == childName) return children[i];
        return null;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal T? FindComponentDepthFirst<T>(bool includeInactive) where T : class
    {
        var go = gameObject;
        if (!includeInactive && !go.activeInHierarchy) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t) return t;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].FindComponentDepthFirst<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    internal void CollectComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        var go = gameObject;
        if (!includeInactive && !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t) results.Add(t);
        for (int i = 0; i < children.Count; i++)
            children[i].CollectComponents(results, includeInactive);
    }

    /// <summary>Every object under this one, self included, depth first, parents before children.</summary>
    public void Walk(List<GameObject> results, bool includeInactive = false)
    {
        if (!includeInactive && !gameObject.activeInHierarchy) return;
        WalkFrom(results, includeInactive);
    }

    /// <summary>This object, then every descendant reached without passing an object that is inactive itself.</summary>
    internal void WalkActiveBelow(List<GameObject> results)
    {
        results.Add(gameObject);
        for (int i = 0; i < children.Count; i++)
            children[i].WalkFrom(results, includeInactive: false);
    }

    private void WalkFrom(List<GameObject> results, bool includeInactive)
    {
        var go = gameObject;
        if (!includeInactive && !go.activeSelf) return;
        results.Add(go);
        for (int i = 0; i < children.Count; i++)
            children[i].WalkFrom(results, includeInactive);
    }
}
