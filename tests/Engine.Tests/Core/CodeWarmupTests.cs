/*
 * Checks that CodeWarmup compiles methods ahead of their first call without running them, and that
 * it leaves out assemblies that already came as machine code. The first test plants a class whose
 * initialiser and method leave a mark when run; the second compares the line reported by the
 * background Start with a direct Compile.
 */
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Tests.Core;

public class CodeWarmupTests
{
    /// <summary>
    /// The marks live in a class of their own, because reading a static field of WithInitialiser
    /// would itself set off the initialiser being watched.
    /// </summary>
    static class Seen { public static bool InitialiserRan, MethodRan; }

    sealed class WithInitialiser
    {
        /// <summary>
        /// An explicit static constructor runs exactly at the first use of the class, so the moment
        /// it sets the mark is predictable.
        /// </summary>
        static WithInitialiser() { Seen.InitialiserRan = true; }
        public static void Touch() => Seen.MethodRan = true;
    }

    /// <summary>
    /// Neither an abstract method nor a method of an open generic type can be compiled as it
    /// stands, so the warm-up has to get past both.
    /// </summary>
    abstract class Open<T> { public abstract T Make(); public T Twice() => Make(); }

    [Fact]
    public void Compiling_ahead_runs_no_code_and_passes_over_what_it_cannot_compile()
    {
        // This assembly holds abstract methods, open generics and lambdas beside the class with an initialiser.
        int methods = CodeWarmup.Compile(new[] { typeof(CodeWarmupTests).Assembly, typeof(Runtime).Assembly });

        Assert.True(methods > 100, $"{methods} methods compiled");
        Assert.False(Seen.InitialiserRan, "a static initialiser ran while compiling");
        Assert.False(Seen.MethodRan, "a method ran while compiling");
        // A real call must set both marks; otherwise the two checks above would pass even if the
        // marks did not work.
        WithInitialiser.Touch();
        Assert.True(Seen.InitialiserRan && Seen.MethodRan);
    }

    [Fact]
    public async Task An_assembly_that_came_compiled_to_machine_code_is_left_out()
    {
        // The runtime's own library ships compiled ahead; the engine as built here is plain IL.
        Assert.True(CodeWarmup.IsPrecompiled(typeof(object).Assembly));
        Assert.False(CodeWarmup.IsPrecompiled(typeof(Runtime).Assembly));

        var said = new TaskCompletionSource<string>();
        CodeWarmup.Start(new[] { typeof(object).Assembly, typeof(Runtime).Assembly }, line => said.TrySetResult(line));
        // Start reports through its callback when it is done, so the test awaits that line, for at
        // most a minute.
        string line = await said.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Matches(@"^code: \d+ methods compiled ahead in \d+ ms \(1 of 2 assemblies came compiled to machine code\)$", line);
        // Only the engine's methods were compiled.
        int engineOnly = CodeWarmup.Compile(new[] { typeof(Runtime).Assembly });
        Assert.Equal($"{engineOnly}", System.Text.RegularExpressions.Regex.Match(line, @"code: (\d+)").Groups[1].Value);
    }
}
