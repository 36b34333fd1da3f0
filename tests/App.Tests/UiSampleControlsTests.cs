/*
 * Exercises the sample scene's button, check box, radio buttons, slider and popup list in two
 * ways. The headless test sends pointer clicks through the Click helper and reads the controls'
 * state. The window test starts the app with its popup already open and judges the list by the
 * colours in the screenshot.
 */
using System.Numerics;
using Client.UI.Controls;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

public class UiSampleControlsTests
{
    static UiSampleControlsTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    private static Vector2 Screen(Vector2 place) => new(640f + place.X, 360f + place.Y);

    /// <summary>
    /// Spreads a click over four frames: two for the pointer to arrive, one with the button down
    /// and one after its release. Moving and pressing in the same frame would leave the control no
    /// frame to notice the pointer first.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        var input = EngineContext.Current.Input;
        input.SetMousePosition(at);
        host.RunFrames(2);
        input.SetMouseButton(0, true);
        host.RunFrames(1);
        input.SetMouseButton(0, false);
        host.RunFrames(1);
    }

    [Fact]
    public void TheSampleControlsAnswerThePointer()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var log = new List<string>();
        Application.LogMessageReceived += (message, _, _) => log.Add(message);
        UiSampleScene.Build();
        host.RunFrames(3);

        Click(host, Screen(UiSampleScene.ControlsButton));
        Assert.Contains("Sample UIButton clicked (1)", log);

        var check = GameObject.Find("Sample Check Box")!.GetComponent<UIToggle>()!;
        // The box starts ticked, so a single click must clear it.
        Assert.True(check.value);
        Click(host, Screen(UiSampleScene.ControlsCheck));
        Assert.False(check.value);

        var radio2 = GameObject.Find("Sample Radio 2")!.GetComponent<UIToggle>()!;
        // The offset of 60 to the right lands on the second radio button, which must then be the
        // active one of group 1.
        Click(host, Screen(UiSampleScene.ControlsRadio + new Vector2(60f, 0f)));
        Assert.Same(radio2, UIToggle.GetActiveToggle(1));

        var slider = GameObject.Find("Sample Slider")!.GetComponent<UISlider>()!;
        Click(host, Screen(UiSampleScene.ControlsSlider + new Vector2(50f, 0f)));
        // Compared to two decimals, since the value comes from a pointer position.
        Assert.Equal(0.75f, slider.value, 2);

        var popup = GameObject.Find(UiSampleScene.PopupName)!.GetComponent<UIPopupList>()!;
        Assert.Equal(UiSampleScene.PopupItems[0], popup.value);
        Click(host, Screen(new Vector2(UiSampleScene.PopupPlace.X, UiSampleScene.PopupPlace.Y)));
        Assert.True(popup.isOpen);
        host.RunFrames(2);
        // The rows are looked up under the open list, so this can only run once the popup is open.
        var second = UIPopupList.openList!.GetComponentsInChildren<Client.UI.Controls.UILabel>().First(l => l.text == UiSampleScene.PopupItems[1]);
        var at = second.GetWorldCorners();
        var cam = EngineObject.FindObjectsOfType<Camera>()[0];
        // Corners 0 and 2 are diagonal, so their average is the row's centre, which the camera
        // turns into the screen point to click.
        var p = cam.WorldToScreenPoint((at[0] + at[2]) * 0.5f);
        Click(host, new Vector2(p.X, p.Y));
        Assert.Equal(UiSampleScene.PopupItems[1], popup.value);
        Assert.False(popup.isOpen);
    }

    [XvfbFact]
    public void TheSamplePopupListOpensBelowItsControl()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-ui-popup-");
        try
        {
            string shot = Path.Combine(folder.FullName, "popup.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--ui-sample", "--open-popup", "--frames", "6", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            // Takes offsets from the screen centre with y up, as the scene's places do, and drops
            // any fraction of a pixel.
            Color32 At(float x, float y) => (Color32)image.GetPixel((int)(640 + x), (int)(360 + y));
            var place = UiSampleScene.PopupPlace;
            var empty = At(place.X, place.Y - 300f);

            // Under the control the list's light background shows, with the gold highlight on its first row.
            int light = 0, gold = 0;
            // W is the control's height, so the walk starts 4 pixels under its lower edge and goes
            // down in steps of 2 to just short of 120, which makes 58 samples.
            for (float y = place.Y - place.W / 2f - 4f; y > place.Y - place.W / 2f - 4f * 30f; y -= 2f)
            {
                var p = At(place.X + 20f, y);
                if (p.R > 150 && p.G > 150 && p.B > 150) light++;
                // Gold means red and green clearly above blue: (230, 180, 60) passes here but
                // fails the light test on its blue. A pale gold such as (255, 220, 160) counts in
                // both.
                if (p.R > 140 && p.R > p.B + 60 && p.G > p.B + 30) gold++;
            }
            Assert.True(light > 10, $"the list's background is not under the control ({light} light samples)");
            Assert.True(gold > 3, $"the highlight is not on the list ({gold} gold samples)");
            Assert.True(empty.R < 60, "the screen far below the list is not the background");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
