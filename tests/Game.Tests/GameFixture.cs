using System.Numerics;
using DevSdk;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Engine.Ui;
using Sdk;

namespace Game.Tests;

/// <summary>
/// The sample game's start object in an Android world, set up as the Player does: the dev SDK as the
/// activity, the start-up hooks, then the start object, played on until its intro is over.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(bool interactive = false)
    {
        TavixSDK.Reset();
        T = new TestWorld(device => device.Platform = RuntimePlatform.Android);
        DevSdkInstaller.InstallActivity(T.World, interactive);
        new GameObject("EventSystem", T.World).AddComponent<EventSystem>();
        StartupHooks.Run(T.World, StartupHooks.ApplicationAssemblies(typeof(GameFixture).Assembly));
        Game = new GameObject("_LAUNCH_BASE", T.World).AddComponent<GameStart>();
        Game.Logo = Logo;
        Assert.True(T.RunUntil(() => Game.IntroAlpha >= 1, 600), "the intro did not play");
        T.RunFrames(2);
    }

    public TestWorld T { get; }

    public GameStart Game { get; }

    public HeadlessTexture Logo { get; } = new(256, 256);

    private UiScreen Screen => UiScreen.For(T.Renderer);

    /// <summary>A rectangle of the UI's reference units, in pixels of the recording renderer.</summary>
    public RectF ToPixels(RectF reference) => Screen.ToPixels(reference);

    /// <summary>Clicks the middle of the game's object of that name; the frame after has seen it.</summary>
    public void Click(string name)
    {
        var rect = ToPixels(Part(name).GetComponent<RectTransform>()!.Rect);
        T.World.Input.Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        T.RunFrames(2);
    }

    /// <summary>Clicks a button of the dev SDK's open dialog.</summary>
    public void ClickDialog(string label)
    {
        var rect = Dialog!.ButtonRect(label) ?? throw new InvalidOperationException("no button " + label);
        T.World.Input.Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        T.RunFrames(2);
    }

    public SdkDialog? Dialog => T.World.FindFirstOfType<SdkDialog>();

    /// <summary>An object below the start object, by name at any depth, inactive ones too.</summary>
    public GameObject Part(string name) =>
        Game.GameObject.SelfAndDescendants(includeInactive: true).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException("no object " + name);

    public void Dispose()
    {
        TavixSDK.Reset();
        T.Dispose();
    }
}
