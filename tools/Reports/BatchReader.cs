/*
 * Turns the body of a report batch into typed events, or refuses it with the HTTP status to
 * answer. Read checks the size, the JSON and the envelope, then passes each event to ReadEvent.
 * That reads the common fields and, depending on the kind, the extra ones, through the Fields
 * helper, which checks type and bounds. The first problem throws BadBatchException, so the caller
 * gets the complete list or nothing. Size and count limits answer 413, everything else 400.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Reports;

/// <summary>A batch the collector will not store; <see cref="Status"/> is the HTTP answer (400 or 413).</summary>
public sealed class BadBatchException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>
/// Reads a batch and checks every field against the report format before anything is stored, so a
/// batch is taken whole or not at all. Fields of other kinds and unknown fields are not stored.
/// </summary>
public static partial class BatchReader
{
    /// <summary>
    /// The limits work together: 100 events of 4 KiB would be 400 KiB, so a batch of full-size
    /// events reaches the 256 KiB limit first, at fewer than 64 events.
    /// </summary>
    public const int MaxEvents = 100;
    public const int MaxBatchBytes = 256 * 1024;
    public const int MaxEventBytes = 4 * 1024;
    public const int Schema = 1;

    // Free texts: long enough for any honest value, short enough that a store of them stays small.
    private const int MaxWordLength = 64;
    private const int MaxHostLength = 200;
    private const int MaxDetailLength = 200;

    public static IReadOnlyList<ReportEvent> Read(ReadOnlySpan<byte> body)
    {
        // Checked before parsing, so an oversized body costs no copy and no parse.
        if (body.Length > MaxBatchBytes)
        {
            throw new BadBatchException(413, $"a batch is at most {MaxBatchBytes} bytes");
        }

        JsonDocument document;
        try
        {
            // JsonDocument keeps reading from the memory it was given and cannot hold a span,
            // hence the copy. Nesting deeper than 8 levels throws JsonException and is answered as
            // bad JSON.
            document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            throw new BadBatchException(400, "not JSON: " + ex.Message);
        }

        // The document can be disposed on return because the events hold strings and numbers taken
        // out of it, not JSON elements.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad("a batch is an object {\"schema\":1,\"events\":[...]}");
            }

            // The kind is tested before TryGetInt32, which throws on a value that is not a number;
            // a "1" in quotes is therefore refused with a 400.
            if (!root.TryGetProperty("schema", out var schema) || schema.ValueKind != JsonValueKind.Number || !schema.TryGetInt32(out var version) || version != Schema)
            {
                throw Bad("schema must be 1");
            }

            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                throw Bad("events must be an array");
            }

            if (events.GetArrayLength() > MaxEvents)
            {
                throw new BadBatchException(413, $"a batch holds at most {MaxEvents} events, not {events.GetArrayLength()}");
            }

            var read = new List<ReportEvent>(events.GetArrayLength());
            var index = 0;
            foreach (var element in events.EnumerateArray())
            {
                // The index goes into each error message, as in "events[3].kind is missing", so
                // the sender can find the event.
                read.Add(ReadEvent(element, $"events[{index}]"));
                index++;
            }

            return read;
        }
    }

    /// <summary>
    /// Checks one event. Unknown properties are never looked up, so they pass without an error and
    /// are dropped, though they still count towards the event's size.
    /// </summary>
    private static ReportEvent ReadEvent(JsonElement element, string at)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Bad(at + " must be an object");
        }

        // The raw text is the event as it was sent, including whitespace inside it, and is
        // measured in UTF-8 bytes, so a character outside ASCII counts as two or more.
        var size = Encoding.UTF8.GetByteCount(element.GetRawText());
        if (size > MaxEventBytes)
        {
            throw new BadBatchException(413, $"{at} is {size} bytes: an event is at most {MaxEventBytes}");
        }

        var fields = new Fields(element, at);
        // Read first because it selects the additional fields below. OneOf has already refused
        // unknown words, so the default arm of the switch serves listed kinds that have no
        // additional fields.
        var kind = fields.OneOf("kind", ReportWords.Kinds);
        var report = new ReportEvent
        {
            Id = fields.Matching("id", HexId(), "32 lowercase hex digits"),
            Kind = kind,
            Time = fields.Time("time"),
            Device = fields.Matching("device", Sha256(), "64 lowercase hex digits"),
            Release = fields.Matching("release", ReleaseVersion(), "a version a.b.c, or \"\""),
            Build = fields.Matching("build", Sha256OrEmpty(), "64 lowercase hex digits, or \"\""),
            Rollout = fields.Text("rollout", MaxWordLength),
            Role = fields.OneOf("role", ReportWords.Roles),
            Channel = fields.Text("channel", MaxWordLength),
            Platform = fields.Text("platform", MaxWordLength),
        };
        return kind switch
        {
            ReportWords.Download => ReadDownload(report, fields),
            ReportWords.Refused => report with
            {
                Reason = fields.OneOf("reason", ReportWords.RefusalReasons),
                Detail = fields.Text("detail", MaxDetailLength),
            },
            ReportWords.FailedStart => report with
            {
                Phase = fields.OneOf("phase", ReportWords.Phases),
                Exception = fields.Text("exception", MaxDetailLength),
                StackHash = fields.Matching("stackHash", StackHashOrEmpty(), "16 lowercase hex digits, or \"\""),
            },
            ReportWords.Fallback => report with
            {
                Reason = fields.OneOf("reason", ReportWords.FallbackReasons),
                To = fields.OneOf("to", ReportWords.FallbackTargets),
            },
            _ => report,
        };
    }

    private static ReportEvent ReadDownload(ReportEvent report, Fields fields)
    {
        // Read before the rest because it decides about the reason: a failed download must carry
        // one, while a successful one may leave it out and gets null.
        var ok = fields.Flag("ok");
        return report with
        {
            Bytes = fields.Count("bytes"),
            Ms = fields.Count("ms"),
            Host = fields.Text("host", MaxHostLength),
            Mode = fields.OneOf("mode", ReportWords.Modes),
            BytesResumed = fields.Count("bytesResumed"),
            Ok = ok,
            Reason = ok ? fields.OptionalText("reason", MaxWordLength) : fields.Text("reason", MaxWordLength),
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it fits into throw expressions.
    /// </summary>
    private static BadBatchException Bad(string message) => new(400, message);

    /// <summary>The fields of one event, each read with its type and bounds checked.</summary>
    private readonly struct Fields(JsonElement element, string at)
    {
        /// <summary>
        /// OptionalText returns null only for an absent property. An explicit JSON null is not a
        /// string and is refused there, so "is missing" is accurate here.
        /// </summary>
        public string Text(string name, int maxLength) =>
            OptionalText(name, maxLength) ?? throw Bad($"{at}.{name} is missing");

        public string? OptionalText(string name, int maxLength)
        {
            if (!element.TryGetProperty(name, out var value))
            {
                return null;
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                throw Bad($"{at}.{name} must be a string");
            }

            var text = value.GetString()!;
            // Length counts UTF-16 units, so a character outside the basic plane, such as most
            // emoji, counts as two.
            if (text.Length > maxLength)
            {
                throw Bad($"{at}.{name} is {text.Length} characters: at most {maxLength}");
            }

            // Covers line breaks and tabs too, so a stored text stays on one line.
            if (text.Any(char.IsControl))
            {
                throw Bad($"{at}.{name} holds a control character");
            }

            return text;
        }

        /// <summary>
        /// The comparison is exact, including case. Text limits the value to 64 characters first,
        /// which also bounds what the error message repeats.
        /// </summary>
        public string OneOf(string name, string[] words)
        {
            var text = Text(name, MaxWordLength);
            return words.Contains(text, StringComparer.Ordinal)
                ? text
                : throw Bad($"{at}.{name} '{text}' is not one of {string.Join(", ", words.Select(w => "\"" + w + "\""))}");
        }

        /// <summary>
        /// The limit of 64 characters applied before the pattern is just enough for the longest
        /// form used here, a SHA-256 in hex.
        /// </summary>
        public string Matching(string name, Regex pattern, string what)
        {
            var text = Text(name, MaxWordLength);
            return pattern.IsMatch(text) ? text : throw Bad($"{at}.{name} must be {what}, not '{text}'");
        }

        /// <summary>
        /// The parse only validates, and the text is returned as it was sent. The format is exact:
        /// a time without its three decimals or the final Z is refused.
        /// </summary>
        public string Time(string name)
        {
            var text = Text(name, MaxWordLength);
            return DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _)
                ? text
                : throw Bad($"{at}.{name} must be a UTC time yyyy-MM-ddTHH:mm:ss.fffZ, not '{text}'");
        }

        /// <summary>
        /// Fractions, negative numbers and values beyond the range of a long are refused: 0 passes,
        /// -1 and 1.5 do not.
        /// </summary>
        public long Count(string name)
        {
            if (!element.TryGetProperty(name, out var value))
            {
                throw Bad($"{at}.{name} is missing");
            }

            return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && n >= 0
                ? n
                : throw Bad($"{at}.{name} must be a whole number of at least 0");
        }

        /// <summary>
        /// Only the JSON literals count; the string "true" and the number 1 are refused.
        /// </summary>
        public bool Flag(string name)
        {
            if (!element.TryGetProperty(name, out var value))
            {
                throw Bad($"{at}.{name} is missing");
            }

            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad($"{at}.{name} must be true or false"),
            };
        }
    }

    /// <summary>
    /// In .NET, $ also matches before a final line break, but Text has refused control characters
    /// by then, so this means exactly 32 digits.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex HexId();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256();

    /// <summary>
    /// The optional group lets an empty text through, but nothing between 0 and 64 digits.
    /// </summary>
    [GeneratedRegex("^([0-9a-f]{64})?$")]
    private static partial Regex Sha256OrEmpty();

    [GeneratedRegex("^([0-9a-f]{16})?$")]
    private static partial Regex StackHashOrEmpty();

    /// <summary>
    /// At most nine digits a part keeps each one, up to 999999999, within an int. "1.0.2" and an
    /// empty text match; "1.0" does not.
    /// </summary>
    [GeneratedRegex("^([0-9]{1,9}\\.[0-9]{1,9}\\.[0-9]{1,9})?$")]
    private static partial Regex ReleaseVersion();
}
