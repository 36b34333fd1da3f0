using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>A straight line between two points, drawn as a turned and stretched texture widget that can fade out.</summary>
[ScriptClass]
public sealed class QorLineItem : Behaviour
{
    public Vector3 startPosition;
    public Vector3 endPosition;
    public Color color = Color.White;
    /// <summary>The widget that draws the line.</summary>
    public UITexture? line;
    /// <summary>The line's fade.</summary>
    public TweenAlpha? lineTweenAlpha;

    /// <summary>
    /// Draws the line from <paramref name="_startPos"/> to <paramref name="_endPos"/>: the object turns about z by the
    /// angle from the world right axis (negative for a line that does not go up), and the widget takes the colour, the
    /// length over <paramref name="_worldScale"/> in whole units as its width, and the depth.
    /// </summary>
    [ScriptMember]
    public void DrawLine(Vector3 _startPos, Vector3 _endPos, Color _lineColor, float _worldScale, int _depth)
    {
        startPosition = _startPos;
        endPosition = _endPos;
        color = _lineColor;
        var d = _endPos - _startPos;
        float angle = QorColorGameCube.Angle(Vector3.UnitX, d);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, d.Y > 0f ? angle : -angle);
        if (line is null) return;
        line.color = _lineColor;
        line.width = (int)MathF.Floor(d.Length() / _worldScale);
        line.SetDepth(_depth);
    }

    /// <summary>Plays the fade from its start.</summary>
    [ScriptMember]
    public void BeginTweenAlpha()
    {
        if (lineTweenAlpha is null) return;
        lineTweenAlpha.Enabled = true;
        lineTweenAlpha.ResetToBeginning();
        lineTweenAlpha.PlayForward();
    }
}
