using System.Diagnostics;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Skyhauler.Engine.Core;

/// <summary>
/// Compiles every method of the given assemblies on a worker thread, so the first garage visit, the first frames of a
/// run and the first stroke in the paint shop don't stall while the code they meet is compiled on the main thread.
/// It only compiles: no method runs, no type's static initialiser runs, and nothing the game holds is touched, so
/// what the game does is the same with it or without it. Generic code is compiled where it is first used, as before.
/// An assembly that already carries machine code (a published build's, compiled ahead when it was built) is left
/// out: its methods start from that code, and compiling them again would only take the processor at start-up.
/// </summary>
public static class CodeWarmup
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts compiling on a background thread of low priority and logs what it did when it ends; then runs
    /// <paramref name="exercise"/> there, for code only running makes (generic code over the game's own types).
    /// </summary>
    public static void Start(IReadOnlyList<Assembly> assemblies, Action<string> log, Action? exercise = null)
    {
        _ = BackgroundWork.Run("code warm-up", () =>
        {
            try
            {
                var clock = Stopwatch.StartNew();
                var toCompile = assemblies.Where(a => !IsPrecompiled(a)).ToList();
                int methods = Compile(toCompile);
                exercise?.Invoke();
                int precompiled = assemblies.Count - toCompile.Count;
                log($"code: {methods} methods compiled ahead in {clock.Elapsed.TotalMilliseconds:F0} ms"
                    + (precompiled > 0 ? $" ({precompiled} of {assemblies.Count} assemblies came compiled to machine code)" : ""));
            }
            catch (Exception e) { log($"code: compiling ahead stopped: {e.Message}"); }
        });
    }

    /// <summary>Whether the assembly's file carries machine code for its methods (a ReadyToRun image).</summary>
    public static bool IsPrecompiled(Assembly assembly)
    {
        try
        {
            // Inside a single-file bundle there is no file to look at: it is compiled here as any other.
            if (string.IsNullOrEmpty(assembly.Location)) return false;
            using var file = File.OpenRead(assembly.Location);
            using var pe = new PEReader(file);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { return false; }
    }

    /// <summary>Compiles the assemblies' non-generic methods with a body; returns how many were compiled.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies) => Compile(assemblies.SelectMany(TypesOf));

    /// <summary>Every type the assembly holds that can be loaded.</summary>
    public static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.OfType<Type>();
    }

    /// <summary>Compiles the types' non-generic methods with a body; returns how many were compiled.</summary>
    public static int Compile(IEnumerable<Type> types)
    {
        int count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                // A method the runtime can't compile here (a missing reference, say) is compiled when it is called.
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); count++; }
                catch (Exception) { /* left to be compiled on its first call */ }
            }
        }
        return count;
    }
}
