using System.Text.Json.Nodes;

namespace DevSdk;

/// <summary>The JSON texts the stand-in answers with: one object per message, members as the bridge reads them.</summary>
internal static class AnswerJson
{
    public static string Empty => "{}";

    public static string Msg(string text) => new JsonObject { ["msg"] = text }.ToJsonString();

    public static string Of(params (string Name, JsonNode? Value)[] members)
    {
        var json = new JsonObject();
        foreach (var (name, value) in members)
        {
            json[name] = value;
        }

        return json.ToJsonString();
    }
}
