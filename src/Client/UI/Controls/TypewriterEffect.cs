using System.Text;
using Client.UI.Core;
using Engine;

namespace Client.UI.Controls;

/// <summary>
/// Reveals the processed text of the label on its object character by character, pausing longer after sentence
/// ends and line breaks and optionally fading each new piece in; runs its finished callbacks once everything shows.
/// </summary>
public sealed class TypewriterEffect : Behaviour
{
    /// <summary>Makes the text after it fully transparent: an alpha tag of value 0.</summary>
    public const string TransparentTag = "[00]";

    /// <summary>One piece of text fading in: where it starts in the full text, the piece and its alpha so far.</summary>
    public struct FadeEntry
    {
        public int index;
        public string text;
        public float alpha;
    }

    private static readonly ContextLocal<TypewriterEffect?> currentEffect = new();

    /// <summary>The effect whose finished callbacks are running; none outside them.</summary>
    public static TypewriterEffect? current
    {
        get => currentEffect.Value;
        set => currentEffect.Value = value;
    }

    /// <summary>Characters per second; below 1 counts as 1 and is corrected in place.</summary>
    public int charsPerSecond = 20;

    /// <summary>Seconds each revealed piece takes to fade in; 0 shows it at once.</summary>
    public float fadeInTime;

    /// <summary>Extra pause after a sentence end.</summary>
    public float delayOnPeriod;

    /// <summary>Extra pause after a line feed.</summary>
    public float delayOnNewLine;

    /// <summary>The scroll view whose scroll bars follow the text as it grows.</summary>
    public IScrollView? scrollView;

    /// <summary>The label always holds the whole text, the unrevealed rest transparent, so that its size stays.</summary>
    public bool keepFullDimensions;

    /// <summary>Run once the whole text shows.</summary>
    public List<EventDelegate?> onFinished = [];

    private UILabel? label;
    private string fullText = "";
    private int offset;
    private float nextChar;
    private bool reset = true;
    private bool active = true;
    private readonly List<FadeEntry> fades = [];
    private readonly StringBuilder builder = new();

    public bool IsActive() => active;

    public bool isActive => active;

    /// <summary>Shows everything, then starts again from the first character.</summary>
    public void ResetToBeginning()
    {
        Finish();
        reset = true;
        active = true;
        offset = 0;
        nextChar = 0f;
        Tick();
    }

    /// <summary>Shows the whole text now and runs the finished callbacks.</summary>
    public void Finish()
    {
        if (!active) return;
        active = false;
        if (!reset)
        {
            offset = fullText.Length;
            fades.Clear();
            if (label) label!.SetText(fullText);
        }
        if (keepFullDimensions && scrollView is not null) scrollView.ApplyScrollBarValues();
        RunFinished();
    }

    protected override void OnEnable()
    {
        reset = true;
        active = true;
    }

    protected override void OnDisable() => Finish();

    protected override void Update() => Tick();

    private void Tick()
    {
        if (!active) return;
        if (reset)
        {
            offset = 0;
            reset = false;
            label = GetComponent<UILabel>();
            fullText = label ? label!.GetProcessedText() : "";
            fades.Clear();
            if (keepFullDimensions && scrollView is not null) scrollView.ApplyScrollBarValues();
        }
        if (string.IsNullOrEmpty(fullText)) return;

        int length = fullText.Length;
        while (offset < length && nextChar <= RealTime.time)
        {
            int last = offset;
            if (charsPerSecond < 1) charsPerSecond = 1;
            if (label && label!.supportEncoding)
                while (TarnText.SkipMarkup(fullText, ref offset)) { }
            offset++;
            if (offset > length) break;

            float delay = 1f / charsPerSecond;
            char c = last < length ? fullText[last] : '\n';
            if (c == '\n') delay += delayOnNewLine;
            else if (last + 1 == length || fullText[last + 1] <= ' ')
            {
                if (c is '.' or '!' or '?') delay += delayOnPeriod;
            }
            nextChar = (nextChar == 0f ? RealTime.time : nextChar) + delay;

            if (fadeInTime == 0f) ShowUpTo(offset);
            else fades.Add(new FadeEntry { index = last, text = fullText[last..Math.Min(offset, length)], alpha = 0f });
        }

        if (offset >= length && fades.Count == 0)
        {
            if (label) label!.SetText(fullText);
            RunFinished();
            active = false;
            return;
        }

        if (fades.Count == 0) return;
        for (int i = 0; i < fades.Count;)
        {
            var fade = fades[i];
            fade.alpha += RealTime.deltaTime / fadeInTime;
            if (fade.alpha < 1f)
            {
                fades[i] = fade;
                i++;
            }
            else fades.RemoveAt(i);
        }
        if (fades.Count == 0)
        {
            ShowUpTo(offset);
            return;
        }
        builder.Clear();
        builder.Append(fullText, 0, fades[0].index);
        foreach (var fade in fades)
        {
            builder.Append('[').Append(TarnText.EncodeAlphaHex(fade.alpha)).Append(']');
            builder.Append(fade.text);
        }
        if (keepFullDimensions && offset < length)
        {
            builder.Append(TransparentTag);
            builder.Append(fullText, offset, length - offset);
        }
        if (label) label!.SetText(builder.ToString());
    }

    /// <summary>The label shows the first characters; the rest is transparent or, when the label may grow, left out.</summary>
    private void ShowUpTo(int count)
    {
        if (!label) return;
        count = Math.Min(count, fullText.Length);
        if (keepFullDimensions)
        {
            label!.SetText(count < fullText.Length ? string.Concat(fullText.AsSpan(0, count), TransparentTag, fullText.AsSpan(count)) : fullText);
        }
        else
        {
            label!.SetText(fullText[..count]);
            scrollView?.ApplyScrollBarValues();
        }
    }

    private void RunFinished()
    {
        current = this;
        try
        {
            EventDelegate.FireAll(onFinished);
        }
        finally
        {
            current = null;
        }
    }
}
