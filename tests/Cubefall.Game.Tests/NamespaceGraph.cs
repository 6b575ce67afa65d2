/*
 * Builds a graph of namespace use from compiled types and finds the edges that lie on cycles.
 * Edges walks the types of an assembly, passing what their declarations and method bodies mention
 * through a local Add, which reduces each pair of types to a pair of namespaces. Tokens supplies
 * the members named inside method bodies by stepping through the raw IL. CycleEdges works on plain
 * name pairs, so it can take the keys of Edges or a hand-made list.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Cubefall.Game.Tests;

/// <summary>
/// Which namespaces of an assembly use which others, read from the compiled types: base types, interfaces,
/// fields, properties, events, signatures, locals and every type, method and field a method body names.
/// </summary>
public static class NamespaceGraph
{
    /// <summary>
    /// Lets Tokens look up an instruction by its numeric value and learn its operand size. Value is
    /// a signed short, so two-byte instructions have negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Value);

    /// <summary>Edges "A → B" between namespaces under <paramref name="prefix"/>, each with one type pair that makes it.</summary>
    public static Dictionary<(string From, string To), string> Edges(Assembly assembly, string prefix)
    {
        var edges = new Dictionary<(string, string), string>();
        void Add(Type from, Type? to)
        {
            if (to is null || to.IsGenericParameter) return;
            // Arrays, by-reference types and pointers count as the type they hold.
            if (to.HasElementType)
            {
                Add(from, to.GetElementType());
                return;
            }
            // Adds the arguments, then goes on to the generic type itself. A List of some type
            // under the prefix thus makes an edge, although List lies outside it.
            if (to.IsGenericType)
                foreach (var a in to.GetGenericArguments()) Add(from, a);
            string? a1 = Outer(from).Namespace, b = Outer(to).Namespace;
            if (a1 is null || b is null || a1 == b || !b.StartsWith(prefix, StringComparison.Ordinal)) return;
            // Keeps the first pair found for an edge. One example is enough to show a reader where
            // the use comes from.
            edges.TryAdd((a1, b), $"{Outer(from).Name} uses {Outer(to).Name}");
        }

        // DeclaredOnly leaves inherited members to the type that declares them, so a use isn't
        // charged to a subclass as well.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in assembly.GetTypes())
        {
            if (Outer(t).Namespace is not { } ns || !ns.StartsWith(prefix, StringComparison.Ordinal)) continue;
            Add(t, t.BaseType);
            foreach (var i in t.GetInterfaces()) Add(t, i);
            foreach (var f in t.GetFields(all)) Add(t, f.FieldType);
            foreach (var p in t.GetProperties(all)) Add(t, p.PropertyType);
            foreach (var e in t.GetEvents(all)) Add(t, e.EventHandlerType);
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Add(t, mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(t, p.ParameterType);
                var body = m.GetMethodBody();
                // Abstract and external methods have no IL body, but their signatures have been
                // counted above.
                if (body is null) continue;
                foreach (var l in body.LocalVariables) Add(t, l.LocalType);
                foreach (var member in Tokens(m, body.GetILAsByteArray()!))
                {
                    if (member is Type used) Add(t, used);
                    else
                    {
                        // A method or field counts as a use of the type that declares it. For a
                        // field the type of its value is added too.
                        Add(t, member.DeclaringType);
                        if (member is FieldInfo fi) Add(t, fi.FieldType);
                    }
                }
            }
        }
        return edges;
    }

    private static Type Outer(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    private static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // The byte 0xFE announces a two-byte instruction. The bytes FE 01, for example, become
            // 0xFE01, which is -511 as a short and matches the table's key.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            // The size must be exact, or the next read would take operand bytes for an
            // instruction. A switch stores a count and then four bytes per target, so three
            // targets take 4 + 12 = 16 bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                // Held in a variable because C# forbids yield return inside a try block that has a
                // catch.
                MemberInfo? member = null;
                try
                {
                    member = method.Module.ResolveMember(BitConverter.ToInt32(il, pos), typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                    // A token of a generic context this reader cannot rebuild: nothing of ours hides there.
                }
                if (member is not null) yield return member;
            }
            pos += size;
        }
    }

    /// <summary>The edges that lie on a cycle: both ends in one strongly connected group of two or more.</summary>
    public static List<(string From, string To)> CycleEdges(IEnumerable<(string From, string To)> edges)
    {
        var next = new Dictionary<string, List<string>>();
        // The edges are read here and again for the result, so the sequence must give the same
        // items twice.
        foreach (var (a, b) in edges)
        {
            if (!next.TryGetValue(a, out var list)) next[a] = list = new List<string>();
            list.Add(b);
            // Gives a namespace with no outgoing edges an empty list, so that Visit can look up
            // any node.
            next.TryAdd(b, new List<string>());
        }
        int counter = 0;
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var group = new Dictionary<string, int>();
        int groups = 0;
        // Tarjan's algorithm: index is the order of first visit, and low is the earliest index
        // known to be reachable through nodes still on the stack.
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next[v])
            {
                if (!index.TryGetValue(w, out int seen))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], seen);
            }
            // A lower value means that v belongs to a group begun earlier, so it stays on the
            // stack until that group's first node removes it.
            if (low[v] != index[v]) return;
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group[x] = groups;
            } while (x != v);
            groups++;
        }
        foreach (var v in next.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        var size = group.Values.GroupBy(g => g).ToDictionary(g => g.Key, g => g.Count());
        // For A to B, B to C, C to A and C to D, the first three nodes share a group of size 3 and
        // D is alone, so C to D is dropped. An edge from a node to itself is dropped too, unless
        // its group has other members. Sorting makes the result independent of input order.
        return edges.Where(e => group[e.From] == group[e.To] && size[group[e.From]] > 1)
            .OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal).ToList();
    }
}
