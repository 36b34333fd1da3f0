/*
 * Holds the state of one level's pin and shows it by switching child objects and the label's
 * colour. ScrollableMapManager sets the number and picks the state: Lock, or Open followed by
 * SetCurrent, in that order because Open clears the current mark. A click reads isLocked and
 * either shakes the lock or passes the number to the manager's OpenLevel. Parts left null are
 * skipped.
 */
using System.Globalization;
using Client.UI.Controls;
using Engine;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Map;

/// <summary>One level's pin on the scrollable map: locked, open, or open and current.</summary>
public sealed class LevelPin : Behaviour
{
    public static readonly Color DefaultCurrentTextColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The shake of a locked pin's lock when it is clicked.</summary>
    public static readonly global::System.Numerics.Vector3 LockedPunch = new(0.2f, 0.2f, 0f);
    public const float LockedPunchSeconds = 0.3f;

    public int number = 1;
    public GameObject? lockObj;
    public GameObject? openedObj;
    public GameObject? currentObj;
    public UILabel? numberLabel;
    public Color normalTextColor = Color.White;
    public Color currentTextColor = DefaultCurrentTextColor;
    public bool isLocked;

    public void SetNumber(int n)
    {
        number = n;
        numberLabel?.SetText(n.ToString(CultureInfo.InvariantCulture));
    }

    public void Lock()
    {
        isLocked = true;
        numberLabel?.SetColor(normalTextColor);
        lockObj?.SetActive(true);
        openedObj?.SetActive(false);
        currentObj?.SetActive(false);
    }

    public void Open()
    {
        isLocked = false;
        numberLabel?.SetColor(normalTextColor);
        // Lock leaves the label's visibility alone; opening turns it on, so a label hidden in the
        // scene appears here.
        numberLabel?.GameObject.SetActive(true);
        lockObj?.SetActive(false);
        openedObj?.SetActive(true);
        currentObj?.SetActive(false);
    }

    public void SetCurrent(bool current)
    {
        // Keeps a locked pin from taking the current mark or colour; such a call changes nothing.
        if (isLocked) return;
        currentObj?.SetActive(current);
        numberLabel?.SetColor(current ? currentTextColor : normalTextColor);
    }

    /// <summary>An open pin starts its level; a locked one says so and does nothing.</summary>
    [Message]
    public void OnPinClicked()
    {
        if (isLocked)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, BlockPuzzleTexts.MapPinLockedLog, number));
            if (lockObj is not null) Engine.Tweening.Tweens.PunchScale(lockObj.Transform, LockedPunch, LockedPunchSeconds);
            return;
        }
        ScrollableMapManager.instance?.OpenLevel(number);
    }
}
