/*
 * Reads the dashboard's panels in a headless browser and compares them with figures known from the
 * fixture's launches. One collector and one browser are started for the whole class and shared,
 * since both are slow to start; the tests only read the collector's data. The constructor loads
 * the page again before each test, so a release picked by one test does not carry over to the
 * next. Numbers are read from elements marked data-cell, and plots from the size attributes of
 * those marked data-bar.
 */
using System.Globalization;
using static Reports.Tests.ReportFixture;

namespace Reports.Tests;

/// <summary>A collector filled with the fixture's launches and a headless browser on its dashboard.</summary>
public sealed class DashboardFixture : IAsyncLifetime
{
    private CollectorRig? _rig;
    private DashboardBrowser? _browser;

    public CollectorRig Rig => _rig ?? throw new InvalidOperationException("not initialised");

    public DashboardBrowser Browser => _browser ?? throw new InvalidOperationException("not initialised");

    public async Task InitializeAsync()
    {
        _rig = await CollectorRig.StartAsync();
        await _rig.PostAsync(Launches());
        // Comes last, so the launches are already stored when a page is first opened.
        _browser = new DashboardBrowser();
    }

    public async Task DisposeAsync()
    {
        // The browser goes before the collector that serves its page. The null checks allow for a
        // set-up that stopped halfway, for instance because chromium is not installed.
        _browser?.Dispose();
        if (_rig != null)
        {
            await _rig.DisposeAsync();
        }
    }
}

/// <summary>Each panel of the dashboard, read in a real browser: the numbers it shows and the plots drawn from them.</summary>
public sealed class DashboardTests : IClassFixture<DashboardFixture>
{
    private readonly DashboardBrowser _page;

    public DashboardTests(DashboardFixture fixture)
    {
        _page = fixture.Browser;
        _page.Open(fixture.Rig.Url);
    }

    /// <summary>
    /// The rates follow from the counts in the other rows: the candidate has 1 healthy of 3 starts,
    /// 33.3%, and 2 failed, 66.7%; the control has 2 healthy of 2, 100.0%.
    /// </summary>
    [Theory]
    [InlineData("devices", "2", "1")]
    [InlineData("starts", "3", "2")]
    [InlineData("healthy", "1", "2")]
    [InlineData("healthyRate", "33.3%", "100.0%")]
    [InlineData("failedStarts", "2", "0")]
    [InlineData("failedStartRate", "66.7%", "0.0%")]
    [InlineData("phase.load", "1", "0")]
    [InlineData("phase.firstFrame", "1", "0")]
    public void A_rollout_shows_its_candidate_against_its_control(string figure, string candidate, string control)
    {
        const string Card = "[data-release='1.0.2'][data-rollout='S1'][data-channel='default']";

        // Comparing a pair shows both columns in the message when either is wrong.
        Assert.Equal((candidate, control), (_page.Text($"{Card} [data-cell='candidate.{figure}']"), _page.Text($"{Card} [data-cell='control.{figure}']")));
    }

    [Fact]
    public void The_rates_plot_draws_each_build_to_the_height_of_its_rate()
    {
        const string Card = "[data-release='1.0.2'] ";

        var healthy = (Height(Card + "[data-bar='healthy.candidate']"), Height(Card + "[data-bar='healthy.control']"));
        // The control's bar stands for 100%, so dividing by it gives the candidate's rate, 1 / 3,
        // without knowing the plot's height in pixels. The last argument is the number of decimals
        // compared.
        Assert.Equal(1.0 / 3, healthy.Item1 / healthy.Item2, 3);
        // One start failed in each phase, so the two bars must be equally high.
        Assert.Equal(Height(Card + "[data-bar='load.candidate']"), Height(Card + "[data-bar='firstFrame.candidate']"));
        Assert.Equal(2, _page.All("[data-release]").Count);
    }

    [Fact]
    public void Refusals_and_download_failures_show_their_counts_by_reason_and_host_as_bars()
    {
        // Cells are keyed "reason|host". Refusals have an empty host, so their keys end with the
        // bar, while download failures name one.
        Assert.Equal(("2", "1"), (_page.Text("#refusals [data-cell='signature|']"), _page.Text("#refusals [data-cell='hash|']")));
        Assert.Equal(2.0, Width("#refusals [data-bar='signature|']") / Width("#refusals [data-bar='hash|']"), 3);
        Assert.Equal("1", _page.Text($"#downloadFailures [data-cell='timeout|{HostB}']"));
        Assert.Equal("1", _page.Text($"#downloadFailures [data-cell='status503|{HostA}']"));
        Assert.Contains($"timeout @ {HostB}", _page.Text("#downloadFailures svg"), StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_show_per_day_and_mode_stacked_in_one_bar_a_day()
    {
        Assert.Equal("1000 (1)", _page.Text("#bytes [data-cell='2027-01-01.full']"));
        Assert.Equal("10 (1)", _page.Text("#bytes [data-cell='2027-01-02.full']"));
        Assert.Equal("250 (2)", _page.Text("#bytes [data-cell='2027-01-02.patch']"));
        Assert.Equal("300 (1)", _page.Text("#bytes [data-cell='2027-01-02.resumed']"));
        // The two bars belong to different days, so their ratio, 1000 / 300, holds only if the
        // days share one scale.
        Assert.Equal(1000.0 / 300, Height("#bytes [data-bar='2027-01-01.full']") / Height("#bytes [data-bar='2027-01-02.resumed']"), 3);
    }

    [Fact]
    public void Choosing_a_release_narrows_every_panel_to_it()
    {
        _page.ChooseRelease("1.0.1");

        Assert.Equal(["1.0.1"], _page.All("[data-release]").Select(c => c.GetAttribute("data-release")));
        Assert.Equal("1", _page.Text("[data-cell='candidate.starts']"));
        Assert.Equal(["1"], _page.All("#refusals td[data-cell]").Select(c => c.Text));
        Assert.Equal("no failed downloads reported", _page.Text("#downloadFailures"));
        // Unfiltered, this cell reads "250 (2)"; one download of 50 bytes belongs to 1.0.1.
        Assert.Equal("50 (1)", _page.Text("#bytes [data-cell='2027-01-02.patch']"));
    }

    [Fact]
    public void A_screenshot_of_the_whole_page_is_written()
    {
        // Written beside the test binaries, not to a temporary folder, so the picture is still
        // there after the run.
        var path = Path.Combine(AppContext.BaseDirectory, "dashboard.png");

        _page.Screenshot(path);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // The signature alone would also pass for a blank page, so a minimum size is asked for
        // too.
        Assert.True(bytes.Length > 20_000, $"a {bytes.Length}-byte screenshot is too small to hold the panels");
    }

    private double Height(string cssSelector) => Number(cssSelector, "height");

    private double Width(string cssSelector) => Number(cssSelector, "width");

    /// <summary>
    /// Single makes a selector that matches no bar, or several, fail instead of measuring the wrong
    /// one. The attribute must be a bare number with a decimal point, whatever the machine's
    /// culture; a unit such as "px" would not parse.
    /// </summary>
    private double Number(string cssSelector, string attribute) =>
        double.Parse(_page.All(cssSelector).Single().GetAttribute(attribute)!, CultureInfo.InvariantCulture);
}
