/*
 * Checks how JavaObject finds and calls a method on a .NET host object, and what it does when it
 * finds none. KindHost is the host: its methods note which overload ran in Taken, so a test can
 * tell a wrong choice from a call that never happened. The tests go through the argument kinds,
 * the result kind, failures inside the host and the Called event. The last ones cover the mapping
 * in JavaValue and the static fields that JavaRuntime keeps for a world.
 */
using Engine.Testing;

namespace Engine.Native.Tests;

/// <summary>
/// The overloads of Take differ only in parameter type, and each writes its Java type name before
/// the value, so the entry in Taken identifies the one chosen.
/// </summary>
public sealed class KindHost
{
    public List<string> Taken { get; } = new();

    public void Take(int value) => Taken.Add("int " + value);

    public void Take(long value) => Taken.Add("long " + value);

    public void Take(double value) => Taken.Add("double " + value);

    public void Take(bool value) => Taken.Add("boolean " + value);

    public void Take(string value) => Taken.Add("String " + (value ?? "null"));

    public void Pair(string name, long amount) => Taken.Add(name + amount);

    public int Count() => Taken.Count;

    public string Echo(string text) => text;

    public bool IsEmpty() => Taken.Count == 0;

    public void Fail() => throw new InvalidOperationException("activity gone");

    /// <summary>
    /// Returns nothing, so that asking for an int result from it has to fail.
    /// </summary>
    public void Nothing()
    {
    }
}

public sealed class JavaObjectTests
{
    private readonly KindHost _host = new();
    private readonly JavaObject _java;

    public JavaObjectTests() => _java = new JavaObject(_host);

    /// <summary>
    /// A null has no type of its own, yet it must land on the String overload, the only Take whose
    /// parameter can be null. Booleans are noted in .NET spelling, hence "True".
    /// </summary>
    public static TheoryData<object?, string> Kinds => new()
    {
        { 5, "int 5" },
        { 5L, "long 5" },
        { 2.5, "double 2.5" },
        { true, "boolean True" },
        { "text", "String text" },
        { null, "String null" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Call_PicksTheOverloadOfTheArgumentsKind(object? argument, string taken)
    {
        _java.Call("Take", argument);
        Assert.Equal([taken], _host.Taken);
    }

    /// <summary>
    /// Arguments are not widened or reordered: 5 is an int and does not fit the long of Pair,
    /// although C# would convert it. ToString exists on any .NET object, but a call to it must
    /// still fail like a missing method.
    /// </summary>
    [Theory]
    [InlineData("Pair", new object[] { "a", 5 })]
    [InlineData("Pair", new object[] { "a" })]
    [InlineData("Pair", new object[] { 5L, "a" })]
    [InlineData("Missing", new object[0])]
    [InlineData("ToString", new object[0])]
    public void Call_WithNoMatchingMethod_RaisesNoSuchMethod(string name, object[] args)
    {
        var error = Assert.Throws<JavaException>(() => _java.Call(name, args));

        Assert.StartsWith("java.lang.NoSuchMethodError", error.Message, StringComparison.Ordinal);
        Assert.Empty(_host.Taken);
    }

    /// <summary>
    /// The result type asked for is part of the match. Count returns an int, so asking for a string
    /// fails, and so does the plain Call, which expects void.
    /// </summary>
    [Fact]
    public void Call_ResultKindMustMatchToo()
    {
        Assert.Equal(0, _java.Call<int>("Count"));
        Assert.Equal("hi", _java.Call<string>("Echo", "hi"));
        // The cast passes one null argument; a bare null could be taken as the whole argument
        // array.
        Assert.Null(_java.Call<string?>("Echo", (object?)null));
        Assert.True(_java.Call<bool>("IsEmpty"));
        Assert.Throws<JavaException>(() => _java.Call<string>("Count"));
        Assert.Throws<JavaException>(() => _java.Call("Count"));
        Assert.Throws<JavaException>(() => _java.Call<int>("Nothing"));
    }

    /// <summary>
    /// A float is refused with ArgumentException, not JavaException, because the argument cannot be
    /// turned into a Java value at all. It is not widened to the double overload.
    /// </summary>
    [Fact]
    public void Call_WithAnArgumentOfNoJavaKind_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => _java.Call("Take", 1.5f));
        Assert.Empty(_host.Taken);
    }

    /// <summary>
    /// The subscriber and the caller get the very same exception object, with the host's own
    /// exception as its inner one and that one's message included in the text.
    /// </summary>
    [Fact]
    public void HostException_ReachesTheCaller_WithTheCauseInside()
    {
        Exception? reported = null;
        _java.Called += (_, _, _, error) => reported = error;

        var error = Assert.Throws<JavaException>(() => _java.Call("Fail"));

        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("activity gone", error.Message);
        Assert.Same(error, reported);
    }

    [Fact]
    public void Called_ReportsMethodArgumentsWithKinds_AndResult()
    {
        var seen = new List<string>();
        // Kind prints the enum name, such as Long, not the Java spelling long. Passing "a" and 5L
        // to Pair gives "Pair(String:a,Long:5)=Void:null", as a void result prints as null.
        _java.Called += (method, args, result, error) =>
            seen.Add($"{method}({string.Join(",", args.Select(a => a.Kind + ":" + a))})={result.Kind}:{result}");

        _java.Call("Pair", "a", 5L);
        _java.Call<int>("Count");

        Assert.Equal(["Pair(String:a,Long:5)=Void:null", "Count()=Int:1"], seen);
    }

    [Theory]
    [InlineData(typeof(void), JavaKind.Void, "void")]
    [InlineData(typeof(string), JavaKind.String, "String")]
    [InlineData(typeof(int), JavaKind.Int, "int")]
    [InlineData(typeof(long), JavaKind.Long, "long")]
    [InlineData(typeof(double), JavaKind.Double, "double")]
    [InlineData(typeof(bool), JavaKind.Boolean, "boolean")]
    public void EveryKind_HasItsClrTypeAndJavaSpelling(Type type, JavaKind kind, string javaName)
    {
        Assert.Equal(kind, JavaValue.KindOf(type));
        Assert.Equal(javaName, JavaValue.JavaName(kind));
    }

    [Fact]
    public void KindOf_ATypeWithNoKind_IsRefused() => Assert.Throws<ArgumentException>(() => JavaValue.KindOf(typeof(float)));

    /// <summary>
    /// The field is set in one world and must be missing in a second one that is open at the same
    /// time. JavaRuntime.Of() without a world finds the current one, so it is checked before the
    /// second world is created.
    /// </summary>
    [Fact]
    public void StaticField_IsPerWorld_AndAMissingOneRaisesNoSuchField()
    {
        using var t = new TestWorld();
        var runtime = JavaRuntime.Of(t.World);
        runtime.SetStatic(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField, _java);

        Assert.Same(_java, runtime.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField));
        Assert.Same(runtime, JavaRuntime.Of());
        var error = Assert.Throws<JavaException>(() => runtime.GetStatic<JavaObject>(JavaRuntime.PlayerClass, "otherField"));
        Assert.Contains("NoSuchFieldError", error.Message);
        using var other = new TestWorld();
        Assert.Throws<JavaException>(() => JavaRuntime.Of(other.World).GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField));
    }
}
