/*
 * Builds a graph of which namespaces of one assembly use which, from reflection and a small IL
 * reader. Of and TypeEdges walk the assembly's types, ask Used for the types each one names, and
 * fold both ends to their outermost type. Used collects signature types itself and takes the rest
 * from BodyTypes, which steps through method bodies with the opcode table. Lines and BothWays only
 * read a graph that Of returned, and BothWays gives a pair once, the ordinally smaller name first.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Beatline.Tests.Architecture;

/// <summary>
/// Which namespaces of an assembly use which: every type a type names in its signatures, fields, base types and
/// method bodies (the IL's member and type tokens), folded to namespaces. Compiler-made nested types count for the
/// type that made them.
/// </summary>
public static class NamespaceDependencies
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, the key BodyTypes rebuilds from the bytes: ceq is
    /// FE 01 in IL, so its key is (short)0xFE01, or -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly keeps inherited members out; otherwise a type would be charged with what its
    /// base class names.
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Namespace → the namespaces of the same assembly (under <paramref name="root"/>) its types use.</summary>
    public static SortedDictionary<string, SortedSet<string>> Of(Assembly assembly, string root)
    {
        var graph = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type).Namespace;
            if (from is null || !from.StartsWith(root, StringComparison.Ordinal)) continue;
            // The entry is made before any use is found, so a namespace that uses nothing still
            // has a key with an empty set. Lines prints that as "(none)", and callers can index
            // the graph by it.
            if (!graph.TryGetValue(from, out var uses)) graph[from] = uses = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var used in Used(type))
            {
                var ns = Outermost(used).Namespace;
                // The assembly is compared as well as the prefix, because another assembly may
                // have namespaces under the same root.
                if (ns is null || ns == from || used.Assembly != assembly || !ns.StartsWith(root, StringComparison.Ordinal)) continue;
                uses.Add(ns);
            }
        }
        return graph;
    }

    /// <summary>Which types of <paramref name="from"/> use which types of <paramref name="to"/>: what an edge of the picture is made of.</summary>
    public static SortedSet<string> TypeEdges(Assembly assembly, string from, string to)
    {
        var edges = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            // A closure or iterator class is nested in the type that needed it, so its uses are
            // listed under that type's name.
            var owner = Outermost(type);
            if (owner.Namespace != from) continue;
            foreach (var used in Used(type))
                if (used.Assembly == assembly && Outermost(used).Namespace == to) edges.Add($"{owner.Name} -> {Outermost(used).Name}");
        }
        return edges;
    }

    /// <summary>The picture as lines: "A -> B, C".</summary>
    public static IEnumerable<string> Lines(SortedDictionary<string, SortedSet<string>> graph) =>
        graph.Select(kv => $"{kv.Key} -> {(kv.Value.Count == 0 ? "(none)" : string.Join(", ", kv.Value))}");

    /// <summary>Pairs of namespaces that use each other, directly.</summary>
    public static IEnumerable<(string, string)> BothWays(SortedDictionary<string, SortedSet<string>> graph) =>
        from a in graph
        from b in a.Value
        where string.CompareOrdinal(a.Key, b) < 0 && graph.TryGetValue(b, out var back) && back.Contains(a.Key)
        select (a.Key, b);

    private static Type Outermost(Type t)
    {
        while (t.IsNested) t = t.DeclaringType!;
        return t;
    }

    private static IEnumerable<Type> Used(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, by-ref types and pointers count as their element type; the recursion takes
            // Foo[][] down to Foo.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            // A constructed generic is split into its arguments and its definition:
            // Dictionary<string, Foo[]> adds string, Foo and Dictionary<,>.
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }

        // Null for an interface, which Add lets pass.
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Everything)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Add(e.EventHandlerType);
        // Constructors include the static one, so the code of static field initialisers is walked
        // too.
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var t in BodyTypes(m)) Add(t);
        }
        return found;
    }

    // Walks the IL for the tokens of calls, fields, types and new objects.
    private static IEnumerable<Type> BodyTypes(MethodBase method)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to the type's or the method's own parameters, and
        // ResolveMember needs both lists to bind them.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // 0xFE is the prefix of the two-byte opcodes; the second byte completes the key.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            // Without the opcode the operand's length is unknown, so the next instruction cannot
            // be found and the walk ends.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: pos += 8; break;
                // A count, then that many four-byte targets: three targets skip 4 + 4 * 3 = 16
                // bytes.
                case OperandType.InlineSwitch: pos += 4 + 4 * BitConverter.ToInt32(il, pos); break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                {
                    var token = BitConverter.ToInt32(il, pos);
                    // Moved on before resolving, so a token that fails to resolve is passed over
                    // and the walk stays in step.
                    pos += 4;
                    MemberInfo? member = null;
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    catch (BadImageFormatException) { }
                    if (member is Type t) yield return t;
                    else if (member?.DeclaringType is { } owner)
                    {
                        // A call or field access uses the member's owner and also the type it
                        // hands back, which may appear in no signature of the caller.
                        yield return owner;
                        if (member is FieldInfo f) yield return f.FieldType;
                        if (member is MethodInfo m) yield return m.ReturnType;
                    }
                    break;
                }
                // The remaining operand kinds, such as long branches, int32, float32, strings and
                // signatures, take four bytes.
                default: pos += 4; break;
            }
        }
    }
}
