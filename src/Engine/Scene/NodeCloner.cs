using System.Collections;
using System.Reflection;

namespace Mirelune.Engine.Scene;

/// <summary>
/// Deep copy of a node tree. Component fields that point at nodes or components inside the
/// template are repointed at their copies; everything else is shared as it was.
/// </summary>
internal static class NodeCloner
{
    public static SceneNode Clone(SceneNode template, SceneNode? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var component in map.Values.OfType<Component>())
        {
            Repoint(component, map);
        }
        // Attaching last makes creation and enabling run once the copy is complete.
        if (parent is not null)
        {
            copy.SetParent(parent);
        }
        return copy;
    }

    private static SceneNode CopyTree(SceneNode source, Dictionary<object, object> map)
    {
        var node = new SceneNode(source.Name);
        node.SetActiveSilently(source.ActiveSelf);
        node.Transform.LocalPosition = source.Transform.LocalPosition;
        node.Transform.LocalRotation = source.Transform.LocalRotation;
        node.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = node;
        map[source.Transform] = node.Transform;
        foreach (var component in source.Components)
        {
            var clone = component.CloneShallow();
            node.AddClonedComponent(clone);
            map[component] = clone;
        }
        foreach (var child in source.Children)
        {
            CopyTree(child, map).SetParent(node);
        }
        return node;
    }

    private static void Repoint(Component component, Dictionary<object, object> map)
    {
        for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(component);
                if (value is null)
                {
                    continue;
                }
                if (map.TryGetValue(value, out var mapped))
                {
                    field.SetValue(component, mapped);
                }
                else if (value is Array array && IsSceneReferenceType(array.GetType().GetElementType()))
                {
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var mappedItem))
                        {
                            copy.SetValue(mappedItem, i);
                        }
                    }
                    field.SetValue(component, copy);
                }
                else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                    && IsSceneReferenceType(value.GetType().GetGenericArguments()[0]))
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(item is not null && map.TryGetValue(item, out var mappedItem) ? mappedItem : item);
                    }
                    field.SetValue(component, copy);
                }
            }
        }
    }

    private static bool IsSceneReferenceType(Type? type) =>
        type is not null && (typeof(SceneNode).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type == typeof(Transform));
}
