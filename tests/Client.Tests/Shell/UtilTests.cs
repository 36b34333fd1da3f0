/*
 * Checks the addresses, revision text and folders that Util and AppConstants derive from the
 * channel data and stored preferences. Each test creates a TestEngine first, then sets the static
 * AppData.ChannelData or the preferences its call reads. Fetching the configuration address is not
 * a pure read, because it uses up a stored override.
 */
using System.Globalization;
using Client.Common;

namespace Client.Tests.Shell;

public sealed class UtilTests
{
    /// <summary>
    /// An empty branch means no branch: the file name is then channel_google.json, without a second
    /// underscore part.
    /// </summary>
    private static QorChannelData Channel(string id = "google", string branch = "", int svn = 0)
    {
        var data = new QorChannelData();
        data.ChannelID = id;
        data.Branch = branch;
        data.Svn = svn;
        return data;
    }

    [Fact]
    public void TheConfigurationUrlCarriesTheChannelAndTheBranchWhenThereIsOne()
    {
        using var engine = new TestEngine();
        AppData.ChannelData = Channel("google");
        string plain = Util.GetHotUpdateConfigUrl();
        AppData.ChannelData = Channel("google", "beta");
        string branched = Util.GetHotUpdateConfigUrl();

        string prefix = AppConstants.ServerProtocol + AppConstants.ServerHost + AppConstants.ServerPath;
        Assert.Equal(prefix + "channel_google.json", plain);
        Assert.Equal(prefix + "channel_google_beta.json", branched);
    }

    [Fact]
    public void AnOverrideIsUsedForAsManyFetchesAsItsCounterSays()
    {
        using var engine = new TestEngine();
        AppData.ChannelData = Channel("google");
        PrefsStore.SetString(AppConstants.OverrideProtocolKey, "https://");
        PrefsStore.SetString(AppConstants.OverrideHostKey, "127.0.0.1:9");
        PrefsStore.SetInt(AppConstants.OverrideCountKey, 2);

        // Each call lowers the counter, 2 to 1 to 0, so the third address is the built-in one
        // again. The override replaces protocol and host but keeps the server path.
        string[] urls = [Util.GetHotUpdateConfigUrl(), Util.GetHotUpdateConfigUrl(), Util.GetHotUpdateConfigUrl()];

        string overridden = "https://127.0.0.1:9" + AppConstants.ServerPath + "channel_google.json";
        Assert.Equal([overridden, overridden, AppConstants.ServerProtocol + AppConstants.ServerHost + AppConstants.ServerPath + "channel_google.json"], urls);
        Assert.Equal(0, PrefsStore.GetInt(AppConstants.OverrideCountKey));
    }

    [Fact]
    public void TheDataRevisionTextFallsBackToTheChannelInInvariantDigits()
    {
        using var engine = new TestEngine();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // With this negative sign, formatting by the current culture would give ~1234567, so
            // the expected minus proves invariant formatting.
            CultureInfo.CurrentCulture = new CultureInfo("ar-EG") { NumberFormat = { NegativeSign = "~" } };
            AppData.ChannelData = Channel(svn: -1234567);
            Assert.Equal("-1234567", AppConstants.GetDataRevisionText());

            // A stored revision takes precedence over the Svn number of the channel, which is
            // still set here.
            PrefsStore.SetInt(PrefsKeyNames.DataRevision, 42);
            Assert.Equal("42", AppConstants.GetDataRevisionText());
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even after a failed assertion.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void DirectoriesLieUnderTheEngineFolders()
    {
        using var engine = new TestEngine();

        Assert.StartsWith(Engine.Application.PersistentDataPath, Util.GetDataDirectory());
        Assert.EndsWith("/qorpoker/", Util.GetDataDirectory());
        Assert.StartsWith(Util.GetDataDirectory(), Util.GetConfigDirectory());
        // Same compares references, so the path must be worked out once and kept, not built anew
        // on each call.
        Assert.Same(Util.GetTempFilePath(), Util.GetTempFilePath());
        Assert.StartsWith(Engine.Application.TemporaryCachePath, Util.GetTempFilePath());
    }
}
