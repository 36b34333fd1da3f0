/*
 * Drives a label and its typewriter effect from a Lua script in a headless scene, then checks from
 * C# that the script's writes reached the same objects and that its reads saw the results.
 */
using Client.Shell;
using Client.UI.Controls;
using Scripting;

namespace Client.Tests.UI.Text;

public sealed class TextBindingTests
{
    [Fact]
    public void ScriptsSetALabelsTextAndStyleAndDriveItsTypewriter()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A", 400, 40);
        var effect = label.GameObject.AddComponent<TypewriterEffect>();
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("label", label);
        lua.SetGlobal("typer", effect);
        lua.DoString("""
            label.text = 'HELLO'
            shown = label.processedText
            label.fontSize = 300
            label.effectStyle = UILabel.Effect.Outline8
            label.overflowMethod = UILabel.Overflow.ClampContent
            size = label.fontSize
            typer.charsPerSecond = 7
            typer:Finish()
            kind = type(typer.isActive) .. tostring(typer.isActive)
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal("HELLO", label.text);
        // The script wrote 300 and read the size back as 256, so the bound setter goes through the
        // label's own upper limit.
        Assert.Equal(256, lua.GetGlobal<int>("size"));
        Assert.Equal(UILabel.Effect.Outline8, label.effectStyle);
        Assert.Equal(UILabel.Overflow.ClampContent, label.overflowMethod);
        Assert.Equal(7, effect.charsPerSecond);
        Assert.False(effect.IsActive());
        // In Lua `isActive` reads as a plain boolean, not as a function, although C# calls it as a
        // method; hence "boolean" joined to "false".
        Assert.Equal("booleanfalse", lua.GetGlobal<string>("kind"));
        Assert.Equal("HELLO", lua.GetGlobal<string>("shown"));
    }
}
