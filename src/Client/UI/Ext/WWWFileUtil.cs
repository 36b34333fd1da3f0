namespace Client.UI.Ext;

/// <summary>The text, texture and video downloader of the scripts.</summary>
public static class WWWFileUtil
{
    /// <summary>Stops every running download. The downloads themselves come with the scripts' view utilities; until then none runs.</summary>
    public static void StopAllDownloads()
    {
    }
}
