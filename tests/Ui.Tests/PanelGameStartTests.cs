/*
 * Checks the start panel through what a player would see: which parts are shown, their texts, the
 * bar's size and which message box actions run. PanelFixture builds the panel and its scene, and
 * the tests look parts up by name, call the panel's public methods, then read the parts back.
 * Button tests either invoke OnClick directly or send a click at a position, which also needs a
 * working event system. The panel last created is reachable as PanelGameStart.Ins, so the order in
 * which panels are built matters.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Ui.Tests;

public sealed class PanelGameStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so no box, text or progress
    /// carries over from one case to the next; Dispose then tears the fixture down.
    /// </summary>
    private readonly PanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The full bar is 840 wide and the width is 840 times the rate, with no clamp: 1.5 gives 1260.
    /// The text is cut to two decimals, not rounded: 0.99999 must read 99.99%, where rounding would
    /// claim 100.00% before the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0.00%")]
    [InlineData(0.5f, 420f, "50.00%")]
    [InlineData(0.266f, 223.44f, "26.60%")]
    [InlineData(0.12345f, 103.698f, "12.34%")]
    [InlineData(0.2509765625f, 210.8203f, "25.09%")]
    [InlineData(1f, 840f, "100.00%")]
    [InlineData(1.5f, 1260f, "150.00%")]
    [InlineData(0.99999f, 839.9916f, "99.99%")]
    public void SetProgressValue_SetsBarWidthAndCutPercentage(float rate, float width, string percentage)
    {
        var height = _f.Bar.Size.Y;
        // Hidden first, so that the check below proves the call itself shows the progress part
        // again.
        _f.Part("Login_Progress").SetActive(false);

        _f.Panel.SetProgressValue(rate);

        Assert.True(_f.Shown("Login_Progress"));
        Assert.Equal(width, _f.Bar.Size.X, 3);
        Assert.Equal(height, _f.Bar.Size.Y);
        Assert.Equal(percentage, _f.TextOf("W_Text_Progress"));
    }

    [Fact]
    public void SetDownloadedSize_WithoutTotal_ShowsFull_WithTotal_ShowsShare()
    {
        // With no total set there is nothing to divide by, and the panel shows a full bar. Once
        // the total is 200, a size of 50 gives 50 / 200 = 0.25, so 25.00% and 840 * 0.25 = 210.
        _f.Panel.SetDownloadedSize(10);
        Assert.Equal(("100.00%", 840f), (_f.TextOf("W_Text_Progress"), _f.Bar.Size.X));

        _f.Panel.SetDownloadAllSize(200);
        Assert.Equal("100.00%", _f.TextOf("W_Text_Progress")); // a new total leaves the display alone
        _f.Panel.SetDownloadedSize(50);
        Assert.Equal(("25.00%", 210f), (_f.TextOf("W_Text_Progress"), _f.Bar.Size.X));
    }

    [Fact]
    public void Creation_HidesTipWarningAndLogo_KeepsBoxAndProgressAsSceneHasThem()
    {
        Assert.False(_f.Shown("W_Text_Tip"));
        Assert.False(_f.Shown("W_Text_Warning"));
        Assert.False(_f.Shown("W_Logo"));
        Assert.False(_f.Shown("MessageBoxPanel"));
        Assert.True(_f.Shown("Login_Progress"));
        Assert.Same(_f.Panel, PanelGameStart.Ins);
        Assert.Equal(1, _f.Ok.OnClick.Count);
    }

    [Fact]
    public void Init_ShowsProcedureLineWithReleaseText_AndRegionImage()
    {
        _f.Panel.Init();

        Assert.True(_f.Shown("W_Text_Tip"));
        Assert.Equal("T16", _f.TextOf("W_Text_Tip"));
        Assert.True(_f.Shown("W_Logo"));
        Assert.Same(_f.Titles["cn"], _f.Part("W_Logo").GetComponent<RawImage>()!.Texture);
    }

    /// <summary>
    /// A stored preference wins over the system language: "en" on a Simplified Chinese system stays
    /// "en". Only a null preference falls back to the system language, where French ends up as
    /// "en". An unknown preference such as "fr" gets no title and no logo.
    /// </summary>
    [Theory]
    [InlineData("cn", SystemLanguage.English, true, "cn")]
    [InlineData("en", SystemLanguage.ChineseSimplified, false, "en")]
    [InlineData("tw", SystemLanguage.English, false, "tw")]
    [InlineData("fr", SystemLanguage.English, false, null)]
    [InlineData(null, SystemLanguage.ChineseSimplified, true, "cn")]
    [InlineData(null, SystemLanguage.ChineseTraditional, false, "tw")]
    [InlineData(null, SystemLanguage.French, false, "en")]
    public void SetStartPanelVisible_RegionRules_WarningOnlyForCn_TitleOfRegionOrNone(
        string? preference, SystemLanguage system, bool warning, string? title)
    {
        // Needs its own fixture, because the preference and system language are passed in when it
        // is built.
        using var f = new PanelFixture(preference, system);
        f.Panel.SetStartPanelVisible(true);

        Assert.Equal(warning, f.Shown("W_Text_Warning"));
        Assert.Equal(title != null, f.Shown("W_Logo"));
        var texture = f.Part("W_Logo").GetComponent<RawImage>()!.Texture;
        Assert.Same(title == null ? null : f.Titles[title], texture);
    }

    [Fact]
    public void SetStartPanelVisible_False_HidesContentRoot_WithoutRefresh()
    {
        _f.Panel.SetStartPanelVisible(false);
        Assert.False(_f.Shown("Ain_Root"));
        Assert.False(_f.Shown("W_Logo"));
    }

    [Fact]
    public void ShowMessageBox_OkOnly_HidesCancel_LaterBoxWithCancelShowsIt_TextsSet()
    {
        _f.Panel.ShowMessageBox("first", () => { }, null);
        Assert.True(_f.Shown("MessageBoxPanel"));
        Assert.False(_f.Shown("BtnCancel"));
        Assert.Equal(("T21", "first", "T24", "T25"),
            (_f.TextOf("MessageBoxTitle"), _f.TextOf("MessageBoxContent"), _f.TextOf("BtnOK"), _f.TextOf("BtnCancel")));

        _f.Panel.ShowMessageBox("second", null, () => { });
        Assert.True(_f.Shown("BtnCancel"));
        Assert.Equal("second", _f.TextOf("MessageBoxContent"));
    }

    /// <summary>
    /// Expected order: Cancel logs once and empties its slot, the second Cancel adds nothing, OK
    /// still logs, and the second OK adds nothing.
    /// </summary>
    [Fact]
    public void OkAndCancel_RunTheirOwnSlotOnce_HideBox_LeaveOtherSlot()
    {
        var log = new List<string>();
        _f.Panel.ShowMessageBox("x", () => log.Add("ok"), () => log.Add("cancel"));

        _f.Cancel.OnClick.Invoke();
        Assert.False(_f.Shown("MessageBoxPanel"));
        _f.Cancel.OnClick.Invoke(); // the slot is empty now
        _f.Ok.OnClick.Invoke(); // the OK slot was left alone
        _f.Ok.OnClick.Invoke();

        Assert.Equal(["cancel", "ok"], log);
    }

    [Fact]
    public void Ok_WithoutAction_OnlyHidesBox_AndLaterBoxReplacesActions()
    {
        var log = new List<string>();
        _f.Panel.ShowMessageBox("x", () => log.Add("old"), null);
        // The null OK action must overwrite the one left by the first box, or the click would log
        // "old".
        _f.Panel.ShowMessageBox("y", null, null);

        _f.Ok.OnClick.Invoke();

        Assert.False(_f.Shown("MessageBoxPanel"));
        Assert.Empty(log);
    }

    [Fact]
    public void Ok_ActionThatShowsAnotherBox_KeepsThatBoxsActions()
    {
        var log = new List<string>();
        // The action opens a new box while the OK click is still being handled. The panel
        // therefore has to hide the box and empty the slot before it runs the action; done
        // afterwards, that would hide the second box or wipe its action.
        _f.Panel.ShowMessageBox("first", () =>
        {
            log.Add("first ok");
            _f.Panel.ShowMessageBox("second", () => log.Add("second ok"), () => log.Add("second cancel"));
        }, null);

        _f.Ok.OnClick.Invoke();
        Assert.True(_f.Shown("MessageBoxPanel"));
        Assert.Equal("second", _f.TextOf("MessageBoxContent"));
        _f.Ok.OnClick.Invoke();

        Assert.Equal(["first ok", "second ok"], log);
        // The box is already hidden, but invoking OnClick directly still reaches the handler,
        // which shows that OK left the second box's cancel slot filled.
        _f.Cancel.OnClick.Invoke();
        Assert.Equal("second cancel", log[^1]);
    }

    [Fact]
    public void ClickInsideBtnOkRect_RunsOnOkClick_ClickOutsideDoesNot()
    {
        var clicks = 0;
        _f.Panel.ShowMessageBox("x", () => clicks++, null);
        var rect = _f.Ok.GetComponent<RectTransform>()!.Rect;

        // Five units past the right edge misses the button; the next click lies five units inside
        // its left and bottom edges. Y grows downwards here, so Bottom is the larger value.
        _f.ClickAt(new Vector2(rect.Right + 5, rect.Y + 5));
        Assert.Equal(0, clicks);
        Assert.True(_f.Shown("MessageBoxPanel"));

        _f.ClickAt(new Vector2(rect.X + 5, rect.Bottom - 5));
        Assert.Equal(1, clicks);
        Assert.False(_f.Shown("MessageBoxPanel"));
    }

    [Fact]
    public void SetProcedureText_ShowsHiddenLineThenSetsText()
    {
        _f.Panel.SetProcedureText("working");
        Assert.True(_f.Shown("W_Text_Tip"));
        Assert.Equal("working", _f.TextOf("W_Text_Tip"));
    }

    [Fact]
    public void EnvAllReady_HidesEventSystemProgressAndTip_SoClicksStop()
    {
        var clicks = 0;
        _f.Panel.SetProcedureText("x");
        _f.Panel.ShowMessageBox("x", () => clicks++, null);

        _f.Panel.EnvAllReady();
        var rect = _f.Ok.GetComponent<RectTransform>()!.Rect;
        // The point lies inside the OK button and the box was never closed, so a count of 0 comes
        // from the disabled event system, not from a missed click.
        _f.ClickAt(new Vector2(rect.X + 5, rect.Y + 5));

        Assert.False(_f.EventSystem.ActiveSelf);
        Assert.False(_f.Shown("Login_Progress"));
        Assert.False(_f.Shown("W_Text_Tip"));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ProgressAndProcedure_WithPartsMissing_DoNothing()
    {
        using var world = new Engine.Testing.TestWorld();
        // A panel on an empty object has none of the named parts. The calls below pass simply by
        // not throwing, and Ins must point to this panel although the fixture made one earlier.
        var bare = new GameObject("bare").AddComponent<PanelGameStart>();

        bare.SetProgressValue(0.5f);
        bare.SetProcedureText("x");
        bare.SetProgressBarVisible(true);
        bare.EnvAllReady();
        bare.ShowMessageBox("x", null, null);

        Assert.Same(bare, PanelGameStart.Ins);
    }
}
