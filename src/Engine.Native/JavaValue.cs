using System.Globalization;

namespace Engine.Native;

/// <summary>The kinds of value that cross to a Java-style host.</summary>
public enum JavaKind
{
    Void,
    String,
    Int,
    Long,
    Double,
    Boolean,
}

/// <summary>One argument or result of a host call, with its Java kind.</summary>
public readonly record struct JavaValue(JavaKind Kind, object? Value)
{
    public static JavaValue Void => new(JavaKind.Void, null);

    public static JavaValue Of(string? value) => FromObject(value);

    public static JavaValue Of(int value) => FromObject(value);

    public static JavaValue Of(long value) => FromObject(value);

    public static JavaValue Of(double value) => FromObject(value);

    public static JavaValue Of(bool value) => FromObject(value);

    // The one table of the kinds: each with its CLR type and its Java spelling.
    private static readonly (JavaKind Kind, Type Type, string JavaName)[] s_kinds =
    [
        (JavaKind.Void, typeof(void), "void"),
        (JavaKind.String, typeof(string), "String"),
        (JavaKind.Int, typeof(int), "int"),
        (JavaKind.Long, typeof(long), "long"),
        (JavaKind.Double, typeof(double), "double"),
        (JavaKind.Boolean, typeof(bool), "boolean"),
    ];

    /// <summary>The kind of a CLR argument: string or null is a Java string; int, long, double and bool map to their primitives.</summary>
    public static JavaValue FromObject(object? value)
    {
        if (value == null)
        {
            return new JavaValue(JavaKind.String, null);
        }

        return TryKindOf(value.GetType(), out var kind) && kind != JavaKind.Void
            ? new JavaValue(kind, value)
            : throw new ArgumentException($"A {value.GetType().Name} cannot be passed to a Java host.", nameof(value));
    }

    public static JavaKind KindOf(Type type) =>
        TryKindOf(type, out var kind) ? kind : throw new ArgumentException($"{type.Name} is not a Java kind.", nameof(type));

    internal static bool TryKindOf(Type type, out JavaKind kind)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var row in s_kinds)
        {
            if (row.Type == type)
            {
                kind = row.Kind;
                return true;
            }
        }

        kind = default;
        return false;
    }

    /// <summary>The Java spelling of a kind, as in a method signature.</summary>
    public static string JavaName(JavaKind kind)
    {
        foreach (var row in s_kinds)
        {
            if (row.Kind == kind)
            {
                return row.JavaName;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a Java kind.");
    }

    public override string ToString() => Value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? string.Empty,
    };
}

/// <summary>A failure raised by the Java side: no such method, or an exception inside the host.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
