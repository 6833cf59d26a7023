/*
 * Checks how TavixMonoSingletonCreator finds or builds a singleton component. It returns a
 * component already in the world if there is one; otherwise it follows the path attribute, or
 * makes a single object named for the type. The small classes at the top cover the path cases and
 * count their initialisations. Unit test mode is a static flag, so the test class clears it before
 * and after each test, while each test has its own world.
 */
using Engine;
using Engine.Testing;

namespace Sdk.Tests;

/// <summary>
/// Gives the path attribute a short local name; the creator must therefore recognise subclasses of
/// TavixHMonoSingletonPath.
/// </summary>
public sealed class PathAttribute(string path) : TavixHMonoSingletonPath(path);

public class CountingSingleton : Component, TavixISingleton
{
    public int Inits { get; private set; }

    /// <summary>
    /// Counts calls instead of setting a flag, so that repeated initialisation can be seen.
    /// </summary>
    public void OnSingletonInit() => Inits++;
}

[Path("A/B/C")]
public class DeepSingleton : CountingSingleton
{
}

[Path("A/B")]
public class UnderASingleton : CountingSingleton
{
}

[Path("")]
public class EmptyPathSingleton : CountingSingleton
{
}

/// <summary>Inherits its path from the base class.</summary>
public class InheritedPathSingleton : DeepSingleton
{
}

/// <summary>
/// Carries no path attribute, so its object takes the short type name.
/// </summary>
public sealed class PlainSingleton : CountingSingleton
{
}

public sealed class MonoSingletonTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// The flag is static and could still be set from elsewhere, which would change the keep-alive
    /// results.
    /// </summary>
    public MonoSingletonTests() => TavixMonoSingletonCreator.IsUnitTestMode = false;

    public void Dispose()
    {
        TavixMonoSingletonCreator.IsUnitTestMode = false;
        _t.Dispose();
    }

    [Fact]
    public void ExistingComponent_IsReturned_AndInitialisedEachCall()
    {
        var existing = new GameObject("here").AddComponent<PlainSingleton>();
        Assert.Same(existing, TavixMonoSingletonCreator.CreateMonoSingleton<PlainSingleton>());
        Assert.Same(existing, TavixMonoSingletonCreator.CreateMonoSingleton<PlainSingleton>());
        // Initialisation runs on each call, not once per component, so OnSingletonInit has to bear
        // being repeated.
        Assert.Equal(2, existing.Inits);
    }

    [Fact]
    public void PathWithNothingPresent_BuildsChain_OnlyTopKeptAlive()
    {
        var singleton = TavixMonoSingletonCreator.CreateMonoSingleton<DeepSingleton>()!;

        var c = singleton.GameObject;
        Assert.Equal("C", c.Name);
        Assert.Equal("A/B/C", c.HierarchyPath);
        // Only the root is marked: B and C hang below A and survive with it.
        Assert.True(c.Root.KeepAlive);
        Assert.False(c.Parent!.KeepAlive);
        Assert.False(c.KeepAlive);
        Assert.Equal(1, singleton.Inits);
    }

    [Fact]
    public void PathWithTopPresent_ReusesIt_WithoutKeepAlive()
    {
        // With A already there, just B is created. A belongs to whoever made it, so its keep-alive
        // flag is left alone.
        var a = new GameObject("A");
        var singleton = TavixMonoSingletonCreator.CreateMonoSingleton<UnderASingleton>()!;
        Assert.Same(a, singleton.GameObject.Parent);
        Assert.Equal("B", singleton.GameObject.Name);
        Assert.False(a.KeepAlive);
    }

    [Fact]
    public void InheritedPath_IsFollowed()
    {
        var singleton = TavixMonoSingletonCreator.CreateMonoSingleton<InheritedPathSingleton>()!;
        Assert.Equal("A/B/C", singleton.GameObject.HierarchyPath);
    }

    /// <summary>The singletons without a path of their own, by the name their object gets.</summary>
    private static readonly Dictionary<string, Func<Component?>> s_withoutPath = new()
    {
        ["HSingleton of EmptyPathSingleton"] = TavixMonoSingletonCreator.CreateMonoSingleton<EmptyPathSingleton>,
        ["PlainSingleton"] = TavixMonoSingletonCreator.CreateMonoSingleton<PlainSingleton>,
    };

    [Theory]
    [InlineData("HSingleton of EmptyPathSingleton", false, true)] // an empty path
    [InlineData("HSingleton of EmptyPathSingleton", true, false)]
    [InlineData("PlainSingleton", false, true)] // no annotation: the short type name
    [InlineData("PlainSingleton", true, false)]
    public void NoPath_ObjectNamedForTheType_KeptAliveOutsideUnitTestMode(string name, bool unitTestMode, bool keptAlive)
    {
        // Unit test mode changes only the keep-alive flag in these cases; the name is the same
        // either way.
        TavixMonoSingletonCreator.IsUnitTestMode = unitTestMode;
        var singleton = s_withoutPath[name]()!;
        Assert.Equal(name, singleton.GameObject.Name);
        Assert.Equal(keptAlive, singleton.GameObject.KeepAlive);
    }

    [Fact]
    public void NotPlaying_ReturnsNothing_UnlessUnitTestMode()
    {
        _t.Device.IsPlaying = false;
        Assert.Null(TavixMonoSingletonCreator.CreateMonoSingleton<DeepSingleton>());
        // Null alone would not show this: no part of the A/B/C chain may be left behind.
        Assert.Empty(_t.World.RootObjects);

        // The flag overrides the not-playing check, but the objects built this way are not kept
        // alive.
        TavixMonoSingletonCreator.IsUnitTestMode = true;
        var singleton = TavixMonoSingletonCreator.CreateMonoSingleton<DeepSingleton>()!;
        Assert.False(singleton.GameObject.Root.KeepAlive);
    }

    [Fact]
    public void KeptTop_SurvivesSceneLoad()
    {
        var singleton = TavixMonoSingletonCreator.CreateMonoSingleton<DeepSingleton>()!;
        _t.World.LoadScene(Scene.Empty());
        Assert.True(singleton.IsAlive);
        // A second call must find the surviving component and not build another chain.
        Assert.Same(singleton, TavixMonoSingletonCreator.CreateMonoSingleton<DeepSingleton>());
    }
}
