/*
 * Checks when components get their lifecycle calls as objects are created, switched, run and
 * destroyed. Recorder writes its calls into a static Journal, and the tests compare that list with
 * the expected order. Awake, OnEnable, OnDisable and OnDestroy run inside the call that causes
 * them, whereas Start, Update and OnGUI need RunFrames.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// The journal is static and outlives a test. xUnit creates a new instance for each test, so
    /// clearing it here gives each one an empty list.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Component_FirstFrames_CallsInOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Checked before any frame has run: AddComponent itself makes these two calls.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);

        _t.RunFrames(2);

        Assert.Equal(
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.OnGUI", "r.Update", "r.OnGUI" },
            Recorder.Journal);
    }

    [Fact]
    public void InactiveObject_GetsNoCalls_UntilActivated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.SetParent(parent);
        child.AddComponent<Recorder>();

        _t.RunFrames(3);
        Assert.Empty(Recorder.Journal);

        // Switching on the parent is enough to wake the child's component, at once and without a
        // frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void SetActive_TogglesEnableAndDisable_EachTime_AwakeOnce()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        _t.RunFrames(1);
        Recorder.Journal.Clear();

        go.SetActive(false);
        // A frame while the object is inactive must add nothing between OnDisable and OnEnable.
        _t.RunFrames(1);
        // Three switches without a frame between them still give three calls; they are not merged
        // into the final state.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);

        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void DisabledComponent_SkipsUpdate_ButAwakes()
    {
        var go = new GameObject("a");
        var recorder = go.AddComponent<Recorder>();
        // Disabling follows Awake and OnEnable, which AddComponent has already made, so OnDisable
        // comes at once and the two frames add neither Start nor Update.
        recorder.Enabled = false;
        _t.RunFrames(2);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, Recorder.Journal);
    }

    [Fact]
    public void ThrowingComponent_IsLoggedAtError_ReportedToListeners_AndFrameGoesOn()
    {
        var reported = new List<(Type, string)>();
        _t.World.ComponentFailed += (type, thrown) => reported.Add((type, thrown.Message));
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();

        _t.RunFrames(2);

        Assert.Contains("r.Update", Recorder.Journal);
        Assert.Contains(_t.Lines(LogLevel.Error), l => l.Contains("Thrower.Update on 'bad' failed") && l.Contains("boom"));
        // Two frames give two reports, so a component that throws is neither removed nor switched
        // off and is called again in the next frame.
        Assert.Equal([(typeof(Thrower), "boom"), (typeof(Thrower), "boom")], reported);
    }

    [Fact]
    public void Destroy_CallsDisableAndDestroy_ReferenceStaysButNotAlive()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.SetParent(parent);
        var recorder = child.AddComponent<Recorder>();
        Recorder.Journal.Clear();

        // Destroying the parent takes the child and its component along immediately; no frame runs
        // before the checks.
        GameObject.Destroy(parent);

        // The C# reference does not turn null on destruction, so code that keeps one has to ask
        // IsAlive. Using the dead object, as in SetActive below, throws.
        Assert.NotNull(child);
        Assert.False(child.IsAlive);
        Assert.False(parent.IsAlive);
        Assert.False(recorder.IsAlive);
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, Recorder.Journal);
        Assert.Null(GameObject.Find("c"));
        Assert.DoesNotContain(parent, _t.World.RootObjects);
        Assert.Throws<InvalidOperationException>(() => child.SetActive(false));
    }

    [Fact]
    public void DestroyedObject_GetsNoMoreCalls()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        _t.RunFrames(1);
        GameObject.Destroy(go);
        // Cleared after Destroy so that its own OnDisable and OnDestroy don't count as later
        // calls.
        Recorder.Journal.Clear();

        _t.RunFrames(2);

        Assert.Empty(Recorder.Journal);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
