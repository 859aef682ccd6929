using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mirelune.Engine;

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

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked derive from Component, whose annotation keeps every type's fields.")]
    private static void Repoint(Component component, Dictionary<object, object> map)
    {
        for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetValue(component) is { } value)
                {
                    var copied = CopyValue(value, map);
                    if (!ReferenceEquals(copied, value))
                    {
                        field.SetValue(component, copied);
                    }
                }
            }
        }
    }

    /// <summary>
    /// What a field of the copy holds: a part of the template becomes the matching part of the copy;
    /// arrays and lists are copied (as a scene copy would, never shared with the template) with their
    /// items repointed; a delegate bound to a part of the template, such as a button's listener, is
    /// bound to the copy. Anything else is shared.
    /// </summary>
    // A list is copied through its capacity constructor, found at run time: kept, and callable by
    // reflection in a native build too, for every List<T> the app makes.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T>'s constructors are kept by the dependency above.")]
    private static object CopyValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }
        switch (value)
        {
            case Array array when array.Rank == 1:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        if (arrayCopy.GetValue(i) is { } item)
                        {
                            arrayCopy.SetValue(CopyValue(item, map), i);
                        }
                    }
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(item is null ? null : CopyValue(item, map));
                }
                return listCopy;
            case Delegate single when single.Target is { } target && single.GetInvocationList().Length == 1:
                var newTarget = map.TryGetValue(target, out var mappedTarget) ? mappedTarget : CopyClosure(target, map);
                return newTarget is null ? value : Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            default:
                return value;
        }
    }

    /// <summary>A copy of a lambda's captured variables when they hold parts of the template, else null.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "An instance of the closure's type is at hand, and no constructor is run.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A closure's fields are read by its lambda, so they are kept.")]
    private static object? CopyClosure(object closure, Dictionary<object, object> map)
    {
        var type = closure.GetType();
        if (type.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
        {
            return null;
        }
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (!fields.Any(f => f.GetValue(closure) is { } v && map.ContainsKey(v)))
        {
            return null;
        }
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var field in fields)
        {
            var v = field.GetValue(closure);
            field.SetValue(copy, v is not null && map.TryGetValue(v, out var m) ? m : v);
        }
        return copy;
    }
}
