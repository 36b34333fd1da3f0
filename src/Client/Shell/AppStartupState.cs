using System.Collections;
using System.Globalization;
using System.Text.Json;
using Client.Common;
using Client.UI.Views;
using Engine;

namespace Client.Shell;

/// <summary>
/// The first boot state: honours a reset request, installs the packaged start-up data when its
/// version changed, waits for the splash, initialises the asset manager and moves on to the update.
/// </summary>
public sealed class AppStartupState(QorPokerClient owner) : BootState(owner, AppState.AppStartup, "AppStartup")
{
    /// <summary>The data version before the start-up configuration has been read.</summary>
    public const int UnreadDataVersion = -10000;

    /// <summary>Key of the packaged data version in the start-up configuration.</summary>
    public const string DataVersionKey = "dataVersion";

    private const string StreamingDataFormat = "{0}/";

    private int packagedDataVersion = UnreadDataVersion;

    // False when the start-up configuration could not be read: the packaged data is then copied,
    // but the download folder is kept and no version is recorded, so that a broken configuration
    // does not wipe the downloads on every start.
    private bool configRead;

    // An archive unpacked into the data folder by a process that was stopped midway is put back as it was before
    // anything reads the folder. The walk runs on a worker, so the splash goes on drawing over a large folder.
    private static IEnumerator UndoStoppedUnpackings()
    {
        string data = Application.PersistentDataPath;
        var failed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int undone = 0;
        var walk = Task.Run(() => undone = ZipRoutines.UndoLeftoversBelow(data,
            (directory, e) => failed.Enqueue($"An unpacking into {directory} stopped midway and could not be undone: {e.Message}")));
        while (!walk.IsCompleted)
            yield return null;
        foreach (string line in failed)
            AppLogger.Warning(line);
        if (walk.IsFaulted)
            AppLogger.Warning("The data folder could not be searched for stopped unpackings: " + walk.Exception!.GetBaseException().Message);
        else if (undone > 0)
            AppLogger.Log($"Undid the unpacking stopped midway in {undone} folder(s) of the data folder.");
    }

    public override void Enter(StateBase? previous)
    {
        Report(StartupSteps.Startup);
        try
        {
            if (PrefsStore.GetInt(PrefsKeyNames.ResetRequest) == 1)
            {
                BootSeams.Update.ResetDownloadDirectory();
                PrefsStore.DeleteKey(PrefsKeyNames.ResetRequest);
                PrefsStore.Save();
            }
            RoutineHost.StartRoutine(StartupRoutine());
        }
        catch (Exception e)
        {
            Fail(StartupSteps.Startup, "The app could not start. " + Now() + " " + e.Message, e);
        }
    }

    private IEnumerator StartupRoutine()
    {
        yield return RoutineHost.StartRoutine(UndoStoppedUnpackings());
        yield return RoutineHost.StartRoutine(ReadStartupConfig());

        int installed = PrefsStore.GetInt(AppConstants.InstalledDataVersionKey, -1);
        bool current = configRead && installed == packagedDataVersion;
        if (!current)
        {
            string source = string.Format(CultureInfo.InvariantCulture, StreamingDataFormat, Application.StreamingAssetsPath) + AppConstants.DataFileName;
            string destination = Util.GetConfigDirectory() + AppConstants.DataFileName;
            var copy = new FileCopy(source, destination);
            yield return RoutineHost.StartRoutine(copy.Run());
            if (copy.Succeeded && configRead)
            {
                BootSeams.Update.ResetDownloadDirectory();
                PrefsStore.SetInt(AppConstants.InstalledDataVersionKey, packagedDataVersion);
                PrefsStore.SetInt(PrefsKeyNames.DataRevision, AppData.ChannelData?.Svn ?? 0);
            }
            yield return null;
        }
        Report(StartupSteps.Copy, StartupSteps.Begin, current ? StartupSteps.CopySkipped : StartupSteps.CopyDone);

        while (!StartGame.IsFinished)
            yield return null;

        Report(StartupSteps.AssetManager);
        yield return RoutineHost.StartRoutine(BootSeams.Update.InitVersionManager());

        Report(StartupSteps.UpdateSwitch);
        Owner.ChangeState(AppState.AppUpdate);
    }

    private IEnumerator ReadStartupConfig()
    {
        try
        {
            string path = AppPaths.GetStartupConfigPath();
            string text = File.Exists(path) ? File.ReadAllText(path) : "";
            var config = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                ?? throw new JsonException("The start-up configuration is not an object.");
            if (config.TryGetValue(DataVersionKey, out var version))
                packagedDataVersion = int.Parse(version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            configRead = true;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            Report(StartupSteps.Config, StartupSteps.Failure, e.GetType().Name);
            AppLogger.WriteLog(e.ToString(), LogLevel.ErrorLevel);
        }
        yield break;
    }

    /// <summary>
    /// Copies one packaged file into place through a temporary file, so that a failed copy leaves
    /// the previous file as it was.
    /// </summary>
    private sealed class FileCopy(string source, string destination)
    {
        public bool Succeeded { get; private set; }

        public IEnumerator Run()
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                if (File.Exists(source))
                {
                    string temporary = destination + ".tmp";
                    File.Copy(source, temporary, overwrite: true);
                    File.Move(temporary, destination, overwrite: true);
                    Succeeded = true;
                }
                else
                {
                    Debug.LogWarning($"The packaged file {source} does not exist.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLogger.WriteLog($"Copying {source} failed: {e.Message}", LogLevel.InformationLevel);
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
