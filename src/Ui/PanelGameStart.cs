using System.Globalization;
using Config;
using Engine;
using Engine.Ui;

namespace Ui;

/// <summary>
/// The start screen while the launcher works: progress bar and percentage, procedure line, the
/// warning line for "cn", the region's title image and a message box. Finds its parts by name below
/// its own object when it is created; the launcher reaches it through <see cref="Ins"/>.
/// </summary>
public class PanelGameStart : Component
{
    /// <summary>
    /// Width of the bar at rate 1; a rate of 0.5 makes it 420 wide.
    /// </summary>
    private const float ProgressBarFullWidth = 840f;

    /// <summary>
    /// Searched from the front by GetResData, so of two entries for one region the first is shown.
    /// </summary>
    public List<StartPanelLanData> resData = new();
    public GameObject? eventSystem;

    private GameObject? m_AniRoot;
    private GameObject? m_LoginProgress;
    private RectTransform? m_RectProgressBar;
    private GameObject? m_TextTipObj;
    private GameObject? m_TextProgressObj;
    private GameObject? m_TextWarningObj;
    private GameObject? m_MessageBox;
    private GameObject? m_MessageTitleObj;
    private GameObject? m_MessageContentObj;
    private GameObject? m_MessageBtnObj;
    private GameObject? m_MessageCancelObj;
    private GameObject? m_LogoObj;
#pragma warning disable CS0169 // Part of the panel's state; no operation of the panel reads or writes it.
    private long m_CurDownFileSize;
#pragma warning restore CS0169
    /// <summary>
    /// Set by Awake and not cleared here; a panel created later takes the place of the earlier one.
    /// </summary>
    private static PanelGameStart? _ins;
    /// <summary>
    /// Total that SetDownloadedSize divides by. It has to be set first, since a total of zero or
    /// less counts as finished.
    /// </summary>
    private long m_DownloadAllSize;
    private long m_DownloadedSize;
    private Action? m_OkCallback;
    private Action? m_CancelCallback;
    /// <summary>
    /// Separates the steps of a search: "A/.../B" means a B somewhere below an A that is somewhere
    /// below this object.
    /// </summary>
    private static readonly string[] SPLIT_STRING = ["/.../"];

    /// <summary>The single start panel.</summary>
    public static PanelGameStart Ins => _ins ?? throw new InvalidOperationException("No start panel has been created.");

    protected override void Awake()
    {
        _ins = this;
        m_AniRoot = FindChildByName("Ain_Root");
        m_LoginProgress = FindChildByName("Login_Progress");
        m_TextWarningObj = FindChildByName("W_Text_Warning");
        m_TextTipObj = FindChildByName("W_Text_Tip");
        m_TextProgressObj = FindChildByName("W_Text_Progress");
        m_MessageBox = FindChildByName("MessageBoxPanel");
        m_MessageTitleObj = FindChildByName("MessageBoxTitle");
        m_MessageContentObj = FindChildByName("MessageBoxContent");
        m_MessageBtnObj = FindChildByName("BtnOK");
        m_MessageCancelObj = FindChildByName("BtnCancel");
        m_LogoObj = FindChildByName("W_Logo");

        // The listeners are added once and read the action fields at click time, so ShowMessageBox
        // only has to replace the fields.
        m_MessageBtnObj?.GetComponent<Button>()?.OnClick.AddListener(OnOkClick);
        m_MessageCancelObj?.GetComponent<Button>()?.OnClick.AddListener(OnCancelClick);

        m_RectProgressBar = FindChildByName("Login_ProgressBar")?.GetComponent<RectTransform>();

        // Hidden until there is something to show: the tip by SetProcedureText, the warning and
        // the title image by RefreshMultiLanRes.
        m_TextTipObj?.SetActive(false);
        m_TextWarningObj?.SetActive(false);
        m_LogoObj?.SetActive(false);
    }

    public void Init()
    {
        SetProcedureText(LanguageRes.GetString(LanguageRes.RELEASE_LOCAL_FILES));
        RefreshMultiLanRes();
    }

    public void SetStartPanelVisible(bool visible)
    {
        m_AniRoot?.SetActive(visible);
        if (visible)
        {
            // The region is read again on each showing, so a change made while the panel was
            // hidden is picked up.
            RefreshMultiLanRes();
        }
    }

    public void SetProgressValue(float rate)
    {
        if (m_LoginProgress == null)
        {
            return;
        }

        if (!m_LoginProgress.ActiveSelf)
        {
            m_LoginProgress.SetActive(true);
        }

        if (m_RectProgressBar == null)
        {
            return;
        }

        m_RectProgressBar.Size = new System.Numerics.Vector2(rate * ProgressBarFullWidth, m_RectProgressBar.Size.Y);

        var text = m_TextProgressObj?.GetComponent<Text>();
        if (text == null)
        {
            return;
        }

        // Two decimals cut, not rounded, in single precision: 0.12345 shows 12.34%. Always two, so the
        // number does not change width while the bar moves (26.60%, not 26.6%).
        var hundredths = (int)(rate * 100f * 100f);
        text.Value = string.Format(CultureInfo.InvariantCulture, "{0}.{1:D2}%", hundredths / 100, hundredths % 100);
    }

    /// <summary>What the procedure line reads; empty before anything was set.</summary>
    public string ProcedureText => m_TextTipObj?.GetComponent<Text>()?.Value ?? string.Empty;

    public void SetProgressBarVisible(bool visible) => m_LoginProgress?.SetActive(visible);

    public void SetProcedureText(string text)
    {
        if (m_TextTipObj == null)
        {
            return;
        }

        if (!m_TextTipObj.ActiveSelf)
        {
            m_TextTipObj.SetActive(true);
        }

        if (m_TextTipObj.GetComponent<Text>() is { } label)
        {
            label.Value = text;
        }
    }

    /// <summary>
    /// Starts a new count but leaves the bar as drawn; it moves with the next SetDownloadedSize.
    /// </summary>
    public void SetDownloadAllSize(long size)
    {
        m_DownloadAllSize = size;
        m_DownloadedSize = 0;
    }

    public void SetDownloadedSize(long size)
    {
        m_DownloadedSize = size;
        // A total of zero or less shows a full bar instead of dividing by zero. The casts come
        // before the division because whole-number division would give 0 until the last byte.
        SetProgressValue(m_DownloadAllSize <= 0 ? 1f : (float)m_DownloadedSize / (float)m_DownloadAllSize);
    }

    /// <summary>
    /// Replaces the text and both actions of a box that is still open, so the earlier actions will
    /// not run. A null okCallback makes OK merely close the box; a null cancelCallback also hides
    /// the cancel button.
    /// </summary>
    public void ShowMessageBox(string content, Action? okCallback, Action? cancelCallback)
    {
        m_MessageBox?.SetActive(true);
        if (m_MessageTitleObj?.GetComponent<Text>() is { } title)
        {
            title.Value = LanguageRes.GetString(LanguageRes.MESS_BOSS_TITLE);
        }

        if (m_MessageContentObj?.GetComponent<Text>() is { } body)
        {
            body.Value = content;
        }

        if (m_MessageBtnObj?.GetComponentInChildren<Text>(includeInactive: true) is { } okLabel)
        {
            okLabel.Value = LanguageRes.GetString(LanguageRes.MESS_BOSS_BTN_OK);
        }

        // The search includes inactive objects because the previous box may have left this button
        // hidden, and it is switched on only at the end.
        if (m_MessageCancelObj?.GetComponentInChildren<Text>(includeInactive: true) is { } cancelLabel)
        {
            cancelLabel.Value = LanguageRes.GetString(LanguageRes.MESS_BOSS_BTN_CANCEL);
        }

        m_OkCallback = okCallback;
        m_CancelCallback = cancelCallback;
        m_MessageCancelObj?.SetActive(cancelCallback != null);
    }

    public void EnvAllReady()
    {
        eventSystem?.SetActive(false);
        m_LoginProgress?.SetActive(false);
        m_TextTipObj?.SetActive(false);
    }

    // The slot is emptied before the action runs: an action that shows a new box keeps that box's action.
    private void OnOkClick()
    {
        m_MessageBox?.SetActive(false);
        var callback = m_OkCallback;
        m_OkCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Mirrors the OK click. The OK action stays in its field but cannot be reached from the hidden
    /// box, and the next ShowMessageBox overwrites it.
    /// </summary>
    private void OnCancelClick()
    {
        m_MessageBox?.SetActive(false);
        var callback = m_CancelCallback;
        m_CancelCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Gives this object itself when the whole name is its own. Otherwise each piece is searched
    /// below the result of the piece before, and the first miss gives null, as do a null name, a
    /// dead object and a name made only of separators.
    /// </summary>
    private GameObject? FindChildByName(string? name)
    {
        var self = GameObject;
        if (name == null || self is not { IsAlive: true })
        {
            return null;
        }

        if (self.Name == name)
        {
            return self;
        }

        var pieces = name.Split(SPLIT_STRING, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            return null;
        }

        GameObject? current = self;
        foreach (var piece in pieces)
        {
            if (current == null)
            {
                return null;
            }

            current = _find_by_name(current, piece);
        }

        return current;
    }

    // Below node, inactive objects included: the child of that name (a "/" walks one level per name) of the
    // first object, depth-first from node itself, that has one. So a direct child wins over a deeper namesake.
    private static GameObject? _find_by_name(GameObject node, string name) =>
        node.SelfAndDescendants(includeInactive: true).Select(parent => parent.FindChild(name)).FirstOrDefault(found => found != null);

    /// <summary>
    /// The warning is switched both ways, but the title image only on: a region without an entry
    /// leaves the image and its visibility as they were.
    /// </summary>
    private void RefreshMultiLanRes()
    {
        var region = LanguageRes.GetCurrentRegion();

        m_TextWarningObj?.SetActive(region == "cn");

        if (m_LogoObj?.GetComponent<RawImage>() is { } logo && GetResData(region) is { } entry)
        {
            logo.Texture = entry.titleImg;
            m_LogoObj.SetActive(true);
        }
    }

    private StartPanelLanData? GetResData(string region)
    {
        foreach (var entry in resData)
        {
            if (entry.region == region)
            {
                return entry;
            }
        }

        return null;
    }
}
