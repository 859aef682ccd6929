using System.Reflection;

namespace Mirelune.Engine.Scene;

/// <summary>
/// Clears what components keep in static fields (singletons, broadcasts) so that a new scene in the
/// same process, such as the next test, starts from nothing.
/// </summary>
public static class SceneStatics
{
    public static void Reset(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type) && type.GetCustomAttribute<ResetWithSceneAttribute>() is null)
            {
                continue;
            }
            if (type.ContainsGenericParameters)
            {
                continue;
            }
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only statics are caches and constants, not scene state.
                if (field.IsInitOnly || field.IsLiteral)
                {
                    continue;
                }
                field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
            }
        }
    }
}
