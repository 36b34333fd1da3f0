/*
 * Covers the choice of the player's language and the texts that follow from it: built-in host
 * texts, child objects switched by language, label files, and panels loaded from downloaded
 * packages. The stored language preference links them, as the tests set or read it and then look
 * at what the code under test shows. Inputs are prepared before the call being tested: a bridge
 * reporting a system language, a support file in the log folder, or a package fixture with label
 * files.
 */
using Client.Common;
using Client.Native;
using Client.Shell;
using Client.Tests.Shell;
using Client.Tests.Update;
using Client.UI.Controls;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

/// <summary>A platform bridge that reports a fixed system language.</summary>
internal sealed class LanguageBridge(string language) : SdkPlatformBridge
{
    public override string GetSystemLanguage() => language;
}

public sealed class HostLanguageTests
{
    /// <summary>
    /// File.WriteAllText does not create missing folders, so the log directory is made first.
    /// </summary>
    private static void SupportFile(string json)
    {
        Directory.CreateDirectory(Util.GetLogDirectory());
        File.WriteAllText(LanguageManager.SupportFilePath, json);
    }

    /// <summary>
    /// The rows cover a supported language, an unsupported one that falls back to en, the old codes
    /// iw and in that become he and id, and missing or unreadable files. When both sections exist,
    /// qorpoker decides and common is not consulted: French listed under common alone still gives
    /// en.
    /// </summary>
    [Theory]
    [InlineData("fr", "{\"common\":\"en,fr\"}", "fr")]
    [InlineData("de", "{\"common\":\"en,fr\"}", "en")]
    [InlineData("iw", "{\"common\":\"en,he\"}", "he")]
    [InlineData("in", "{\"common\":\"en,id\"}", "id")]
    [InlineData("fr", "{\"qorpoker\":\"en,fr\",\"common\":\"en\"}", "fr")]
    [InlineData("fr", "{\"qorpoker\":\"en\",\"common\":\"en,fr\"}", "en")]
    [InlineData("fr", "not json", "en")]
    [InlineData("fr", null, "en")]
    public void TheFirstChoiceTakesASupportedSystemLanguageElseTheDefaultAndKeepsIt(string system, string? file, string chosen)
    {
        using var engine = new TestEngine();
        AppData.ChannelData = new QorChannelData { AppName = "QorPoker Online" };
        SDKUtils.Install(new LanguageBridge(system));
        if (file is not null) SupportFile(file);
        Assert.Equal(chosen, LanguageManager.GetPlayerLanguageShort());
        Assert.Equal(chosen, PrefsStore.GetString(PrefsKeyNames.Language, ""));
        if (file is null or "not json") Assert.NotEmpty(engine.Warnings());
        // With the system language now xx, a fresh choice could not give fr, he or id again, so an
        // unchanged answer comes from the stored preference.
        SDKUtils.Install(new LanguageBridge("xx"));
        Assert.Equal(chosen, LanguageManager.GetPlayerLanguageShort());
    }

    [Fact]
    public void AStoredLanguageIsKeptEvenWhenItIsNotSupported()
    {
        using var engine = new TestEngine();
        SupportFile("{\"common\":\"en\"}");
        PrefsStore.SetString(PrefsKeyNames.Language, "ja");
        Assert.Equal("ja", LanguageManager.GetPlayerLanguageShort());
        // The support file was read and lists en alone, so ja survives because it was stored and
        // not because the list was missing.
        Assert.Equal(["en"], LanguageManager.GetCommonLanguage());
    }

    [Fact]
    public void HostTextsComeFromTheTableWhateverTheLanguage()
    {
        using var engine = new TestEngine();
        // The two counts guard the table as a whole: adding a text, or changing whether a value
        // equals its key, means updating them.
        Assert.Equal(20, HostTextTable.Texts.Count);
        Assert.Equal(3, HostTextTable.Texts.Count(p => p.Key == p.Value));
        Assert.Equal("Retry", LanguageManager.GetCSLocalizableText("fr", HostTextTable.RetryButtonKey, false));
        Assert.Equal("Retry", LanguageManager.GetCSLocalizableText("", HostTextTable.RetryButtonKey, true));
        // An unknown key gives an empty string, neither null nor the key itself.
        Assert.Equal("", LanguageManager.GetCSLocalizableText("en", "NoSuchKey", true));
        Assert.Equal("", ClientTexts.RestartText);
        Assert.Equal("", ClientTexts.GetStageTitle((AppState)7));
        Assert.Equal("Starting up (3)", ClientTexts.GetStartupStepText(3));
        Assert.Equal("Checking for updates (step 2)", ClientTexts.GetUpdateStepText(2));
        Assert.Equal("The update needs a download of 5.00 MB. Download it now?", ClientTexts.DownloadSizePrompt("5.00"));
        PrefsStore.SetString(PrefsKeyNames.Language, "fr");
        Assert.Equal("Retry", ClientTexts.RetryButtonText);
    }

    [Fact]
    public void MultiLanguageChildrenShowTheStoredLanguagesChild()
    {
        using var engine = new TestEngine();
        PrefsStore.SetString(PrefsKeyNames.Language, "fr");
        var go = new GameObject("flags");
        GameObject Flag(string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(go.Transform, false);
            return child;
        }
        var en = Flag("en");
        var fr = Flag("fr");
        var other = Flag("other");
        // The list is filled before the frame runs, and the children are compared after it. The
        // group "others" has no entry for fr, so its child goes inactive instead of staying as it
        // was.
        var util = go.AddComponent<MultiLanguageChildUtil>();
        util.listData.Add(new MultiLanguageChildUtil.ObjectList
        {
            name = "flags",
            langObjectData = [new() { lang = "en", targetObject = en }, new() { lang = "fr", targetObject = fr }],
        });
        util.listData.Add(new MultiLanguageChildUtil.ObjectList { name = "others", langObjectData = [new() { lang = "de", targetObject = other }] });
        engine.Host.RunFrames(1);
        Assert.Equal((false, true, false), (en.ActiveSelf, fr.ActiveSelf, other.ActiveSelf));
        Assert.False(util.HasDuplicateNames());
        // Giving the second group the first one's name is enough to turn the duplicate check from
        // false to true.
        util.listData[1].name = "flags";
        Assert.True(util.HasDuplicateNames());
    }

    /// <summary>
    /// Text with bare \n does not split at the first separator and stays one line, which triggers
    /// the second split. Trying them in the other order would leave a \r at the end of lines from a
    /// \r\n file.
    /// </summary>
    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void ALabelFileSplitsAtItsLineEndsAndEndsASectionAtABlankOrForeignLine(string end)
    {
        var text = string.Join(end, "[UI/Panel]", "Panel/Title = Bonjour", "Panel/Body = ligne\\none", "", "Panel/After = ignored",
            "[UI/Other]", "Other/A = a", "not an entry", "Other/B = b");
        var lines = text.Split(HostTextTable.LineSeparator);
        if (lines.Length == 1) lines = text.Split(HostTextTable.ShortLineSeparator);
        var table = new LanguageLabelTable("fr", lines);
        // Panel/After is lost because the blank line closed its section, and Other/B because "not
        // an entry" did. The two characters \n inside a value become a real line break.
        Assert.Equal(new Dictionary<string, string> { ["Panel/Title"] = "Bonjour", ["Panel/Body"] = "ligne\none" }, table.GetLabels("UI/Panel"));
        Assert.Equal(new Dictionary<string, string> { ["Other/A"] = "a" }, table.GetLabels("UI/Other"));
        Assert.Empty(table.GetLabels("UI/Missing"));
        // A section name may occur once per table; the second [A] makes the constructor throw,
        // even though its keys differ.
        Assert.Throws<InvalidDataException>(() => new LanguageLabelTable("fr", ["[A]", "x = 1", "", "[A]", "y = 2"]));
    }

    /// <summary>
    /// Group V is not marked for automatic download, and the test fetches it explicitly before
    /// loading the panel.
    /// </summary>
    private const string Groups = """
        { "allGroup": [ { "GroupName": "V", "IsAutoDownload": false } ], "preloadGroup": [], "preloadAsset": [], "isCompletePkg": false }
        """;

    private const string Panel = "Views/shop.template";

    /// <summary>
    /// Title and Note have French entries, and Note sits under the inactive Box, so hidden labels
    /// must be translated too. Other has no entry and has to keep its text. Glow_fxhigh is there
    /// for the effect grade.
    /// </summary>
    private const string PanelTemplate = """
        { "children": [
            { "name": "Title", "components": [ { "type": "UILabel", "fields": { "mText": "Shop" } } ] },
            { "name": "Glow_fxhigh" },
            { "name": "Box", "active": false, "children": [
                { "name": "Note", "components": [ { "type": "UILabel", "fields": { "mText": "Note" } } ] } ] },
            { "name": "Other", "components": [ { "type": "UILabel", "fields": { "mText": "Kept" } } ] } ] }
        """;

    /// <summary>
    /// A section is named after the panel's path without its extension, and keys start with the
    /// panel's name, as in shop/Box/Note. Language and effect grade are stored before the panel is
    /// loaded, because both are applied to the new instance during loading.
    /// </summary>
    [Fact]
    public void PanelsLoadedFromThePackagesGetTheirLanguagesTextsAndEffectGrade()
    {
        using var f = new GroupsFixture(Groups, new()
        {
            [Panel] = PanelTemplate,
            ["Language/Label_FR.txt"] = "[Views/shop]\r\nshop/Title = Boutique\r\nshop/Box/Note = deux\\\\nlignes\r\n",
            ["Language/Label_DE.txt"] = "[Views/shop]\nshop/Title = Laden\n\n[Views/shop]\nshop/Title = Doppelt\n",
        }, new LocalServer.HotUpdate.BundleLayout("views", ["Views", "Language"], ["V"]));
        f.DownloadGroups("V");
        PrefsStore.SetString(PrefsKeyNames.Language, "fr");
        PrefsStore.SetInt(UIEffectGradeMgr.OverrideKey, 2);

        var shop = f.Manager.LoadAndInstance(Panel)!;
        string Text(string path) => shop.Transform.Find(path)!.GetComponent<UILabel>()!.text!;
        Assert.Equal("Boutique", Text("Title"));
        Assert.Equal("deux\nlignes", shop.Transform.Find("Box")!.Find("Note")!.GetComponent<UILabel>()!.text);
        Assert.Equal("Kept", Text("Other"));
        Assert.False(shop.Transform.Find("Glow_fxhigh")!.GameObject.ActiveSelf);

        // A broken file is not used: the panels of its language keep their own texts.
        PrefsStore.SetString(PrefsKeyNames.Language, "de");
        // [Views/shop] occurs twice in the German file, so the whole table is refused and even the
        // first value, Laden, is not used.
        var second = f.Manager.LoadAndInstance(Panel)!;
        Assert.Equal("Shop", second.Transform.Find("Title")!.GetComponent<UILabel>()!.text);
        Assert.Single(f.Engine.Errors(m => m.Contains("Label_DE.txt", StringComparison.Ordinal)));

        // A read without the cache builds the table again.
        var cached = LanguageManager.ReadLanguageLabelInfo("fr", true);
        Assert.Same(cached, LanguageManager.ReadLanguageLabelInfo("fr", true));
        Assert.NotSame(cached, LanguageManager.ReadLanguageLabelInfo("fr", false));
    }
}
