namespace Kelvanth.Engine.Core;

/// <summary>
/// A recipe for a scene object tree, made by code or expanded from data. Copying a template builds a
/// fresh tree under the given parent, the way a scene object would be duplicated.
/// </summary>
public sealed class ObjectTemplate
{
    public string name;
    private readonly Func<Transform?, GameObject> build;

    public ObjectTemplate(string name, Func<Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = build(parent);
        if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent, false);
        return go;
    }

    public override string ToString() => name;
}
