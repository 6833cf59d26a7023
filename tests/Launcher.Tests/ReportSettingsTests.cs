/*
 * Runs ReportSettings.Parse and RefusalCategory over tables of strings; no launch, CDN or folder
 * takes part. Parse gets a lookup that answers a single key and gives null for any other, so each
 * theory shows the effect of one configuration entry; a refused address comes back as a reason
 * beside usable settings. The refusal theory feeds in lines worded as the launcher logs them, so a
 * change to that wording and the mapping to categories must go together.
 */
namespace Launcher.Tests;

/// <summary>What the configuration says about reporting, and what a refusal becomes in a report.</summary>
public sealed class ReportSettingsTests
{
    [Theory]
    [InlineData("https://collector.example", "https://collector.example/v1/batch")]
    [InlineData("https://collector.example/morvu/", "https://collector.example/morvu/v1/batch")]
    [InlineData("http://127.0.0.1:8123", "http://127.0.0.1:8123/v1/batch")]
    [InlineData("http://[::1]:8123/", "http://[::1]:8123/v1/batch")]
    [InlineData("http://collector.example/", null)]
    [InlineData("http://10.0.0.2/", null)]
    [InlineData("ftp://collector.example/", null)]
    [InlineData("/var/collector", null)]
    [InlineData("collector.example", null)]
    public void ReportUrl_HttpsOrLoopbackHttpOnly_OthersRefusedWithAReason(string address, string? batchUrl)
    {
        var settings = ReportSettings.Parse(key => key == ReportSettings.UrlKey ? address : null, out var refusal);

        Assert.Equal(batchUrl, settings.BatchUrl?.AbsoluteUri);
        // A reason comes exactly when there is no address, never both or neither.
        Assert.Equal(batchUrl == null, refusal != null);
        if (refusal != null)
        {
            Assert.StartsWith("reportUrl is not allowed (", refusal, StringComparison.Ordinal);
            // The CDN address rule words its reasons with "the CDN address"; here the reason has
            // to point at reportUrl instead.
            Assert.DoesNotContain("CDN", refusal, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Both ends count as valid, so "0" and "1" are kept. "0,5" catches parsing by the machine's
    /// culture, which could read it as 0.5.
    /// </summary>
    [Theory]
    [InlineData(null, 0.05)]
    [InlineData("0.5", 0.5)]
    [InlineData("1", 1.0)]
    [InlineData("0", 0.0)]
    [InlineData("1.5", 0.05)]
    [InlineData("-0.1", 0.05)]
    [InlineData("0,5", 0.05)]
    [InlineData("half", 0.05)]
    public void SuccessRate_AShareFromZeroToOne_ElseTheDefault(string? text, double rate)
    {
        var settings = ReportSettings.Parse(key => key == ReportSettings.SuccessRateKey ? text : null, out var refusal);

        Assert.Equal(rate, settings.SuccessRate);
        // No address is no refusal, and an unusable rate falls back without a reason.
        Assert.Null(settings.BatchUrl);
        Assert.Null(refusal);
    }

    [Theory]
    [InlineData("DownloadRemoteGameConfig refused: the signature does not verify with the package's updateKey", RefusalCategory.Signature)]
    [InlineData("DownloadRemoteGameConfig refused: the signature is empty", RefusalCategory.Signature)]
    [InlineData("DownloadRemoteGameConfig refused: the package's updateKey is not an Ed25519 public key", RefusalCategory.Signature)]
    [InlineData("DownloadRemoteGameConfig refused: its version 1.0.0 is lower than 1.0.2, accepted before (rollback)", RefusalCategory.Rollback)]
    [InlineData("DownloadRemoteGameConfig refused: its serial 4 was accepted before for other bytes (replay)", RefusalCategory.Replay)]
    [InlineData("DownloadRemoteGameConfig refused: it is signed for package \"x\" on \"ios\", not \"morvu\" on \"android\" (mix-and-match)", RefusalCategory.Package)]
    [InlineData("DownloadRemoteGameConfig refused: it expired at 2026-01-01T00:00:00Z (freeze)", RefusalCategory.Expired)]
    [InlineData("DownloadHotAssembly refused the CDN copy: its MD5 is not the one its configuration names", RefusalCategory.Hash)]
    [InlineData("DownloadHotAssembly refused the CDN copy: its SHA-256 is not the one its signed configuration names", RefusalCategory.Hash)]
    [InlineData("DownloadRemoteGameConfig refused: it names no size in \"assemblySize\" (\"\")", RefusalCategory.Size)]
    [InlineData("DownloadHotAssembly: the CDN copy could not be fetched in 3 attempts", RefusalCategory.Other)]
    [InlineData("DownloadRemoteGameConfig refused: the CDN address \"/home/ann/cdn\" is not allowed: the CDN address is not an absolute URL; nothing was requested", RefusalCategory.Other)]
    public void Refusal_MapsToItsCategory_AndItsDetailCarriesNoQuotedValue(string refusal, string category)
    {
        Assert.Equal(category, RefusalCategory.Of(refusal));
        // The detail goes into a report, so quoted values such as a local path or package name
        // must drop out while some text remains.
        var detail = RefusalCategory.Detail(refusal);
        Assert.DoesNotContain("/home/ann", detail, StringComparison.Ordinal);
        Assert.DoesNotContain("\"morvu\"", detail, StringComparison.Ordinal);
        Assert.NotEmpty(detail);
    }
}
