/*
 * Gives the map its scenery and small movements, in four behaviours that share no state.
 * MapDecorator keeps working copies of the layout values; an accepted change of layout or sprites
 * goes through RebuildIfReady to Rebuild, which removes the earlier decorations and lines the
 * bounds anew. Initialize must come first, since layout changes made before it are only stored and
 * then overwritten. Each decoration made gets a MapObjectAppearance, which checks every frame
 * whether its object is on screen. CloudAnimation also works per frame, while PatrollingParticle
 * runs a timed routine.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Map;

/// <summary>Lines the two edges of the map with decorations, one per height step, alternating right and left.</summary>
public sealed class MapDecorator : Behaviour
{
    /// <summary>
    /// The floor that StepDistance and SetLayout put under the step: a requested 4 becomes 10.
    /// Initialize copies the scene's value as it is, so Rebuild still has to check for a step of 0
    /// or less.
    /// </summary>
    public const float MinStep = 10f;

    public Sprite?[] decorativeSprites = [];
    public float decorationStartOffset;
    public float decorationStepDistance = 100f;
    public float leftPadding = 20f;
    public float rightPadding = 20f;
    public Transform? targetContainer;
    /// <summary>
    /// From here to rightInset are the working values that Rebuild reads; Initialize fills them
    /// from the four scene values above, and the properties change only these copies.
    /// </summary>
    public float startOffset;
    public float stepDistance;
    public float leftInset;
    public float rightInset;
    public bool isInitialized;
    public Rect bounds;

    protected override void Start()
    {
        // When the map manager has already called Initialize, its container and any values set
        // since then must not be replaced.
        if (isInitialized) return;
        Initialize(targetContainer ?? Transform);
    }

    /// <summary>Takes the container and the scene's layout values; does not rebuild.</summary>
    public void Initialize(Transform container)
    {
        targetContainer = container;
        startOffset = decorationStartOffset;
        stepDistance = decorationStepDistance;
        leftInset = leftPadding;
        rightInset = rightPadding;
        isInitialized = true;
    }

    public float StartOffset
    {
        get => startOffset;
        set
        {
            if (value == startOffset) return;
            startOffset = value;
            RebuildIfReady();
        }
    }

    public float StepDistance
    {
        get => stepDistance;
        set
        {
            if (value == stepDistance) return;
            stepDistance = MathF.Max(value, MinStep);
            RebuildIfReady();
        }
    }

    public float LeftPadding
    {
        get => leftInset;
        set
        {
            if (value == leftInset) return;
            leftInset = MathF.Max(value, 0f);
            RebuildIfReady();
        }
    }

    public float RightPadding
    {
        get => rightInset;
        set
        {
            if (value == rightInset) return;
            rightInset = MathF.Max(value, 0f);
            RebuildIfReady();
        }
    }

    public void SetLayout(float start, float step, float left, float right)
    {
        startOffset = start;
        stepDistance = MathF.Max(step, MinStep);
        leftInset = MathF.Max(left, 0f);
        rightInset = MathF.Max(right, 0f);
        // All four values are in place before this single rebuild, where setting the properties
        // one by one could rebuild up to four times.
        RebuildIfReady();
    }

    public void SetSprites(Sprite?[]? sprites)
    {
        if (sprites is null || sprites.Length == 0) return;
        decorativeSprites = sprites;
        RebuildIfReady();
    }

    /// <summary>Stores the world rectangle to decorate; the next rebuild uses it.</summary>
    public void SetBounds(Rect value) => bounds = value;

    private void RebuildIfReady()
    {
        if (isInitialized) Rebuild();
    }

    public void Rebuild()
    {
        var container = targetContainer;
        // Before the layout values are taken the step is 0, which would never reach the top: nothing is built then.
        if (container is null || decorativeSprites.Length == 0 || bounds.Width <= 0f || stepDistance <= 0f) return;
        RemoveDecorations(container);
        // Heights are world heights counted from the container. With the container at 0, an offset
        // of 50, a step of 100 and a top of 300, decorations stand at 50, 150 and 250: right,
        // left, right.
        float y = startOffset + container.Position.Y;
        for (int i = 0; y <= bounds.YMax; i++, y += stepDistance)
        {
            var sprite = decorativeSprites[i % decorativeSprites.Length];
            // A null sprite leaves a gap: the loop still advances i and y, so the later
            // decorations keep their heights and sides.
            if (sprite is null) continue;
            var go = new GameObject(string.Format(CultureInfo.InvariantCulture, BlockPuzzleTexts.MapDecorationNameFormat, i));
            var rect = go.AddComponent<RectTransform>();
            var image = go.AddComponent<Image>();
            go.Transform.SetParent(container, false);
            go.Transform.Position = i % 2 == 1 ? new Vector3(bounds.XMin + leftInset, y, 0f) : new Vector3(bounds.XMax - rightInset, y, 0f);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
            image.Sprite = sprite;
            image.SetNativeSize();
            go.AddComponent<MapObjectAppearance>();
        }
    }

    /// <summary>The decorations of the last rebuild: every active object at or under the container named with the prefix.</summary>
    private static void RemoveDecorations(Transform container)
    {
        // The objects are gathered first and destroyed afterwards, so the walk over the children
        // never meets a list that is changing.
        var doomed = new List<GameObject>();
        Collect(container, doomed);
        foreach (var go in doomed) DestroyImmediate(go);
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        // An inactive object ends the walk here, so decorations under it are neither collected nor
        // destroyed.
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.Name.StartsWith(BlockPuzzleTexts.MapDecorationPrefix, StringComparison.Ordinal))
        {
            into.Add(t.GameObject);
            // The walk stops at a match, as the children go with their parent and must not be
            // listed for a second destruction.
            return;
        }
        foreach (var child in t) Collect(child, into);
    }
}

/// <summary>Plays its object's appear animation the first time the object is on screen.</summary>
public sealed class MapObjectAppearance : Behaviour
{
    public RectTransform? animateTransform;
    public Canvas? parentCanvas;
    public Animator? animator;
    public bool hasAppeared;

    protected override void Awake()
    {
        animateTransform = GameObject.GetComponent<RectTransform>();
        animator = GameObject.GetComponent<Animator>();
        parentCanvas = Canvas.NearestAbove(this);
    }

    protected override void Update()
    {
        if (animator is null || hasAppeared || !IsVisible()) return;
        // Set before playing and never reset, so leaving the screen and coming back does not play
        // the animation again.
        hasAppeared = true;
        animator.Play(BlockPuzzleTexts.MapAppearState);
    }

    public bool IsVisible()
    {
        // Only the object's position is tested, not its size: an object whose edge shows while its
        // position is outside counts as not visible. Points exactly on the screen's border count
        // as visible.
        var at = (animateTransform is not null ? animateTransform.Transform : Transform).Position;
        var screen = RectTransformUtility.WorldToScreenPoint(parentCanvas?.WorldCamera, at);
        return screen.X >= 0f && screen.X <= Screen.Width && screen.Y >= 0f && screen.Y <= Screen.Height;
    }
}

/// <summary>Drifts its object along its own x axis, turning back at two world x limits.</summary>
public sealed class CloudAnimation : Behaviour
{
    public float speed = 2f;
    public float leftThreshold = -5f;
    public float rightThreshold = 5f;
    public bool movingRight = true;

    protected override void Update()
    {
        // The signed distance for this frame; at speed 2 and a frame of 0.02 seconds it is 0.04 to
        // the right or −0.04 to the left.
        float step = speed * Time.DeltaTime * (movingRight ? 1f : -1f);
        Transform.Position += Transform.TransformDirection(Vector3.UnitX) * step;
        var p = Transform.Position;
        // Each limit is tested only while moving towards it. The object is put back exactly on the
        // limit before it turns, so an overshoot is not carried into the way back.
        if (movingRight && p.X > rightThreshold)
        {
            Transform.Position = new Vector3(rightThreshold, p.Y, p.Z);
            movingRight = false;
        }
        else if (!movingRight && p.X < leftThreshold)
        {
            Transform.Position = new Vector3(leftThreshold, p.Y, p.Z);
            movingRight = true;
        }
    }
}

/// <summary>Keeps the particles of a firefly effect loosely around its centre: a pull towards it every few tenths of a second.</summary>
public sealed class PatrollingParticle : Behaviour
{
    public ParticleSystem? fireflySystem;
    public float boundary = 5f;
    public float checkInterval = 0.2f;
    /// <summary>
    /// Added per pull beyond the boundary, while strengthIn applies at or inside it; with the
    /// defaults a distant particle is pulled more weakly than a near one.
    /// </summary>
    public float strengthOut = 0.2f;
    public float strengthIn = 1f;
    public NoiseModule? noiseModule;

    /// <summary>
    /// Kept between pulls and replaced only when the particle count outgrows it, so a steady effect
    /// does not allocate an array each time.
    /// </summary>
    private Particle[] buffer = [];

    protected override void Start()
    {
        noiseModule = fireflySystem?.Noise;
        StartRoutine(PatrolParticles());
    }

    private IEnumerator PatrolParticles()
    {
        // The first pull comes at once. The interval is read again in each round, so a change
        // takes effect from the next wait.
        while (true)
        {
            if (fireflySystem is not null) Pull(fireflySystem);
            yield return new WaitForSeconds(checkInterval);
        }
    }

    /// <summary>One pull: each particle's velocity gains the direction to the centre times the inner or outer strength.</summary>
    public void Pull(ParticleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        int capacity = Math.Max(system.ParticleCount, 1);
        if (buffer.Length < capacity) buffer = new Particle[capacity];
        int n = system.GetParticles(buffer);
        for (int i = 0; i < n; i++)
        {
            var p = buffer[i];
            float distance = p.Position.Length();
            // The centre is the origin of the particle positions. A particle at (3, 4, 0) is 5
            // away, which is not beyond a boundary of 5, so with strength 1 its velocity gains
            // (−0.6, −0.8, 0). Almost at the centre the direction is zero, which avoids dividing
            // by zero.
            var direction = distance <= 0.00001f ? Vector3.Zero : -p.Position / distance;
            p.Velocity += direction * (distance > boundary ? strengthOut : strengthIn);
            buffer[i] = p;
        }
        // The buffer may be longer than the live particles, so only the first n entries are handed
        // back.
        system.SetParticles(buffer, n);
    }
}
