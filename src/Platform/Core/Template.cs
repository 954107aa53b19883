using System.Numerics;

namespace Tarvok.Platform.Core;

/// <summary>
/// A named factory of entity trees. Each copy is a fresh tree, built whole before any of its
/// creation hooks run; the copy takes the template's name unless the caller renames it.
/// </summary>
public sealed class Template
{
    private readonly Action<Entity> _build;

    public Template(string name, Action<Entity> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Copies the template at a world position and rotation, optionally under a parent.</summary>
    public Entity Copy(App app, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = app.CreateDetached(Name);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        _build(root);
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: true);
        app.AddLive(root);
        return root;
    }

    public Entity Copy(App app, Vector3 position) => Copy(app, position, Quaternion.Identity);

    public override string ToString() => $"Template '{Name}'";
}
