/*
 * Drives the Animation component in a headless host and checks what its clips write to transforms,
 * components and active flags. Most tests build a clip in code, play it, run a number of 0.25 s
 * frames and compare the result with a value that can be worked out from a straight-line curve.
 * One clip is loaded from a JSON file instead, and malformed clip text is passed straight to the
 * parser.
 */
namespace Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Offers both a field and a property, since a curve may target either.
    /// </summary>
    public sealed class Tinted : Behaviour
    {
        public Color Tint = Color.White;
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// x runs from 0 to 10 in one second, so x is ten times the sampled time in the tests that use
    /// it.
    /// </summary>
    private static AnimationClip Slide(WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip("slide") { WrapMode = mode };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        return clip;
    }

    [Fact]
    public void ClipFromContentPlaysAutomaticallyOnceThenStopsAndRewindsAtTheEnd()
    {
        using var content = new TempFolder();
        // Both tangents are 1 and the value rises by 1 in a second, so the curve is a straight
        // line: 1.25 after 0.25 s.
        File.WriteAllText(Path.Combine(content.Path, "pop.anim"), """
            { "curves": [ { "path": "Icon", "component": "Transform", "property": "localScale.y", "keys": [[0, 1, 0, 1], [1, 2, 1, 0]] } ] }
            """);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path }, frameStep: 0.25f);
        var go = new GameObject("button");
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(go.Transform, false);
        var animation = go.AddComponent<Animation>();
        animation.Clip = Resources.Load<AnimationClip>("pop");
        Assert.Equal(1f, animation.Clip!.Length);

        host.RunFrames(1); // starts and plays; this frame's step moves it 0.25 s
        Assert.True(animation.IsPlaying);
        Assert.Equal(1.25f, icon.Transform.LocalScale.Y, 4);
        // Four frames in all reach the clip's length of 1 s. The state's time goes back to 0, but
        // the icon keeps the end value 2.
        host.RunFrames(3);
        Assert.Equal(2f, icon.Transform.LocalScale.Y, 4);
        Assert.False(animation.IsPlaying);
        Assert.Equal(0f, animation["pop"]!.Time);
    }

    /// <summary>
    /// At 1.5 s Loop and PingPong both sample 0.5; at 1.25 s PingPong is on its way back at 0.75,
    /// giving 7.5. ClampForever stays at the end and still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.5f, 5f)]
    [InlineData(WrapMode.PingPong, 1.5f, 5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.ClampForever, 1.5f, 10f)]
    public void WrapModesShapeTheSampledTime(WrapMode mode, float seconds, float expectedX)
    {
        using var host = new HeadlessHost(frameStep: 0.25f);
        var go = new GameObject("a");
        var animation = go.AddComponent<Animation>();
        // Turned off so that playback begins with the explicit Play call below.
        animation.PlayAutomatically = false;
        animation.AddClip(Slide(mode), "slide");
        animation.Play("slide");
        host.RunFrames((int)(seconds / 0.25f));
        Assert.Equal(expectedX, go.Transform.LocalPosition.X, 3);
        Assert.True(animation.IsPlayingClip("slide"));
    }

    [Fact]
    public void ReversePlayFromTheEndAndHandDrivenStates()
    {
        using var host = new HeadlessHost(frameStep: 0.25f);
        var go = new GameObject("a");
        var animation = go.AddComponent<Animation>();
        animation.AddClip(Slide(), "out");
        var state = animation["out"]!;
        state.Speed = -1f;
        // Play keeps a time set before it, so the clip runs backward from 1 s: two frames lead to
        // 0.5 s and x 5, two more to 0, where it stops.
        state.Time = state.Length;
        animation.Play("out");
        host.RunFrames(2);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        host.RunFrames(2);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
        Assert.False(animation.IsPlaying);

        // Speed 0: the engine does not advance the state, a driver sets its time and it is applied each frame.
        Time.TimeScale = 0f;
        state.Speed = 0f;
        animation.Play("out");
        // Set after Play; 0.3 of the one-second clip samples x 3, although time is frozen.
        state.NormalizedTime = 0.3f;
        host.RunFrames(1);
        Assert.Equal(3f, go.Transform.LocalPosition.X, 3);
        Assert.True(animation.IsPlaying);
    }

    [Fact]
    public void ComponentFieldsPropertiesEnabledAndActiveCanBeAnimated()
    {
        using var host = new HeadlessHost(frameStep: 0.25f);
        var go = new GameObject("a");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var tinted = go.AddComponent<Tinted>();
        var clip = new AnimationClip("fade");
        // The suffix .a picks one channel of the colour. The component may be named briefly, as
        // here, or by its full type name with + before a nested class, as in the next curve.
        clip.SetCurve("", "Tinted", "Tint.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("", "Engine.Tests.AnimationTests+Tinted", "Alpha", AnimationCurve.Linear(0, 0, 1, 1));
        // For on/off targets the curve falls from 2 to 0, so it is 1 at the half-way check and 0
        // at the end. How values between 0 and 1 are read is left open here.
        clip.SetCurve("", "Tinted", "enabled", AnimationCurve.Linear(0, 2, 1, 0));
        clip.SetCurve("child", "GameObject", "active", AnimationCurve.Linear(0, 2, 1, 0));
        var animation = go.AddComponent<Animation>();
        animation.AddClip(clip, "fade");
        animation.Play("fade");
        host.RunFrames(2);
        Assert.Equal((0.5f, 0.5f), (tinted.Tint.A, tinted.Alpha));
        Assert.True(child.ActiveSelf);
        host.RunFrames(2);
        Assert.Equal((0f, 1f), (tinted.Tint.A, tinted.Alpha));
        Assert.False(tinted.Enabled);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void MissingTargetsWarnAndBadClipFilesAreRefused()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var go = new GameObject("a");
        var clip = new AnimationClip("c");
        // One curve names a child that does not exist, the other a property that Transform lacks.
        // Three frames still give two warnings in total, so a missing target is reported once and
        // not per frame.
        clip.SetCurve("nobody", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", "Transform", "color.q", AnimationCurve.Linear(0, 0, 1, 1));
        var animation = go.AddComponent<Animation>();
        animation.AddClip(clip, "c");
        animation.Play("c");
        host.RunFrames(3);
        Assert.Equal(2, log.Of(LogType.Warning).Count());

        // The key holds a single number, a time without a value; the text after it names an
        // unknown wrap mode.
        Assert.Throws<InvalidDataException>(() => AnimationClip.Parse("""{ "curves": [ { "component": "Transform", "property": "x", "keys": [[0]] } ] }""", "bad"));
        Assert.Throws<InvalidDataException>(() => AnimationClip.Parse("""{ "wrapMode": "Sideways" }""", "bad"));
    }

    [Fact]
    public void CopiesOfATemplateKeepTheirClips()
    {
        using var host = new HeadlessHost(frameStep: 0.25f);
        var template = GameObject.CreateTemplate("t");
        var animation = template.AddComponent<Animation>();
        animation.Clip = Slide();
        var copy = EngineObject.Instantiate(template);
        host.RunFrames(2);
        Assert.Equal(5f, copy.Transform.LocalPosition.X, 3);
        // The copy plays by itself and reaches x 5 after 0.5 s, while the template it came from
        // must stay where it was.
        Assert.Equal(0f, template.Transform.LocalPosition.X);
    }
}
