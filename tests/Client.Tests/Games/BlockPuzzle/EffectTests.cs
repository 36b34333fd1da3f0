/*
 * Checks the visual feedback after a cleared line: the combo pulse, the line explosion and the
 * score and combo labels. Helper methods build small object trees by hand, the tests start an
 * effect through an event or a direct call, and the fixture then advances game time so that
 * scales, heights and active flags can be read at chosen moments. Those times add up within a
 * test, so changing one run shifts the later checks.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>Stands in for the level flow's combo counter.</summary>
internal sealed class ComboFixture : Behaviour, IComboCounter
{
    public int Combo;

    public int ComboCounter => Combo;
}

public sealed class EffectTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    private (ComboHandlerUI Handler, ComboFixture Counter, UISprite Rhombus) Combo()
    {
        var counter = new GameObject("Level").AddComponent<ComboFixture>();
        var go = new GameObject("Combo");
        // The object stays inactive until rhombusImage is assigned, so the handler first becomes
        // active with its picture in place.
        go.SetActive(false);
        var rhombus = new GameObject("Rhombus").AddComponent<UISprite>();
        rhombus.Transform.SetParent(go.Transform, false);
        var handler = go.AddComponent<ComboHandlerUI>();
        handler.rhombusImage = rhombus;
        go.SetActive(true);
        return (handler, counter, rhombus);
    }

    /// <summary>
    /// Raises the event with a null shape, so whatever reacts to a cleared line here has to manage
    /// without its argument.
    /// </summary>
    private static void Clear() => EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Invoke(null!);

    /// <summary>
    /// The peak is 1 plus 0.1 per combo step and stops at 1.2: combo 1 gives 1.1, while 2 and 5
    /// both give 1.2.
    /// </summary>
    [Theory]
    [InlineData(1, 1.1f)]
    [InlineData(2, 1.2f)]
    [InlineData(5, 1.2f)]
    public void AComboPulsesTheRhombusByItsSize(int combo, float peak)
    {
        var (_, counter, rhombus) = Combo();
        counter.Combo = combo;
        Clear();
        Assert.True(rhombus.GameObject.ActiveSelf);
        f.RunSeconds(0.5f);
        Assert.Equal(peak, rhombus.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void ASecondClearWhilePulsingNeitherRestartsNorResizesAndThePulseEndsSoonAfterTheCombo()
    {
        var (handler, counter, rhombus) = Combo();
        counter.Combo = 1;
        Clear();
        // Kept so that the later identity check can show that the second clear did not build a new
        // sequence.
        var sequence = handler.pulseSequence;
        f.RunSeconds(0.25f);
        // A combo of 3 would peak at 1.2 if the size were read again; the 1.1 found at half a
        // second shows that it was fixed when the pulse began.
        counter.Combo = 3;
        Clear();
        Assert.Same(sequence, handler.pulseSequence);
        f.RunSeconds(0.25f);
        Assert.Equal(1.1f, rhombus.Transform.LocalScale.X, 2);

        counter.Combo = 0;
        // Brings the total to 1.05 seconds, just past one full pulse, by which time the zero combo
        // has let the rhombus hide and return to scale one.
        f.RunSeconds(0.55f);
        Assert.False(handler.isPulsing);
        Assert.False(rhombus.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, rhombus.Transform.LocalScale);
    }

    private LineExplosion Explosion()
    {
        var go = new GameObject("LineExplosion");
        go.SetActive(false);
        var beam = go.AddComponent<UISprite>();
        var particles = new GameObject("Particles").AddComponent<ParticleSystem>();
        particles.Transform.SetParent(go.Transform, false);
        // Duration and lifetime together allow 1.1 seconds of particles, which the last wait of
        // the column test has to outlast.
        particles.Main.Duration = 0.5f;
        particles.Main.StartLifetime = 0.6f;
        var effect = go.AddComponent<LineExplosion>();
        effect.image = beam;
        go.SetActive(true);
        return effect;
    }

    /// <summary>
    /// The turn starts strictly above a height of 1000: exactly 1000 leaves the particles at 0
    /// degrees and 1000.5 turns them by 90.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0f)]
    [InlineData(1000.5f, 90f)]
    public void AColumnTurnsTheParticlesAndTheBeamGrowsInTwoSteps(float height, float angle)
    {
        var settings = DataAsset.CreateInstance<GameSettings>();
        settings.enablePool = true;
        BlockPuzzleFixture.BuildGame(settings: settings);
        var effect = Explosion();
        var cell = CellFixture.Make();
        // The corners span x from 0 to 100, which puts the middle at 50; the effect is expected to
        // move to that last value.
        var bounds = (new Vector3(0, -height / 2, 0), new Vector3(100, height / 2, 0), new Vector2(100, height), new Vector2(50, 0));

        effect.Play([cell], null, bounds, Color.Red);

        Assert.Equal(angle, effect.particleSystems[0].Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(50, 0, 0), effect.Transform.LocalPosition);
        Assert.Equal(Color.Red, effect.particleSystems[0].Main.StartColor);
        f.RunSeconds(0.1f);
        Assert.InRange(effect.image!.GetHeight(), 20, 99);
        Assert.False(effect.particleSystems[0].IsPlaying);
        f.RunSeconds(0.11f);
        // The beam reached 20 and now grows to the line's height, with the particles playing.
        Assert.InRange(effect.image.GetHeight(), 21, (int)height + 39);
        Assert.True(effect.particleSystems[0].IsPlaying);
        f.RunSeconds(0.25f);
        // The final height is the line's height plus 40, cut to a whole number, so 1000.5 ends at
        // 1040 just as 1000 does.
        Assert.Equal((int)(height + 40), effect.image.GetHeight());
        Assert.True(effect.GameObject.ActiveSelf);
        f.RunSeconds(1.2f);
        Assert.False(effect.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyLineShowsNothingAndTheLabelsShowTheirNumbers()
    {
        var effect = Explosion();
        // With no cells nothing is started, so the step that would switch the object off at the
        // end never comes and it is still active after two seconds.
        effect.Play([], null, default, Color.Red);
        f.RunSeconds(2f);
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.True(EngineObject.Exists(effect));

        var label = new GameObject("Score").AddComponent<UILabel>();
        var score = label.GameObject.AddComponent<ScoreText>();
        score.scoreText = label;
        score.ShowScore(120, new Vector3(1, 2, 0));
        Assert.Equal(BlockPuzzleTexts.ScorePrefix + "120", label.text);
        Assert.Equal(Alignment.Center, label.alignment);
        Assert.Equal(new Vector3(1, 2, 0), label.Transform.Position);

        var comboLabel = new GameObject("ComboLabel").AddComponent<UILabel>();
        var combo = comboLabel.GameObject.AddComponent<ComboText>();
        combo.text = comboLabel;
        combo.Show(3);
        Assert.Equal(BlockPuzzleTexts.ComboPrefix + "3", comboLabel.text);
    }
}
