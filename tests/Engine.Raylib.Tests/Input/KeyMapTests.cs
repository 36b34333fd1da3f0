/*
 * Guards the tables that translate Raylib keys and gamepad buttons into engine key codes. The
 * tests look for duplicates on either side of a table, then check chosen entries and the numeric
 * values of their codes, so a renumbered enum fails as well as a wrong mapping.
 */
using Engine.RaylibHost.Input;
using Raylib_cs;

namespace Engine.Raylib.Tests.Input;

public class KeyMapTests
{
    [Fact]
    public void EachKeyMapsToOneEngineCodeAndNoCodeTwice()
    {
        // A key or code listed twice would make the distinct count smaller than the table's count.
        Assert.Equal(KeyMap.Keys.Count, KeyMap.Keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(KeyMap.Keys.Count, KeyMap.Keys.Select(k => k.Code).Distinct().Count());
    }

    [Fact]
    public void GamepadButtonsAreJoystickButtonsWithTheLowerFaceButtonFirst()
    {
        var buttons = KeyMap.GamepadButtons;
        Assert.Equal(buttons.Count, buttons.Select(b => b.Button).Distinct().Count());
        Assert.Equal(buttons.Count, buttons.Select(b => b.Code).Distinct().Count());
        // InRange includes both ends, so twenty codes, 330 to 349, are open to gamepad buttons.
        Assert.All(buttons, b => Assert.InRange((int)b.Code, 330, 349));
        Assert.Equal(KeyCode.JoystickButton0, buttons.Single(b => b.Button == GamepadButton.RightFaceDown).Code);
        Assert.Equal(KeyCode.JoystickButton1, buttons.Single(b => b.Button == GamepadButton.RightFaceRight).Code);
        // The direction pad drives the navigation axes, not buttons.
        Assert.DoesNotContain(buttons, b => b.Button is GamepadButton.LeftFaceUp or GamepadButton.LeftFaceDown or GamepadButton.LeftFaceLeft or GamepadButton.LeftFaceRight);
    }

    [Theory]
    [InlineData(KeyboardKey.Enter, KeyCode.Return, 13)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape, 27)]
    [InlineData(KeyboardKey.Tab, KeyCode.Tab, 9)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace, 8)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow, 273)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow, 276)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.KeypadEnter, 271)]
    [InlineData(KeyboardKey.RightShift, KeyCode.RightShift, 303)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift, 304)]
    [InlineData(KeyboardKey.A, KeyCode.A, 97)]
    [InlineData(KeyboardKey.Z, KeyCode.Z, 122)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9, 57)]
    [InlineData(KeyboardKey.Kp0, KeyCode.Keypad0, 256)]
    [InlineData(KeyboardKey.F12, KeyCode.F12, 293)]
    public void KeysMapToTheEngineCodes(KeyboardKey key, KeyCode code, int value)
    {
        // Single throws if the key is missing or listed twice, so a gap in the table fails here
        // too. The number is checked apart from the name: Enter must give Return, and Return must
        // be 13.
        Assert.Equal(code, KeyMap.Keys.Single(k => k.Key == key).Code);
        Assert.Equal(value, (int)code);
    }
}
