/*
 * Converts between relative amounts from 0 to 1 and the position of the content, in both
 * directions. SetDragAmount turns amounts into a transform move and a clip offset, while
 * RefreshScrollBars reads the bounds and the clip region and passes them through UpdateScrollBar
 * to give the bars a value and a size. The flag mSkipBarCallbacks joins the two ways: it is set
 * while a bar is being written, so that the bar's change callback, OnScrollBar, does not move the
 * content again. HookScrollBars connects the bars, and FadeScrollBars adjusts their alpha over
 * time.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>Positioning by relative amounts, the reset to the start corner, and the two scroll bars kept in step with the content.</summary>
public partial class UIScrollView
{
    /// <summary>Half the visible length along an axis: the clip size rounded to an even whole number, halved, less the softness.</summary>
    private float HalfViewSize(float clipSize, float softness)
    {
        int n = (int)MathF.Round(clipSize, MidpointRounding.ToEven);
        // Clearing the lowest bit makes the size even, so the half is a whole number: 101.4 rounds
        // to 101, becomes 100 and gives 50.
        n &= ~1;
        float half = n * 0.5f;
        if (mClipPanel is not null && mClipPanel.clipping == UIDrawCall.Clipping.SoftClip) half -= softness;
        return half;
    }

    /// <summary>Shows the content so that x 0 is its left edge and 1 its right edge, y 0 its top and 1 its bottom.</summary>
    [ScriptMember]
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        mClipPanel ??= GetComponent<UIPanel>();
        DisableSpring();
        if (mClipPanel is null) return;
        var b = GetContentBounds();
        // Content without extent on either axis has no range to position in, so nothing moves and
        // the bars are not refreshed.
        if (b.Min.X == b.Max.X || b.Min.Y == b.Max.Y) return;
        var clip = mClipPanel.GetFinalClipRegion();
        float hx = clip.Z * 0.5f, hy = clip.W * 0.5f;
        // These are the clip centres at which a content edge meets the matching clip edge. Content
        // from 0 to 1000 under a clip 200 wide gives 100 and 900, so an x of 0.25 puts the centre
        // at 300.
        float left = b.Min.X + hx, right = b.Max.X - hx, bottom = b.Min.Y + hy, top = b.Max.Y - hy;
        if (mClipPanel.clipping == UIDrawCall.Clipping.SoftClip)
        {
            var soft = mClipPanel.GetClipSoftness();
            left -= soft.X;
            right += soft.X;
            bottom -= soft.Y;
            top += soft.Y;
        }
        float ox = float.Lerp(left, right, Math.Clamp(x, 0f, 1f));
        // Y runs from top to bottom because local Y grows upwards while the amount grows
        // downwards.
        float oy = float.Lerp(top, bottom, Math.Clamp(y, 0f, 1f));
        if (!updateScrollbars)
        {
            // The transform takes the opposite of the clip centre's change, so the clip region
            // stays put on screen. With updateScrollbars set, only the clip offset is written.
            var pos = ContentTransform.LocalPosition;
            if (AllowsHorizontal()) pos.X += clip.X - ox;
            if (AllowsVertical()) pos.Y += clip.Y - oy;
            ContentTransform.LocalPosition = pos;
        }
        var cr = mClipPanel.GetClipRegion();
        float cx = AllowsHorizontal() ? ox : clip.X;
        float cy = AllowsVertical() ? oy : clip.Y;
        mClipPanel.SetClipOffset(new Vector2(cx - cr.X, cy - cr.Y));
        // During a drag the cached bounds are kept; otherwise they are measured again.
        if (updateScrollbars) RefreshScrollBars(mDragTouchId == NoTouch);
    }

    /// <summary>Moves the content to the corner named by <see cref="contentPivot"/>.</summary>
    [ScriptMember]
    public void ResetPosition()
    {
        if (!GameObject.ActiveInHierarchy) return;
        mBoundsValid = false;
        var p = TarnMath.GetPivotOffset(contentPivot);
        // The first call moves the transform and the clip together. The second finds the same clip
        // centre, so it leaves the content where it is and refreshes the bars.
        SetDragAmount(p.X, 1f - p.Y, false);
        SetDragAmount(p.X, 1f - p.Y, true);
    }

    /// <summary>Moves the content to where the scroll bars say.</summary>
    public void ApplyScrollBarValues()
    {
        if (mSkipBarCallbacks || (horizontalScrollBar is null && verticalScrollBar is null)) return;
        mSkipBarCallbacks = true;
        try
        {
            mBoundsValid = false;
            var p = TarnMath.GetPivotOffset(contentPivot);
            // An axis without a bar falls back to the content pivot, whereas OnScrollBar uses 0,
            // the left or top edge.
            float x = horizontalScrollBar is not null ? horizontalScrollBar.value : p.X;
            float y = verticalScrollBar is not null ? verticalScrollBar.value : 1f - p.Y;
            SetDragAmount(x, y, false);
            RefreshScrollBars(true);
        }
        finally
        {
            mSkipBarCallbacks = false;
        }
    }

    /// <summary>What the scroll bars' change lists call: the content follows the bars.</summary>
    [ScriptMember]
    public void OnScrollBar()
    {
        if (mSkipBarCallbacks) return;
        mSkipBarCallbacks = true;
        try
        {
            float x = horizontalScrollBar is not null ? horizontalScrollBar.value : 0f;
            float y = verticalScrollBar is not null ? verticalScrollBar.value : 0f;
            SetDragAmount(x, y, false);
        }
        finally
        {
            mSkipBarCallbacks = false;
        }
    }

    public void RefreshScrollBars() => RefreshScrollBars(true);

    public virtual void RefreshScrollBars(bool recalculateBounds)
    {
        if (mClipPanel is null) return;
        // Listeners are told before the test for bars, so a view without bars still reports its
        // moves.
        onMoving?.Invoke();
        if (horizontalScrollBar is null && verticalScrollBar is null)
        {
            if (recalculateBounds) mBoundsValid = false;
            return;
        }
        if (recalculateBounds)
        {
            mBoundsValid = false;
            // Overflow may have changed with the new bounds, so whether movement is allowed is
            // decided again here.
            mShouldMove = IsScrollable();
        }
        var b = GetContentBounds();
        var clip = mClipPanel.GetFinalClipRegion();
        var soft = mClipPanel.GetClipSoftness();
        if (b.Min.X < b.Max.X && horizontalScrollBar is not null)
        {
            float half = HalfViewSize(clip.Z, soft.X);
            UpdateScrollBar(horizontalScrollBar, clip.X - half - b.Min.X, b.Max.X - (clip.X + half), b.Max.X - b.Min.X, half * 2f, false);
        }
        if (b.Min.Y < b.Max.Y && verticalScrollBar is not null)
        {
            float half = HalfViewSize(clip.W, soft.Y);
            UpdateScrollBar(verticalScrollBar, clip.Y - half - b.Min.Y, b.Max.Y - (clip.Y + half), b.Max.Y - b.Min.Y, half * 2f, true);
        }
    }

    /// <summary>
    /// The contentMin and contentMax arguments are the lengths hidden before and after the view,
    /// negative where there is spare room. The callback flag is a plain bool, not a count, so it is
    /// false on return even if the caller had set it.
    /// </summary>
    protected void UpdateScrollBar(UIProgressBar? bar, float contentMin, float contentMax, float contentSize, float viewSize, bool inverted)
    {
        if (bar is null) return;
        mSkipBarCallbacks = true;
        try
        {
            float a, c;
            bool fits = contentSize <= viewSize;
            if (!fits)
            {
                // With 1000 of content, a view of 200, 200 hidden before and 600 after, the shares
                // are 0.2 and 0.6, the value is 0.25 and the bar size 0.2.
                a = Math.Clamp(contentMin / contentSize, 0f, 1f);
                c = Math.Clamp(contentMax / contentSize, 0f, 1f);
            }
            else
            {
                a = Math.Clamp(-contentMin / contentSize, 0f, 1f);
                c = Math.Clamp(-contentMax / contentSize, 0f, 1f);
            }
            float padding = a + c;
            float value = a / padding;
            // With no padding the division gives NaN, which the 0.001 test replaces by a fixed end
            // value.
            value = inverted ? padding > 0.001f ? 1f - value : 0f : padding > 0.001f ? value : 1f;
            bar.Set(value, true);
            if (fits && contentSize > 0f) padding = Math.Clamp(a / contentSize, 0f, 1f) + Math.Clamp(c / contentSize, 0f, 1f);
            if (bar is UIScrollBar sb) sb.barSize = 1f - padding;
        }
        finally
        {
            mSkipBarCallbacks = false;
        }
    }

    /// <summary>Makes the scroll bars move the content and shows them as the view's show condition says.</summary>
    public void HookScrollBars()
    {
        foreach (var (bar, overflows) in new[] { (horizontalScrollBar, (Func<bool>)OverflowsHorizontally), (verticalScrollBar, OverflowsVertically) })
        {
            if (bar is null) continue;
            EventDelegate.Add(bar.onChange, OnScrollBar);
            bar.GameObject.BroadcastMessage(ScrollBarHookedMessage);
            // This sets the starting alpha without a fade; under WhenDragging, FadeScrollBars then
            // takes it down while nothing moves.
            bar.barAlpha = showScrollBars == ShowCondition.Always || overflows() ? 1f : 0f;
        }
    }

    /// <summary>Fades the scroll bars in at 6 and out at 3 per second.</summary>
    private void FadeScrollBars(float dt)
    {
        if (showScrollBars == ShowCondition.Always || (horizontalScrollBar is null && verticalScrollBar is null)) return;
        // Leftover momentum counts as dragging, so the bars stay visible through the glide after
        // release.
        bool show = showScrollBars != ShowCondition.WhenDragging || mDragTouchId != NoTouch || mMomentumVector.Length() > 0.01f;
        bool showH = show && OverflowsHorizontally(), showV = show && OverflowsVertically();
        Fade(horizontalScrollBar, showH, dt);
        Fade(verticalScrollBar, showV, dt);
    }

    private static void Fade(UIProgressBar? bar, bool show, float dt)
    {
        if (bar is null) return;
        float alpha = bar.barAlpha;
        float next = Math.Clamp(show ? alpha + dt * 6f : alpha - dt * 3f, 0f, 1f);
        // Once the alpha has reached 0 or 1 the clamp returns the same number, and the bar is not
        // written again.
        if (next != alpha) bar.barAlpha = next;
    }
}
