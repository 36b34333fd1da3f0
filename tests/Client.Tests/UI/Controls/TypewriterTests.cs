/*
 * Checks how the typewriter effect reveals a label's text over time: its rate, pauses, fades,
 * finishing and restarting. The helper fixes the length of a frame, so a number of frames is a
 * known stretch of time and the expected text can be worked out from the rate. Settings are
 * changed after the effect is added but before the first frame, and the effect must pick them up
 * from there.
 */
using Client.UI.Controls;
using Client.UI.Core;

namespace Client.Tests.UI.Text;

public sealed class TypewriterTests
{
    private static (UILabel Label, TypewriterEffect Effect) Start(TextScene scene, string text, float frameStep = 0.1f)
    {
        scene.Ui.Host.FrameStep = frameStep;
        var label = Labels.Add(scene, text, 1000, 40);
        var effect = label.GameObject.AddComponent<TypewriterEffect>();
        return (label, effect);
    }

    /// <summary>
    /// The typed text has no brackets of its own, so the brackets counted are those the effect adds
    /// around fading pieces. Null text counts as 0.
    /// </summary>
    private static int FadePieces(string? text) => text?.Count(c => c == '[') ?? 0;

    [Fact]
    public void ARateBelowOneIsCorrectedInPlace()
    {
        using var scene = new TextScene();
        var (_, effect) = Start(scene, "ABC");
        effect.charsPerSecond = 0;
        scene.Ui.Frame();
        Assert.Equal(1, effect.charsPerSecond);
    }

    /// <summary>
    /// With no visible character to wait for, the first frame shows the text, raises the finish
    /// callback and ends the run.
    /// </summary>
    [Fact]
    public void ATextOfColourTagsOnlyShowsInOneStep()
    {
        using var scene = new TextScene();
        var (label, effect) = Start(scene, "[FF0000][-]");
        int finished = 0;
        EventDelegate.Add(effect.onFinished, () => finished++);
        scene.Ui.Frame();
        Assert.Equal("[FF0000][-]", label.text);
        Assert.Equal(1, finished);
        Assert.False(effect.IsActive());
    }

    [Theory]
    [InlineData("A. BCD", "A.")]
    [InlineData("A.", "A.")]
    [InlineData("1.5AB", "1.5AB")]
    public void AFullStopPausesOnlyAtTheEndOrBeforeASpace(string text, string shownAfterASecond)
    {
        using var scene = new TextScene();
        var (label, effect) = Start(scene, text);
        effect.charsPerSecond = 5;
        effect.delayOnPeriod = 100f;
        // 13 frames of 0.1 s are 1.3 s, enough for six characters at 5 per second, so a text that
        // is still short is held by the 100 s pause. In "1.5AB" a digit follows the stop and
        // nothing waits.
        scene.Ui.Frame(13);
        Assert.Equal(shownAfterASecond, label.text);
    }

    [Fact]
    public void WithAFadeAtMostFivePiecesFadeAtOnce()
    {
        using var scene = new TextScene();
        // A step of 1/32 s is exact in binary, so the summed frame times do not drift across the
        // fade's limits.
        var (label, effect) = Start(scene, new string('A', 30), 1f / 32f);
        effect.charsPerSecond = 10;
        effect.fadeInTime = 0.5f;
        int most = 0;
        // The 30 characters need about 3 s plus the 0.5 s fade; 200 frames are 6.25 s, so the
        // limit only stops a run that hangs.
        for (int i = 0; i < 200 && effect.IsActive(); i++)
        {
            scene.Ui.Frame();
            most = Math.Max(most, FadePieces(label.text));
        }
        // A piece fades for 0.5 s and ten characters start per second: 0.5 × 10 = 5 at once.
        Assert.Equal(5, most);
        Assert.False(effect.IsActive());
        Assert.Equal(new string('A', 30), label.text);
    }

    [Fact]
    public void KeepingTheFullDimensionsHoldsTheRestBehindTheTransparentTag()
    {
        using var scene = new TextScene();
        var (label, effect) = Start(scene, "ABCDEF");
        effect.charsPerSecond = 5;
        effect.keepFullDimensions = true;
        scene.Ui.Frame(5);
        var shown = label.text!;
        int tag = shown.IndexOf(TypewriterEffect.TransparentTag, StringComparison.Ordinal);
        // After 0.5 s at 5 per second the text is part way, so the tag stands neither before the
        // first letter nor after the last.
        Assert.InRange(tag, 1, 5);
        Assert.Equal("ABCDEF", shown.Remove(tag, TypewriterEffect.TransparentTag.Length));
    }

    [Fact]
    public void DisablingMidRunShowsEverythingAndFinishesOnce()
    {
        using var scene = new TextScene();
        var (label, effect) = Start(scene, "ABCDEFGH");
        effect.charsPerSecond = 5;
        var seen = new List<TypewriterEffect?>();
        EventDelegate.Add(effect.onFinished, () => seen.Add(TypewriterEffect.current));
        scene.Ui.Frame(3);
        Assert.NotEqual("ABCDEFGH", label.text);
        effect.Enabled = false;
        Assert.Equal("ABCDEFGH", label.text);
        // The callback ran once and saw the effect as `current`; the next check shows that this is
        // cleared afterwards.
        Assert.Equal([effect], seen);
        Assert.Null(TypewriterEffect.current);
        // Finishing a run that has already ended must not raise the callback again.
        effect.Finish();
        scene.Ui.Frame(3);
        Assert.Single(seen);
    }

    [Fact]
    public void ResettingStartsAgainFromTheFirstCharacter()
    {
        using var scene = new TextScene();
        var (label, effect) = Start(scene, "ABCDEFGH");
        effect.charsPerSecond = 5;
        // Eight characters at 5 per second take 1.6 s; 20 frames give 2 s.
        scene.Ui.Frame(20);
        Assert.Equal("ABCDEFGH", label.text);
        effect.ResetToBeginning();
        Assert.True(effect.IsActive());
        // The first character shows within the reset itself, before another frame runs.
        Assert.Equal(1, label.text!.Length);
    }
}
