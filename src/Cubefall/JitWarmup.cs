using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cubefall;

/// <summary>
/// Compiles the game's methods on a background thread while the menu shows. A code path used for the first time in
/// play (the first blast, collapse, replay or gauge) would otherwise be compiled on the frame that needs it, tens of
/// milliseconds at once. Compiling has no effect on what the code does; the runtime still recompiles hot methods later.
/// </summary>
public static class JitWarmup
{
    /// <summary>The assemblies compiled, in order.</summary>
    public static readonly IReadOnlyList<string> AssemblyNames = new[] { "Cubefall", "Cubefall.Engine", "Cubefall.Engine.Raylib", "Cubefall.Game", "Jitter2" };

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts the compiling thread; returns at once.</summary>
    public static Thread Start()
    {
        var thread = new Thread(() => Run()) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every method of the game's assemblies that can be compiled without type arguments; the number compiled per assembly.</summary>
    public static int[] Run()
    {
        var counts = new int[AssemblyNames.Count];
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
                foreach (var method in type.GetMethods(Declared)) counts[a] += Prepare(method);
                foreach (var ctor in type.GetConstructors(Declared)) counts[a] += Prepare(ctor);
            }
        }
        return counts;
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

    private static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            return 0;
        }
    }
}
