using System.Collections;
using Client.Shell;
using Client.Update;
using Engine;

namespace Client.UI.Ext;

/// <summary>One app-update notice on screen: its announcement, its link, and whether it may be closed.</summary>
public sealed class UpdateNotice(UpdateKind kind, bool forced, string message, string link)
{
    public UpdateKind Kind { get; } = kind;

    /// <summary>A forced notice never closes: the app must be replaced first.</summary>
    public bool Forced { get; } = forced;

    public string Message { get; } = message;

    public string Link { get; } = link;

    public bool Closed { get; private set; }

    /// <summary>Closes the notice unless it is forced; true when it closed.</summary>
    public bool Close()
    {
        if (!Forced)
            Closed = true;
        return Closed;
    }
}

/// <summary>Shows the app-update notice before the update flow acts on an app update.</summary>
public static class UpdateTipsManager
{
    private static readonly ContextLocal<UpdateNotice?> current = new();

    /// <summary>The notice on screen, or null.</summary>
    public static UpdateNotice? Current => current.Value is { Closed: false } notice ? notice : null;

    /// <summary>
    /// For an app update, shows the notice (forced for <see cref="UpdateKind.MustUpdateAPP"/>) and ends
    /// when it is closed, so a forced one never ends; for the other kinds ends at once.
    /// </summary>
    public static IEnumerator ShowUpdateNotice(UpdateKind kind)
    {
        if (kind is not (UpdateKind.MustUpdateAPP or UpdateKind.HaveNewerApp))
            yield break;
        var notice = new UpdateNotice(kind, kind == UpdateKind.MustUpdateAPP, ClientTexts.AppUpdateMessage,
            AppData.HotUpdateData?.DownLoadURL ?? HotUpdateData.DefaultText);
        current.Value = notice;
        Debug.Log($"Update notice: {notice.Message} {notice.Link}");
        while (!notice.Closed)
            yield return null;
    }
}
