using System.Globalization;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>
/// What the two billiards tuning scenes share: aiming on the table by a tap or a drag (the cue-ball line up to the
/// first ball or the cushion, the ghost-ball circle and the struck ball's line, built from the table's aim
/// geometry), the vertical force bar whose release starts the cue stroke, and the shot fired a moment later.
/// Every aiming and charging handler does nothing while a shot runs.
/// </summary>
public abstract class BilliardAimScene : Behaviour
{
    /// <summary>Units of drag for a full force bar.</summary>
    public const float ForceBarLength = 764f;

    /// <summary>The drag distance from the cue ball at which a drag turns the aim by its full share, and that share.</summary>
    public const float DragTurnDistance = 600f;
    public const float DragTurnMax = 0.8f;

    /// <summary>The longest line, in whole units, that still hides the aim-line sprite.</summary>
    public const int ShortLine = 47;

    public QorBilliardMainBall? mainBallItem;
    public Transform? directionLineHelpTrans;
    public Transform? directionLineHelpPointTrans;
    public List<QorBilliardBall> ballItemList = [];
    public List<QorBilliardBaseNode> wallItemList = [];
    public GameObject? bgDragGo;
    public GameObject? billiardPanelGo;
    public List<Transform> cornersList = [];
    public GameObject? directionalBallLineGo;
    public UISprite? directionalLineSpr;
    public GameObject? directionalMainLineGo;
    public UISprite? directionalMainLineSpr;
    public GameObject? hitCircleGo;
    public GameObject? directionalLineGo;
    public UISprite? directionalBallLineSpr;
    public UISprite? hitIconSpr;
    public GameObject? forceProgressGo;
    public UIProgressBar? forceProgress;
    public UISprite? forceProgressFGSpr;
    public UILabel? powerLabel;

    public Vector3 aimPoint;
    public Vector3 aimDirection;
    public int aimTargetBallId = -1;
    public Vector3 objectBallDirection;
    public float cueBallRadius;
    public float objectBallRadius;
    public float tableMinX;
    public float tableMaxX;
    public float tableMinY;
    public float tableMaxY;
    public Vector3 dragVector;
    public float forceDragStartY;
    public Vector3 cueRestPosition = new(0f, -34f, 0f);
    public float cuePullDistance = -150f;
    public float shotDelay = 0.2f;
    public float shotTimer;
    public float pendingShotForce;
    public Vector3 pendingShotDirection;

    private static readonly Vector3 down = new(0f, -1f, 0f);
    private bool subscribed;

    /// <summary>Attaches the table's and the force bar's handlers and the two table events.</summary>
    protected void AttachHandlers()
    {
        if (bgDragGo is not null)
        {
            var table = UIEventListener.Get(bgDragGo);
            table.onClick += _ => OnTableTap();
            table.onDragStart += (_, _) => OnTableDragStart();
            table.onDrag += (_, _) => OnTableDrag();
            table.onDragEnd += _ => { };
        }
        if (forceProgressGo is not null)
        {
            var bar = UIEventListener.Get(forceProgressGo);
            bar.onDragStart += (_, _) => OnForceDragStart();
            bar.onDrag += (_, _) => OnForceDrag();
            bar.onDragEnd += _ => OnForceDragEnd();
        }
        QorBilliardManager.onBallMoveFinish += OnBallMoveFinish;
        QorBilliardManager.onBallGoal += OnBallGoal;
        subscribed = true;
    }

    /// <summary>
    /// Taps and drags on a ball go to the table's handlers: the balls' colliders lie over the cloth and would
    /// otherwise take the pointer's events for themselves.
    /// </summary>
    protected void ForwardTableEvents(GameObject go)
    {
        var ball = UIEventListener.Get(go);
        ball.onClick += _ => OnTableTap();
        ball.onDragStart += (_, _) => OnTableDragStart();
        ball.onDrag += (_, _) => OnTableDrag();
    }

    protected override void OnDestroy()
    {
        if (!subscribed)
            return;
        QorBilliardManager.onBallMoveFinish -= OnBallMoveFinish;
        QorBilliardManager.onBallGoal -= OnBallGoal;
        subscribed = false;
    }

    /// <summary>The table limits for the cue ball's centre: the inner corners moved in by its radius.</summary>
    protected void TakeTableLimits()
    {
        if (cornersList.Count < 2)
            throw new InvalidOperationException("the table needs its lower-left and upper-right corner markers");
        var low = cornersList[0].LocalPosition;
        var high = cornersList[1].LocalPosition;
        tableMinX = low.X + cueBallRadius;
        tableMaxX = high.X - cueBallRadius;
        tableMinY = low.Y + cueBallRadius;
        tableMaxY = high.Y - cueBallRadius;
    }

    /// <summary>Aims straight down from the cue ball.</summary>
    protected void AimStraightDown()
    {
        if (mainBallItem is not null)
            UpdateAim(mainBallItem.Transform.LocalPosition + new Vector3(0f, -1000f, 0f), true);
    }

    protected static bool Running => QorBilliardManager.Instance is { isRunning: true };

    /// <summary>The pointer of the event being handled, mapped by the UI camera to the world; none outside an event.</summary>
    protected static Vector3? TouchWorld()
    {
        if (UICamera.currentTouch is not { } touch)
            return null;
        var camera = UICamera.currentCamera ?? UICamera.GetMainCamera();
        if (camera is null)
            return null;
        return camera.ScreenToWorldPoint(new Vector3(touch.position, 0f));
    }

    // The pointer on the table: in panel space, in the table's plane.
    private Vector3? TouchInPanel()
    {
        if (TouchWorld() is not { } world)
            return null;
        var p = ToPanel(world);
        return new Vector3(p.X, p.Y, 0f);
    }

    private Vector3 ToPanel(Vector3 world) => billiardPanelGo is null ? world : billiardPanelGo.Transform.InverseTransformPoint(world);

    public void OnTableTap()
    {
        if (Running || TouchInPanel() is not { } p)
            return;
        UpdateAim(p, true);
    }

    public void OnTableDragStart()
    {
        if (Running || mainBallItem is null || TouchInPanel() is not { } p)
            return;
        dragVector = p - mainBallItem.Transform.LocalPosition;
    }

    public void OnTableDrag()
    {
        if (Running || TouchInPanel() is not { } p)
            return;
        DragAimTo(p);
    }

    /// <summary>
    /// One drag step to a point in panel space: the aim turns about the cue ball by a share of the finger's turn,
    /// the share growing with the finger's distance from the ball.
    /// </summary>
    public void DragAimTo(Vector3 p)
    {
        if (mainBallItem is null || directionLineHelpTrans is null || directionLineHelpPointTrans is null)
            return;
        var cue = mainBallItem.Transform.LocalPosition;
        var w = p - cue;
        float b = TurnDegrees(dragVector, w);
        float k = MathF.Min(dragVector.Length() / DragTurnDistance, DragTurnMax);
        directionLineHelpTrans.LocalEulerAngles = Vector3.Zero;
        directionLineHelpPointTrans.LocalPosition = aimPoint - cue;
        dragVector = w;
        directionLineHelpTrans.LocalEulerAngles = new Vector3(0f, 0f, k * b);
        UpdateAim(ToPanel(directionLineHelpPointTrans.Position), true);
    }

    /// <summary>The z angle of the shortest turn from one vector to another in the table plane, within (−180, 180].</summary>
    internal static float TurnDegrees(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f)
            return 0f;
        float cross = (from.X * to.Y) - (from.Y * to.X);
        float dot = (from.X * to.X) + (from.Y * to.Y);
        float b = MathF.Atan2(cross, dot) * (180f / MathF.PI);
        if (b < 0f)
            b += 360f;
        return b > 180f ? b - 360f : b;
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when one has no direction.</summary>
    internal static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * (180f / MathF.PI);
    }

    // The z angle that turns the upward-pointing visuals onto a direction.
    private static float Heading(Vector3 direction)
    {
        float u = AngleDegrees(direction, down);
        return direction.X > 0f ? u - 180f : 180f - u;
    }

    /// <summary>
    /// The aiming line towards a point (in panel space when <paramref name="inPanel"/>, else in the world): the
    /// nearest ball whose ghost-ball point lies within the table limits is the target, otherwise the line runs to
    /// the cushion point.
    /// </summary>
    public void UpdateAim(Vector3 p, bool inPanel)
    {
        var manager = QorBilliardManager.Instance;
        if (manager is null || mainBallItem is null)
            return;
        if (!inPanel)
            p = ToPanel(p);
        aimPoint = p;
        var s = mainBallItem.Transform.LocalPosition;
        aimDirection = manager.GetLineDirection(s, p);
        aimTargetBallId = -1;
        objectBallDirection = Vector3.Zero;

        float missX = manager.noIntersectionPoint.X;
        var hit = new Vector3(manager.noIntersectionPoint.X, manager.noIntersectionPoint.Y, 0f);
        QorBilliardBall? candidate = null;
        float nearest = 0f;
        float reach = objectBallRadius + cueBallRadius;
        for (int i = 0; i < ballItemList.Count; i++)
        {
            var ball = ballItemList[i];
            ball.ShowNotSpr(false);
            var q = manager.CalculateNearestCircleLineIntersection(s, p, ball.Transform.LocalPosition, reach);
            if (q.X == missX)
                continue;
            float dx = q.X - s.X, dy = q.Y - s.Y;
            float g = MathF.Sqrt((dx * dx) + (dy * dy));
            if (candidate is null || g < nearest)
            {
                candidate = ball;
                nearest = g;
                hit = q;
            }
        }
        bool counted = candidate is not null && tableMinX < hit.X && hit.X < tableMaxX && tableMinY < hit.Y && hit.Y < tableMaxY;

        float f = 0f;
        if (counted)
        {
            var ball = candidate!;
            var centre = ball.Transform.LocalPosition;
            aimTargetBallId = ball.ballID;
            objectBallDirection = manager.GetLineDirection(hit, centre);
            f = Heading(objectBallDirection);
            if (directionalBallLineGo is not null)
            {
                directionalBallLineGo.Transform.LocalPosition = centre;
                directionalBallLineGo.Transform.LocalEulerAngles = new Vector3(0f, 0f, f);
                directionalBallLineGo.SetActive(true);
            }
            directionalMainLineGo?.SetActive(true);
        }
        else
        {
            directionalBallLineGo?.SetActive(false);
            directionalMainLineGo?.SetActive(false);
            hit = manager.CalculateLineSegmentRectangleIntersection(tableMinX, tableMaxX, tableMinY, tableMaxY, s, p);
        }

        float v = Heading(aimDirection);
        if (directionalLineGo is not null)
        {
            directionalLineGo.SetActive(true);
            directionalLineGo.Transform.LocalPosition = s;
            directionalLineGo.Transform.LocalEulerAngles = new Vector3(0f, 0f, v);
        }
        float length = MathF.Floor(Vector3.Distance(hit, s));
        directionalLineSpr?.GameObject.SetActive(float.IsFinite(length) && (int)length > ShortLine);
        if (mainBallItem.cue is { } stick)
        {
            stick.Transform.LocalEulerAngles = new Vector3(0f, 0f, v);
            stick.SetActive(true);
        }

        if (counted && directionalBallLineSpr is not null)
        {
            float e = MathF.Abs(f - v);
            if (e > 90f)
                e = 360f - e;
            directionalBallLineSpr.SetFillAmount((90f - e) / 90f);
        }
        if (hitCircleGo is not null)
        {
            hitCircleGo.Transform.LocalPosition = hit;
            hitCircleGo.SetActive(true);
        }
        hitIconSpr?.SetSpriteName(BilliardToolTexts.HitIconSprite);
    }

    public void OnForceDragStart()
    {
        if (Running || TouchWorld() is not { } world || forceProgressGo is null)
            return;
        forceDragStartY = forceProgressGo.Transform.InverseTransformPoint(world).Y;
    }

    public void OnForceDrag()
    {
        if (Running || TouchWorld() is not { } world || forceProgressGo is null)
            return;
        ChargeTo(forceProgressGo.Transform.InverseTransformPoint(world).Y);
    }

    /// <summary>One charging step: the bar follows the drag down from where it started, the cue pulls back with it.</summary>
    public void ChargeTo(float touchY)
    {
        if (forceProgress is null)
            return;
        forceProgress.value = (forceDragStartY - touchY) / ForceBarLength;
        float value = forceProgress.value;
        ShowBarSprite(value);
        if (mainBallItem?.cueTween is { } tween)
            tween.Transform.LocalPosition = cueRestPosition + (new Vector3(0f, 1f, 0f) * (cuePullDistance * value));
        if (powerLabel is not null)
            powerLabel.text = PowerText(value);
    }

    /// <summary>The power the label shows for a bar value: whole units of the level-weighted full power.</summary>
    internal string PowerText(float value)
    {
        var manager = QorBilliardManager.Instance;
        float level = manager is null ? 0f : manager.forceLevel;
        float ratio = manager is null ? 0f : manager.forceLevelRatio;
        float full = (level * 1000f * ratio) + 1000f;
        return ((int)MathF.Floor(value * full)).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowBarSprite(float value) =>
        forceProgressFGSpr?.SetSpriteName(value <= 0.25f ? BilliardToolTexts.BarSprite1
            : value <= 0.5f ? BilliardToolTexts.BarSprite2
            : value <= 0.75f ? BilliardToolTexts.BarSprite3
            : BilliardToolTexts.BarSprite4);

    public void OnForceDragEnd()
    {
        if (Running || forceProgress is null)
            return;
        float value = forceProgress.value;
        if (value > 0f && (aimDirection.X != 0f || aimDirection.Y != 0f))
            AddForce(value, aimDirection);
    }

    /// <summary>Starts the cue stroke for a shot of that force and direction; the shot follows when the stroke is done.</summary>
    public void AddForce(float force, Vector3 direction)
    {
        pendingShotForce = force;
        pendingShotDirection = direction;
        if (mainBallItem?.cueTween is { } tween)
        {
            tween.from = cueRestPosition + (new Vector3(0f, 1f, 0f) * (cuePullDistance * force));
            tween.to = cueRestPosition;
            tween.Enabled = true;
            tween.ResetToBeginning();
            tween.PlayForward();
        }
        if (forceProgress is not null)
            forceProgress.value = 0f;
        if (powerLabel is not null)
            powerLabel.text = BilliardToolTexts.PowerResetText;
        ShowBarSprite(forceProgress?.value ?? 0f);
        shotTimer = shotDelay;
    }

    protected override void Update()
    {
        if (shotTimer <= 0f)
            return;
        shotTimer -= Time.DeltaTime;
        // A timer that lands on 0 exactly fires as well: otherwise that shot would never go.
        if (shotTimer <= 0f)
            Shoot(pendingShotForce, pendingShotDirection);
    }

    /// <summary>Fires the pending shot: every ball opened, the aim hidden, the cue ball struck.</summary>
    public abstract void Shoot(float force, Vector3 direction);

    /// <summary>Hides the aiming visuals and the cue.</summary>
    protected void HideAim()
    {
        directionalLineGo?.SetActive(false);
        hitCircleGo?.SetActive(false);
        mainBallItem?.cue?.SetActive(false);
        directionalBallLineGo?.SetActive(false);
        directionalMainLineGo?.SetActive(false);
    }

    /// <summary>The shot has finished: the cue ball stands upright and still, and the table aims straight down again.</summary>
    private void OnBallMoveFinish(string id, object? payload)
    {
        if (mainBallItem is null || !IsAlive)
            return;
        mainBallItem.Transform.LocalEulerAngles = Vector3.Zero;
        mainBallItem.entity?.ResetData();
        AimStraightDown();
    }

    private void OnBallGoal(string id, object? payload) { }
}
