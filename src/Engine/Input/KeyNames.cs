/*
 * Turns the text name of a key into its KeyCode by looking it up in one dictionary. Build fills
 * that dictionary when the static field is initialised, first with runs of names computed from
 * consecutive key codes, then with a table of names spelt out by hand. Parse and TryParse read the
 * same dictionary and differ in how they report an unknown name.
 */
using System.Globalization;
namespace Engine;

/// <summary>Key names as scripts and settings spell them.</summary>
public static class KeyNames
{
    // Process-wide: built once from the key enumeration and only read after that.
    private static readonly Dictionary<string, KeyCode> byName = Build();

    /// <summary>The key of a name; throws <see cref="ArgumentException"/> for an unknown name.</summary>
    public static KeyCode Parse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return byName.TryGetValue(name, out var key) ? key : throw new ArgumentException($"There is no key named \"{name}\".", nameof(name));
    }

    /// <summary>
    /// An unknown name gives false and the default KeyCode; a null name still throws, from the
    /// dictionary lookup.
    /// </summary>
    public static bool TryParse(string name, out KeyCode key) => byName.TryGetValue(name, out key);

    private static Dictionary<string, KeyCode> Build()
    {
        // Case is ignored, so "Left Shift" finds "left shift", but spaces must match exactly.
        var map = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        // Relies on each letter's key code being its character code.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) map[((char)k).ToString()] = k;
        for (int i = 0; i <= 9; i++)
        {
            map[i.ToString(CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + i;
            map[$"[{i}]"] = KeyCode.Keypad0 + i;
        }
        // Names count from 1, hence the - 1: "f1" gives F1 + 0 and "f15" gives F1 + 14, so these
        // codes must be consecutive.
        for (int i = 1; i <= 15; i++) map[$"f{i}"] = KeyCode.F1 + i - 1;
        for (int i = 0; i <= 6; i++) map[$"mouse {i}"] = KeyCode.Mouse0 + i;
        for (int i = 0; i <= 19; i++) map[$"joystick button {i}"] = KeyCode.JoystickButton0 + i;
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            int code = (int)k;
            // Names printable punctuation by its own character: code 45 becomes "-". Space (32)
            // and 127 fall outside the range, and digits keep the entries made above.
            if (code is >= 33 and <= 126 && !char.IsLetterOrDigit((char)code)) map[((char)code).ToString()] = k;
        }
        (string, KeyCode)[] named =
        [
            ("backspace", KeyCode.Backspace), ("tab", KeyCode.Tab), ("clear", KeyCode.Clear), ("return", KeyCode.Return),
            ("pause", KeyCode.Pause), ("escape", KeyCode.Escape), ("space", KeyCode.Space), ("delete", KeyCode.Delete),
            ("[.]", KeyCode.KeypadPeriod), ("[/]", KeyCode.KeypadDivide), ("[*]", KeyCode.KeypadMultiply),
            ("[-]", KeyCode.KeypadMinus), ("[+]", KeyCode.KeypadPlus), ("enter", KeyCode.KeypadEnter), ("equals", KeyCode.KeypadEquals),
            ("up", KeyCode.UpArrow), ("down", KeyCode.DownArrow), ("right", KeyCode.RightArrow), ("left", KeyCode.LeftArrow),
            ("insert", KeyCode.Insert), ("home", KeyCode.Home), ("end", KeyCode.End), ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown),
            ("numlock", KeyCode.Numlock), ("caps lock", KeyCode.CapsLock), ("scroll lock", KeyCode.ScrollLock),
            ("right shift", KeyCode.RightShift), ("left shift", KeyCode.LeftShift), ("right ctrl", KeyCode.RightControl),
            ("left ctrl", KeyCode.LeftControl), ("right alt", KeyCode.RightAlt), ("left alt", KeyCode.LeftAlt),
            ("right cmd", KeyCode.RightCommand), ("left cmd", KeyCode.LeftCommand), ("left super", KeyCode.LeftWindows),
            ("right super", KeyCode.RightWindows), ("alt gr", KeyCode.AltGr), ("help", KeyCode.Help), ("print screen", KeyCode.Print),
            ("sys req", KeyCode.SysReq), ("break", KeyCode.Break), ("menu", KeyCode.Menu),
        ];
        // The indexer overwrites, so a name repeated here replaces the earlier entry instead of
        // throwing.
        foreach (var (n, k) in named) map[n] = k;
        return map;
    }
}
