/*
 * Checks sliders and buttons as they come out of stored content and not as objects built in code.
 * Make writes a template and an animator controller into a temporary folder, opens a host on it
 * and returns an instance of the template. The tests then find the controls by name and drive them
 * through properties, messages and clicks, running a frame where input or the animator needs one.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SliderAndButtonTests
{
    /// <summary>
    /// Stands for game code that a button calls by stored name. The type name and "Hit" also appear
    /// as text in Controls, so renaming either here means changing it there.
    /// </summary>
    public sealed class Target : Behaviour
    {
        public int Calls;

        [Message] private void Hit() => Calls++;
    }

    /// <summary>
    /// The slider finds its handle through a path that starts below the root, and the button plays
    /// the "press" controller, which Make stores as press.json. Names in this text have to match
    /// those the tests search for.
    /// </summary>
    private const string Controls = """
        {
          "name": "controls",
          "components": [ { "type": "Target" } ],
          "children": [
            { "name": "Slider", "components": [ { "type": "Slider", "fields": { "value": 0.25, "width": 100, "handle": { "ref": "Slider/Handle" } } } ],
              "children": [ { "name": "Handle" } ] },
            { "name": "Button", "components": [
              { "type": "Animator", "fields": { "controller": { "asset": "press" } } },
              { "type": "Button", "fields": { "transition": "Animation", "onClickCalls": [ { "target": { "ref": "", "component": "Target" }, "method": "Hit" } ] } } ] }
          ]
        }
        """;

    private const string PressController = """
        { "class": "AnimatorController", "Parameters": [ { "Name": "Pressed", "Type": "Trigger" } ],
          "Layers": [ { "Name": "Base", "DefaultState": "Normal",
            "States": [ { "Name": "Normal" }, { "Name": "Down", "Length": 0.2 } ],
            "Transitions": [ { "From": "Normal", "To": "Down", "Conditions": [ { "Parameter": "Pressed", "Mode": "If" } ] } ] } ] }
        """;

    /// <summary>
    /// The files are written before the host opens, so that the template and the controller it
    /// refers to can be found when loading. Host and folder are handed to the caller, who has to
    /// dispose both.
    /// </summary>
    private static (HeadlessHost Host, TempFolder Content, GameObject Controls) Make()
    {
        var content = new TempFolder();
        File.WriteAllText(Path.Combine(content.Path, "controls.template"), Controls);
        File.WriteAllText(Path.Combine(content.Path, "press.json"), PressController);
        var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var copy = EngineObject.Instantiate(Resources.Load<GameObject>("controls")!);
        return (host, content, copy);
    }

    [Fact]
    public void ASliderKeepsItsValueInRangeTellsEveryChangeOnceAndPlacesItsHandle()
    {
        var (host, content, controls) = Make();
        using var h = host;
        using var c = content;
        var slider = controls.Transform.Find("Slider")!.GetComponent<Slider>()!;
        var handle = slider.Handle!;
        // The handle's place is (value - 0.5) × width from the middle: at 0.25 and width 100 this
        // is -25, at 1 it is 50.
        Assert.Equal((0.25f, -25f), (slider.Value, handle.LocalPosition.X));
        var told = new List<float>();
        slider.OnValueChanged += told.Add;
        // Only real changes are told: the second 0.5 is silent, 2 is told as 1, -1 as 0, NaN tells
        // nothing, the following 0 is no change, and 1 is told again.
        foreach (var v in new[] { 0.5f, 0.5f, 2f, -1f, float.NaN, 0f, 1f })
            slider.Value = v;
        Assert.Equal([0.5f, 1f, 0f, 1f], told);
        Assert.Equal(50f, handle.LocalPosition.X);
        slider.SetValueWithoutNotify(0.75f);
        Assert.Equal((0.75f, 25f, 4), (slider.Value, handle.LocalPosition.X, told.Count));
    }

    [Fact]
    public void APressOnASliderSetsTheValueUnderThePointerSeenByTheCameraThatDrawsIt()
    {
        var (host, content, controls) = Make();
        using var h = host;
        using var c = content;
        var cameraObject = new GameObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var slider = controls.Transform.Find("Slider")!.GetComponent<Slider>()!;
        slider.Transform.Position = new Vector3(100, 50, 0);
        host.RunFrames(1);
        // The slider is centred at x = 100 and 100 wide, so it covers 50 to 150. A pointer over x
        // = 130 is 0.8 of the way along it, which is the value expected after the press.
        var at = camera.WorldToScreenPoint(new Vector3(130, 50, 0));
        host.Context.Input.SetMousePosition(new Vector2(at.X, at.Y));
        host.RunFrames(1);
        slider.GameObject.SendMessage("OnPress", true);
        Assert.Equal(0.8f, slider.Value, 3);
        slider.Interactable = false;
        slider.GameObject.SendMessage("OnDrag", Vector2.Zero);
        // Setting the value from code works on a slider that is not interactable; only the user's
        // drag is ignored. The pointer still rests at 0.8, so a drag that was obeyed would show.
        slider.Value = 0.1f;
        slider.GameObject.SendMessage("OnDrag", Vector2.Zero);
        Assert.Equal(0.1f, slider.Value);
    }

    [Fact]
    public void AButtonsClickCallsItsStoredHandlersAndWithTheAnimationTransitionSetsThePressTrigger()
    {
        var (host, content, controls) = Make();
        using var h = host;
        using var c = content;
        using var log = new LogCapture();
        var button = controls.Transform.Find("Button")!.GetComponent<Button>()!;
        var animator = button.GetComponent<Animator>()!;
        int events = 0;
        button.OnClickEvent += () => events++;
        host.RunFrames(1);
        button.OnPointerClick();
        Assert.Equal((1, 1), (events, controls.GetComponent<Target>()!.Calls));
        // The click merely sets the trigger. The animator acts on it in the next frame and moves
        // from "Normal" to "Down".
        host.RunFrames(1);
        Assert.Equal("Down", animator.GetCurrentAnimatorStateInfo(0).Name);

        button.Interactable = false;
        button.OnPointerClick();
        Assert.Equal((1, 1), (events, controls.GetComponent<Target>()!.Calls));
        // A stored call naming no handler is reported, and the click goes on.
        button.Interactable = true;
        button.OnClickCalls.Add(new ButtonCall { target = controls.GetComponent<Target>(), method = "Missing" });
        button.OnPointerClick();
        // The stored Hit is still called, raising the count from 1 to 2, although the call added
        // after it fails and is logged.
        Assert.Equal(2, controls.GetComponent<Target>()!.Calls);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("Missing", StringComparison.Ordinal));
    }
}
