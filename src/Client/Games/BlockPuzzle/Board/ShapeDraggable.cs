/*
 * Turns touch or mouse input into the drag of one shape over the board. Update calls BeginDrag on
 * a press over the widget, Drag while it is held and EndDrag on release; a finger that starts a
 * drag owns it through fingerId, and the mouse is read only while that is -1. Drag moves the shape
 * and refreshes the highlight manager's pending cells, and EndDrag fills just those, so the
 * preview decides where blocks land. With none pending, the shape returns to the place and scale
 * saved by BeginDrag.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// Drags its shape with a finger or the mouse, keeps the placement preview up to date while it moves, and on
/// release puts the blocks into the previewed cells (raising <see cref="EGameEvent.ShapePlaced"/>) or sends the
/// shape back to its slot.
/// </summary>
public class ShapeDraggable : Behaviour
{
    /// <summary>The cell size the block art is drawn for.</summary>
    public const float BlockArtSize = 126f;

    /// <summary>How far (world units) the shape may stray from its last valid position and still drop there.</summary>
    public const float SnapDistance = 0.2f;

    public const int DragDepthRaise = 20;

    public UIWidget? widget;
    public Vector2 startPosition;
    public Vector3 startScale = Vector3.One;
    /// <summary>
    /// Pointer minus shape position at the grab, in the parent widget's local space, so the shape
    /// does not centre itself on the pointer.
    /// </summary>
    public Vector2 grabOffset;
    public float liftHeight = 300f;
    public bool isDragging;
    /// <summary>
    /// The touch that owns the drag; -1 means none does, and lets Update read the mouse.
    /// </summary>
    public int fingerId = -1;
    public Camera? eventCamera;
    public float followLerp = 0.2f;
    public Shape? shape;
    /// <summary>
    /// The shape's own active list, not a copy, so blocks swapped in place by a recolouring show up
    /// here too.
    /// </summary>
    public List<Item> items = [];
    public HighlightManager? highlightManager;
    public FieldManager? fieldManager;

    protected override void OnEnable()
    {
        shape ??= GameObject.GetComponent<Shape>();
        widget ??= GameObject.GetComponent<UIWidget>();
        highlightManager ??= FindObjectOfType<HighlightManager>();
        fieldManager ??= FindObjectOfType<FieldManager>();
        // The shape may have taken its template before the subscription below, so the list is read
        // once by hand.
        RefreshItems();
        if (shape is not null) shape.OnShapeUpdated += RefreshItems;
        eventCamera = UICamera.GetMainCamera();
        EventManager.GetEvent(EGameEvent.TimerExpired).Subscribe(CancelDragIfActive);
        EventManager.GetEvent(EGameEvent.LevelAboutToComplete).Subscribe(CancelDragIfActive);
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Subscribe(CancelDragIfActive);
    }

    protected override void OnDisable()
    {
        if (shape is not null) shape.OnShapeUpdated -= RefreshItems;
        EventManager.GetEvent(EGameEvent.TimerExpired).Unsubscribe(CancelDragIfActive);
        EventManager.GetEvent(EGameEvent.LevelAboutToComplete).Unsubscribe(CancelDragIfActive);
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Unsubscribe(CancelDragIfActive);
        EndDrag();
    }

    public void RefreshItems() => items = shape?.GetActiveItems() ?? [];

    protected override void Update()
    {
        var status = EventManager.GameStatus;
        if (status is not (EGameState.Playing or EGameState.Tutorial)) return;
        if (Input.TouchCount > 0)
        {
            if (!isDragging)
            {
                foreach (var touch in Input.Touches)
                {
                    if (touch.Phase == TouchPhase.Began && IsPointerOverWidget(widget, touch.Position, eventCamera))
                    {
                        fingerId = touch.FingerId;
                        BeginDrag(touch.Position);
                        break;
                    }
                }
            }
            else if (fingerId != -1)
            {
                bool found = false;
                foreach (var touch in Input.Touches)
                {
                    if (touch.FingerId != fingerId) continue;
                    found = true;
                    Drag(touch.Position);
                    // Drag runs first, so the preview EndDrag reads belongs to the finger's last
                    // position.
                    if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) EndDrag();
                    break;
                }
                // A finger missing from the touch list reports no Ended phase, so its absence
                // counts as a release.
                if (!found) EndDrag();
            }
        }
        if (fingerId == -1)
        {
            if (Input.GetMouseButtonDown(0) && !isDragging)
            {
                if (IsPointerOverWidget(widget, Input.MousePosition, eventCamera)) BeginDrag(Input.MousePosition);
            }
            else if (Input.GetMouseButton(0) && isDragging)
            {
                Drag(Input.MousePosition);
            }
            else if (Input.GetMouseButtonUp(0) && isDragging)
            {
                EndDrag();
            }
        }
        // A press and release within one frame takes only the first branch above, so the release
        // is checked again; otherwise the drag would go on with no button held.
        if (isDragging && fingerId == -1 && Input.GetMouseButtonUp(0)) EndDrag();
    }

    /// <summary>Whether the screen point lies over the widget's projected rectangle, borders included.</summary>
    public static bool IsPointerOverWidget(UIWidget? target, Vector2 point, Camera? camera)
    {
        if (target is null) return false;
        camera ??= UICamera.GetMainCamera();
        if (camera is null) return false;
        var corners = target.GetWorldCorners();
        var a = camera.WorldToScreenPoint(corners[0]);
        var b = camera.WorldToScreenPoint(corners[2]);
        return point.X >= Math.Min(a.X, b.X) && point.X <= Math.Max(a.X, b.X) && point.Y >= Math.Min(a.Y, b.Y) && point.Y <= Math.Max(a.Y, b.Y);
    }

    /// <summary>The screen point in the widget's local space, taken at the depth of the widget on screen.</summary>
    public static bool ScreenToLocal(UIWidget? target, Vector2 point, Camera? camera, out Vector2 local)
    {
        local = Vector2.Zero;
        if (target is null || camera is null) return false;
        // ScreenToWorldPoint needs a distance from the camera, and the widget's own puts the point
        // level with the widget.
        float depth = camera.WorldToScreenPoint(target.Transform.Position).Z;
        var world = camera.ScreenToWorldPoint(new Vector3(point, depth));
        var inWidget = target.Transform.InverseTransformPoint(world);
        local = new Vector2(inWidget.X, inWidget.Y);
        return true;
    }

    private UIWidget? ParentWidget => Transform.Parent?.GameObject.GetComponent<UIWidget>();

    public void BeginDrag(Vector2 point)
    {
        isDragging = true;
        var p = Transform.LocalPosition;
        startPosition = new Vector2(p.X, p.Y);
        startScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.One;
        // Example: pointer at (50, -380) and shape at (40, -400) give an offset of (10, 20); with
        // the pointer still and a lift of 300, Drag then aims at (40, -100).
        if (ParentWidget is { } parent && ScreenToLocal(parent, point, eventCamera, out var local))
            grabOffset = local - new Vector2(p.X, p.Y);
        ShiftDepths(DragDepthRaise);
    }

    public void Drag(Vector2 point)
    {
        if (!isDragging) return;
        // A cell size of 63 gives a scale of 63 / 126 = 0.5; without a field manager the scale is
        // 1.
        float s = (fieldManager?.GetCellSize() ?? BlockArtSize) / BlockArtSize;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (ParentWidget is { } parent && ScreenToLocal(parent, point, eventCamera, out var local))
        {
            var target = new Vector2(local.X - grabOffset.X, local.Y - grabOffset.Y + liftHeight);
            // With followLerp 0.2, t is 0.2 at 60 frames a second and 0.4 at 30, so the speed
            // stays about the same; the clamp stops frames longer than 1/12 second from
            // overshooting the target.
            float t = Math.Clamp(followLerp * Time.DeltaTime * 60f, 0f, 1f);
            var current = Transform.LocalPosition;
            var next = new Vector2(current.X, current.Y) + t * (target - new Vector2(current.X, current.Y));
            Transform.LocalPosition = new Vector3(next, 0f);
        }
        // A shape that slips off a valid spot keeps its last preview while it is near, so a
        // slightly shaky release still lands there.
        if (IsAnyItemBlocked())
        {
            if (IsFarFromPreview()) highlightManager?.ClearHighlights();
        }
        else
        {
            UpdatePreview();
        }
    }

    /// <summary>The first cell, row by row, whose rectangle holds the block's position, borders included.</summary>
    public Transform? FindCellUnder(Item block)
    {
        if (fieldManager is null) return null;
        var at = block.Transform.Position;
        var cells = fieldManager.GetCells();
        for (int r = 0; r < cells.GetLength(0); r++)
        {
            for (int c = 0; c < cells.GetLength(1); c++)
            {
                var cell = cells[r, c];
                var area = cell.GameObject.GetComponent<UIWidget>();
                if (area is null) continue;
                var corners = area.GetWorldCorners();
                if (at.X >= corners[0].X && at.X <= corners[2].X && at.Y >= corners[0].Y && at.Y <= corners[2].Y) return cell.Transform;
            }
        }
        return null;
    }

    public bool IsItemBlocked(Item block)
    {
        var under = FindCellUnder(block)?.GameObject.GetComponent<Cell>();
        return under is null || under.busy || under.IsDestroying();
    }

    public bool IsAnyItemBlocked()
    {
        // Without blocks the answer is false, so Drag goes on to UpdatePreview, which clears the
        // old preview.
        foreach (var block in items)
        {
            if (IsItemBlocked(block)) return true;
        }
        return false;
    }

    /// <summary>Whether the first block is more than the snap distance from the first previewed cell; false without a preview.</summary>
    public bool IsFarFromPreview()
    {
        var pending = highlightManager?.GetPendingCells();
        if (pending is not { Count: > 0 } || items.Count == 0) return false;
        // Relies on the pending list starting with the cell of the first block, the one
        // UpdatePreview highlights first. A distance of exactly 0.2 still counts as near.
        return Vector3.Distance(items[0].Transform.Position, pending[0].Key.Transform.Position) > SnapDistance;
    }

    // The outer list of the preview's line scan, reused by every frame of a drag.
    private readonly List<List<Cell>> previewLines = [];

    public void UpdatePreview()
    {
        if (highlightManager is null || fieldManager is null) return;
        // Cells highlighted for the previous position must go first, or EndDrag would fill them
        // too.
        highlightManager.ClearHighlights();
        foreach (var block in items)
        {
            if (FindCellUnder(block) is { } cell) highlightManager.HighlightCell(cell, block);
        }
        var factory = fieldManager.itemFactory ??= FindObjectOfType<ItemFactory>();
        // Lines take the factory's colour in one-colour mode, else the first block's; with
        // neither, the block highlights stay but no lines are shown.
        var template = factory is { OneColorMode: true } ? factory.GetColorTemplate() : items.Count > 0 ? items[0].itemTemplate : null;
        if (template is null) return;
        fieldManager.GetFilledLines(previewMode: true, previewLines);
        highlightManager.HighlightLines(previewLines, template);
    }

    public void EndDrag()
    {
        if (!isDragging) return;
        // Cleared before ShapePlaced is raised, so a handler that disables the shape or completes
        // the level finds no drag to end again.
        isDragging = false;
        fingerId = -1;
        ShiftDepths(-DragDepthRaise);
        var pending = highlightManager?.GetPendingCells();
        if (pending is not { Count: > 0 })
        {
            BackToSlot();
            return;
        }
        HapticFeedback.TriggerHapticFeedback(HapticFeedback.HapticForce.Light);
        SoundBase.instance?.PlaySound(SoundBase.instance.placeShape);
        // Walks a copy, so the pending list may change while cells are filled. The event comes
        // after the loop, so its listeners see the blocks on the board.
        foreach (var (cell, block) in pending.ToArray())
        {
            if (block.itemTemplate is { } template) cell.FillCell(template);
            cell.AnimateFill();
            if (block.HasBonus()) cell.SetBonus(block.bonusItemTemplate);
        }
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Invoke(shape!);
    }

    public void CancelDragIfActive()
    {
        // Without this check an idle shape would be moved to the start position of an earlier
        // drag, or to zero before its first.
        if (isDragging) CancelDrag();
    }

    public void CancelDrag()
    {
        BackToSlot();
        isDragging = false;
    }

    private void BackToSlot()
    {
        Transform.LocalPosition = new Vector3(startPosition, 0f);
        Transform.LocalScale = startScale;
        highlightManager?.ClearHighlights();
        highlightManager?.ReleaseOutlines();
    }

    private void ShiftDepths(int by)
    {
        // Inactive sprites are shifted too, so a drag ended by switching the object off still
        // reaches them; one equal step keeps their order among themselves.
        foreach (var sprite in GameObject.GetComponentsInChildren<UISprite>(includeInactive: true)) sprite.SetDepth(sprite.GetDepth() + by);
    }
}
