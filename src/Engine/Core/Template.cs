namespace Engine.Core;

/// <summary>
/// An object template is a factory: each instantiation builds a fresh tree. A builder that wants its
/// copies stored inactive deactivates the root it returns.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, SceneObject> _build;

    public Template(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(Transform? parent) => _build(parent);

    public override string ToString() => Name;
}
