/*
 * Covers the localization table from its raw bytes to the widgets that show its texts. Most tests
 * replace the loader's file function with an in-memory dictionary, then let the first lookup read
 * the table or load bytes directly. Later steps change the current language, the control scheme or
 * the overrides and look the same keys up again. The parsing tests use the byte reader alone, and
 * the last three build labels, inputs, buttons and popup lists to check that a language change
 * reaches them through the broadcast.
 */
using System.Text;
using Client.Tests.UI.Text;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

public sealed class LocalizationTests
{
    /// <summary>
    /// The rows cover the edge cases: "Only" has no French cell, "Quoted" holds a line break and
    /// doubled quotes, "Comma" a comma inside quotes, "Touch Mobile" is the touch variant of
    /// "Touch", and the last row has an empty key.
    /// </summary>
    private const string TwoLanguages =
        "KEY,English,French\n" +
        "Hello,Hello,Bonjour\n" +
        "Only,First only\n" +
        "Quoted,\"two\nlines\",\"say \"\"oui\"\"\"\n" +
        "Comma,\"a, b\",c\n" +
        "Touch,Click,Cliquez\n" +
        "Touch Mobile,Tap,Touchez\n" +
        ",skipped,ignoré\n";

    private static Dictionary<string, byte[]> Files(params (string Name, string Text)[] files) =>
        files.ToDictionary(f => f.Name, f => Encoding.UTF8.GetBytes(f.Text));

    /// <summary>
    /// A name that is not in the dictionary gives null, which the loader takes as a file that does
    /// not exist.
    /// </summary>
    private static void Serve(Dictionary<string, byte[]> files) =>
        Localization.loadFunction = name => files.TryGetValue(name, out var b) ? b : null;

    [Fact]
    public void ACsvGivesEachLanguagesTextAndFallsBackToTheFirstColumn()
    {
        using var ui = new UiScene();
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        // Nothing has been loaded yet: this first lookup reads the CSV and selects its first
        // language.
        Assert.Equal("Hello", Localization.Get("Hello"));
        Assert.Equal(["English", "French"], Localization.knownLanguages!);
        Assert.Equal("English", Localization.currentLanguage);
        Assert.Equal("two\nlines", Localization.Get("Quoted"));
        Localization.currentLanguage = "French";
        Assert.Equal("Bonjour", Localization.Get("Hello"));
        // The French cell is missing, so the text of the first column is used.
        Assert.Equal("First only", Localization.Get("Only"));
        Assert.Equal("say \"oui\"", Localization.Get("Quoted"));
        Assert.Equal("c", Localization.Get("Comma"));
        // A key that is not in the table comes back as its own text, and no error is logged.
        Assert.Equal("Missing", Localization.Get("Missing"));
        // Setting the language also stores it as a player preference.
        Assert.Equal("French", PlayerPrefs.GetString(Localization.LanguagePreferenceKey));
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// A comma at the end gives one more field with a fixed text, line breaks in quotes come out as
    /// \n, a written \n becomes a real one, an unclosed quote takes the rest of the data, and blank
    /// lines before a row are skipped while its leading spaces stay.
    /// </summary>
    public static TheoryData<string, string[]> CsvRows => new()
    {
        { "a,b,c", ["a", "b", "c"] },
        { "a,b,", ["a", "b", TextByteReader.ExtraFieldText] },
        { "\"x, y\",z", ["x, y", "z"] },
        { "\"he said \"\"hi\"\"\",z", ["he said \"hi\"", "z"] },
        { "\"one\ntwo\",z", ["one\ntwo", "z"] },
        { "\"one\r\n\r\nthree\",z", ["one\n\nthree", "z"] },
        { "k,line\\nbreak", ["k", "line\nbreak"] },
        { "\"never closed,z", ["never closed,z"] },
        { "\n\n  k,v", ["  k", "v"] },
    };

    [Theory]
    [MemberData(nameof(CsvRows))]
    public void CsvRowsSplitAtCommasOutsideQuotes(string data, string[] fields)
    {
        using var ui = new UiScene();
        var row = new TextByteReader(Encoding.UTF8.GetBytes(data)).ReadCsvRow()!;
        Assert.Equal(fields, row.ToArray());
    }

    [Fact]
    public void AnUnknownLanguageLeavesTheSelectionAndOnlyTheIndexChanges()
    {
        using var ui = new UiScene();
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        Localization.currentLanguage = "French";
        int calls = 0;
        Localization.onLocalize += () => calls++;
        Assert.False(Localization.SelectLanguage("German"));
        // The index goes to -1 although the current language, the stored preference and the
        // listeners see no change.
        Assert.Equal(-1, Localization.languageIndex);
        Assert.Equal("French", Localization.currentLanguage);
        Assert.Equal("French", PlayerPrefs.GetString(Localization.LanguagePreferenceKey));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AnUnknownCurrentLanguageClearsAMultiLanguageTableAndLookupsGiveKeys()
    {
        using var ui = new UiScene();
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        // Loads the table first, so that the assignment below has several languages to clear.
        Assert.Equal("Hello", Localization.Get("Hello"));
        Localization.currentLanguage = "German";
        Assert.Empty(Localization.dictionary!);
        // This is now the key itself and not the English text, as the dictionary was just found
        // empty; the two happen to be the same word.
        Assert.Equal("Hello", Localization.Get("Hello"));
        Assert.Equal("English", Localization.currentLanguage);
        Assert.Single(ui.Warnings, w => w.Contains("German", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownCurrentLanguageKeepsASingleLanguageTable()
    {
        using var ui = new UiScene();
        Serve(Files());
        // Gives the table one language directly from key and value text, without a CSV.
        Localization.Set("Klingon", Encoding.UTF8.GetBytes("Hello = nuqneH\n"));
        Localization.currentLanguage = "German";
        Assert.Equal(1, Localization.singleLanguageCount);
        // The translation is still found, where a table of several languages would have been
        // emptied by the same assignment.
        Assert.Equal("nuqneH", Localization.Get("Hello"));
    }

    [Fact]
    public void OverridesWinUntilEmptiedAndExistsIgnoresThem()
    {
        using var ui = new UiScene();
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        Localization.SetOverride("Hello", "Howdy");
        Assert.Equal("Howdy", Localization.Get("Hello"));
        Assert.True(Localization.Has("Hello"));
        // An override for a key that the table lacks: Exists looks at the table alone and stays
        // false.
        Localization.SetOverride("Only-override", "x");
        Assert.False(Localization.Exists("Only-override"));
        // An empty override counts as none, so the table's text shows again.
        Localization.SetOverride("Hello", "");
        Assert.Equal("Hello", Localization.Get("Hello"));
    }

    [Fact]
    public void TheTouchSchemeUsesTheTouchVariantsFromTheFirstLookup()
    {
        // The event scene starts in the touch scheme, and the test relies on that for its first
        // lookup.
        using var events = new EventScene();
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        Assert.Equal(UICamera.ControlScheme.Touch, UICamera.currentScheme);
        // Under touch the "Touch Mobile" row wins over "Touch"; the switch to the mouse takes
        // effect at the next lookup without a reload.
        Assert.Equal("Tap", Localization.Get("Touch"));
        UICamera.currentScheme = UICamera.ControlScheme.Mouse;
        Assert.Equal("Click", Localization.Get("Touch"));
    }

    [Fact]
    public void MergingACsvWithANewLanguageAddsItsColumnToEveryKey()
    {
        using var ui = new UiScene();
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        // Loads the two-language table first, as the merge needs something to add its column to.
        Assert.Equal("Hello", Localization.Get("Hello"));
        int broadcasts = 0;
        Localization.onLocalize += () => broadcasts++;
        Assert.True(Localization.LoadCsv(Encoding.UTF8.GetBytes("KEY,German\nHello,Hallo\nNew,Neu\n"), true));
        Assert.Equal(["English", "French", "German"], Localization.knownLanguages!);
        Assert.Equal(["Hello", "Bonjour", "Hallo"], Localization.dictionary!["Hello"]);
        // The old French gap stays empty, while the new German column is filled with the first
        // column's text for a key that the merged file does not mention.
        Assert.Equal(["First only", "", "First only"], Localization.dictionary["Only"]);
        // A key that came with the merged file has no English text, so its first cell is empty.
        Assert.Equal("", Localization.dictionary["New"][0]);
        Assert.True(broadcasts >= 1);
        Localization.currentLanguage = "German";
        Assert.Equal("First only", Localization.Get("Only"));
        Assert.Equal("Hallo", Localization.Get("Hello"));
    }

    [Fact]
    public void ARepeatedLanguageInAHeaderFailsTheLoadWithAnError()
    {
        using var ui = new UiScene();
        Serve(Files());
        Assert.False(Localization.LoadCsv(Encoding.UTF8.GetBytes("KEY,English,English\nHello,a,b\n")));
        Assert.Single(ui.Errors, e => e.Contains("\"English\"", StringComparison.Ordinal));
        // A header that names no language is refused, and so is a null file.
        Assert.False(Localization.LoadCsv(Encoding.UTF8.GetBytes("KEY\nHello\n")));
        Assert.False(Localization.LoadCsv((byte[]?)null));
    }

    [Fact]
    public void KeyValueTextsSkipCommentsAndEmptySidesAndLaterLinesWin()
    {
        using var ui = new UiScene();
        // The comment, the line without an equals sign and the lines with an empty key or value
        // give no entry. Spaces around both sides are trimmed, and the second "Hello" replaces the
        // first.
        const string Text = "// a comment\n  Hello =  Hi there  \nno equals sign\n= no key\nno value =\n" +
            "Lines = one\\ntwo\nHello = Later\r\n\r\nTail=end";
        var table = new TextByteReader(Encoding.UTF8.GetBytes(Text)).ReadKeyValueTable();
        Assert.Equal(new Dictionary<string, string> { ["Hello"] = "Later", ["Lines"] = "one\ntwo", ["Tail"] = "end" }, table);

        // The carriage return and the line feed each end a line here, so an empty line lies
        // between "a" and "b"; null marks the end of the data.
        var reader = new TextByteReader(Encoding.UTF8.GetBytes("a\r\nb"));
        Assert.Equal("a", reader.ReadTextLine(false));
        Assert.Equal("", reader.ReadTextLine(false));
        Assert.Equal("b", reader.ReadTextLine(false));
        Assert.Null(reader.ReadTextLine(false));
    }

    [Fact]
    public void ASingleLanguageFileIsReadWhenThereIsNoCsv()
    {
        using var ui = new UiScene();
        // With no CSV served, the loader asks for a file named after the language and reads it as
        // key and value lines.
        Serve(Files(("English", "Hello = Hi\n")));
        Assert.Equal("Hi", Localization.Get("Hello"));
        Assert.Equal(["English"], Localization.knownLanguages!);
    }

    [Fact]
    public void AFormatThatFailsLogsTheKeyAndGivesIt()
    {
        using var ui = new UiScene();
        Serve(Files(("English", "Score = {0} of {1}\nBad = {0} {x}\n")));
        Assert.Equal("3 of 5", Localization.Format("Score", 3, 5));
        // A placeholder that is not a number makes formatting fail, and the caller gets the key
        // back in place of an exception.
        Assert.Equal("Bad", Localization.Format("Bad", 1));
        // The array is passed as the whole argument list: one value for two placeholders, which
        // the error reports as "1 values".
        Assert.Equal("Score", Localization.Format("Score", new object?[] { 1 }));
        Assert.Equal(2, ui.Errors.Count);
        Assert.All(ui.Errors, e => Assert.Matches("\"(Bad|Score)\"", e));
        Assert.Contains(ui.Errors, e => e.Contains("1 values", StringComparison.Ordinal));
    }

    [Fact]
    public void LocalizeSetsLabelsFieldPlaceholdersAndButtonSprites()
    {
        using var events = new EventScene();
        UICamera.currentScheme = UICamera.ControlScheme.Mouse;
        Serve(Files((Localization.CsvFileName, "KEY,English,French\nGreeting,Hello,Bonjour\nHint,Type,Tapez\nIcon,flag_en,flag_fr\n")));
        var font = TarnFont.Load("fonts/test");

        var plain = UiScene.Child(events.Ui.Panel, "plain").AddComponent<UILabel>();
        plain.SetBitmapFont(font);
        plain.text = "Greeting";
        // No key is set, so the label's own text, "Greeting", serves as one.
        plain.GameObject.AddComponent<UILocalize>();

        var fieldLabel = UiScene.Child(events.Ui.Panel, "field").AddComponent<UILabel>();
        fieldLabel.SetBitmapFont(font);
        // An input on the same object sends the translation to its placeholder; the input's value
        // stays empty, as checked below.
        var input = fieldLabel.GameObject.AddComponent<UIInput>();
        input.label = fieldLabel;
        fieldLabel.GameObject.AddComponent<UILocalize>().key = "Hint";

        var buttonGo = UiScene.Child(events.Ui.Panel, "button");
        var sprite = buttonGo.AddComponent<UISprite>();
        var button = buttonGo.AddComponent<UIButton>();
        // The sprite is the button's own target, so the button's idle sprite must follow the new
        // name, or the button could put the old picture back.
        button.tweenTarget = buttonGo;
        buttonGo.AddComponent<UILocalize>().key = "Icon";

        events.Frame();
        Assert.Equal("Hello", plain.text);
        Assert.Equal("Type", input.GetPlaceholderText());
        Assert.Equal("Type", fieldLabel.text);
        Assert.Equal("", input.value);
        Assert.Equal("flag_en", sprite.spriteName);
        Assert.Equal("flag_en", button.idleSprite);

        // No frame runs between this and the checks: the broadcast updates the widgets at once.
        Localization.currentLanguage = "French";
        Assert.Equal("Bonjour", plain.text);
        Assert.Equal("Tapez", input.GetPlaceholderText());
        Assert.Equal("flag_fr", sprite.spriteName);

        // A disabled object misses the broadcast and catches up when it is enabled again.
        plain.GameObject.SetActive(false);
        Localization.currentLanguage = "English";
        Assert.Equal("Bonjour", plain.text);
        plain.GameObject.SetActive(true);
        Assert.Equal("Hello", plain.text);
    }

    [Fact]
    public void ALanguageSelectionListsTheLanguagesAndPickingOneMakesItCurrent()
    {
        using var events = new EventScene();
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        var go = UiScene.Child(events.Ui.Panel, "languages");
        var list = go.AddComponent<UIPopupList>();
        var label = UiScene.Child(events.Ui.Panel, "shown").AddComponent<UILabel>();
        label.SetBitmapFont(TarnFont.Load("fonts/test"));
        // Attached before the language component joins the list, so the label also receives the
        // first selection, "English".
        EventDelegate.Add(list.onChange, () => label.ShowPopupSelection());
        go.AddComponent<LanguageSelection>();
        events.Frame();
        Assert.Equal(["English", "French"], list.items);
        Assert.Equal("English", label.text);

        // Picking a value in the list is what changes the current language here; the test does not
        // set it itself.
        list.value = "French";
        Assert.Equal("French", Localization.currentLanguage);
        Assert.Equal("French", label.text);

        // The broadcast does not refill the list.
        list.items.Add("extra");
        Localization.currentLanguage = "English";
        // A refill would have dropped the added item and left two.
        Assert.Equal(3, list.items.Count);
    }

    [Fact]
    public void ALocalizedPopupListShowsItsItemsTextsAndRefreshesOnTheBroadcast()
    {
        using var events = new EventScene();
        UICamera.currentScheme = UICamera.ControlScheme.Mouse;
        Serve(Files((Localization.CsvFileName, TwoLanguages)));
        var go = UiScene.Child(events.Ui.Panel, "popup");
        var list = go.AddComponent<UIPopupList>();
        list.keepValue = true;
        // The items and the value stay keys, and the label is given their translation.
        list.isLocalized = true;
        var label = UiScene.Child(events.Ui.Panel, "shown").AddComponent<UILabel>();
        label.SetBitmapFont(TarnFont.Load("fonts/test"));
        EventDelegate.Add(list.onChange, () => label.ShowPopupSelection());
        list.AddItem("Hello");
        events.Frame();
        list.value = "Hello";
        Assert.Equal("Hello", label.text);
        Localization.currentLanguage = "French";
        // The value is still "Hello", yet the change of language runs onChange again and the label
        // shows the French text.
        Assert.Equal("Bonjour", label.text);
    }
}
