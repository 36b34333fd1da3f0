/*
 * Shows the feedback for cleared lines: a pulsing combo picture, floating labels for combo and
 * points, and a beam with particles. ComboHandlerUI listens for the line-destroyed event while
 * enabled and starts an endless pulse, which a routine ends once the polled combo counter drops
 * below 1. LineExplosion is started by its caller: Play turns the particles and hands over to
 * Init, whose sequence fades the sprites, waits for the particles and then gives the object up.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>What drives the combo pulse: the level flow's combo counter.</summary>
public interface IComboCounter
{
    /// <summary>
    /// Read on each clear and polled during a pulse; below 1 means no combo is running.
    /// </summary>
    int ComboCounter { get; }
}

/// <summary>Pulses a rhombus picture while a combo runs and fires the line-destroy particles on every clear.</summary>
public class ComboHandlerUI : Behaviour
{
    public const float WatchSeconds = 0.5f;

    public UISprite? rhombusImage;
    public float pulseDuration = 0.5f;
    public ParticleSystem? lineDestroyParticles;
    public Sequence? pulseSequence;
    public bool isPulsing;

    /// <summary>
    /// Also records whether OnEnable subscribed, so OnDisable unsubscribes only in that case.
    /// </summary>
    private IComboCounter? levelManager;

    protected override void OnEnable()
    {
        levelManager = FindComboCounter();
        if (levelManager is not null) EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Subscribe(OnLineDestroyed);
        rhombusImage?.GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (levelManager is not null) EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Unsubscribe(OnLineDestroyed);
        StopPulse();
    }

    private static IComboCounter? FindComboCounter()
    {
        // The search goes over behaviours and tests for the interface, so the counter is found
        // even on an inactive object; the first match wins.
        foreach (var candidate in FindObjectsOfType<Behaviour>(includeInactive: true))
        {
            if (candidate is IComboCounter counter) return counter;
        }
        return null;
    }

    public void OnLineDestroyed(Shape shape)
    {
        // The particles play on every clear; only the pulse below needs a combo.
        lineDestroyParticles?.Play();
        int combo = levelManager?.ComboCounter ?? 0;
        if (combo <= 0) return;
        if (rhombusImage is not null && !rhombusImage.GameObject.ActiveSelf) rhombusImage.GameObject.SetActive(true);
        StartPulse(combo);
    }

    /// <summary>Pulses by 10 % for a combo of 1 and 20 % from 2 on; a pulse still playing is left as it is.</summary>
    public void StartPulse(int combo)
    {
        // A combo that grows from 1 to 2 during a pulse therefore keeps the 10 % size until that
        // pulse has stopped.
        if (isPulsing && pulseSequence is { IsPlaying: true }) return;
        StopPulse();
        isPulsing = true;
        pulseSequence = Tweens.Sequence();
        if (rhombusImage is not null)
        {
            // Read after StopPulse, which puts a previous pulse's scale and colour back, so growth
            // does not build up from one pulse to the next.
            var baseScale = rhombusImage.Transform.LocalScale;
            var baseColour = rhombusImage.GetColor();
            // Combo 1 gives 1.1 and combo 2 gives 1.2; combo 5 would give 1.5 but is capped at
            // 1.2.
            float factor = 1f + MathF.Min(combo * 0.1f, 0.2f);
            pulseSequence.Append(Tweens.Scale(rhombusImage.Transform, baseScale * factor, pulseDuration).SetEase(Ease.OutQuad));
            pulseSequence.Append(Tweens.Scale(rhombusImage.Transform, baseScale, pulseDuration).SetEase(Ease.InQuad));
            pulseSequence.Join(WidgetTweens.Colour(rhombusImage, baseColour, pulseDuration));
        }
        // The loop has no end of its own: it runs until StopPulse kills it.
        pulseSequence.SetLoops(-1, LoopType.Restart).Play();
        StartRoutine(Watch());
    }

    private IEnumerator Watch()
    {
        while (isPulsing)
        {
            // The counter is polled, so a pulse can outlast its combo by about WatchSeconds. The
            // flag is tested again after the wait because the pulse may have been stopped
            // meanwhile.
            yield return new WaitForSeconds(WatchSeconds);
            if (!isPulsing) yield break;
            if ((levelManager?.ComboCounter ?? 0) < 1)
            {
                StopPulse();
                yield break;
            }
        }
    }

    public void StopPulse()
    {
        if (pulseSequence is not null)
        {
            pulseSequence.Kill();
            pulseSequence = null;
            // Killing the sequence can leave the picture partway through a pulse, so scale and
            // colour are reset before it is hidden. Without a sequence the picture is left alone.
            if (rhombusImage is not null)
            {
                rhombusImage.Transform.LocalScale = Vector3.One;
                rhombusImage.SetColor(Color.White);
                rhombusImage.GameObject.SetActive(false);
            }
        }
        isPulsing = false;
    }
}

/// <summary>The floating combo label.</summary>
public class ComboText : Behaviour
{
    public UILabel? text;
    public Animator? animator;

    public void Show(int comboCount) => SetComboCount(comboCount);

    public void SetComboCount(int count) => text?.SetText(BlockPuzzleTexts.ComboPrefix + count.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The floating label of the points won.</summary>
public class ScoreText : Behaviour
{
    public UILabel? scoreText;

    public void ShowScore(int points, Vector3 position)
    {
        if (scoreText is null) return;
        scoreText.Transform.Position = position;
        scoreText.SetText(BlockPuzzleTexts.ScorePrefix + points.ToString(CultureInfo.InvariantCulture));
        scoreText.alignment = Alignment.Center;
    }
}

/// <summary>The beam and particles played on a cleared line; it returns itself to its pool when done.</summary>
public class LineExplosion : Behaviour
{
    /// <summary>Bounds taller than this (panel units) are a column, and the particles turn.</summary>
    public const float ColumnHeight = 1000f;

    public const float Margin = 40f;
    public const int BeamStartHeight = 20;

    public UISprite? image;
    public float AnimationDuration = 0.2f;
    public ParticleSystem[] particleSystems = [];
    public UISprite[] sprites = [];

    /// <summary>Set by the pool that owns the effect: the pool takes it back, the effect's own end only switches it off.</summary>
    public bool poolOwned;

    protected override void Awake()
    {
        // Inactive children are included, and whatever the arrays held before is replaced. The
        // first entry of each gets special treatment later: sprite 0 takes the colour, system 0 is
        // turned and played.
        particleSystems = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        sprites = GameObject.GetComponentsInChildren<UISprite>(includeInactive: true);
    }

    public void Play(IReadOnlyList<Cell>? cells, Shape? shape, (Vector3 Min, Vector3 Max, Vector2 Size, Vector2 Centre) bounds, Color colour)
    {
        if (cells is not { Count: > 0 }) return;
        if (particleSystems.Length > 0)
        {
            // Bounds from -600 to 600 are 1200 tall and turn the particles by 90 degrees; a row
            // 100 tall leaves them at 0.
            float angle = MathF.Abs(bounds.Min.Y - bounds.Max.Y) > ColumnHeight ? 90f : 0f;
            particleSystems[0].Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        }
        Init(new Vector3(bounds.Centre, 0f), bounds.Size + new Vector2(Margin), colour);
    }

    public void Init(Vector3 center, Vector2 sizeInLocalSpace, Color color)
    {
        Transform.LocalPosition = center;
        if (sprites.Length > 0) sprites[0].SetColor(color);
        // An earlier run faded the sprites to 0, so a reused effect would stay invisible without
        // this.
        foreach (var sprite in sprites) sprite.SetAlpha(1f);
        foreach (var system in particleSystems) system.Main.StartColor = color;
        if (image is not null)
        {
            int finalHeight = (int)sizeInLocalSpace.Y;
            // The beam moves in two stages: first to BeamStartHeight, then Burst fires the
            // particles and takes it to its final height. If no first tween is returned, Burst
            // runs at once.
            var grow = TweenHeight.Begin(image, AnimationDuration, BeamStartHeight);
            void Burst()
            {
                if (particleSystems.Length > 0) particleSystems[0].Play();
                TweenHeight.Begin(image, AnimationDuration, finalHeight);
            }
            if (grow is null) Burst();
            else grow.SetOnFinished(Burst);
        }
        float wait = 0f;
        // The longest emission time plus particle lifetime: 0.5 s of emission with lifetimes up to
        // 1 s gives 1.5 s.
        foreach (var system in particleSystems) wait = MathF.Max(wait, system.Main.Duration + system.Main.StartLifetime.Max);
        var sequence = Tweens.Sequence();
        sequence.InsertCallback(0f, () =>
        {
            // Ends any emission still running but lets particles already emitted live out their
            // time.
            foreach (var system in particleSystems) system.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        });
        foreach (var sprite in sprites) sequence.Insert(0f, WidgetTweens.Fade(sprite, 0f, AnimationDuration));
        // Appended after the fades, so with sprites the sequence lasts AnimationDuration plus the
        // wait, for example 0.2 + 1.5 = 1.7 s, which leaves room for particles fired after the
        // first beam stage.
        sequence.AppendInterval(wait);
        sequence.OnComplete(() =>
        {
            if (!poolOwned) PoolObject.Return(GameObject);
            else if (EngineObject.Exists(GameObject)) GameObject.SetActive(false);
        });
        sequence.Play();
    }
}
