namespace Engine.Web;

/// <summary>
/// A part of a file, asked with "Range" and "If-Range: ETAG": bytes [From, End) of a file of Total bytes,
/// or, without End, from From to its end. A 206 counts only when its Content-Range names exactly that
/// part of a file of Total bytes. Without End a 200 is the whole file anew (the file changed, or the
/// server does not serve ranges); with End it fails the request. A resume holds the file's first From
/// bytes (<see cref="Held"/>): they are handed to the digests, the saved file and the receiver first, as
/// if they had just arrived, and the answer's bytes follow them in <see cref="WebRequest.Bytes"/>.
/// </summary>
public sealed record WebRequestRange
{
    /// <summary>The first byte asked for.</summary>
    public required long From { get; init; }

    /// <summary>The byte after the last one asked for; null for the rest of the file.</summary>
    public long? End { get; init; }

    /// <summary>The strong ETag (with its quotes) the part must come from; a weak one is never sent.</summary>
    public required string ETag { get; init; }

    /// <summary>The length of the whole file, as the answer's Content-Range must name it.</summary>
    public required long Total { get; init; }

    /// <summary>The file's bytes before <see cref="From"/> from an earlier attempt; empty, or exactly From bytes.</summary>
    public ReadOnlyMemory<byte> Held { get; init; }

    /// <summary>The Range header's value.</summary>
    internal string Header => End is { } end ? $"bytes={From}-{end - 1}" : $"bytes={From}-";

    /// <summary>Why a 206 with this Content-Range is not the part asked for; null when it is.</summary>
    internal string? Refusal(long? from, long? to, long? length) =>
        from == From && to == (End ?? Total) - 1 && length == Total
            ? null
            : $"206 for bytes {from}-{to}/{length}, asked for {Header["bytes=".Length..]} of {Total}";
}
