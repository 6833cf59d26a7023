using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Sdk;

/// <summary>
/// A native answer: a JSON object whose members a handler reads as text, each only when asked for,
/// so that members the handler ignores may hold anything. Strings are decoded, numbers and literals
/// given as written, objects, arrays and missing members the empty text.
/// </summary>
internal sealed class TavixAnswer
{
    /// <summary>The answer is the native side's text: nesting costs no recursion here, so no depth is refused.</summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = int.MaxValue };

    /// <summary>Each member's value, undecoded; a name repeated takes its last value.</summary>
    private readonly Dictionary<string, JsonElement> _members;

    private TavixAnswer(Dictionary<string, JsonElement> members) => _members = members;

    public string this[string member] => _members.TryGetValue(member, out var value) ? Text(value) : string.Empty;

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
            // Encoding the text itself turns unpaired surrogates into U+FFFD instead of failing the whole answer.
            using var document = JsonDocument.Parse(Encoding.UTF8.GetBytes(message), s_options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.Clone().EnumerateObject())
            {
                members[Name(member)] = member.Value;
            }

            return new TavixAnswer(members);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => StringText(value),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => value.GetRawText(),
        _ => string.Empty,
    };

    /// <summary>The member's name; where its escapes leave a surrogate unpaired, that one reads as U+FFFD.</summary>
    private static string Name(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            // The raw member text begins with the name's token: up to the first quote that no backslash escapes.
            var raw = member.ToString();
            var end = 1;
            while (raw[end] != '"')
            {
                end += raw[end] == '\\' ? 2 : 1;
            }

            return DecodeEscapes(raw[..(end + 1)]);
        }
    }

    /// <summary>The string's text; where its escapes leave a surrogate unpaired, that one reads as U+FFFD.</summary>
    private static string StringText(JsonElement value)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return DecodeEscapes(value.GetRawText());
        }
    }

    /// <summary>Decodes a JSON string token (quotes included) that the reader has already checked.</summary>
    private static string DecodeEscapes(string token)
    {
        var text = new StringBuilder(token.Length);
        for (var i = 1; i < token.Length - 1; i++)
        {
            var c = token[i];
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }

            c = token[++i];
            switch (c)
            {
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 't': text.Append('\t'); break;
                case 'u':
                    text.Append((char)int.Parse(token.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: text.Append(c); break;
            }
        }

        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                text[i] = '\uFFFD';
            }
        }

        return text.ToString();
    }
}
