namespace Client.Common;

/// <summary>The hook every built-in resource path passes before it is loaded.</summary>
public static class AppNameKey
{
    public static string MapResourcePath(string path) => path;
}
