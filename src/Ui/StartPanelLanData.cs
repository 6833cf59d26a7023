using Engine.Rendering;

namespace Ui;

/// <summary>One title image of the start panel: the image shown for one region.</summary>
public class StartPanelLanData
{
    /// <summary>Language or region code, compared exactly with the player's region (one of <see cref="Config.LanguageRes.LanguageCodes"/>).</summary>
    public string region = string.Empty;

    public ITexture? titleImg;
}
