using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class ButtonTests
{
    private const int Settle = 15;

    private static (UIButton Button, UISprite Sprite) SpriteButton(EventScene s, string name = "B", float x = 0f)
    {
        var go = UiScene.Child(s.Ui.Panel, name);
        go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var sprite = go.AddComponent<UISprite>();
        sprite.atlas = TarnAtlas.Load("atlases/sample");
        sprite.spriteName = "plain";
        sprite.width = 100;
        sprite.height = 100;
        TarnTools.AddColliderForWidgets(go);
        var button = go.AddComponent<UIButton>();
        button.tweenTarget = go;
        return (button, sprite);
    }

    private static void Click(EventScene s, int button = 0)
    {
        s.Input.SetMouseButton(button, true);
        s.Frame();
        s.Input.SetMouseButton(button, false);
        s.Frame();
    }

    [Fact]
    public void TheDefaultsAreThoseOfTheToolkit()
    {
        using var s = new EventScene();
        var go = UiScene.Child(s.Ui.Panel, "D");
        var b = go.AddComponent<UIButton>();
        var o = go.AddComponent<UIButtonOffset>();
        Assert.Equal(new Color(225f / 255f, 200f / 255f, 150f / 255f, 1f), b.hover);
        Assert.Equal(new Color(183f / 255f, 163f / 255f, 123f / 255f, 1f), b.pressed);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), b.disabledColor);
        Assert.Equal(0.2f, b.duration);
        Assert.Equal((new Vector3(8f, -8f, 0f), 0.02f), (o.pressed, o.duration));
    }

    [Fact]
    public void AButtonWithADisabledColliderShowsDisabledAndIgnoresClicks()
    {
        using var s = new EventScene();
        var (b, sprite) = SpriteButton(s);
        b.disabledSprite = "sliced";
        int clicks = 0;
        EventDelegate.Add(b.onClick, () => clicks++);
        b.GetComponent<Collider>()!.Enabled = false;
        s.Frame(Settle);
        Assert.False(b.interactable);
        Assert.Equal(UIButtonColor.State.Disabled, b.buttonState);
        Assert.Equal("sliced", sprite.spriteName);
        Assert.Equal(b.disabledColor, sprite.color);
        b.SendMessage("OnClick");
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SettingInteractableOffDisablesEveryButtonOfTheObject()
    {
        using var s = new EventScene();
        var (b, _) = SpriteButton(s);
        var second = b.GameObject.AddComponent<UIButton>();
        second.tweenTarget = b.GameObject;
        s.Frame(Settle);
        b.interactable = false;
        Assert.Equal((UIButtonColor.State.Disabled, UIButtonColor.State.Disabled), (b.buttonState, second.buttonState));
        Assert.False(b.GetComponent<Collider>()!.Enabled);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void OnlyTheLeftMouseButtonClicks(int mouseButton, int expected)
    {
        using var s = new EventScene();
        var (b, _) = SpriteButton(s);
        int clicks = 0;
        EventDelegate.Add(b.onClick, () => clicks++);
        s.Frame(Settle);
        s.MouseAt(0, 0, 2);
        Click(s, mouseButton);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void AClickHandlerClickingAnotherButtonDoesNotRunItsList()
    {
        using var s = new EventScene();
        var (a, _) = SpriteButton(s, "A", -200);
        var (b, _) = SpriteButton(s, "B", 200);
        var fired = new List<string>();
        EventDelegate.Add(b.onClick, () => fired.Add("B"));
        EventDelegate.Add(a.onClick, () =>
        {
            fired.Add("A:" + UIButton.current?.Name);
            b.SendMessage("OnClick");
        });
        s.Frame(Settle);
        a.SendMessage("OnClick");
        Assert.Equal(["A:A"], fired);
        Assert.Null(UIButton.current);
        b.SendMessage("OnClick");
        Assert.Equal(["A:A", "B"], fired);
    }

    [Fact]
    public void EmptyStateSpritesKeepTheShownSprite()
    {
        using var s = new EventScene();
        var (b, sprite) = SpriteButton(s);
        s.Frame(Settle);
        b.SetState(UIButtonColor.State.Hover, true);
        Assert.Equal("plain", sprite.spriteName);
        b.hoverSprite = "frame";
        b.SetState(UIButtonColor.State.Normal, true);
        b.SetState(UIButtonColor.State.Hover, true);
        Assert.Equal("frame", sprite.spriteName);
        b.SetState(UIButtonColor.State.Pressed, true);
        Assert.Equal("frame", sprite.spriteName);
        b.SetState(UIButtonColor.State.Normal, true);
        Assert.Equal("plain", sprite.spriteName);
    }

    [Fact]
    public void ReleasingATouchReturnsToNormalAndReleasingTheMouseToHover()
    {
        using var s = new EventScene();
        var (b, _) = SpriteButton(s);
        s.Frame(Settle);
        s.Touch(1, 0, 0, TouchPhase.Began);
        Assert.Equal(UIButtonColor.State.Pressed, b.buttonState);
        s.Touch(1, 0, 0, TouchPhase.Ended);
        Assert.Equal(UIButtonColor.State.Normal, b.buttonState);
        s.NoTouch();
        s.Frame(3);
        s.MouseAt(0, 0, 2);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        Assert.Equal(UIButtonColor.State.Pressed, b.buttonState);
        s.Input.SetMouseButton(0, false);
        s.Frame();
        Assert.Equal(UIButtonColor.State.Hover, b.buttonState);
    }

    [Fact]
    public void ChangingTheRestColourWhileHoveredKeepsTheHoverTint()
    {
        using var s = new EventScene();
        var (b, sprite) = SpriteButton(s);
        s.Frame(Settle);
        b.SetState(UIButtonColor.State.Hover, true);
        b.restColor = Color.Red;
        s.Frame(30);
        Assert.Equal(UIButtonColor.State.Hover, b.buttonState);
        Assert.Equal(b.hover, sprite.color);
        Assert.Equal(Color.Red, b.restColor);
    }

    [Fact]
    public void AQuickSecondPressKeepsTheFirstRestPositionAndAForeignTweenWins()
    {
        using var s = new EventScene();
        var go = s.Widget("O", 0, 0).GameObject;
        var offset = go.AddComponent<UIButtonOffset>();
        s.Frame(Settle);
        go.SendMessage("OnPress", true);
        go.SendMessage("OnPress", false);
        go.SendMessage("OnPress", true);
        s.Frame(20);
        Assert.Equal(new Vector3(8f, -8f, 0f), go.Transform.LocalPosition);
        go.SendMessage("OnPress", false);
        s.Frame(20);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);

        // Another position tween that has run longer than the offset's duration owns the object.
        var foreign = TweenPosition.Begin(go, 5f, new Vector3(100f, 0f, 0f))!;
        s.Frame(10);
        var before = go.Transform.LocalPosition;
        go.SendMessage("OnPress", true);
        Assert.Equal(5f, foreign.duration);
        Assert.Equal(new Vector3(100f, 0f, 0f), foreign.to);
        Assert.NotEqual(before, Vector3.Zero);
    }
}

public sealed class ControlScriptTests
{
    [Fact]
    public void ScriptsDriveButtonsTogglesAndBars()
    {
        using var s = new EventScene();
        var go = s.Widget("C", 0, 0).GameObject;
        var fg = UiScene.Quad(go.GetComponent<UIWidget>()!, 1, s.Material, 100, 100, "fg");
        using var lua = new Scripting.LuaState();
        lua.Log = (_, _) => { };
        lua.Install(Client.Shell.HostBindings.All);
        lua.SetGlobal("go", go);
        lua.SetGlobal("fg", (UIWidget)fg);
        lua.DoString("""
            button = go:AddComponent('UIButton')
            button.tweenTarget = go
            button.hover = Color.New(1, 0, 0, 1)
            button:SetState(UIButtonColor.State.Hover, true)
            state = button.buttonState
            clicks = 0
            toggle = go:AddComponent('UIToggle')
            toggle.group = 7
            toggle.value = true
            bar = go:AddComponent('UISlider')
            bar.fillWidget = fg
            bar.numberOfSteps = 3
            bar.value = 0.4
            finished = 0
            bar.onDragFinished = function() finished = finished + 1 end
            accepted = bar:DragVaild(Vector2.New(10, 1))
            """, "test", Scripting.ScriptErrorMode.Raise);
        s.Frame();
        var button = go.GetComponent<UIButton>()!;
        Assert.Equal(UIButtonColor.State.Hover, button.buttonState);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), button.hover);
        Assert.Same(go.GetComponent<UIToggle>(), UIToggle.GetActiveToggle(7));
        var bar = go.GetComponent<UISlider>()!;
        Assert.Equal(0.5f, bar.value);
        bar.onDragFinished!();
        Assert.Equal(1, lua.GetGlobal<int>("finished"));
        Assert.True(lua.GetGlobal<bool>("accepted"));
    }
}
