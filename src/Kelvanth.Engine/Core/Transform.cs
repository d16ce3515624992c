using System.Numerics;

namespace Kelvanth.Engine.Core;

/// <summary>Position, rotation and scale relative to the parent; world values are composed on demand.</summary>
public sealed class Transform : Component
{
    private Transform? parentField;
    private readonly List<Transform> children = new(0);

    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => Attach(owner);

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
        get => parentField == null ? localPosition : parentField.TransformPoint(localPosition);
        set => localPosition = parentField == null ? value : parentField.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentField == null ? localRotation : parentField.rotation * localRotation;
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

    public Vector3 lossyScale => parentField == null ? localScale : parentField.lossyScale * localScale;

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parentField == null ? p : parentField.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = parentField == null ? world : parentField.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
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
