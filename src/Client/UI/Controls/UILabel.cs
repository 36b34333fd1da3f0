/*
 * Holds a text widget's settings and turns its string into wrapped text, a final font size and a
 * printed size. Setters compare, store and mark the label; the work then runs at once or when a
 * getter next asks for a result. ProcessText prepares the region and Fit tries font sizes until
 * the overflow mode is satisfied, leaving the outcome in mWrappedText, mPrintedSize, mFinalSize
 * and mShrinkScale. Layout goes through the static TarnText, whose settings belong to whichever
 * label loaded them last. Drawing and point queries therefore call GetProcessedText first and
 * UpdateTextSettings second, then clear the fonts.
 */
using System.Globalization;
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>
/// The toolkit's text widget: a string in a bitmap font or an engine font, fitted into the widget's rectangle by
/// its overflow mode. The label hands its settings to the text engine before every measuring or printing step
/// and keeps the wrapped text and its printed size until a setting, the text or the widget's size changes.
/// </summary>
public partial class UILabel : UIWidget, IFontUser
{
    // Templates name the label's font by its resource path.
    static UILabel() => TarnFont.RegisterLoader();

    /// <summary>
    /// ShrinkContent lowers the font size until the text fits, ClampContent accepts the first pass
    /// at full size, ResizeFreely writes both sides of the widget and ResizeHeight writes its
    /// height alone. OnAnchor can replace either resize mode with ShrinkContent.
    /// </summary>
    public enum Overflow { ShrinkContent = 0, ClampContent = 1, ResizeFreely = 2, ResizeHeight = 3 }

    /// <summary>
    /// KeepsCrisp accepts Always alone, so Never and OnDesktop lead to the same result.
    /// </summary>
    public enum Crispness { Never = 0, OnDesktop = 1, Always = 2 }

    /// <summary>
    /// Custom without a customModifier function leaves the text as it is.
    /// </summary>
    public enum Modifier { None = 0, ToUppercase = 1, ToLowercase = 2, Custom = 255 }

    /// <summary>
    /// For the ring styles the digits in the name are the distances up, left, down and right that
    /// RingDistances returns: Outline1121 gives 1, 1, 2, 1 and Outline88128 gives 8, 8, 12, 8.
    /// </summary>
    public enum Effect
    {
        None = 0, Shadow = 1, Outline = 2, Outline8 = 3, Outline1121 = 4, Outline1122 = 5, Outline2242 = 6, Outline4474 = 7,
        Outline3353 = 8, Custom = 9, OutlineAndShadow = 10, Outline6696 = 11, Outline88128 = 12,
    }

    public delegate string ModifierFunc(string text);

    /// <summary>What a cleared label holds, and what is laid out when the region has no room.</summary>
    public const string DefaultText = "";

    /// <summary>The number format of <see cref="ShowProgressValue"/>.</summary>
    public const string ProgressValueFormat = "0.00";

    /// <summary>Follows the rounded percentage in <see cref="ShowProgressPercent"/>.</summary>
    public const string PercentSuffix = "%";

    /// <summary>
    /// Applied in the fontSize setter, so the limit holds for values assigned through the property.
    /// </summary>
    private const int MaxFontSize = 256;
    /// <summary>
    /// Stands for "no limit" as a width or height of the layout region, which TarnText takes as
    /// plain integers.
    /// </summary>
    private const int Unlimited = 1000000;
    /// <summary>
    /// A temporary widget side, large enough that ordinary text is measured at its natural size;
    /// the callers replace it with the measured size.
    /// </summary>
    private const int PixelPerfectProbe = 100000;

    /// <summary>
    /// A plain field that marks nothing when written; a change shows once something else has the
    /// label processed.
    /// </summary>
    public Crispness keepCrispWhenShrunk = Crispness.OnDesktop;

    /// <summary>
    /// The setters keep at most one of mTrueTypeFont and mFont set: storing one clears the other.
    /// </summary>
    [SerializeField] private Font? mTrueTypeFont;
    [SerializeField] private EngineObject? mFont;
    [SerializeField] private string? mText = DefaultText;
    [SerializeField] private int mFontSize = 16;
    [SerializeField] private FontStyle mFontStyle = FontStyle.Normal;
    [SerializeField] private Alignment mAlignment = Alignment.Automatic;
    [SerializeField] private bool mEncoding = true;
    [SerializeField] private int mMaxLineCount;
    [SerializeField] private Effect mEffectStyle = Effect.None;
    [SerializeField] private Color mEffectColor = new(0f, 0f, 0f, 1f);
    [SerializeField] private Color mOutLineColor = new(0f, 0f, 0f, 1f);
    [SerializeField] private Color mShadowColor = new(0f, 0f, 0f, 1f);
    [SerializeField] private SymbolStyle mSymbols = SymbolStyle.Normal;
    [SerializeField] private Vector2 mEffectDistance = Vector2.One;

    /// <summary>The outline offset of <see cref="Effect.OutlineAndShadow"/>.</summary>
    public Vector2 mCustomOutLine = Vector2.One;

    /// <summary>The shadow offset of <see cref="Effect.OutlineAndShadow"/>.</summary>
    public Vector2 mCustomShadow = Vector2.One;

    /// <summary>The ring distances (up, left, down, right) of <see cref="Effect.Custom"/>; read at the next fill, marks nothing.</summary>
    public Vector4 mCustomEffectDistance = Vector4.Zero;

    [SerializeField] private Overflow mOverflow = Overflow.ShrinkContent;
    [SerializeField] private bool mApplyGradient;
    [SerializeField] private Color mGradientTop = new(1f, 1f, 1f, 1f);
    [SerializeField] private Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    [SerializeField] private int mSpacingX;
    [SerializeField] private int mSpacingY;
    [SerializeField] private bool mUseFloatSpacing;
    [SerializeField] private float mFloatSpacingX;
    [SerializeField] private float mFloatSpacingY;
    [SerializeField] private bool mOverflowEllipsis;
    /// <summary>
    /// For mOverflowWidth and mOverflowHeight, 0 means no limit. ProcessText reads them in
    /// ResizeFreely mode.
    /// </summary>
    [SerializeField] private int mOverflowWidth;
    [SerializeField] private int mOverflowHeight;
    [SerializeField] private Modifier mModifier = Modifier.None;
    [SerializeField] private bool mShrinkToFit;
    /// <summary>
    /// The mMaxLineWidth and mMaxLineHeight limits, like mShrinkToFit, are old settings that
    /// ConvertLegacySize translates into an overflow mode and a widget size and then resets.
    /// </summary>
    [SerializeField] private int mMaxLineWidth;
    [SerializeField] private int mMaxLineHeight;
    [SerializeField] private float mLineWidth;
    [SerializeField] private bool mMultiline = true;

    /// <summary>
    /// The density the last processing used. UpdateTextSettings compares it with the current one to
    /// notice that the wrapped text is out of date.
    /// </summary>
    [NonSerialized] private float mLastPixelDensity = 1f;
    [NonSerialized] private bool mNeedsProcessing = true;
    /// <summary>
    /// Valid while mNeedsProcessing is false; null until the first processing, which
    /// GetProcessedText turns into the empty string.
    /// </summary>
    [NonSerialized] private string? mWrappedText;
    [NonSerialized] private bool mPremultipliedShader;
    [NonSerialized] private Vector2 mPrintedSize;
    [NonSerialized] private float mShrinkScale = 1f;
    /// <summary>
    /// The size handed to the engine. Crisp shrinking lowers this value and leaves mShrinkScale at
    /// 1; other shrinking does the reverse.
    /// </summary>
    [NonSerialized] private int mFinalSize;
    /// <summary>
    /// The widget size seen by the last GetProcessedText call, kept to detect a resize that did not
    /// mark the label.
    /// </summary>
    [NonSerialized] private int mLastRequestWidth;
    [NonSerialized] private int mLastRequestHeight;

    /// <summary>The text function of <see cref="Modifier.Custom"/>.</summary>
    [NonSerialized] public ModifierFunc? customModifier;

    private static LabelState State => LabelState.Current;

    internal string RawText => mText ?? DefaultText;

    internal int FinalSize => mFinalSize;

    internal Font? trueTypeFontField => mTrueTypeFont;

    /// <summary>Drawn size over the final size; below 1 after shrinking.</summary>
    public float shrinkScale => mShrinkScale;

    // ----- fonts -----

    public ITextFont? GetBitmapFont() => mFont as ITextFont;

    /// <summary>
    /// The label leaves its panel while the old font is still set, because GetMaterial and
    /// GetMainTexture answer from the font fields and would otherwise already name the new one.
    /// </summary>
    public void SetBitmapFont(ITextFont? value)
    {
        // Passing null while an engine font is in use also ends here, since mFont is null already;
        // the engine font stays.
        if (ReferenceEquals(mFont, value)) return;
        RemoveFromPanel();
        mFont = value as EngineObject;
        mTrueTypeFont = null;
        MarkAsChanged();
    }

    public ITextFont? bitmapFont
    {
        get => GetBitmapFont();
        set => SetBitmapFont(value);
    }

    /// <summary>The bitmap font as a plain engine object.</summary>
    public EngineObject? font
    {
        get => mFont;
        set => SetBitmapFont(value as ITextFont);
    }

    /// <summary>
    /// A bitmap font may itself wrap an engine font. That one is returned when the label has none
    /// of its own, and the label is then laid out as engine-font text.
    /// </summary>
    public Font? GetTrueTypeFont() => mTrueTypeFont ?? GetBitmapFont()?.GetEngineFont();

    public void SetTrueTypeFont(Font? value)
    {
        // Compares the label's own field, not the getter's result. Passing null while a bitmap
        // font is set therefore changes nothing and keeps the bitmap font.
        if (ReferenceEquals(mTrueTypeFont, value)) return;
        RemoveFromPanel();
        mDirty = true;
        mNeedsProcessing = true;
        mTrueTypeFont = value;
        mFont = null;
        ReprocessIfFont();
        // Calls the base method on purpose: the override in this class would set mNeedsProcessing
        // again, right after ReprocessIfFont has done the work and cleared it.
        if (value is not null) base.MarkAsChanged();
    }

    public Font? trueTypeFont
    {
        get => GetTrueTypeFont();
        set => SetTrueTypeFont(value);
    }

    public object? GetAnyFont() => (object?)mFont ?? mTrueTypeFont;

    /// <summary>
    /// A value that is neither kind of font reaches SetTrueTypeFont as null, which drops an engine
    /// font but leaves a bitmap font alone.
    /// </summary>
    public void SetAnyFont(object? value)
    {
        if (value is ITextFont bitmap) SetBitmapFont(bitmap);
        else SetTrueTypeFont(value as Font);
    }

    public object? anyFont
    {
        get => GetAnyFont();
        set => SetAnyFont(value);
    }

    public ISpriteAtlas? GetAtlas() => GetBitmapFont()?.GetAtlas();

    public void SetAtlas(ISpriteAtlas? value) => GetBitmapFont()?.SetAtlas(value);

    public ISpriteAtlas? atlas
    {
        get => GetAtlas();
        set => SetAtlas(value);
    }

    public bool IsValid() => GetBitmapFont() is not null || mTrueTypeFont is not null;

    public bool isValid => IsValid();

    public override Material? GetMaterial()
    {
        // A material set on the widget itself wins over the font's material; GetMainTexture makes
        // no such check and asks the font.
        if (mMat is not null) return mMat;
        if (GetBitmapFont() is { } bitmap) return bitmap.GetMaterial();
        return mTrueTypeFont?.Material;
    }

    public override Texture? GetMainTexture()
    {
        if (GetBitmapFont() is { } bitmap) return bitmap.GetTexture();
        return mTrueTypeFont?.Material.MainTexture;
    }

    public override void SetMaterial(Material? value) => base.SetMaterial(value);

    public override void SetMainTexture(Texture? value) => base.SetMainTexture(value);

    // ----- text -----

    public string? GetText() => mText;

    /// <summary>
    /// Null and the empty string count as the same text: going from one to the other does no work,
    /// and clearing a filled label stores DefaultText rather than null.
    /// </summary>
    public void SetText(string? value)
    {
        if (string.Equals(mText, value, StringComparison.Ordinal)) return;
        if (string.IsNullOrEmpty(value))
        {
            if (string.IsNullOrEmpty(mText)) return;
            mText = DefaultText;
        }
        else mText = value;
        MarkAsChanged();
        ReprocessIfFont();
        // The collider comes last because processing in a resize mode may just have changed mWidth
        // and mHeight.
        if (autoResizeBoxCollider) ResizeCollider();
    }

    public string? text
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>The text after the modifier: what is laid out.</summary>
    public string GetModifiedText()
    {
        // An empty text returns before the modifier, so a custom function is not called with null
        // or an empty string. A null result from that function becomes the empty string below.
        if (string.IsNullOrEmpty(mText)) return mText ?? DefaultText;
        return mModifier switch
        {
            Modifier.ToUppercase => mText.ToUpperInvariant(),
            Modifier.ToLowercase => mText.ToLowerInvariant(),
            Modifier.Custom when customModifier is not null => customModifier(mText) ?? DefaultText,
            _ => mText,
        };
    }

    /// <summary>The text as wrapped and clamped for display; processes first when a setting or the widget's size changed.</summary>
    public string GetProcessedText()
    {
        // Compares sizes here because code may write the widget's size without marking the label.
        // Fit can change mWidth or mHeight after they are stored, for example from 100 to 48, and
        // the next call then sees a difference and processes again.
        if (mLastRequestWidth != mWidth || mLastRequestHeight != mHeight)
        {
            mLastRequestWidth = mWidth;
            mLastRequestHeight = mHeight;
            mNeedsProcessing = true;
        }
        // Without a font ProcessText returns before clearing the flag, so the old wrapped text is
        // returned and the work waits until a font is set.
        if (mNeedsProcessing) ProcessText(false, true);
        return mWrappedText ?? DefaultText;
    }

    public string processedText => GetProcessedText();

    public Vector2 GetPrintedSize()
    {
        if (mNeedsProcessing) ProcessText(false, true);
        return mPrintedSize;
    }

    public Vector2 printedSize => GetPrintedSize();

    public bool GetNeedsProcessing() => mNeedsProcessing;

    /// <summary>
    /// Setting true also marks the widget dirty; setting false withdraws the processing request but
    /// leaves mDirty as it was.
    /// </summary>
    public void SetNeedsProcessing(bool value)
    {
        if (value)
        {
            mDirty = true;
            mNeedsProcessing = true;
        }
        else mNeedsProcessing = false;
    }

    public bool shouldBeProcessed
    {
        get => GetNeedsProcessing();
        set => SetNeedsProcessing(value);
    }

    // ----- properties -----

    /// <summary>Marks the label for processing and processes it at once when it has a font.</summary>
    private void Now()
    {
        mDirty = true;
        // The flag is set before the attempt: with a font ProcessText clears it again, without one
        // it stays and the change is picked up later.
        mNeedsProcessing = true;
        ReprocessIfFont();
    }

    /// <summary>Marks the label for processing when next needed.</summary>
    private void Flag()
    {
        mDirty = true;
        mNeedsProcessing = true;
    }

    /// <summary>
    /// The squared distance over all four channels is compared, so colours less than 0.00001 apart
    /// count as equal and a change of alpha alone is noticed.
    /// </summary>
    private static bool Same(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < 1e-10f;
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// The tolerance grows with the values: 1000 and 1000.0005 are the same, because 0.0005 is
    /// below 1000 times 1e-6. The tiny floor makes two zeros equal, which a purely relative test
    /// with "less than" would not.
    /// </summary>
    private static bool Same(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public int fontSize
    {
        get => mFontSize;
        set
        {
            // Clamped before the comparison, so assigning 300 twice stores 256 once and the second
            // call does nothing. With an engine font 0 is allowed and gives a blank label, because
            // ProcessText lays out nothing below size 1.
            value = Math.Clamp(value, 0, MaxFontSize);
            if (mFontSize == value) return;
            mFontSize = value;
            Now();
        }
    }

    public FontStyle fontStyle
    {
        get => mFontStyle;
        set
        {
            if (mFontStyle == value) return;
            mFontStyle = value;
            Now();
        }
    }

    public Alignment alignment
    {
        get => mAlignment;
        set
        {
            if (mAlignment == value) return;
            mAlignment = value;
            Now();
        }
    }

    public Modifier modifier
    {
        get => mModifier;
        set
        {
            if (mModifier == value) return;
            mModifier = value;
            MarkAsChanged();
            ReprocessIfFont();
        }
    }

    public bool applyGradient
    {
        get => mApplyGradient;
        set
        {
            if (mApplyGradient == value) return;
            mApplyGradient = value;
            MarkAsChanged();
        }
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set
        {
            if (Same(mGradientTop, value)) return;
            mGradientTop = value;
            // The colour is stored either way, but it affects the layout settings only with the
            // gradient on; switching the gradient on marks the label itself.
            if (mApplyGradient) MarkAsChanged();
        }
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set
        {
            if (Same(mGradientBottom, value)) return;
            mGradientBottom = value;
            if (mApplyGradient) MarkAsChanged();
        }
    }

    public int spacingX
    {
        get => mSpacingX;
        set
        {
            if (mSpacingX == value) return;
            mSpacingX = value;
            MarkAsChanged();
        }
    }

    public int spacingY
    {
        get => mSpacingY;
        set
        {
            if (mSpacingY == value) return;
            mSpacingY = value;
            MarkAsChanged();
        }
    }

    public bool useFloatSpacing
    {
        get => mUseFloatSpacing;
        set
        {
            if (mUseFloatSpacing == value) return;
            mUseFloatSpacing = value;
            Flag();
        }
    }

    public float floatSpacingX
    {
        get => mFloatSpacingX;
        set
        {
            if (Same(mFloatSpacingX, value)) return;
            mFloatSpacingX = value;
            MarkAsChanged();
        }
    }

    public float floatSpacingY
    {
        get => mFloatSpacingY;
        set
        {
            if (Same(mFloatSpacingY, value)) return;
            mFloatSpacingY = value;
            MarkAsChanged();
        }
    }

    public float effectiveSpacingX => GetEffectiveSpacingX();

    public float effectiveSpacingY => GetEffectiveSpacingY();

    /// <summary>
    /// The integer and float spacings are stored side by side, and switching useFloatSpacing
    /// changes which pair is read without converting either.
    /// </summary>
    public float GetEffectiveSpacingX() => mUseFloatSpacing ? mFloatSpacingX : mSpacingX;

    public float GetEffectiveSpacingY() => mUseFloatSpacing ? mFloatSpacingY : mSpacingY;

    public bool overflowEllipsis
    {
        get => mOverflowEllipsis;
        set
        {
            if (mOverflowEllipsis == value) return;
            mOverflowEllipsis = value;
            MarkAsChanged();
        }
    }

    public int overflowWidth
    {
        get => mOverflowWidth;
        set
        {
            // Negative input becomes 0, which ProcessText reads as no limit.
            value = Math.Max(value, 0);
            if (mOverflowWidth == value) return;
            mOverflowWidth = value;
            MarkAsChanged();
        }
    }

    public int overflowHeight
    {
        get => mOverflowHeight;
        set
        {
            value = Math.Max(value, 0);
            if (mOverflowHeight == value) return;
            mOverflowHeight = value;
            MarkAsChanged();
        }
    }

    public bool supportEncoding
    {
        get => mEncoding;
        set
        {
            if (mEncoding == value) return;
            mEncoding = value;
            Flag();
        }
    }

    public SymbolStyle symbolStyle
    {
        get => mSymbols;
        set
        {
            if (mSymbols == value) return;
            mSymbols = value;
            Flag();
        }
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set
        {
            if (mOverflow == value) return;
            mOverflow = value;
            Flag();
        }
    }

    public int maxLineCount
    {
        get => mMaxLineCount;
        set
        {
            value = Math.Max(value, 0);
            if (mMaxLineCount == value) return;
            mMaxLineCount = value;
            Flag();
            // In ShrinkContent mode a new line count may need more room, so the widget is measured
            // again and grown if needed. This also rounds the label's position to whole units and
            // resets its scale to one.
            if (mOverflow == Overflow.ShrinkContent) MakePixelPerfect();
        }
    }

    public bool multiLine
    {
        get => mMaxLineCount != 1;
        set
        {
            // Any count but 1 is multi-line. Setting true on a label limited to 3 lines keeps the
            // 3; it turns only a count of 1 into 0. Setting false stores 1 and forgets the earlier
            // count.
            if ((mMaxLineCount != 1) == value) return;
            mMaxLineCount = value ? 0 : 1;
            Flag();
        }
    }

    public bool shrinkToFit
    {
        get => mOverflow == Overflow.ShrinkContent;
        set
        {
            // Setting false does nothing, since it does not say which mode should follow; use
            // overflowMethod to leave ShrinkContent.
            if (!value || mOverflow == Overflow.ShrinkContent) return;
            mOverflow = Overflow.ShrinkContent;
            Flag();
        }
    }

    public Effect effectStyle
    {
        get => mEffectStyle;
        set
        {
            if (mEffectStyle == value) return;
            mEffectStyle = value;
            Flag();
        }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set
        {
            if (Same(mEffectColor, value)) return;
            mEffectColor = value;
            // While an effect is on, this colour also replaces an outline or shadow colour whose
            // four channels are all close to zero, so every style but None has to be marked.
            if (mEffectStyle != Effect.None) Flag();
        }
    }

    public Color outlineColor
    {
        get => mOutLineColor;
        set
        {
            if (Same(mOutLineColor, value)) return;
            mOutLineColor = value;
            if (mEffectStyle == Effect.OutlineAndShadow) Flag();
        }
    }

    public Color shadowColor
    {
        get => mShadowColor;
        set
        {
            if (Same(mShadowColor, value)) return;
            mShadowColor = value;
            if (mEffectStyle == Effect.OutlineAndShadow) Flag();
        }
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set
        {
            if (Same(mEffectDistance, value)) return;
            mEffectDistance = value;
            Flag();
        }
    }

    /// <summary>
    /// Writes the same value as the public field mCustomOutLine, but also marks the label; a direct
    /// write to the field does not. The same goes for customShadow and mCustomShadow.
    /// </summary>
    public Vector2 customOutline
    {
        get => mCustomOutLine;
        set
        {
            if (Same(mCustomOutLine, value)) return;
            mCustomOutLine = value;
            Flag();
        }
    }

    public Vector2 customShadow
    {
        get => mCustomShadow;
        set
        {
            if (Same(mCustomShadow, value)) return;
            mCustomShadow = value;
            Flag();
        }
    }

    public Color outLineColor
    {
        get => outlineColor;
        set => outlineColor = value;
    }

    // ----- derived values -----

    public int GetDefaultFontSize()
    {
        // An engine font has no native size, so the label's own size is the default. A purely
        // bitmap font reports the size it was made in, and 16 stands in when there is no font.
        if (GetTrueTypeFont() is not null) return mFontSize;
        return GetBitmapFont() is { } bitmap ? bitmap.GetDefaultSize() : 16;
    }

    public int defaultFontSize => GetDefaultFontSize();

    /// <summary>
    /// Covers both ways of shrinking. For an engine font going from 20 to 14, crisp mode gives 1 x
    /// 14 and scaled mode 0.7 x 20, both 14. A bitmap font scales mFontSize, since mFinalSize holds
    /// its native size.
    /// </summary>
    public int GetFinalFontSize() =>
        (int)MathF.Round(mShrinkScale * (GetTrueTypeFont() is not null ? mFinalSize : mFontSize));

    public int finalFontSize => GetFinalFontSize();

    /// <summary>Whether a shrunk engine-font text is rasterised at its smaller size; "on desktop" counts as off on this build.</summary>
    public bool KeepsCrisp() => GetTrueTypeFont() is not null && keepCrispWhenShrunk == Crispness.Always;

    public bool keepCrisp => KeepsCrisp();

    /// <summary>
    /// In ResizeFreely the width comes from the text, so the axis is reported as anchored even with
    /// no anchor set; the vertical version does the same for both resize modes.
    /// </summary>
    public override bool IsAnchoredHorizontally() => base.IsAnchoredHorizontally() || mOverflow == Overflow.ResizeFreely;

    public override bool IsAnchoredVertically() =>
        base.IsAnchoredVertically() || mOverflow is Overflow.ResizeFreely or Overflow.ResizeHeight;

    public override Vector3[] GetLocalCorners()
    {
        // Processing may rewrite mWidth and mHeight in the resize modes, so it has to finish
        // before the base class works out geometry from them. The same holds for the four
        // overrides that follow.
        if (mNeedsProcessing) ProcessText(false, true);
        return base.GetLocalCorners();
    }

    public override Vector3[] GetWorldCorners()
    {
        if (mNeedsProcessing) ProcessText(false, true);
        return base.GetWorldCorners();
    }

    public override Vector3[] GetSides(Transform? relativeTo)
    {
        if (mNeedsProcessing) ProcessText(false, true);
        return base.GetSides(relativeTo);
    }

    public override Vector2 GetLocalSize()
    {
        if (mNeedsProcessing) ProcessText(false, true);
        return base.GetLocalSize();
    }

    public override Vector4 GetDrawingDimensions()
    {
        if (mNeedsProcessing) ProcessText(false, true);
        return base.GetDrawingDimensions();
    }

    /// <summary>
    /// Requests processing but does not run it. Both flags are set before the base call, so code
    /// reached from there already sees the label as out of date.
    /// </summary>
    public override void MarkAsChanged()
    {
        mDirty = true;
        mNeedsProcessing = true;
        base.MarkAsChanged();
    }

    // ----- settings and processing -----

    public void ReprocessIfFont()
    {
        if (GetAnyFont() is not null) ProcessText(false, true);
    }

    /// <summary>Loads the text engine's settings from the label; the caller clears the engine's fonts when done.</summary>
    public void UpdateTextSettings()
    {
        // Takes mFinalSize and mShrinkScale from the last processing. Callers that print must have
        // processed the label first, or they would print at an outdated size.
        TarnText.fontSize = mFinalSize;
        TarnText.sizeTagBase = mFontSize;
        TarnText.fontStyle = mFontStyle;
        LoadRect();
        var bitmap = GetBitmapFont();
        // A font with packed channels is loaded without a gradient, whatever the label's setting.
        TarnText.gradient = mApplyGradient && (bitmap is null || !bitmap.UsesPackedChannels());
        TarnText.gradientTop = mGradientTop;
        TarnText.gradientBottom = mGradientBottom;
        TarnText.encoding = mEncoding;
        TarnText.premultiply = mPremultipliedShader;
        TarnText.symbolStyle = mSymbols;
        TarnText.maxLines = mMaxLineCount;
        TarnText.spacingX = GetEffectiveSpacingX();
        TarnText.spacingY = GetEffectiveSpacingY();

        var dynamic = GetTrueTypeFont();
        if (dynamic is not null)
        {
            TarnText.fontScale = mShrinkScale;
            TarnText.textFont = null;
            TarnText.engineFont = dynamic;
        }
        else if (bitmap is not null)
        {
            var resolved = bitmap.ResolveFont();
            int size = resolved.GetDefaultSize();
            // Scales from the font's native size to the label's: size 24 on a font made at 16
            // gives 1.5, times any shrinking. A native size of 0 skips the division.
            TarnText.fontScale = size != 0 ? mShrinkScale * mFontSize / size : mShrinkScale;
            TarnText.textFont = resolved;
            TarnText.engineFont = null;
        }
        else
        {
            TarnText.fontScale = mShrinkScale;
            TarnText.textFont = null;
            TarnText.engineFont = null;
        }

        // Only crisp engine-font text is rasterised at the root's pixel density; other text uses
        // 1, matching what ProcessText stores in mLastPixelDensity.
        if (dynamic is not null && KeepsCrisp())
        {
            if (FindRoot() is { } root) TarnText.densityScale = root.pixelSizeAdjustment;
        }
        else TarnText.densityScale = 1f;

        // The density changed since the text was wrapped, so it is wrapped again. Passing false
        // for full stops ProcessText from calling back into this method and from clearing the
        // fonts just loaded. ProcessText leaves its own region behind, hence the second LoadRect.
        if (mLastPixelDensity != TarnText.densityScale)
        {
            ProcessText(false, false);
            LoadRect();
        }

        var a = mAlignment;
        if (a == Alignment.Automatic)
        {
            // Automatic alignment follows the pivot's side, so the text lines up with the edge the
            // widget is placed by; top, centre and bottom pivots give centred text.
            a = mPivot switch
            {
                Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft => Alignment.Left,
                Pivot.TopRight or Pivot.Right or Pivot.BottomRight => Alignment.Right,
                _ => Alignment.Center,
            };
        }
        TarnText.alignment = a;
        // Runs last, once all the settings above are in place.
        TarnText.Update();
    }

    private void LoadRect()
    {
        TarnText.rectWidth = mWidth;
        TarnText.rectHeight = mHeight;
        // The region is the part of the rectangle that the fill region covers: a width of 200
        // filled from 0.25 to 0.75 leaves 100 for the text.
        TarnText.regionWidth = (int)MathF.Round((mFillRegion.Z - mFillRegion.X) * mWidth);
        TarnText.regionHeight = (int)MathF.Round((mFillRegion.W - mFillRegion.Y) * mHeight);
    }

    private UIRoot? FindRoot() => TarnTools.FindInParents<UIRoot>(GetCachedTransform());

    /// <summary>
    /// TarnText is static, so fonts left in it would stay referenced and be visible to whoever uses
    /// the engine next.
    /// </summary>
    private static void ClearEngineFonts()
    {
        TarnText.textFont = null;
        TarnText.engineFont = null;
    }

    /// <summary>Wraps and measures the text to fit the widget by the overflow mode; with <paramref name="full"/> the settings are loaded first.</summary>
    public void ProcessText(bool legacyMode, bool full)
    {
        // Returns before touching mNeedsProcessing, so a label without a font keeps its request
        // until it gets one.
        if (GetAnyFont() is null) return;
        mDirty = true;
        // Cleared before the work starts. Fit may raise onChange, and a handler that asks for
        // corners or the printed size would otherwise start processing again from inside it.
        mNeedsProcessing = false;

        float fracX = mFillRegion.Z - mFillRegion.X, fracY = mFillRegion.W - mFillRegion.Y;
        bool fullX = fracX == 1f, fullY = fracY == 1f;
        int rectW = legacyMode ? (mMaxLineWidth != 0 ? mMaxLineWidth : Unlimited) : mWidth;
        int rectH = legacyMode ? (mMaxLineHeight != 0 ? mMaxLineHeight : Unlimited) : mHeight;
        TarnText.rectWidth = rectW;
        TarnText.rectHeight = rectH;
        TarnText.regionWidth = fullX ? rectW : (int)MathF.Round(rectW * fracX);
        TarnText.regionHeight = fullY ? rectH : (int)MathF.Round(rectH * fracY);

        // In legacy mode the font size is carried by the transform's X scale: a scale of 24 means
        // size 24. The absolute value accepts mirrored transforms, and the scale is set back to
        // one afterwards.
        mFinalSize = legacyMode ? Math.Abs((int)MathF.Round(GetCachedTransform().LocalScale.X)) : Math.Abs(GetDefaultFontSize());
        // Every run starts again from full size, so a label that had shrunk grows back once it has
        // room.
        mShrinkScale = 1f;

        // A region less than one unit wide shows nothing, while a height of 0 is still laid out.
        // The return comes before any font is loaded, so there is nothing to clear.
        if (TarnText.regionWidth < 1 || TarnText.regionHeight < 0)
        {
            mWrappedText = DefaultText;
            return;
        }

        var dynamic = GetTrueTypeFont();
        bool crisp = KeepsCrisp();
        // Stored before UpdateTextSettings, which compares it with the density it loads; a stale
        // value there would trigger a nested processing run.
        if (dynamic is null || !crisp) mLastPixelDensity = 1f;
        else if (FindRoot() is { } root) mLastPixelDensity = root.pixelSizeAdjustment;

        try
        {
            if (full) UpdateTextSettings();

            // The limits are lifted after UpdateTextSettings, because its LoadRect would overwrite
            // them with the widget's current size.
            if (mOverflow == Overflow.ResizeHeight)
            {
                TarnText.rectHeight = TarnText.regionHeight = Unlimited;
            }
            else if (mOverflow == Overflow.ResizeFreely)
            {
                TarnText.rectWidth = TarnText.regionWidth = mOverflowWidth >= 1 ? mOverflowWidth : Unlimited;
                TarnText.rectHeight = TarnText.regionHeight = mOverflowHeight >= 1 ? mOverflowHeight : Unlimited;
            }

            // Fit's loop would not run even once at size 0, so the empty result is set here.
            if (mFinalSize < 1)
            {
                GetCachedTransform().LocalScale = Vector3.One;
                mWrappedText = DefaultText;
                mShrinkScale = 1f;
            }
            else
            {
                Fit(dynamic, crisp, fullX, fullY, fracX, fracY);
                if (legacyMode)
                {
                    SetWidth((int)MathF.Round(mPrintedSize.X));
                    SetHeight((int)MathF.Round(mPrintedSize.Y));
                    GetCachedTransform().LocalScale = Vector3.One;
                }
            }
        }
        finally
        {
            // With full false the caller loaded the fonts and still needs them, so they stay.
            if (full) ClearEngineFonts();
        }
    }

    /// <summary>The size loop: every second size from the final size down until the text fits as the overflow mode asks.</summary>
    private void Fit(Font? dynamic, bool crisp, bool fullX, bool fullY, float fracX, float fracY)
    {
        int start = mFinalSize;
        string modified = GetModifiedText();
        bool ellipsis = mOverflow == Overflow.ClampContent && mOverflowEllipsis;
        bool bitmap = dynamic is null;
        int defaultSize = GetDefaultFontSize();
        // A start of 16 tries 16, 14 and so on down to 2; a start of 15 ends at 1. Each pass wraps
        // the whole text again, so a large size that barely fits costs many passes.
        for (int s = start; s > 0; s -= 2)
        {
            // Crisp text is rasterised at the smaller size itself; other text keeps its glyph size
            // and is scaled down. Both must reach the engine before Update and Wrap, or the pass
            // would measure the previous size.
            if (crisp)
            {
                mFinalSize = s;
                TarnText.fontSize = s;
            }
            else
            {
                mShrinkScale = s / (float)start;
                // The same formula as in UpdateTextSettings, so that measuring here and printing
                // later agree on the scale.
                TarnText.fontScale = bitmap && defaultSize != 0 ? mShrinkScale * mFontSize / defaultSize : mShrinkScale;
            }
            TarnText.Update(false);
            bool fits = TarnText.Wrap(modified, out var wrapped, false, false, ellipsis);
            // Stored on each pass, so the wrap of the last size tried remains even if it did not
            // fit.
            mWrappedText = wrapped;
            // True at size 1 or 2, after which no positive size is left.
            bool last = s - 2 <= 0;

            switch (mOverflow)
            {
                case Overflow.ShrinkContent:
                    // A text that first fits at 14 from a start of 20 takes four passes: 20, 18,
                    // 16, 14. The last size is accepted without fitting, so that something is
                    // shown.
                    if (!fits && !last) continue;
                    mPrintedSize = TarnText.MeasureText(wrapped);
                    return;
                case Overflow.ClampContent:
                    mPrintedSize = TarnText.MeasureText(wrapped);
                    return;
                case Overflow.ResizeFreely:
                {
                    mPrintedSize = TarnText.MeasureText(wrapped);
                    // Shrinks only under a width limit; with a height limit alone the first pass
                    // is taken. If no size fits, the loop ends with the smallest wrap and the
                    // widget's size unchanged.
                    if (!fits && mOverflowWidth > 0) continue;
                    int w = FitSide(mPrintedSize.X, GetMinWidth(), fullX, fracX);
                    int h = FitSide(mPrintedSize.Y, GetMinHeight(), fullY, fracY);
                    // Listeners hear of a real change only, so processing the same text again at a
                    // settled size stays silent.
                    if (w != mWidth || h != mHeight)
                    {
                        mWidth = w;
                        mHeight = h;
                        onChange?.Invoke();
                    }
                    return;
                }
                // ResizeHeight keeps the width and takes the first pass, because the height it
                // wraps into was made unlimited; only the widget's height follows the text.
                default:
                {
                    mPrintedSize = TarnText.MeasureText(wrapped);
                    int h = FitSide(mPrintedSize.Y, GetMinHeight(), fullY, fracY);
                    if (h != mHeight)
                    {
                        mHeight = h;
                        onChange?.Invoke();
                    }
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Finds the widget side whose filled part holds the printed text, rounded up to an even
    /// number. A printed 50 with a fraction of 0.75 gives 66.67, rounded to 67 and raised to 68.
    /// The minimum applies before the division, and a fraction of 0 skips it.
    /// </summary>
    private static int FitSide(float printed, int min, bool full, float fraction)
    {
        int v = Math.Max(min, (int)MathF.Round(printed));
        if (!full && fraction != 0f) v = (int)MathF.Round(v / fraction);
        if ((v & 1) == 1) v++;
        return v;
    }

    public override void MakePixelPerfect()
    {
        if (GetAnyFont() is null)
        {
            base.MakePixelPerfect();
            return;
        }
        var t = GetCachedTransform();
        var pos = t.LocalPosition;
        t.LocalPosition = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        t.LocalScale = Vector3.One;
        if (mOverflow == Overflow.ResizeFreely)
        {
            FitToText();
            return;
        }
        // The size and mode are kept because the measurement below overwrites them.
        int w = mWidth, h = mHeight;
        var over = mOverflow;
        // ResizeHeight keeps its real width, so that the text wraps as it will be shown; the other
        // modes are measured with ample width.
        if (over != Overflow.ResizeHeight) mWidth = PixelPerfectProbe;
        mHeight = PixelPerfectProbe;
        // ShrinkContent measures without writing the widget's size or raising onChange, and with
        // this much room it normally stops at the full font size.
        mOverflow = Overflow.ShrinkContent;
        ProcessText(false, true);
        mOverflow = over;
        int minX = Even(Math.Max(GetMinWidth(), (int)MathF.Round(mPrintedSize.X)));
        int minY = Even(Math.Max(GetMinHeight(), (int)MathF.Round(mPrintedSize.Y)));
        // The widget grows to hold the text but is not made smaller: a printed width of 95 becomes
        // 96, so a width of 80 turns into 96 and one of 120 stays.
        mWidth = Math.Max(minX, w);
        mHeight = Math.Max(minY, h);
        // The wrapped text still belongs to the probe size, so it has to be processed again for
        // the final one.
        MarkAsChanged();
    }

    private static int Even(int v) => (v & 1) == 1 ? v + 1 : v;

    /// <summary>Sizes the widget to its printed text.</summary>
    public void FitToText()
    {
        // Measures under the label's current overflow mode and takes the printed size as it is, up
        // or down. Unlike MakePixelPerfect it does not apply the minimum size here.
        if (GetAnyFont() is null) return;
        mWidth = PixelPerfectProbe;
        mHeight = PixelPerfectProbe;
        ProcessText(false, true);
        mWidth = Even((int)MathF.Round(mPrintedSize.X));
        mHeight = Even((int)MathF.Round(mPrintedSize.Y));
        MarkAsChanged();
    }

    /// <summary>
    /// Anchors that fix a side would compete with a mode that sizes that side from the text, so the
    /// label switches to shrinking before the base class applies them. ResizeHeight gives way to
    /// top and bottom anchors together, ResizeFreely to a full set. The earlier mode is not
    /// remembered.
    /// </summary>
    protected override void OnAnchor()
    {
        if (mOverflow == Overflow.ResizeHeight)
        {
            if (topAnchor.target && bottomAnchor.target) mOverflow = Overflow.ShrinkContent;
        }
        else if (mOverflow == Overflow.ResizeFreely && IsFullyAnchored()) mOverflow = Overflow.ShrinkContent;
        base.OnAnchor();
    }

    public override void ConvertLegacySize()
    {
        // Comes first because the old font size sits in the transform's scale, which this call
        // reads and then resets to one.
        ProcessText(true, true);
        if (mShrinkToFit)
        {
            if (mOverflow != Overflow.ShrinkContent)
            {
                mOverflow = Overflow.ShrinkContent;
                Flag();
            }
            mMaxLineCount = 0;
        }
        if (mMaxLineWidth != 0)
        {
            SetWidth(mMaxLineWidth);
            // A fixed width with a line count lets the height follow the text; without a count the
            // text shrinks into the rectangle. The shrink branch above zeroes the count, so it
            // leads to ShrinkContent here.
            mOverflow = mMaxLineCount > 0 ? Overflow.ResizeHeight : Overflow.ShrinkContent;
        }
        else if (mOverflow != Overflow.ResizeFreely)
        {
            mOverflow = Overflow.ResizeFreely;
            Flag();
        }
        if (mMaxLineHeight != 0) SetHeight(mMaxLineHeight);
        if (GetBitmapFont() is not null)
        {
            int size = GetDefaultFontSize();
            // Leaves room for at least one line at the font's default size.
            if (mHeight < size) SetHeight(size);
            fontSize = size;
        }
        // Reset after the branches above have read them, as their meaning now lives in the
        // overflow mode and the widget's size.
        mMaxLineWidth = 0;
        mMaxLineHeight = 0;
        mShrinkToFit = false;
        TarnTools.UpdateWidgetCollider(GetCachedObject(), true);
    }

    // ----- lifecycle -----

    protected override void OnEnable()
    {
        base.OnEnable();
        State.HookRebuilds();
    }

    /// <summary>
    /// Joining the shared label state here is paired with leaving it in OnDisable, which happens
    /// before the base class shuts the widget down.
    /// </summary>
    protected override void OnInit()
    {
        base.OnInit();
        State.Join(this);
    }

    protected override void OnDisable()
    {
        State.Leave(this);
        base.OnDisable();
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Moves an older width setting into mMaxLineWidth and zeroes it, so a later start does not
        // overwrite the newer field. The mMultiline flag below is used up the same way, by going
        // back to true.
        if (mLineWidth > 0f)
        {
            mMaxLineWidth = (int)MathF.Round(mLineWidth);
            mLineWidth = 0f;
        }
        if (!mMultiline)
        {
            mMaxLineCount = 1;
            mMultiline = true;
        }
        var shader = GetMaterial()?.Shader;
        // Set before ReprocessIfFont, because UpdateTextSettings copies this flag into the engine.
        // A label without a material or shader counts as not premultiplied.
        mPremultipliedShader = shader is not null && shader.Name.Contains(ShaderCatalog.PremultipliedMarker, StringComparison.Ordinal);
        ReprocessIfFont();
    }

    // ----- display operations for other controls' events -----

    /// <summary>Shows the value of the progress bar whose callbacks are running.</summary>
    public void ShowProgressValue()
    {
        // Outside a progress callback there is no value and the text stays. A value of 0.5 shows
        // as 0.50, with a point in every culture.
        if (State.currentProgressValue?.Invoke() is { } value)
            SetText(value.ToString(ProgressValueFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the value of the progress bar whose callbacks are running as a whole percentage.</summary>
    public void ShowProgressPercent()
    {
        // Rounds after multiplying: 0.426 shows as 43%. Exact halves go to the even number, so
        // 0.125 shows as 12%.
        if (State.currentProgressValue?.Invoke() is { } value)
            SetText(((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + PercentSuffix);
    }

    /// <summary>Shows the selection of the popup list whose callbacks are running, localized when the list is.</summary>
    public void ShowPopupSelection()
    {
        if (State.currentPopupSelection?.Invoke() is not { } selection) return;
        var value = selection.Value;
        // Translated only when the list asks for it, the value is not null and a localizer is set;
        // otherwise the raw value is shown. A null value clears the label through SetText.
        if (selection.Localized && value is not null && State.localize is { } localize) value = localize(value);
        SetText(value);
    }
}
