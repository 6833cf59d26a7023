namespace Entry;

/// <summary>A share request, passed to <c>Share</c>. A fresh record's <see cref="shareTo"/> is 0, no named target.</summary>
public class TavixShareInfo
{
    public bool hasUi;
    public string? title;
    public string? content;
    public string? imgPath;
    public string? imgUrl;
    public string? url;
    public SharePlatform shareTo;
    public string? extenal;
}
