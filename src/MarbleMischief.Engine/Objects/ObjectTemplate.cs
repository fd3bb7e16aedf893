namespace MarbleMischief.Engine.Objects;

/// <summary>
/// A stored object that is copied into a scene: each copy is a fresh object that the
/// template's builder fills with its components and children.
/// </summary>
public sealed class ObjectTemplate(string name, Action<GameObject> build, string tag = "")
{
    public string Name { get; } = name;

    public string Tag { get; } = tag;

    internal void Build(GameObject target) => build(target);

    public override string ToString() => Name;
}
