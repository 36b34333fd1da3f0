namespace Client.UI.Views;

/// <summary>Fixed path texts; the fourth repeats the second, the content folder inside the read-only data.</summary>
public static class PathTexts
{
    public const string BundleFolder = "bundles";
    public const string ContentFolder = "qorpoker";
    public const string ConfigFolder = "config";
    public const string ReadOnlyContentFolder = ContentFolder;
}
