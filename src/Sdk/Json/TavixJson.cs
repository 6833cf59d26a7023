using System.Text.Json;

namespace Sdk;

/// <summary>The JSON text that requests carry: one object, a string member per pair, in the pairs' order.</summary>
internal static class TavixJson
{
    public static string WriteObject(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in pairs)
            {
                writer.WriteString(name, value);
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A map as parameter text: the empty text for no map, else the object.</summary>
    public static string ParameterText(IDictionary<string, string>? parameters) =>
        parameters == null ? string.Empty : WriteObject(parameters);
}
