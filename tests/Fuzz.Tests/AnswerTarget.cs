using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using Engine;
using Engine.Native;
using Sdk.Platform;

namespace Fuzz.Tests;

/// <summary>
/// The native answer reader: the text (any UTF-16, lone surrogates included, as Java may send it)
/// handed to every answer handler of the Android and the iOS bridge, with a callback in every slot.
/// </summary>
public sealed class AnswerTarget : FuzzTarget
{
    private readonly World _world;
    private readonly (Component Receiver, MethodInfo Handler)[] _handlers;

    public AnswerTarget()
    {
        _world = new World(new WorldOptions { LogFilePath = string.Empty, EchoLogToConsole = false });
        World.SetCurrent(_world);
        var android = new GameObject("TavixAndroidPlatform", _world).AddComponent<TavixAndroidPlatform>();
        var ios = new GameObject("TavixiOSPlatform", _world).AddComponent<TavixiOSPlatform>();
        _handlers = new Component[] { android, ios }
            .SelectMany(c => c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.GetCustomAttribute<NativeHandlerAttribute>() != null && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
                .Select(m => (c, m)))
            .ToArray();
        FillSlots();
    }

    public override string Name => "answer";

    /// <summary>Answers that reached a callback, over the whole run.</summary>
    public static long CallbacksRun { get; private set; }

    public override IReadOnlyList<byte[]> Tokens { get; } = new[]
    {
        "\"", "\\", "\\ud83d", "\\udc00", "\\u0000", "\\uD83D\\uDE00", "{", "}", "[", "]", ":", ",", "null", "true", "1e400", "-0", "123456789012345678901234567890",
        "\"sdkuserid\":", "\"sdkUserId\":\"1\"", "\"nick\":", "\"msg\":", "\"code\":", "\"type\":", "\"orderId\":", "\"amount\":", "\"oaid\":",
        new string('[', 70), new string('{', 70), "\uD800", "\uDC00", "\uFFFF", "\u0000",
    }.Select(Encoding.Unicode.GetBytes).ToArray();

    /// <summary>Corpus files hold UTF-8 text, or raw UTF-16LE when named *.utf16le (for lone surrogates).</summary>
    protected override byte[] ToInput(string file) =>
        file.EndsWith(".utf16le", StringComparison.Ordinal) ? File.ReadAllBytes(file) : Encoding.Unicode.GetBytes(File.ReadAllText(file, Encoding.UTF8));

    public override IEnumerable<(string Name, byte[] Input)> GeneratedCases()
    {
        // Once a document tree, whose parse took time quadratic in the depth: 5000 levels cost a second.
        yield return ("deep-nesting-in-an-ignored-member", Encoding.Unicode.GetBytes("{\"sdkuserid\":\"1\",\"extra\":" + new string('[', 100_000) + new string(']', 100_000) + "}"));
        yield return ("huge-number", Encoding.Unicode.GetBytes("{\"sdkuserid\":\"1\",\"code\":" + new string('9', 100_000) + "}"));
    }

    protected override void Take(byte[] input)
    {
        var message = Encoding.Unicode.GetString(input, 0, input.Length & ~1);
        foreach (var (receiver, handler) in _handlers)
        {
            try
            {
                handler.Invoke(receiver, [message]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                throw new AnswerHandlerException(receiver.GetType().Name + "." + handler.Name, ex.InnerException);
            }
        }
    }

    /// <summary>A callback that counts, in every public slot of the bridge.</summary>
    private static void FillSlots()
    {
        var count = typeof(AnswerTarget).GetMethod(nameof(Count), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var slot in typeof(Handle.TavixLoginDelegateProxy).Assembly.GetTypes()
            .Where(t => t.Namespace == "Handle")
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType)))
        {
            var invoke = slot.FieldType.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            slot.SetValue(null, Expression.Lambda(slot.FieldType, Expression.Call(count), parameters).Compile());
        }
    }

    private static void Count() => CallbacksRun++;

    public override void Dispose() => _world.Dispose();
}

/// <summary>An exception that escaped an answer handler, with the handler's name.</summary>
public sealed class AnswerHandlerException(string handler, Exception inner) : Exception(handler + ": " + inner.Message, inner)
{
    public string Handler { get; } = handler;
}
