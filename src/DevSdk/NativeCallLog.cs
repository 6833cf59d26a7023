using System.Text;
using System.Text.Json;
using Engine;
using Engine.Native;

namespace DevSdk;

/// <summary>
/// Writes every call that reaches the activity as one JSON line:
/// {"frame":N,"method":"...","args":[{"kind":"String","value":"..."},...],"result":{"kind":"int","value":7}}
/// plus "error" when the call failed. Kinds are spelled as in Java. Secret arguments keep their kind
/// but their value becomes "***" (an absent or empty secret stays as it was: it reveals nothing).
/// </summary>
public sealed class NativeCallLog : IDisposable
{
    public const string Mask = "***";

    // Argument positions that carry credentials: the product key of the init request.
    private static readonly HashSet<(string Method, int Index)> s_secrets = [("requestTavixSdkInit", 1)];

    private readonly World _world;
    private readonly StreamWriter _writer;
    private readonly object _lock = new();

    /// <summary>Creates (or empties) the file at the path.</summary>
    public NativeCallLog(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(path);
        _world = world;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public static bool IsSecret(string method, int index) => s_secrets.Contains((method, index));

    /// <summary>Logs every call of this object from now on.</summary>
    public void Attach(JavaObject activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        activity.Called += Write;
    }

    private void Write(string method, IReadOnlyList<JavaValue> args, JavaValue result, Exception? error)
    {
        var line = Line(_world.FrameCount, method, args, result, error);
        lock (_lock)
        {
            _writer.WriteLine(line);
        }
    }

    internal static string Line(long frame, string method, IReadOnlyList<JavaValue> args, JavaValue result, Exception? error)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteString("method", method);
            json.WriteStartArray("args");
            for (var i = 0; i < args.Count; i++)
            {
                var value = args[i];
                if (IsSecret(method, i) && value.Value is string { Length: > 0 })
                {
                    value = JavaValue.Of(Mask);
                }

                WriteValue(json, value);
            }

            json.WriteEndArray();
            json.WritePropertyName("result");
            WriteValue(json, result);
            if (error != null)
            {
                json.WriteString("error", error.Message);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter json, JavaValue value)
    {
        json.WriteStartObject();
        json.WriteString("kind", JavaValue.JavaName(value.Kind));
        if (value.Kind != JavaKind.Void)
        {
            json.WritePropertyName("value");
            switch (value.Value)
            {
                case null:
                    json.WriteNullValue();
                    break;
                case string s:
                    json.WriteStringValue(s);
                    break;
                case bool b:
                    json.WriteBooleanValue(b);
                    break;
                case double d when !double.IsFinite(d):
                    // NaN and the infinities have no JSON number.
                    json.WriteStringValue(value.ToString());
                    break;
                default:
                    // The other kinds are numbers, and a value's invariant text is already the JSON number.
                    json.WriteRawValue(value.ToString());
                    break;
            }
        }

        json.WriteEndObject();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer.Dispose();
        }
    }
}
