/*
 * Shows one update notice and acts on its buttons, after turning the service's rich text into
 * label markup. Awake looks up the child controls, and Init, which has to come after it, fills
 * them and attaches the click handlers. OnClose and OnDownload close an ordinary notice, while a
 * forced one quits the app or stays open. ClosePanel runs the caller's callback, which is how the
 * code that opened the notice learns that it has been closed.
 */
using System.Text.RegularExpressions;
using Client.Common;
using Client.UI.Controls;
using Engine;

namespace Client.UI.Views;

/// <summary>Turns the notice service's rich text into the label's markup.</summary>
public static partial class NoticeRichTextUtil
{
    /// <summary>The escaped line break the service writes into its texts.</summary>
    public const string EscapedLineBreak = "\\n";
    public const string LineBreak = "\n";
    public const string HashColorReplacement = "[$1]";

    [GeneratedRegex(@"<br\s*/?>", RegexOptions.IgnoreCase)]
    public static partial Regex LineBreakTagRegex();

    /// <summary>
    /// Matches exactly six hex digits and captures them, so the colour tag for FF0000 becomes
    /// [FF0000]; a tag in another form, such as a colour name, stays in the text.
    /// </summary>
    [GeneratedRegex(@"<color=#([0-9a-fA-F]{6})>")]
    public static partial Regex HashColorRegex();

    [GeneratedRegex(@"</color>")]
    private static partial Regex ColorEndRegex();

    [GeneratedRegex(@"</?center>", RegexOptions.IgnoreCase)]
    public static partial Regex CenterTagRegex();

    /// <summary>
    /// Null or empty content gives an empty string. Centre tags are dropped while the text between
    /// them is kept.
    /// </summary>
    public static string ParseRichText(string? content)
    {
        if (string.IsNullOrEmpty(content))
            return "";
        string text = content.Replace(EscapedLineBreak, LineBreak, StringComparison.Ordinal);
        text = LineBreakTagRegex().Replace(text, LineBreak);
        text = HashColorRegex().Replace(text, HashColorReplacement);
        text = ColorEndRegex().Replace(text, TextFixedTexts.PopColor);
        return CenterTagRegex().Replace(text, "");
    }
}

/// <summary>The app-update notice: a title, a scrollable content, a download button and a close or quit button.</summary>
public sealed class UpdateTipsView : Behaviour
{
    public const string CloseSpritePath = "Close";
    public const string HeadingLabelPath = "Heading";
    public const string TitleLabelPath = "Title";
    public const string ScrollViewPath = "Scroll";
    public const string ContentLabelPath = "Scroll/Content";
    public const string DownloadSpritePath = "Download";
    public const string DownloadLabelPath = "Download/Label";
    public const string SecondSpritePath = "Second";
    public const string SecondLabelPath = "Second/Label";

    public const string HeadingText = "Update notice";
    public const string DownloadText = "Download";
    public const string CloseText = "Later";
    public const string QuitText = "Quit";

    /// <summary>The link the service writes when it has none to give.</summary>
    public const string PlaceholderLink = "#";

    /// <summary>
    /// These controls stay null where the panel has no child at the path, and Init and SetContent
    /// then skip them, so a panel may lack some of them.
    /// </summary>
    public GameObject? closeSprite;
    public UILabel? headingLabel;
    public UILabel? titleLabel;
    public UIScrollView? contentScrollView;
    public UILabel? contentLabel;
    public GameObject? downloadSprite;
    public UILabel? downloadLabel;
    public GameObject? secondSprite;
    public UILabel? secondLabel;
    public UpdateTipsPanelData? data;
    public Action? closedCallback;

    /// <summary>
    /// False until Init has set the data.
    /// </summary>
    public bool Forced => data?.isForceUpdate ?? false;

    protected override void Awake()
    {
        var go = GameObject;
        closeSprite = UITools.GetSceneObject(CloseSpritePath, go);
        headingLabel = UITools.GetSceneObject(HeadingLabelPath, go)?.GetComponent<UILabel>();
        titleLabel = UITools.GetSceneObject(TitleLabelPath, go)?.GetComponent<UILabel>();
        contentScrollView = UITools.GetSceneObject(ScrollViewPath, go)?.GetComponent<UIScrollView>();
        contentLabel = UITools.GetSceneObject(ContentLabelPath, go)?.GetComponent<UILabel>();
        downloadSprite = UITools.GetSceneObject(DownloadSpritePath, go);
        downloadLabel = UITools.GetSceneObject(DownloadLabelPath, go)?.GetComponent<UILabel>();
        secondSprite = UITools.GetSceneObject(SecondSpritePath, go);
        secondLabel = UITools.GetSceneObject(SecondLabelPath, go)?.GetComponent<UILabel>();
    }

    public void Init(UpdateTipsPanelData panelData, Action? closed)
    {
        data = panelData ?? throw new ArgumentNullException(nameof(panelData));
        closedCallback = closed;
        if (headingLabel is not null) headingLabel.text = HeadingText;
        SetContent(data.title, data.content);
        // Done after the content is set, so that the scroll position is reset for the new text.
        contentScrollView?.ResetPosition();
        if (downloadLabel is not null) downloadLabel.text = DownloadText;
        if (secondLabel is not null) secondLabel.text = data.isForceUpdate ? QuitText : CloseText;
        // Handlers are assigned, not added, so a second Init replaces the earlier ones and a click
        // acts once.
        if (closeSprite is not null) UIEventListener.Get(closeSprite).onClick = _ => OnClose();
        if (secondSprite is not null) UIEventListener.Get(secondSprite).onClick = _ => OnClose();
        if (downloadSprite is not null) UIEventListener.Get(downloadSprite).onClick = _ => OnDownload();
    }

    /// <summary>
    /// Only the content is parsed as rich text; the title goes to its label as it is. Null clears
    /// either.
    /// </summary>
    public void SetContent(string? title, string? content)
    {
        if (titleLabel is not null) titleLabel.text = title ?? "";
        if (contentLabel is not null)
        {
            contentLabel.text = NoticeRichTextUtil.ParseRichText(content);
            contentLabel.ProcessText(false, true);
        }
    }

    /// <summary>The close and second buttons: a forced notice quits the app, another closes.</summary>
    public void OnClose()
    {
        // Quitting skips ClosePanel, so the callback is not run and a coroutine waiting for it
        // goes on waiting.
        if (Forced)
            Application.Quit();
        else
            ClosePanel();
    }

    /// <summary>Opens the download address in the browser; a forced notice stays open.</summary>
    public void OnDownload()
    {
        // An address that is not absolute http or https comes back empty, and the download address
        // of the hot-update data is tried instead. If that is unusable too, no page is opened, yet
        // an unforced notice still closes.
        string link = SafeLink(data?.downloadLink);
        if (link.Length == 0 || link == PlaceholderLink)
            link = SafeLink(AppData.HotUpdateData?.DownLoadURL);
        if (link.Length != 0 && link != PlaceholderLink)
            Application.OpenURL(link);
        if (!Forced)
            ClosePanel();
    }

    /// <summary>The link when it is an absolute http or https address; any other counts as empty.</summary>
    public static string SafeLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? link! : "";

    public void ClosePanel()
    {
        // The field is cleared before the callback runs, so a repeated or nested call does not
        // invoke it again. The panel is destroyed last and still exists while the callback runs.
        var callback = closedCallback;
        closedCallback = null;
        callback?.Invoke();
        EngineObject.Destroy(GameObject);
    }
}
