namespace Engine;

/// <summary>A scene: a name and the code that creates its root objects when it loads.</summary>
public sealed record Scene(string Name, Action<World> Build)
{
    public static Scene Empty(string name = "Empty") => new(name, static _ => { });
}
