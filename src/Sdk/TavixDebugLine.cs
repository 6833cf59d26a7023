namespace Sdk;

/// <summary>The bridge's debug lines: " ===========> " label " <=========", or a label with its value.</summary>
internal static class TavixDebugLine
{
    public static string Header(string label) => " ===========> " + label + " <=========";

    /// <summary>An absent or empty value leaves nothing between label and suffix.</summary>
    public static string Value(string label, string? value) => " ===========> " + label + " :" + value + " <=========";
}
