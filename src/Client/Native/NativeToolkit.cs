using Client.Platform;
using Client.Shell;
using Engine;

namespace Client.Native;

/// <summary>The platform toolkit's entry points of the host.</summary>
public sealed class NativeToolkit : SingletonComponent<NativeToolkit>
{
    internal const string InstallerClass = "com.qorpoker.client.PackageInstaller";
    internal const string InstallMethod = "installApk";

    public static NativeToolkit GetInstance() => Instance;

    /// <summary>On the phone, asks the platform to install the package file at <paramref name="path"/>; elsewhere nothing happens.</summary>
    public void InstallApk(string path, string text)
    {
        if (Application.Platform != RuntimePlatform.Android)
            return;
        using var installer = new AndroidJavaClass(InstallerClass);
        installer.CallStatic(InstallMethod, path, text);
    }

    protected override void Initialize()
    {
    }
}
