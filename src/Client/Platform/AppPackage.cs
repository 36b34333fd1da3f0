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

    /// <summary>
    /// Puts every file of the packaged read-only data into the engine's read-only data folder, as
    /// installing the package would: a file is written only when it is missing there or differs from
    /// the packaged one, so an unchanged package writes nothing.
    /// </summary>
    public static void InstallReadOnlyData()
    {
        string source = Path.Combine(Application.ContentPath, ReadOnlyDataFolder);
        if (!Directory.Exists(source))
            return;
        string target = Application.StreamingAssetsPath;
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string destination = Path.Combine(target, Path.GetRelativePath(source, file));
            if (SameContent(file, destination))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }

    private static bool SameContent(string packaged, string installed)
    {
        var info = new FileInfo(installed);
        if (!info.Exists || info.Length != new FileInfo(packaged).Length)
            return false;
        return File.ReadAllBytes(packaged).AsSpan().SequenceEqual(File.ReadAllBytes(installed));
    }
}
