/*
 * Checks that compiling methods ahead of time does not run them. The nested types give the
 * compiler awkward cases, and flags show whether any of their code ran.
 */
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Tests.Core;

public class CodeWarmupTests
{
    /// <summary>
    /// The flags live apart from the class they watch, since reading a static field there would
    /// itself set off its initialiser.
    /// </summary>
    static class Seen { public static bool InitialiserRan, MethodRan; }

    sealed class WithInitialiser
    {
        static WithInitialiser() { Seen.InitialiserRan = true; }
        public static void Touch() => Seen.MethodRan = true;
    }

    abstract class Open<T> { public abstract T Make(); public T Twice() => Make(); }

    [Fact]
    public void Compiling_ahead_runs_no_code_and_passes_over_what_it_cannot_compile()
    {
        // This assembly holds abstract methods, open generics and lambdas beside the class with an initialiser.
        int methods = CodeWarmup.Compile(new[] { typeof(CodeWarmupTests).Assembly, typeof(Runtime).Assembly });

        Assert.True(methods > 100, $"{methods} methods compiled");
        Assert.False(Seen.InitialiserRan, "a static initialiser ran while compiling");
        Assert.False(Seen.MethodRan, "a method ran while compiling");
        // A real call must set both flags, which proves they could have caught a run.
        WithInitialiser.Touch();
        Assert.True(Seen.InitialiserRan && Seen.MethodRan);
    }
}
