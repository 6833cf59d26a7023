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

    public static JavaValue Of(string? value) => new(JavaKind.String, value);

    public static JavaValue Of(int value) => new(JavaKind.Int, value);

    public static JavaValue Of(long value) => new(JavaKind.Long, value);

    public static JavaValue Of(double value) => new(JavaKind.Double, value);

    public static JavaValue Of(bool value) => new(JavaKind.Boolean, value);

    /// <summary>The kind of a CLR argument: string or null is a Java string; int, long, double and bool map to their primitives.</summary>
    public static JavaValue FromObject(object? value) => value switch
    {
        null => Of((string?)null),
        string s => Of(s),
        int i => Of(i),
        long l => Of(l),
        double d => Of(d),
        bool b => Of(b),
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot be passed to a Java host.", nameof(value)),
    };

    public static JavaKind KindOf(Type type)
    {
        if (type == typeof(void))
        {
            return JavaKind.Void;
        }

        if (type == typeof(string))
        {
            return JavaKind.String;
        }

        if (type == typeof(int))
        {
            return JavaKind.Int;
        }

        if (type == typeof(long))
        {
            return JavaKind.Long;
        }

        if (type == typeof(double))
        {
            return JavaKind.Double;
        }

        if (type == typeof(bool))
        {
            return JavaKind.Boolean;
        }

        throw new ArgumentException($"{type.Name} is not a Java kind.", nameof(type));
    }

    /// <summary>The Java spelling of a kind, as in a method signature.</summary>
    public static string JavaName(JavaKind kind) => kind switch
    {
        JavaKind.Void => "void",
        JavaKind.String => "String",
        JavaKind.Int => "int",
        JavaKind.Long => "long",
        JavaKind.Double => "double",
        _ => "boolean",
    };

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
