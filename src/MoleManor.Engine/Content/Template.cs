using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Content;

/// <summary>
/// An object tree that can be instantiated many times, registered under a resource path. Each instance
/// is built afresh (new objects, new behaviours); shared assets such as meshes and materials are reused.
/// Creation callbacks of the new objects run inside <see cref="SceneObject.Instantiate(Template, Transform?)"/>.
/// </summary>
public sealed class Template
{
    private readonly Func<EngineHost, SceneObject> _build;

    /// <param name="name">Name of the root object of every instance.</param>
    /// <param name="build">Builds the tree and returns its root; runs inside a build batch.</param>
    public Template(string name, Func<EngineHost, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(EngineHost host)
    {
        SceneObject root = _build(host);
        root.Name = Name;
        return root;
    }
}
