/*
 * Maps each namespace of an assembly to the others of that assembly its code refers to, using
 * reflection and a small IL reader. Of walks the types and asks TypesUsedBy what each one
 * mentions; that gathers types from declarations and, through NamedInBody, from method bodies.
 * Bodies are decoded one instruction at a time with the opcode table and OperandSize. Duplicates
 * and types of other assemblies pass through until Of filters them.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Mirelune.Engine.Tests.Layers;

/// <summary>
/// Which namespaces of a compiled assembly use which, read from the assembly itself: every
/// type's base and interfaces, its fields, properties, events and signatures, and every type,
/// method and field its method bodies name (lambdas, iterators and async methods are nested
/// types, so their bodies count for the namespace that wrote them).
/// </summary>
internal static class NamespaceGraph
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them.
    /// </summary>
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys; the
    /// reader's cast to short yields the same numbers.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>From each namespace of <paramref name="assembly"/> to the others of it that its code names.</summary>
    public static Dictionary<string, SortedSet<string>> Of(Assembly assembly)
    {
        var graph = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            var from = NamespaceOf(type);
            if (from is null)
            {
                continue;
            }
            // The entry is made before any reference is found, so a namespace that uses no other
            // still appears as a key, with an empty set.
            if (!graph.TryGetValue(from, out var targets))
            {
                graph[from] = targets = new SortedSet<string>(StringComparer.Ordinal);
            }
            foreach (var used in TypesUsedBy(type))
            {
                if (used.Assembly == assembly && NamespaceOf(used) is { } to && to != from)
                {
                    targets.Add(to);
                }
            }
        }
        return graph;
    }

    private static string? NamespaceOf(Type type)
    {
        // Climbs to the outermost type, so a lambda's closure class counts for the class around
        // it.
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }
        return type.Namespace;
    }

    private static List<Type> TypesUsedBy(Type type)
    {
        var used = new List<Type>();
        void Add(Type? t)
        {
            if (t is null)
            {
                return;
            }
            // Arrays, pointers and by-ref types are unwrapped: for Foo[] only Foo is recorded.
            if (t.HasElementType)
            {
                Add(t.GetElementType());
                return;
            }
            used.Add(t);
            // A constructed generic names its arguments too: List<Foo[]> adds the list type, then
            // Foo by recursion.
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var argument in t.GetGenericArguments())
                {
                    Add(argument);
                }
            }
        }

        Add(type.BaseType);
        foreach (var face in type.GetInterfaces())
        {
            Add(face);
        }
        foreach (var field in type.GetFields(Everything))
        {
            Add(field.FieldType);
        }
        foreach (var property in type.GetProperties(Everything))
        {
            Add(property.PropertyType);
        }
        foreach (var e in type.GetEvents(Everything))
        {
            Add(e.EventHandlerType);
        }
        // GetMethods leaves out constructors, so they are joined in. Property and event accessors
        // are methods, so their bodies are read here as well.
        foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (method is MethodInfo info)
            {
                Add(info.ReturnType);
            }
            foreach (var parameter in method.GetParameters())
            {
                Add(parameter.ParameterType);
            }
            foreach (var named in NamedInBody(method))
            {
                Add(named);
            }
        }
        return used;
    }

    /// <summary>The declaring types of the members, and the types, that a method's IL names.</summary>
    private static IEnumerable<Type> NamedInBody(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL to read.
        if (il is null)
        {
            yield break;
        }
        // Tokens in generic code may refer to type or method parameters, which ResolveMember can
        // resolve only with these lists.
        var typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE is the prefix of two-byte opcodes: FE 01 is looked up as 0xFE01.
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }
            var code = OpCodesByValue[value];
            var operand = at;
            // The operand's start is kept while the position moves past it. A wrong size would
            // make the next read start inside an operand and misread what follows.
            at += OperandSize(code.OperandType, il, at);
            if (code.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                // These operands are 4-byte metadata tokens. InlineTok may name a type, method or
                // field, so the resolved member picks the case.
                var member = method.Module.ResolveMember(BitConverter.ToInt32(il, operand), typeArguments, methodArguments);
                switch (member)
                {
                    case Type named:
                        yield return named;
                        break;
                    case MethodBase called:
                        yield return called.DeclaringType!;
                        // A call to Make<Foo>() names Foo as well as the type that declares Make.
                        if (called is MethodInfo { IsGenericMethod: true } generic)
                        {
                            foreach (var argument in generic.GetGenericArguments())
                            {
                                yield return argument;
                            }
                        }
                        break;
                    case FieldInfo field:
                        yield return field.DeclaringType!;
                        break;
                }
            }
        }
    }

    /// <summary>
    /// A switch holds a count and then that many 4-byte targets: three targets take 4 + 4 * 3 = 16
    /// bytes. Tokens, strings, 32-bit numbers and long branches fall to the default of 4.
    /// </summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };
}
