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
    /// <summary>The answer is the native side's text: the reader keeps its depth in a bit stack, so no depth is refused.</summary>
    private static readonly JsonReaderOptions s_options = new() { MaxDepth = int.MaxValue };

    /// <summary>Each member's value as written; a name repeated takes its last value.</summary>
    private readonly Dictionary<string, RawValue> _members;

    private readonly byte[] _text;

    private TavixAnswer(byte[] text, Dictionary<string, RawValue> members) => (_text, _members) = (text, members);

    /// <summary>Where a member's value lies in the text (a string's without its quotes); objects and arrays keep none.</summary>
    private readonly record struct RawValue(JsonTokenType Kind, int Start, int Length, bool Escaped);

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

        // Encoding the text itself turns unpaired surrogates into U+FFFD instead of failing the whole answer.
        var text = Encoding.UTF8.GetBytes(message);
        var reader = new Utf8JsonReader(text, s_options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            // One pass of the reader: a document tree would cost time quadratic in the nesting depth.
            var members = new Dictionary<string, RawValue>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = At(text, ValueOf(ref reader));
                reader.Read();
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    var kind = reader.TokenType;
                    reader.Skip();
                    members[name] = new RawValue(kind, 0, 0, false);
                }
                else
                {
                    members[name] = ValueOf(ref reader);
                }
            }

            // Anything after the object but white space fails here.
            return reader.Read() ? null : new TavixAnswer(text, members);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static RawValue ValueOf(ref Utf8JsonReader reader)
    {
        var quoted = reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName;
        return new RawValue(reader.TokenType, (int)reader.TokenStartIndex + (quoted ? 1 : 0), reader.ValueSpan.Length, reader.ValueIsEscaped);
    }

    private string Text(RawValue value) => value.Kind switch
    {
        JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null => At(_text, value),
        _ => string.Empty,
    };

    /// <summary>The value's text; a string's escapes decoded, where they leave a surrogate unpaired that one reads as U+FFFD.</summary>
    private static string At(byte[] text, RawValue value)
    {
        var raw = Encoding.UTF8.GetString(text, value.Start, value.Length);
        return value.Escaped ? DecodeEscapes(raw) : raw;
    }

    /// <summary>Decodes the content of a JSON string (without its quotes) that the reader has already checked.</summary>
    private static string DecodeEscapes(string token)
    {
        var text = new StringBuilder(token.Length);
        for (var i = 0; i < token.Length; i++)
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
