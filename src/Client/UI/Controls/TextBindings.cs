/*
 * Publishes the label, its enums and the typewriter effect to scripts by handing names and small
 * delegates to a ScriptBindings. Register is the one public entry and calls a private helper for
 * each class. Every script access runs a delegate given here, so the C# property or method behind
 * it does the work and nothing is cached in this class. A member that is not listed here gets no
 * binding from this code.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>The labels and the typewriter effect as the scripts reach them.</summary>
public static class TextBindings
{
    /// <summary>
    /// Adds to the builder it is given and returns that same object, so the caller can go on
    /// chaining registrations on it.
    /// </summary>
    public static ScriptBindings Register(ScriptBindings b)
    {
        // The names are literals and need not match the C# nesting: Alignment and SymbolStyle sit
        // directly in the namespace, yet are registered with a TarnText prefix. Scripts depend on
        // these strings, so renaming a C# enum must leave them alone.
        b.Enum<UILabel.Overflow>("UILabel.Overflow")
            .Enum<UILabel.Crispness>("UILabel.Crispness")
            .Enum<UILabel.Modifier>("UILabel.Modifier")
            .Enum<UILabel.Effect>("UILabel.Effect")
            .Enum<Alignment>("TarnText.Alignment")
            .Enum<SymbolStyle>("TarnText.SymbolStyle");
        RegisterLabel(b);
        RegisterTypewriter(b);
        return b;
    }

    /// <summary>
    /// ProcessText is registered twice under one name: the form without arguments passes legacy
    /// false and full true, the other takes both flags from the script. A property given one
    /// delegate has no setter here, so processedText, printedSize or fontStyle can only be read
    /// through this binding. The names localSize, localCorners and worldCorners call a method on
    /// each read. Where a name comes from nameof, renaming the C# member also renames what scripts
    /// see; the literal names stay as they are.
    /// </summary>
    private static void RegisterLabel(ScriptBindings b) => b.Class<UILabel>(nameof(UILabel))
        .Method<UILabel>(nameof(UILabel.MarkAsChanged), l => l.MarkAsChanged())
        .Method<UILabel>(nameof(UILabel.ProcessText), l => l.ProcessText(false, true))
        .Method<UILabel, bool, bool>(nameof(UILabel.ProcessText), (l, legacy, full) => l.ProcessText(legacy, full))
        .Method<UILabel>(nameof(UILabel.MakePixelPerfect), l => l.MakePixelPerfect())
        .Method<UILabel, List<Vector3>, List<Vector2>, List<Color>>(nameof(UILabel.OnFill), (l, v, u, c) => l.OnFill(v, u, c))
        .Property("text", l => l.text, (l, v) => l.text = v)
        .Property("fontSize", l => l.fontSize, (l, v) => l.fontSize = v)
        .Property("alignment", l => l.alignment, (l, v) => l.alignment = v)
        .Property("applyGradient", l => l.applyGradient, (l, v) => l.applyGradient = v)
        .Property("gradientTop", l => l.gradientTop, (l, v) => l.gradientTop = v)
        .Property("gradientBottom", l => l.gradientBottom, (l, v) => l.gradientBottom = v)
        .Property("spacingX", l => l.spacingX, (l, v) => l.spacingX = v)
        .Property("spacingY", l => l.spacingY, (l, v) => l.spacingY = v)
        .Property("overflowWidth", l => l.overflowWidth, (l, v) => l.overflowWidth = v)
        .Property("overflowHeight", l => l.overflowHeight, (l, v) => l.overflowHeight = v)
        .Property("supportEncoding", l => l.supportEncoding, (l, v) => l.supportEncoding = v)
        .Property("overflowMethod", l => l.overflowMethod, (l, v) => l.overflowMethod = v)
        .Property("maxLineCount", l => l.maxLineCount, (l, v) => l.maxLineCount = v)
        .Property("effectStyle", l => l.effectStyle, (l, v) => l.effectStyle = v)
        .Property("effectColor", l => l.effectColor, (l, v) => l.effectColor = v)
        .Property("outlineColor", l => l.outlineColor, (l, v) => l.outlineColor = v)
        .Property("shadowColor", l => l.shadowColor, (l, v) => l.shadowColor = v)
        .Property("effectDistance", l => l.effectDistance, (l, v) => l.effectDistance = v)
        .Property("customOutline", l => l.customOutline, (l, v) => l.customOutline = v)
        .Property(nameof(UILabel.mCustomOutLine), l => l.mCustomOutLine, (l, v) => l.mCustomOutLine = v)
        .Property(nameof(UILabel.mCustomShadow), l => l.mCustomShadow, (l, v) => l.mCustomShadow = v)
        .Property(nameof(UILabel.mCustomEffectDistance), l => l.mCustomEffectDistance, (l, v) => l.mCustomEffectDistance = v)
        .Property("width", l => l.width, (l, v) => l.width = v)
        .Property("height", l => l.height, (l, v) => l.height = v)
        .Property("processedText", l => l.processedText)
        .Property("printedSize", l => l.printedSize)
        .Property("localSize", l => l.GetLocalSize())
        .Property("localCorners", l => l.GetLocalCorners())
        .Property("worldCorners", l => l.GetWorldCorners())
        .Property("bitmapFont", l => l.bitmapFont)
        .Property("trueTypeFont", l => l.trueTypeFont)
        .Property("atlas", l => l.atlas)
        .Property("isValid", l => l.isValid)
        .Property("fontStyle", l => l.fontStyle)
        .Property("modifier", l => l.modifier)
        .Property("useFloatSpacing", l => l.useFloatSpacing)
        .Property("floatSpacingX", l => l.floatSpacingX)
        .Property("floatSpacingY", l => l.floatSpacingY)
        .Property("effectiveSpacingX", l => l.effectiveSpacingX)
        .Property("effectiveSpacingY", l => l.effectiveSpacingY)
        .Property("overflowEllipsis", l => l.overflowEllipsis)
        .Property("symbolStyle", l => l.symbolStyle)
        .Property("multiLine", l => l.multiLine)
        .Property("shrinkToFit", l => l.shrinkToFit)
        .Property("customShadow", l => l.customShadow)
        .Property("defaultFontSize", l => l.defaultFontSize)
        .Property("finalFontSize", l => l.finalFontSize)
        .Property("keepCrispWhenShrunk", l => l.keepCrispWhenShrunk)
        .Property("shouldBeProcessed", l => l.shouldBeProcessed)
        .Property("quadsPerCharacter", l => l.quadsPerCharacter);

    /// <summary>
    /// IsActive is a method in C# but is offered as a property, and current is bound as static, so
    /// it takes no instance. The scrollView property converts with "as" both ways: reading gives
    /// null if the stored view is not a Component, and assigning a component that does not
    /// implement IScrollView stores null, which clears the reference without an error. Assigning
    /// null to onFinished stores an empty collection instead, so the effect does not receive null
    /// through this binding.
    /// </summary>
    private static void RegisterTypewriter(ScriptBindings b) => b.Class<TypewriterEffect>(nameof(TypewriterEffect))
        .Method<TypewriterEffect>(nameof(TypewriterEffect.ResetToBeginning), t => t.ResetToBeginning())
        .Method<TypewriterEffect>(nameof(TypewriterEffect.Finish), t => t.Finish())
        .Property("isActive", t => t.IsActive())
        .StaticProperty("current", () => TypewriterEffect.current, v => TypewriterEffect.current = v)
        .Property("charsPerSecond", t => t.charsPerSecond, (t, v) => t.charsPerSecond = v)
        .Property("fadeInTime", t => t.fadeInTime, (t, v) => t.fadeInTime = v)
        .Property("delayOnPeriod", t => t.delayOnPeriod, (t, v) => t.delayOnPeriod = v)
        .Property("delayOnNewLine", t => t.delayOnNewLine, (t, v) => t.delayOnNewLine = v)
        .Property("scrollView", t => t.scrollView as Component, (t, v) => t.scrollView = v as IScrollView)
        .Property("keepFullDimensions", t => t.keepFullDimensions, (t, v) => t.keepFullDimensions = v)
        .Property("onFinished", t => t.onFinished, (t, v) => t.onFinished = v ?? []);
}
