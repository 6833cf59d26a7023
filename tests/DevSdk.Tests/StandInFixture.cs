using System.Text.Json;
using Engine;
using Engine.Native;
using Engine.Testing;

namespace DevSdk.Tests;

/// <summary>An Android world with the stand-in installed as the activity and a recorder on the default listener.</summary>
public sealed class StandInFixture : IDisposable
{
    public StandInFixture(bool interactive = false)
    {
        T = new TestWorld(device => device.Platform = RuntimePlatform.Android);
        Activity = DevSdkInstaller.InstallActivity(T.World, interactive);
        Listener = AnswerRecorder.On(T.World, DevSdkActivity.DefaultListener);
    }

    public TestWorld T { get; }

    public World World => T.World;

    public JavaObject Activity { get; }

    public AnswerRecorder Listener { get; }

    public List<Delivered> Received => Listener.Received;

    /// <summary>The members of a JSON object text, as name to raw JSON value.</summary>
    public static Dictionary<string, string> Members(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    public static string Text(string json, string member)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.GetProperty(member).GetString()!;
    }

    public void Dispose() => T.Dispose();
}
