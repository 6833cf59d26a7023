using System.Text.Json;
using Engine;
using Engine.Native;

namespace DevSdk;

/// <summary>One scripted native message: delivered to the handler of the object at the start of the frame.</summary>
public sealed record ScriptedMessage(long Frame, string Object, string Handler, string Message);

/// <summary>
/// Scripted native answers, one JSON object a line:
/// {"frame":120,"object":"TavixiOSPlatform","handler":"onLoginSuccess","message":{"sdkuserid":"7"}}
/// "frame" (1 or more) is the frame whose start delivers the message; "object" and "handler" are required;
/// "message" is the text: a JSON string is sent as it stands, any other JSON value as its JSON text, and a
/// missing one as the empty text. Blank lines and lines starting with "#" are skipped.
/// </summary>
public static class NativeScript
{
    public static IReadOnlyList<ScriptedMessage> Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads a script; a line that breaks the format raises a <see cref="FormatException"/> naming the line.</summary>
    public static IReadOnlyList<ScriptedMessage> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new List<ScriptedMessage>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            try
            {
                result.Add(ParseLine(line));
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                throw new FormatException($"native script line {i + 1}: {ex.Message}", ex);
            }
        }

        return result;
    }

    private static ScriptedMessage ParseLine(string line)
    {
        using var document = JsonDocument.Parse(line);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("each line must be one JSON object");
        }

        if (!root.TryGetProperty("frame", out var frameNode) || !frameNode.TryGetInt64(out var frame) || frame < 1)
        {
            throw new FormatException("\"frame\" must be a whole number of 1 or more");
        }

        var target = RequiredText(root, "object");
        var handler = RequiredText(root, "handler");
        var message = !root.TryGetProperty("message", out var messageNode)
            ? string.Empty
            : messageNode.ValueKind == JsonValueKind.String ? messageNode.GetString()! : messageNode.GetRawText();
        return new ScriptedMessage(frame, target, handler, message);
    }

    private static string RequiredText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var node) || node.ValueKind != JsonValueKind.String || node.GetString() is not { Length: > 0 } value)
        {
            throw new FormatException($"\"{name}\" must be a non-empty text");
        }

        return value;
    }
}

/// <summary>Sends the messages of a script at their frames, on the world's frame count (virtual time in headless runs).</summary>
public sealed class NativeScriptRunner : Component
{
    public const string ObjectName = "DevSdkScript";

    private readonly List<ScriptedMessage> _pending = new();

    public int PendingCount => _pending.Count;

    /// <summary>Starts a script on a keep-alive object; messages due at the next frame are sent now.</summary>
    public static NativeScriptRunner Start(World world, IEnumerable<ScriptedMessage> messages)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(messages);
        var host = new GameObject(ObjectName, world);
        GameObject.DontDestroyOnLoad(host);
        var runner = host.AddComponent<NativeScriptRunner>();
        runner._pending.AddRange(messages.OrderBy(m => m.Frame));
        runner.SendDue();
        return runner;
    }

    protected override void Update() => SendDue();

    // A message sent during frame N is delivered at the start of frame N + 1.
    private void SendDue()
    {
        var next = World.FrameCount + 1;
        var due = _pending.TakeWhile(m => m.Frame <= next).ToList();
        _pending.RemoveRange(0, due.Count);
        foreach (var message in due)
        {
            NativeMessages.Send(World, message.Object, message.Handler, message.Message);
        }
    }
}
