using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// A template object: knows how to build a fresh copy of itself in a scene. The pool keys its pools
/// by template, so one <see cref="Prefab"/> instance stands for one kind of object.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Scene, Node> _build;

    public Prefab(string name, Func<Scene, Node> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new copy of the template as a root node of the scene.</summary>
    public Node Instantiate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = _build(scene);
        if (node == null) throw new InvalidOperationException($"Template '{Name}' built no node.");
        if (node.Scene != scene) throw new InvalidOperationException($"Template '{Name}' built a node in another scene.");
        return node;
    }

    public override string ToString() => Name;
}
