using Engine;

namespace Client.Platform;

/// <summary>
/// The desktop stand-in of the installed app package: the read-only data that the phone build
/// carries inside its package ships in the content folder and is put in place at start.
/// </summary>
public static class AppPackage
{
    /// <summary>The folder under the content folder that holds the read-only data.</summary>
    public const string ReadOnlyDataFolder = "streaming";

    /// <summary>Copies every file of the packaged read-only data into the engine's read-only data folder.</summary>
    public static void InstallReadOnlyData()
    {
        string source = Path.Combine(Application.ContentPath, ReadOnlyDataFolder);
        if (!Directory.Exists(source))
            return;
        string target = Application.StreamingAssetsPath;
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }
}
