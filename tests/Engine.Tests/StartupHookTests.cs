/*
 * Checks how StartupHooks finds and runs methods marked StartupHook. Run scans this whole test
 * assembly, so the three fixtures are seen together: one valid hook, one with a parameter and one
 * on an instance. Their static counters outlive a test, so a test resets those it reads before the
 * run.
 */
using Engine.Testing;

namespace Engine.Tests;

public static class HookFixture
{
    public static int Runs { get; set; }

    [StartupHook]
    private static void CountMe() => Runs++;
}

public static class MisdeclaredHookFixture
{
    public static int Runs { get; set; }

    [StartupHook]
    private static void TakesAnArgument(int times) => Runs += times;
}

public sealed class InstanceHookFixture
{
    public static int Runs { get; set; }

    [StartupHook]
    public void OnInstance() => Runs++;
}

public sealed class StartupHookTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Run_FindsPrivateStaticHooks()
    {
        HookFixture.Runs = 0;
        var ran = StartupHooks.Run(_t.World, [typeof(HookFixture).Assembly]);
        // Counts the valid hooks in the test assembly; adding another one anywhere in it breaks
        // this number.
        Assert.Equal(1, ran);
        Assert.Equal(1, HookFixture.Runs);
    }

    [Fact]
    public void Run_ReportsAHookWithParameters_AndSkipsInstanceMethods()
    {
        (HookFixture.Runs, MisdeclaredHookFixture.Runs, InstanceHookFixture.Runs) = (0, 0, 0);

        var ran = StartupHooks.Run(_t.World, [typeof(HookFixture).Assembly]);

        Assert.Equal(1, ran);
        Assert.Equal((1, 0, 0), (HookFixture.Runs, MisdeclaredHookFixture.Runs, InstanceHookFixture.Runs));
        // Single allows one error line, so the instance hook is passed over silently while the one
        // with a parameter is reported.
        Assert.Equal(
            "Start-up hook Engine.Tests.MisdeclaredHookFixture.TakesAnArgument must be static and take no parameters.",
            Assert.Single(_t.Lines(LogLevel.Error)));
    }

    [Fact]
    public void ApplicationAssemblies_WalksReferences_SkipsFramework()
    {
        var assemblies = StartupHooks.ApplicationAssemblies(typeof(StartupHookTests).Assembly);
        Assert.Contains(typeof(World).Assembly, assemblies);
        Assert.DoesNotContain(assemblies, a => a.GetName().Name!.StartsWith("System", StringComparison.Ordinal));
    }
}
