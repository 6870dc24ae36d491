using System.Reflection;
using PastaKitchen.Platform;
using Xunit.Sdk;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// The run a test's class-wide names read between frames: the game it last made or stepped, entered on the
/// test's own thread, so tests running side by side never read each other's values. Left after every test.
/// </summary>
internal static class TestRun
{
    [ThreadStatic] private static Engine.RunScope? scope;

    public static void Use(Engine engine)
    {
        if (Engine.Current == engine) return;
        scope?.Dispose();
        scope = engine.Enter();
    }

    public static void Leave()
    {
        scope?.Dispose();
        scope = null;
    }
}

/// <summary>Every test starts and ends with no run entered on its thread.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class LeavesItsRunAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestRun.Leave();
    public override void After(MethodInfo methodUnderTest) => TestRun.Leave();
}

/// <summary>
/// Tests that change what the whole process shares (an environment variable) run in this collection, alone,
/// after the others; every other test runs side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
