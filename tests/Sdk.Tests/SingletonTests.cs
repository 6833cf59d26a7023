/*
 * Checks the life cycle of lazily created singletons: the stored instance, creation through a
 * non-public constructor, the init and destroy hooks, and what happens when creation fails. Small
 * singleton types record or provoke one behaviour each, and SingletonTests drives them through
 * Instance, Dispose and TavixSingletonCreator. Their records, switches and stored instances are
 * static and outlive a test, so a test clears what it reads and disposes the instance it leaves
 * stored. Tests of one class run one after another in xUnit, which keeps this shared state from
 * being mixed.
 */
using Engine;
using Engine.Testing;
using Sdk;

namespace Sdk.Tests;

public sealed class LockCounted : TavixLockSingleton<LockCounted>
{
    public static List<string> Calls { get; } = new();

    /// <summary>
    /// Counts constructor runs, including those of objects that CreateSingleton makes without
    /// storing them.
    /// </summary>
    public static int Created { get; set; }

    private LockCounted()
    {
        Created++;
        Calls.Add("ctor");
    }

    public override void OnSingletonInit() => Calls.Add("init");

    protected override void OnSingletonDestroy() => Calls.Add("destroy");
}

/// <summary>
/// Has a parameterless constructor, but a public one, which the creator must not accept.
/// </summary>
public sealed class PublicOnly : TavixISingleton
{
    public PublicOnly()
    {
    }

    public void OnSingletonInit()
    {
    }
}

/// <summary>
/// Has a non-public constructor, but one that needs an argument, so it must be refused as well.
/// </summary>
public sealed class ParameterizedOnly : TavixISingleton
{
    private ParameterizedOnly(int value) => _ = value;

    public void OnSingletonInit()
    {
    }
}

public sealed class FailsOnce : TavixLockSingleton<FailsOnce>
{
    /// <summary>
    /// While true, the constructor throws; a test sets it to false to let the next read succeed.
    /// </summary>
    public static bool Fail { get; set; } = true;

    private FailsOnce()
    {
        if (Fail)
        {
            throw new InvalidOperationException("not yet");
        }
    }
}

public sealed class Disposed : TavixLockSingleton<Disposed>
{
    /// <summary>
    /// Gets one entry per run of the destroy hook, so an instance disposed twice appears twice.
    /// </summary>
    public static List<Disposed> Destroyed { get; } = new();

    private Disposed()
    {
    }

    protected override void OnSingletonDestroy() => Destroyed.Add(this);
}

/// <summary>Reads its own Instance from its constructor or its init hook, as the switches say.</summary>
public sealed class ReadsItself : TavixLockSingleton<ReadsItself>
{
    public static bool FromConstructor { get; set; }

    public static bool FromInit { get; set; }

    private ReadsItself()
    {
        if (FromConstructor)
        {
            _ = Instance;
        }
    }

    public override void OnSingletonInit()
    {
        if (FromInit)
        {
            _ = Instance;
        }
    }
}

public sealed class SingletonTests
{
    [Fact]
    public void Instance_SameUntilDispose_HooksInOrder()
    {
        // Earlier tests may have left entries, and the exact sequence is compared below.
        LockCounted.Calls.Clear();
        var first = LockCounted.Instance;
        Assert.Same(first, LockCounted.Instance);
        Assert.Equal(new[] { "ctor", "init" }, LockCounted.Calls);

        first.Dispose();
        var second = LockCounted.Instance;

        Assert.NotSame(first, second);
        Assert.Equal(new[] { "ctor", "init", "destroy", "ctor", "init" }, LockCounted.Calls);
        second.Dispose();
    }

    [Fact]
    public void Instance_UnderContention_CreatesOne()
    {
        // Reading and then disposing empties the store whatever ran before. The counter is reset
        // after that, so this creation is not counted and the parallel reads must start with a new
        // one.
        LockCounted.Instance.Dispose();
        LockCounted.Created = 0;
        var seen = new LockCounted[16];
        Parallel.For(0, seen.Length, i => seen[i] = LockCounted.Instance);
        Assert.Equal(1, LockCounted.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        seen[0].Dispose();
    }

    [Theory]
    [InlineData(typeof(PublicOnly))]
    [InlineData(typeof(ParameterizedOnly))]
    public void CreateSingleton_WithoutNonPublicParameterless_FailsWithFullName(Type type)
    {
        // The type is known only at run time, so the generic method is closed through reflection.
        // Invoke wraps the creator's exception, which is why the message is read from
        // InnerException.
        var method = typeof(TavixSingletonCreator).GetMethod(nameof(TavixSingletonCreator.CreateSingleton))!.MakeGenericMethod(type);
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => method.Invoke(null, null));
        Assert.Equal("Non-Public Constructor() not found! in " + type.FullName, ex.InnerException!.Message);
    }

    [Fact]
    public void CreateSingleton_NewObjectEveryCall()
    {
        LockCounted.Calls.Clear();
        // The creator runs constructor and init hook but stores nothing, so these two objects need
        // no Dispose to keep later tests independent.
        var a = TavixSingletonCreator.CreateSingleton<LockCounted>();
        var b = TavixSingletonCreator.CreateSingleton<LockCounted>();
        Assert.NotSame(a, b);
        Assert.Equal(new[] { "ctor", "init", "ctor", "init" }, LockCounted.Calls);
    }

    [Fact]
    public void Instance_ConstructorError_ReachesCaller_NextReadRetries()
    {
        FailsOnce.Fail = true;
        // Assert.Throws wants the exact type, so the constructor's own exception must arrive
        // without a reflection wrapper. The failed attempt must leave nothing behind that blocks
        // the next read.
        var ex = Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
        Assert.Equal("not yet", ex.Message);
        FailsOnce.Fail = false;
        Assert.NotNull(FailsOnce.Instance);
        FailsOnce.Instance.Dispose();
    }

    [Fact]
    public void Dispose_OfAStaleInstance_LeavesTheStoredOneInPlace()
    {
        Disposed.Destroyed.Clear();
        var stale = Disposed.Instance;
        stale.Dispose();
        var live = Disposed.Instance;

        // Neither the already replaced instance nor one that was never stored may empty the store,
        // though the destroy hook still runs for both.
        stale.Dispose();
        TavixSingletonCreator.CreateSingleton<Disposed>().Dispose();

        Assert.Same(live, Disposed.Instance);
        Assert.DoesNotContain(live, Disposed.Destroyed);

        live.Dispose();
        Assert.NotSame(live, Disposed.Instance);
        // The four are stale twice, the unstored object once and live once. The instance created
        // by the line above is disposed only after this count.
        Assert.Equal(4, Disposed.Destroyed.Count);
        Disposed.Instance.Dispose();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Instance_ReadDuringItsOwnCreation_FailsNamingTheType_AndStoresNothing(bool fromConstructor, bool fromInit)
    {
        ReadsItself.FromConstructor = fromConstructor;
        ReadsItself.FromInit = fromInit;
        try
        {
            // A nested read would otherwise start another creation inside the first, so it must
            // fail with a message that names the type.
            var ex = Assert.Throws<InvalidOperationException>(() => ReadsItself.Instance);
            Assert.Equal(typeof(ReadsItself).FullName + ".Instance was read while it is being created (from its constructor or OnSingletonInit)", ex.Message);
        }
        finally
        {
            // The switches are static; left on, they would make the read below and later creations
            // fail too.
            ReadsItself.FromConstructor = false;
            ReadsItself.FromInit = false;
        }

        var created = ReadsItself.Instance;
        Assert.Same(created, ReadsItself.Instance);
        created.Dispose();
    }
}
