using System.Text.Json;
using Engine;

namespace Sdk;

/// <summary>
/// The members of a native answer, read as text: strings decoded, numbers and literals as written,
/// objects, arrays and missing members the empty text.
/// </summary>
internal sealed class TavixAnswer
{
    private readonly Dictionary<string, string> _members;

    private TavixAnswer(Dictionary<string, string> members) => _members = members;

    public string this[string member] => _members.TryGetValue(member, out var value) ? value : string.Empty;

    /// <summary>The answer, or null (with one warning) when the text is not a JSON object.</summary>
    public static TavixAnswer? Read(string? message, Component receiver, string handler)
    {
        var answer = Parse(message);
        if (answer == null)
        {
            // The text may carry account data: name the handler, never the content.
            receiver.World.Logger.Warning($"{receiver.GetType().Name}.{handler}: the answer is not a JSON object; no callback runs");
        }

        return answer;
    }

    public static TavixAnswer? Parse(string? message)
    {
        if (message == null)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(message);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                members[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => member.Value.GetRawText(),
                    _ => string.Empty,
                };
            }

            return new TavixAnswer(members);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
