/*
 * Checks typing, key handling and language switching in the sample scene, and the loading of a
 * language from a text asset. The first test focuses the field with a click, feeds it text and
 * keys frame by frame, then changes the language through the popup list and reads the labels
 * again. The second skips the scene and calls Localization directly.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace App.Tests;

public class UiSampleTextTests
{
    private static Vector2 Screen(Vector4 place) => new(640f + place.X, 360f + place.Y);

    [Fact]
    public void TheSampleFieldEditsWithTheDesktopKeysAndTheSelectorSwitchesLanguages()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var errors = new List<string>();
        // Gathers errors and exceptions from here to the end of the test, where the list must be
        // empty.
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        };
        UiSampleScene.Build();
        var input = EngineContext.Current.Input;
        input.SetMousePosition(Screen(UiSampleScene.FieldPlace));
        host.RunFrames(3);

        var field = GameObject.Find(UiSampleScene.FieldName)!.GetComponent<UIInput>()!;
        var sound = GameObject.Find("Sound")!.GetComponent<UILabel>()!;
        // Localized before the pointer moved: a new event camera starts in the Touch scheme.
        Assert.Equal("Tap to type", field.label!.text);
        Assert.Equal("Sound", sound.text);

        input.SetMouseButton(0, true);
        host.RunFrames(1);
        input.SetMouseButton(0, false);
        host.RunFrames(2);
        Assert.True(field.isSelected);
        // The misspelling gives Backspace something to do: Hellp loses its p and gains an o. Home
        // then moves the caret to the front, so the last text lands before Hello.
        input.AddText("Hellp");
        host.RunFrames(1);
        input.PressKey(KeyCode.Backspace);
        host.RunFrames(1);
        // Each key is released before the next text is added, so it is down for one frame only.
        input.ReleaseKey(KeyCode.Backspace);
        input.AddText("o");
        host.RunFrames(1);
        input.PressKey(KeyCode.Home);
        host.RunFrames(1);
        input.ReleaseKey(KeyCode.Home);
        input.AddText("Oh ");
        host.RunFrames(1);
        Assert.Equal("Oh Hello", field.value);

        var languages = GameObject.Find(UiSampleScene.LanguageName)!.GetComponent<UIPopupList>()!;
        Assert.Equal(["English", "French"], languages.items);
        languages.value = "French";
        host.RunFrames(1);
        Assert.Equal("French", Localization.currentLanguage);
        Assert.Equal("Son", sound.text);
        // The prompt text shows only in an empty field without focus, so both are cleared before
        // the French prompt is read.
        field.RemoveFocus();
        field.value = "";
        host.RunFrames(1);
        Assert.Equal("Tapez ici", field.label.text);
        Assert.Empty(errors);
    }

    [Fact]
    public void TheSampleKeyValueFileIsOneLanguagesTable()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var asset = Resources.Load<TextAsset>(Localization.ResourceFolder + "Italiano")!;
        Localization.LoadFromAsset(asset);
        // The language takes its name from the asset, and its entries can be read at once.
        Assert.Equal("Italiano", Localization.currentLanguage);
        Assert.Equal("Suono", Localization.Get("Sample.Sound"));
        // The value holds a real line break, not a backslash and an n.
        Assert.Equal("Benvenuti\nal tavolo", Localization.Get("Sample.Welcome"));
    }
}
