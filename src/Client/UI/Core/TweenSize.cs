namespace Client.UI.Core;

/// <summary>
/// Tweens one whole-unit dimension of the widget on the object, rounded half to even and not clamped (curves may
/// overshoot); can have the nearest table above lay out again after each step.
/// </summary>
public abstract class TweenSize : UITweener
{
    public int from = 100;
    public int to = 100;
    public bool updateTable;

    [NonSerialized] private bool mCached;
    [NonSerialized] private UIWidget? mWidget;
    [NonSerialized] private ITableLayout? mTable;

    public UIWidget? cachedWidget
    {
        get
        {
            if (!mCached)
            {
                mCached = true;
                mWidget = GetComponent<UIWidget>();
            }
            return mWidget ? mWidget : null;
        }
    }

    /// <summary>The live dimension; 0 without a widget, where writes do nothing.</summary>
    public int value
    {
        get => cachedWidget is { } w ? Get(w) : 0;
        set
        {
            if (cachedWidget is { } w) Set(w, value);
        }
    }

    protected abstract int Get(UIWidget widget);

    protected abstract void Set(UIWidget widget, int value);

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = (int)MathF.Round(from * (1f - factor) + to * factor);
        if (updateTable) updateTable = RepositionTable(ref mTable);
    }

    protected static T? Begin<T>(UIWidget widget, float duration, int size) where T : TweenSize, new()
    {
        var comp = Begin<T>(widget.GameObject, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = size;
        return Settle(comp, duration);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void ApplyStartValue() => value = from;

    public void ApplyEndValue() => value = to;
}

/// <summary>Tweens the width of the widget on the object.</summary>
public sealed class TweenWidth : TweenSize
{
    protected override int Get(UIWidget widget) => widget.width;

    protected override void Set(UIWidget widget, int value) => widget.width = value;

    public static TweenWidth? Begin(UIWidget widget, float duration, int width) => Begin<TweenWidth>(widget, duration, width);
}

/// <summary>Tweens the height of the widget on the object.</summary>
public sealed class TweenHeight : TweenSize
{
    protected override int Get(UIWidget widget) => widget.height;

    protected override void Set(UIWidget widget, int value) => widget.height = value;

    public static TweenHeight? Begin(UIWidget widget, float duration, int height) => Begin<TweenHeight>(widget, duration, height);
}
