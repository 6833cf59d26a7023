using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Reports.Tests;

/// <summary>
/// Debian's headless chromium driven through chromium-driver, both from apt: the driver is named by
/// path so Selenium never looks for one to download.
/// </summary>
public sealed class DashboardBrowser : IDisposable
{
    private const string Browser = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    private readonly ChromeDriver _driver;

    public DashboardBrowser()
    {
        if (!File.Exists(Browser) || !File.Exists(Driver))
        {
            throw new InvalidOperationException("no chromium or chromedriver in /usr/bin: apt-get install chromium chromium-driver (.ci/run does)");
        }

        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = Browser };
        // --no-sandbox: the tests run as root on CI, where chromium's sandbox will not start.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu", "--window-size=1400,1800", "--lang=en-US");
        _driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>Opens the dashboard and waits (bounded) until it has drawn the summary.</summary>
    public void Open(Uri collector)
    {
        _driver.Navigate().GoToUrl(collector);
        WaitUntilDrawn();
    }

    /// <summary>Picks a release in the filter and waits for the panels to be drawn for it.</summary>
    public void ChooseRelease(string release)
    {
        ((IJavaScriptExecutor)_driver).ExecuteScript("document.body.removeAttribute('data-ready')");
        _driver.FindElement(By.CssSelector($"#release option[value='{release}']")).Click();
        WaitUntilDrawn();
    }

    public string Text(string cssSelector) => _driver.FindElement(By.CssSelector(cssSelector)).Text;

    public IReadOnlyList<IWebElement> All(string cssSelector) => _driver.FindElements(By.CssSelector(cssSelector));

    /// <summary>Writes a PNG of the whole page.</summary>
    public void Screenshot(string path)
    {
        var height = Convert.ToInt32(((IJavaScriptExecutor)_driver).ExecuteScript("return document.documentElement.scrollHeight"), System.Globalization.CultureInfo.InvariantCulture);
        _driver.Manage().Window.Size = new System.Drawing.Size(1400, Math.Max(height + 40, 600));
        _driver.GetScreenshot().SaveAsFile(path);
    }

    private void WaitUntilDrawn() =>
        new WebDriverWait(_driver, TimeSpan.FromSeconds(20)).Until(d => d.FindElement(By.TagName("body")).GetAttribute("data-ready") == "1");

    public void Dispose() => _driver.Quit();
}
