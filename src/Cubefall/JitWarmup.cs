using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Cubefall;

/// <summary>
/// Compiles the game's methods on a background thread while the menu shows. A code path used for the first time in
/// play (the first blast, collapse, replay or gauge) would otherwise be compiled on the frame that needs it, tens of
/// milliseconds at once. Compiling has no effect on what the code does; the runtime still recompiles hot methods later.
/// Generic code made for the game's own value types (a list of its structs, a sort of its keys) exists only once
/// some method calls it, so the calls in every compiled body are followed to the instantiations they name.
/// </summary>
public static class JitWarmup
{
    /// <summary>The assemblies compiled, in order.</summary>
    public static readonly IReadOnlyList<string> AssemblyNames = new[] { "Cubefall", "Cubefall.Engine", "Cubefall.Engine.Raylib", "Cubefall.Game", "Jitter2" };

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>How many calls deep the instantiations named by the game's code are followed (a list's add, its grow, its copy).</summary>
    public const int InstantiationDepth = 4;

    private static readonly OpCode[] OneByteOps = new OpCode[256];
    private static readonly OpCode[] TwoByteOps = new OpCode[256];

    static JitWarmup()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            ushort value = unchecked((ushort)op.Value);
            if (value < 0x100) OneByteOps[value] = op;
            else if ((value & 0xFF00) == 0xFE00) TwoByteOps[value & 0xFF] = op;
        }
    }

    /// <summary>Starts the compiling thread; returns at once.</summary>
    public static Thread Start()
    {
        var thread = new Thread(() => Run()) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Compiles every method of the game's assemblies that can be compiled without type arguments, then the generic
    /// instantiations their bodies call; the number compiled per assembly (instantiations not counted).
    /// </summary>
    public static int[] Run()
    {
        var counts = new int[AssemblyNames.Count];
        var roots = new List<MethodBase>();
        for (int a = 0; a < counts.Length; a++)
        {
            string name = AssemblyNames[a];
            Assembly assembly;
            try
            {
                assembly = Assembly.Load(name);
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            foreach (var type in Types(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared)) counts[a] += Prepare(method, roots);
                foreach (var ctor in type.GetConstructors(Declared)) counts[a] += Prepare(ctor, roots);
            }
        }
        foreach (var target in Instantiations(roots, InstantiationDepth)) PrepareInstantiation(target);
        return counts;
    }

    /// <summary>
    /// The closed generic methods and constructors that <paramref name="roots"/> call, and those these call in turn,
    /// up to <paramref name="depth"/> calls deep; each once, in the order found.
    /// </summary>
    public static List<MethodBase> Instantiations(IEnumerable<MethodBase> roots, int depth)
    {
        var found = new List<MethodBase>();
        var seen = new HashSet<MethodBase>();
        var level = new List<MethodBase>(roots);
        var next = new List<MethodBase>();
        for (int d = 0; d < depth && level.Count > 0; d++)
        {
            next.Clear();
            foreach (var method in level)
                foreach (var target in Callees(method))
                    if (IsClosedInstantiation(target) && seen.Add(target))
                    {
                        found.Add(target);
                        next.Add(target);
                    }
            (level, next) = (next, level);
        }
        return found;
    }

    private static bool IsClosedInstantiation(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters && (m.IsGenericMethod || m.DeclaringType is { IsConstructedGenericType: true });

    // The methods and constructors a body calls, creates or takes the address of, resolved in its generic context.
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            yield break;
        }
        if (il is null) yield break;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            byte b = il[i++];
            if (b == 0xFE)
            {
                if (i >= il.Length) yield break;
                op = TwoByteOps[il[i++]];
            }
            else
            {
                op = OneByteOps[b];
            }
            int size = OperandSize(op.OperandType, il, i);
            // An opcode this table does not know: the rest of the body cannot be read.
            if (op.Size == 0 || size < 0 || i + size > il.Length) yield break;
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? target = null;
                try
                {
                    target = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                }
                catch (Exception ex) when (ex is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or FileNotFoundException or NotSupportedException)
                {
                }
                if (target is not null) yield return target;
            }
            i += size;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        OperandType.InlineBrTarget or OperandType.InlineField or OperandType.InlineI or OperandType.InlineMethod or OperandType.InlineSig
            or OperandType.InlineString or OperandType.InlineTok or OperandType.InlineType or OperandType.ShortInlineR => 4,
        _ => -1,
    };

    // The instantiation goes with the handle: the type's arguments, then the method's.
    private static void PrepareInstantiation(MethodBase method)
    {
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
        var handles = new RuntimeTypeHandle[typeArgs.Length + methodArgs.Length];
        for (int i = 0; i < typeArgs.Length; i++) handles[i] = typeArgs[i].TypeHandle;
        for (int i = 0; i < methodArgs.Length; i++) handles[typeArgs.Length + i] = methodArgs[i].TypeHandle;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, handles);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null).ToArray()!;
        }
    }

    private static int Prepare(MethodBase method, List<MethodBase> compiled)
    {
        if (method.IsAbstract) return 0;
        // A generic method is compiled only for the arguments its callers give; its body is still followed.
        if (method.ContainsGenericParameters)
        {
            compiled.Add(method);
            return 0;
        }
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            compiled.Add(method);
            return 1;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            return 0;
        }
    }
}
