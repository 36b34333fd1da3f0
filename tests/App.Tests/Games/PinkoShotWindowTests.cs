namespace App.Tests;

/// <summary>The pinko tool scene's shot window in the real window, driven with the mouse and keyboard as an operator would.</summary>
public sealed class PinkoShotWindowTests
{
    // The window's place in the 1920 × 1080 scene, from the centre with y up, and its controls' places in it.
    private const int WindowX = 450;

    private static (int X, int Y) At(int x, int y) => (WindowX + x, y);

    [XdotoolFact]
    public void TypedValuesLaunchABallAndAPastedListLaunchesEachOfItsEntriesAndCloseTakesTheWindowAway() => AppProcess.InSlot(() =>
    {
        {
            using var app = new LobbyWindowTests.DrivenApp("--tool", "pinko", "--window", "1920x1080");
            app.WaitFor("Shot window: ready on the pinko board.");

            // The manual toggle starts checked: the four typed values make the launch.
            foreach (var ((x, y), value) in new[] { (At(70, 220), "2"), (At(70, 168), "5"), (At(70, 116), "1"), (At(70, 64), "3") })
            {
                app.Click(x, y);
                app.Type(value);
            }
            app.Click(At(-85, -270).X, At(-85, -270).Y);
            app.WaitFor("Shot window: launched point 2, force 5, kick 1 of 3.");
            app.WaitFor("Shot window: a ball of the window landed");

            // Unchecked, the button launches the list pasted into the list field, entry by entry.
            app.Click(At(-140, -2).X, At(-140, -2).Y);
            app.Click(At(0, -178).X, At(0, -178).Y);
            app.Type("{\"launches\":[{\"point\":1,\"force\":3,\"dir\":0,\"strength\":0},{\"point\":3,\"force\":4,\"dir\":2,\"strength\":2}]}");
            app.Click(At(-85, -270).X, At(-85, -270).Y);
            app.WaitFor("Shot window: launch 1 of 2 (point 1, force 3, kick 0 of 0).");
            app.WaitFor("Shot window: launch 2 of 2 (point 3, force 4, kick 2 of 2).");

            app.Click(At(85, -270).X, At(85, -270).Y);
            app.WaitFor("Shot window: closed.");
            Assert.DoesNotContain("the launch needs four decimal integers", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("the launch list was not read", app.Output, StringComparison.Ordinal);
        }
        return 0;
    });
}
