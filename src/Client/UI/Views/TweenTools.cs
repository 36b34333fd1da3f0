/*
 * Starts tweens on a game object in one call. The toolkit forms first run Prepare, which finds or
 * adds the tween component and sets its start value and delay, and then call that tween's own
 * Begin; the position, scale and rotation shorthands only build their values and end in those
 * forms. Path motions go another way: points are collected in a list held here, AddPathMove copies
 * them into a package tween, and WithMessages adds delay, easing and optional messages. A motion
 * does not empty the list, so callers clear it before collecting a new path.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Scripting.Binding;
using Color = Engine.Color;

namespace Client.UI.Views;

/// <summary>
/// One-call starts of the toolkit's tweens with an explicit start value and a delay, shorthand moves, scalings and
/// turns in 2D, and path and rotation motions of the tween package over points collected beforehand.
/// </summary>
[ScriptClass]
public static class TweenTools
{
    /// <summary>
    /// Reached through Value at each use; a context that has no list yet gets an empty one from the
    /// factory.
    /// </summary>
    private static readonly ContextLocal<List<Vector3>> pathPoints = new(static () => []);

    /// <summary>The points the next path motion takes a copy of.</summary>
    public static IReadOnlyList<Vector3> PathPoints => pathPoints.Value;

    // ---- Toolkit tweens ----

    [ScriptMember]
    public static TweenPosition? BeginTweenPosition(GameObject go, Vector3 from, Vector3 to, bool isWorld, float duration, float delay)
    {
        Prepare<TweenPosition>(go, delay, c =>
        {
            // The space is chosen before the value is assigned, so the start position is set with
            // the right world or local mode already in place.
            c.worldSpace = isWorld;
            c.value = from;
        });
        return TweenPosition.Begin(go, duration, from, to);
    }

    [ScriptMember]
    public static TweenScale? BeginTweenScale(GameObject go, Vector3 from, Vector3 to, float duration, float delay)
    {
        Prepare<TweenScale>(go, delay, c =>
        {
            // This form also switches the component on before its start value is set, which
            // matters for one that CleanAllTween disabled earlier.
            c.Enabled = true;
            c.value = from;
        });
        return TweenScale.Begin(go, duration, from, to);
    }

    /// <summary>The one form that hands the delay to its tween's start, which keeps it without applying it.</summary>
    [ScriptMember]
    public static TweenAlpha? BeginTweenAlpha(GameObject go, float from, float to, float duration, float delay)
    {
        Prepare<TweenAlpha>(go, delay, c => c.value = from);
        return TweenAlpha.Begin(go, duration, from, to, delay);
    }

    [ScriptMember]
    public static TweenRotation? BeginTweenRotation(GameObject go, Quaternion from, Quaternion to, float duration, float delay)
    {
        Prepare<TweenRotation>(go, delay, c => c.value = from);
        return TweenRotation.Begin(go, duration, from, to);
    }

    /// <summary>
    /// Begin receives only the end value here, as in the colour, width and height forms. The start
    /// value reaches the tween solely through the assignment in Prepare, so that call must come
    /// first.
    /// </summary>
    [ScriptMember]
    public static TweenFill? BeginTweenFill(GameObject go, float from, float to, float duration, float delay)
    {
        Prepare<TweenFill>(go, delay, c => c.value = from);
        return TweenFill.Begin(go, duration, to);
    }

    [ScriptMember]
    public static TweenColor? BeginTweenColor(GameObject go, Color from, Color to, float duration, float delay)
    {
        Prepare<TweenColor>(go, delay, c => c.value = from);
        return TweenColor.Begin(go, duration, to);
    }

    [ScriptMember]
    public static TweenWidth? BeginTweenWidth(GameObject go, int from, int to, float duration, float delay)
    {
        // Checked before Prepare, so an object without a widget gets an error in the log and a
        // null result, but no tween component.
        if (Widget(go) is not { } widget) return null;
        Prepare<TweenWidth>(go, delay, c => c.value = from);
        return TweenWidth.Begin(widget, duration, to);
    }

    [ScriptMember]
    public static TweenHeight? BeginTweenHeight(GameObject go, int from, int to, float duration, float delay)
    {
        // The same guard as for the width: no widget means null, and nothing is added to the
        // object.
        if (Widget(go) is not { } widget) return null;
        Prepare<TweenHeight>(go, delay, c => c.value = from);
        return TweenHeight.Begin(widget, duration, to);
    }

    /// <summary>The object's tween of that kind, added when missing, at its start value, with the delay stored for its start.</summary>
    private static void Prepare<T>(GameObject go, float delay, Action<T> applyStart) where T : UITweener, new()
    {
        // An existing component of the kind is reused, so repeated calls do not pile up tweens on
        // the object. The start value is applied at once, not when the delay ends.
        var comp = go.GetOrAddComponent<T>();
        applyStart(comp);
        comp.delay = delay;
    }

    /// <summary>Disables every toolkit tween on the object itself; its children keep theirs.</summary>
    [ScriptMember]
    public static void CleanAllTween(GameObject go)
    {
        // The components stay attached, and the next Prepare of the same kind finds them again.
        foreach (var tween in go.GetComponents<UITweener>()) tween.Enabled = false;
    }

    // ---- Shorthand forms ----

    [ScriptMember]
    public static void PositionWorld(GameObject go, float x1, float y1, float x2, float y2, float duration) => PositionWorldWD(go, x1, y1, x2, y2, duration, 0f);

    [ScriptMember]
    public static void PositionWorldWD(GameObject go, float x1, float y1, float x2, float y2, float duration, float delay)
    {
        var from = new Vector3(x1, y1, 0f);
        // The object jumps to the start before the tween begins, so it already stands there during
        // the delay. With (10, 20) to (110, 20) and a delay of 1, it is put at (10, 20, 0)
        // immediately and then moves to (110, 20, 0).
        go.Transform.Position = from;
        BeginTweenPosition(go, from, new Vector3(x2, y2, 0f), true, duration, delay);
    }

    [ScriptMember]
    public static void PositionLocal(GameObject go, float x1, float y1, float x2, float y2, float duration) => PositionLocalWD(go, x1, y1, x2, y2, duration, 0f);

    [ScriptMember]
    public static void PositionLocalWD(GameObject go, float x1, float y1, float x2, float y2, float duration, float delay)
    {
        var from = new Vector3(x1, y1, 0f);
        // The same immediate jump as in the world form, but relative to the parent; z becomes 0
        // here too.
        go.Transform.LocalPosition = from;
        BeginTweenPosition(go, from, new Vector3(x2, y2, 0f), false, duration, delay);
    }

    [ScriptMember]
    public static void PositionWorldTo(GameObject go, float x, float y, float duration) => PositionWorldToWD(go, x, y, duration, 0f);

    /// <summary>
    /// Starts from the current position with its z, but ends at z 0: an object at (0, 0, 5) sent to
    /// (3, 4) finishes at (3, 4, 0). Use PositionWorldToObject when the end needs another depth.
    /// </summary>
    [ScriptMember]
    public static void PositionWorldToWD(GameObject go, float x, float y, float duration, float delay) =>
        BeginTweenPosition(go, go.Transform.Position, new Vector3(x, y, 0f), true, duration, delay);

    [ScriptMember]
    public static void PositionLocalTo(GameObject go, float x, float y, float duration) => PositionLocalToWD(go, x, y, duration, 0f);

    /// <summary>
    /// As in the world form, the end has z 0, so a local depth other than 0 is lost along the way.
    /// </summary>
    [ScriptMember]
    public static void PositionLocalToWD(GameObject go, float x, float y, float duration, float delay) =>
        BeginTweenPosition(go, go.Transform.LocalPosition, new Vector3(x, y, 0f), false, duration, delay);

    /// <summary>
    /// The other object's position is read once, at the call, with its z. If that object moves
    /// afterwards, the tween still goes to the old place.
    /// </summary>
    [ScriptMember]
    public static void PositionWorldToObject(GameObject go, GameObject other, float duration, float delay) =>
        BeginTweenPosition(go, go.Transform.Position, other.Transform.Position, true, duration, delay);

    /// <summary>
    /// Each local position is relative to its own parent. The two objects meet only if their
    /// parents share the same position, rotation and scale, as when both are children of one
    /// object.
    /// </summary>
    [ScriptMember]
    public static void PositionLocalToObject(GameObject go, GameObject other, float duration, float delay) =>
        BeginTweenPosition(go, go.Transform.LocalPosition, other.Transform.LocalPosition, false, duration, delay);

    [ScriptMember]
    public static void ScaleToOne(GameObject go, float duration) => ScaleToOneWD(go, duration, 0f);

    /// <summary>
    /// Sets all three axes to 1, unlike the two-number scale forms, so it also restores a z scale
    /// that those left at 0.
    /// </summary>
    [ScriptMember]
    public static void ScaleToOneWD(GameObject go, float duration, float delay) =>
        BeginTweenScale(go, go.Transform.LocalScale, Vector3.One, duration, delay);

    [ScriptMember]
    public static void ScaleToZero(GameObject go, float duration) => ScaleToZeroWD(go, duration, 0f);

    [ScriptMember]
    public static void ScaleToZeroWD(GameObject go, float duration, float delay) =>
        BeginTweenScale(go, go.Transform.LocalScale, Vector3.Zero, duration, delay);

    [ScriptMember]
    public static void Scale(GameObject go, float x1, float y1, float x2, float y2, float duration) => ScaleWD(go, x1, y1, x2, y2, duration, 0f);

    /// <summary>Scales in x and y; z gets the scale 0, as in every two-number form.</summary>
    [ScriptMember]
    public static void ScaleWD(GameObject go, float x1, float y1, float x2, float y2, float duration, float delay) =>
        BeginTweenScale(go, new Vector3(x1, y1, 0f), new Vector3(x2, y2, 0f), duration, delay);

    [ScriptMember]
    public static void ScaleTo(GameObject go, float x, float y, float duration) => ScaleToWD(go, x, y, duration, 0f);

    /// <summary>
    /// Starts from the current scale, and z shrinks to 0 along the way: (1, 1, 1) scaled to (2, 2)
    /// ends at (2, 2, 0).
    /// </summary>
    [ScriptMember]
    public static void ScaleToWD(GameObject go, float x, float y, float duration, float delay) =>
        BeginTweenScale(go, go.Transform.LocalScale, new Vector3(x, y, 0f), duration, delay);

    /// <summary>
    /// Copies the other object's local scale, all three axes, as it is at the call. Scales of the
    /// parents are not taken into account, so the two may still differ in size on screen.
    /// </summary>
    [ScriptMember]
    public static void ScaleToObject(GameObject go, GameObject other, float duration, float delay) =>
        BeginTweenScale(go, go.Transform.LocalScale, other.Transform.LocalScale, duration, delay);

    [ScriptMember]
    public static void Rotation(GameObject go, float x1, float y1, float z1, float x2, float y2, float z2, float duration) =>
        RotationWD(go, x1, y1, z1, x2, y2, z2, duration, 0f);

    [ScriptMember]
    public static void RotationWD(GameObject go, float x1, float y1, float z1, float x2, float y2, float z2, float duration, float delay) =>
        Turn(go, new Vector3(x1, y1, z1), new Vector3(x2, y2, z2), duration, delay);

    /// <summary>
    /// Begins at the current local rotation and hands a delay of 0 straight to TurnTo.
    /// </summary>
    [ScriptMember]
    public static void RotatioTo(GameObject go, float x, float y, float z, float duration) =>
        TurnTo(go, new Vector3(x, y, z), duration, 0f);

    [ScriptMember]
    public static void RotationXWD(GameObject go, float x1, float x2, float duration, float delay) =>
        Turn(go, new Vector3(x1, 0f, 0f), new Vector3(x2, 0f, 0f), duration, delay);

    /// <summary>
    /// The target is a whole rotation, not a change of one axis: an object at (0, 90, 0) turned to
    /// x 30 ends at (30, 0, 0) and loses its y turn. The y and z forms work the same way.
    /// </summary>
    [ScriptMember]
    public static void RotationXToWD(GameObject go, float x, float duration, float delay) => TurnTo(go, new Vector3(x, 0f, 0f), duration, delay);

    [ScriptMember]
    public static void RotationYWD(GameObject go, float y1, float y2, float duration, float delay) =>
        Turn(go, new Vector3(0f, y1, 0f), new Vector3(0f, y2, 0f), duration, delay);

    [ScriptMember]
    public static void RotationYToWD(GameObject go, float y, float duration, float delay) => TurnTo(go, new Vector3(0f, y, 0f), duration, delay);

    [ScriptMember]
    public static void RotationZWD(GameObject go, float z1, float z2, float duration, float delay) =>
        Turn(go, new Vector3(0f, 0f, z1), new Vector3(0f, 0f, z2), duration, delay);

    [ScriptMember]
    public static void RotationZToWD(GameObject go, float z, float duration, float delay) => TurnTo(go, new Vector3(0f, 0f, z), duration, delay);

    /// <summary>
    /// Angles become quaternions before the tween sees them, and a quaternion describes an
    /// orientation, not a number of turns. 0 and 360 about one axis are therefore the same
    /// orientation, and a full spin cannot be asked for this way.
    /// </summary>
    private static void Turn(GameObject go, Vector3 from, Vector3 to, float duration, float delay) =>
        BeginTweenRotation(go, EulerAngles.ToQuaternion(from), EulerAngles.ToQuaternion(to), duration, delay);

    /// <summary>
    /// Reads the local rotation at the call as the start, so a turn begun during another one
    /// continues from where the object stands.
    /// </summary>
    private static void TurnTo(GameObject go, Vector3 to, float duration, float delay) =>
        BeginTweenRotation(go, go.Transform.LocalRotation, EulerAngles.ToQuaternion(to), duration, delay);

    // ---- Path motions of the tween package ----

    [ScriptMember]
    public static void AddPathTweenPoint(Vector3 point) => pathPoints.Value.Add(point);

    /// <summary>
    /// Affects only later motions, since a running one holds its own copy of the points.
    /// </summary>
    [ScriptMember]
    public static void ClearPathTweenPoints() => pathPoints.Value.Clear();

    /// <summary>
    /// Moves the object along the collected points. With a flag set, the package sends the start, update or
    /// complete message to the object, with the object as argument, which <see cref="TweenEventRelay"/> passes on.
    /// </summary>
    [ScriptMember]
    public static Tween? AddPathMove(GameObject go, float duration, float delay, bool isLocal, string easeType, bool onStart, bool onUpdate, bool onComplete)
    {
        // A path needs at least one point; without any, the call logs an error and returns null,
        // so callers must check the result before using the tween.
        if (pathPoints.Value.Count == 0)
        {
            Debug.LogError(AnimationTexts.NoPathPointsMessage, go);
            return null;
        }
        // The spread makes a new array, so points added or cleared later do not alter this motion.
        // The list itself stays filled: after a path over A and B, adding C makes the next path
        // run over A, B and C.
        var tween = Tweens.Path(go.Transform, [.. pathPoints.Value], duration, isLocal, resolution: 10);
        return WithMessages(tween, go, delay, easeType, onStart, onUpdate, onComplete);
    }

    /// <summary>Turns the object by <paramref name="amount"/> degrees per axis, with the messages of <see cref="AddPathMove"/>.</summary>
    [ScriptMember]
    public static Tween AddPathRotate(GameObject go, float duration, float delay, bool isLocal, Vector3 amount, string easeType, bool onStart, bool onUpdate, bool onComplete) =>
        WithMessages(Tweens.RotateBy(go.Transform, amount, duration, isLocal), go, delay, easeType, onStart, onUpdate, onComplete);

    /// <summary>Stops every tween of the package on the object where it stands, without completing it.</summary>
    [ScriptMember]
    public static void StopPathTweens(GameObject go) => Tweens.Kill(go);

    /// <summary>
    /// Finishes both package motions in the same way and returns the tween it was given, so the
    /// caller can go on configuring it.
    /// </summary>
    private static Tween WithMessages(Tween tween, GameObject go, float delay, string easeType, bool onStart, bool onUpdate, bool onComplete)
    {
        // A null or empty ease name selects the default ease; any other name is looked up as
        // given.
        tween.SetDelay(delay).SetEase(Eases.FromName(string.IsNullOrEmpty(easeType) ? AnimationTexts.DefaultPathEase : easeType));
        // Each flag registers its own message independently, and with all three false the tween
        // runs without telling the object anything.
        if (onStart) tween.OnStart(AnimationTexts.TweenStartMessage, go);
        if (onUpdate) tween.OnUpdate(AnimationTexts.TweenUpdateMessage, go);
        if (onComplete) tween.OnComplete(AnimationTexts.TweenCompleteMessage, go);
        return tween;
    }

    /// <summary>
    /// Looks on the object itself and logs an error with the object's name when no widget is there.
    /// Callers must treat null as a reason to stop.
    /// </summary>
    private static UIWidget? Widget(GameObject go)
    {
        var widget = go.GetComponent<UIWidget>();
        if (widget is null) Debug.LogError(AnimationTexts.NoWidgetMessage + go.Name, go);
        return widget;
    }
}
