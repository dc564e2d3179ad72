/*
 * Builds an ObjectData tree in two phases. BuildDetached recursively creates the objects, binding
 * each component's members from its JSON; only then does Build link the root and call OnActivated.
 * An unknown type or unreadable member therefore throws before the root joins a parent or the
 * world.
 */
using Engine.Scenes;

namespace Engine.Data;

/// <summary>Turns object data into live scene objects.</summary>
internal static class ObjectBuilder
{
    public static SceneObject Build(ObjectData data, SceneObject? parent, SceneWorld world, BuiltinResources resources)
    {
        var root = BuildDetached(data, world, resources);
        if (parent != null)
        {
            parent.AddChildWithoutHooks(root);
        }
        else
        {
            world.AddRoot(root);
            // Read for roots only: the flag has no effect on nested objects or on a tree built
            // under a parent.
            root.KeepAlive = data.KeepAlive;
        }

        // Made without the hooks that tell the window, so told here once for the whole tree.
        world.Host.Redraw.Raise();
        world.OnActivated(root);
        return root;
    }

    private static SceneObject BuildDetached(ObjectData data, SceneWorld world, BuiltinResources resources)
    {
        var o = new SceneObject(data.Name, world)
        {
            LocalPosition = data.Position,
            LocalScale = data.Scale,
        };
        o.SetActiveWithoutHooks(data.Active);
        foreach (var c in data.Components)
        {
            // ObjectData.FromJson has already rejected components without a "type".
            string typeName = (string)c["type"]!;
            var type = TypeResolver.Find(typeName)
                ?? throw new FormatException($"Object '{data.Name}': no component type named '{typeName}' is loaded.");
            var component = o.CreateDetached(type);
            // Bound before attaching, so the component already holds its data when the object
            // receives it.
            FieldBinder.Apply(component, c, resources, $"{typeName} on '{data.Name}'");
            o.AttachWithoutHooks(component);
        }

        foreach (var child in data.Children)
        {
            o.AddChildWithoutHooks(BuildDetached(child, world, resources));
        }

        return o;
    }
}
