/*
 * Runs the interface of one world in two passes a frame. Both passes first call LayoutNow, which
 * refreshes the ordered canvases and arranges the lists, and then Collect, which walks the trees
 * into entries and clips. Drawing reads the entries front to back of the list, and hit tests read
 * them backwards, so what is painted last is hit first. Input events become calls on handler
 * components found by climbing from the hit object, with the press, drag, hover and focus targets
 * remembered between frames. Without a live event system that remembered state is cancelled.
 */
using System.Numerics;
using Lanehold.Engine.Render;

namespace Lanehold.Engine.UI;

/// <summary>
/// The user-interface layer of a world: keeps the canvases in drawing order, lays out lists, turns the frame's
/// pointer and key events into control events (in the input phase, before per-frame calls) and adds the canvases'
/// quads and text to the render list (in the render phase).
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    /// <summary>
    /// Canvas units run from (0, 0) at the bottom left to this size at the top right, whatever the
    /// screen's resolution.
    /// </summary>
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<EventSystem> eventSystems = new();
    /// <summary>
    /// Entries and clips are scratch lists refilled by Collect. Entries are in painting order, and
    /// an entry names its clip by index, so the two lists are valid only together.
    /// </summary>
    private readonly List<Entry> entries = new();
    private readonly List<UiRect> clips = new();
    /// <summary>
    /// One event object is reused for all handlers, so a handler that wants its values later must
    /// copy them.
    /// </summary>
    private readonly PointerEvent pointer = new();
    private Component? pressTarget, dragTarget, hoverTarget;
    private IKeyboardFocus? focus;
    private bool pointerDown, dragging, eligibleForClick, warnedTwoEventSystems;
    private Vector2 lastScreen;

    /// <summary>
    /// One graphic as the walk found it, with what its ancestors impose already folded in. Clip is
    /// an index into clips, or -1 for none.
    /// </summary>
    private struct Entry
    {
        public Graphic Graphic;
        public Matrix4x4 LocalToCanvas;
        public float Alpha;
        public int Clip;
        public bool Blocks;
    }

    /// <summary>
    /// Private, so that Of, which looks for an existing layer first, is the way to get one and a
    /// world does not end up with two.
    /// </summary>
    private UiSystem(World world) => this.world = world;

    /// <summary>The world's user-interface layer, made and joined to the frame on first use.</summary>
    public static UiSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = world.GetSystem<UiSystem>();
        if (ui is null)
        {
            ui = new UiSystem(world);
            world.AddSystem(ui);
        }
        return ui;
    }

    /// <summary>Measures text for layout; the desktop host sets the loaded font's metrics.</summary>
    public ITextMeasurer Measurer { get; set; } = FixedPitchMeasurer.Instance;

    /// <summary>The live event system, or null (then no input reaches the interface).</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    /// <summary>The control with the keyboard, if any.</summary>
    public IKeyboardFocus? Focus => focus;

    /// <summary>How the reference canvas sits on the screen.</summary>
    public Letterbox Fit => Letterbox.Fit(world.ScreenSize, ReferenceSize);

    /// <summary>Screen pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var p = Fit.OuterToInner(screen);
        // The vertical axis is flipped here: an inner y of 200 from the top becomes 1920 - 200 =
        // 1720 from the bottom.
        return new Vector2(p.X, ReferenceSize.Y - p.Y);
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => Fit.InnerToOuter(new Vector2(canvas.X, ReferenceSize.Y - canvas.Y));

    /// <summary>Root canvases in drawing order (back to front).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // The returned list is the working list itself, refilled by the next layout or read of
            // this property, so callers should not hold on to it.
            Order();
            return ordered;
        }
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(EventSystem e)
    {
        if (eventSystems.Contains(e)) return;
        eventSystems.Add(e);
        // The system registered first keeps the input and the next one takes over when it leaves.
        // The warning is given once for the life of this layer.
        if (eventSystems.Count > 1 && !warnedTwoEventSystems)
        {
            warnedTwoEventSystems = true;
            world.Log.Warning($"more than one event system is live; '{eventSystems[0].Object.Name}' takes the input");
        }
    }

    internal void Unregister(EventSystem e)
    {
        eventSystems.Remove(e);
        // Losing one of several systems leaves the press alone; the pointer is cancelled when none
        // remains.
        if (eventSystems.Count == 0) CancelPointer();
    }

    private void Order()
    {
        ordered.Clear();
        foreach (var c in canvases) if (c.IsLive && c.IsRoot) ordered.Add(c);
        // A persistent canvas (the loading overlay, global windows) lies above the scene's own canvases.
        ordered.Sort(static (a, b) =>
        {
            // False sorts before true, so persistent canvases come last and are painted on top.
            // Creation order settles equal sort orders, which List.Sort would otherwise leave in
            // no fixed order.
            int p = a.Object.IsPersistent.CompareTo(b.Object.IsPersistent);
            if (p != 0) return p;
            int s = a.SortOrder.CompareTo(b.SortOrder);
            return s != 0 ? s : a.CreationIndex.CompareTo(b.CreationIndex);
        });
    }

    // ---- layout ----------------------------------------------------------------------------------------------

    /// <summary>Arranges every live layout group, innermost first (so a list that fits its content is sized before
    /// its parent places it). Runs before input and before drawing; call it to see positions at once.</summary>
    public void LayoutNow()
    {
        Order();
        foreach (var c in ordered) LayoutTree(c.Object);
    }

    private static void LayoutTree(SceneObject o)
    {
        if (!o.ActiveInTree) return;
        var children = o.Children;
        // Children go first because a group's arrangement may depend on sizes its inner groups
        // have just set.
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i]);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsLive) g.Arrange();
    }

    // ---- the walk --------------------------------------------------------------------------------------------

    private void Collect()
    {
        // Expects the ordered list to be current, so LayoutNow must have run before.
        entries.Clear();
        clips.Clear();
        foreach (var c in ordered)
        {
            var half = ReferenceSize / 2f;
            // The product first takes world space into the canvas object's local space, then moves
            // the origin from the centre to the bottom left by (540, 960).
            var canvasBase = c.Object.WorldToLocal * Matrix4x4.CreateTranslation(half.X, half.Y, 0f);
            Walk(c.Object, canvasBase, 1f, -1, true);
        }
    }

    /// <summary>
    /// Alpha, clip and blocks are passed by value, so a change made at one object reaches its
    /// descendants but not its siblings.
    /// </summary>
    private void Walk(SceneObject o, Matrix4x4 canvasBase, float alpha, int clip, bool blocks)
    {
        if (!o.ActiveInTree) return;
        var comps = o.Components;
        Matrix4x4 m = default;
        bool haveMatrix = false;
        for (int i = 0; i < comps.Count; i++)
        {
            // Groups get a pass of their own so that they also affect graphics listed before them
            // on the same object. Alphas multiply (0.5 inside 0.5 gives 0.25), and once an
            // ancestor stops blocking the pointer no descendant can turn it on again.
            if (comps[i] is CanvasGroup g && g.IsLive)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksPointer;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsLive)
            {
                // The matrix is worked out on first need, so objects with neither a graphic nor a
                // clip cost no multiplication.
                if (!haveMatrix) { m = o.LocalToWorld * canvasBase; haveMatrix = true; }
                entries.Add(new Entry { Graphic = gr, LocalToCanvas = m, Alpha = alpha, Clip = clip, Blocks = blocks });
            }
        }
        // This pass comes after the graphics, so an object's own graphics keep the outer clip and
        // the new one applies to its children.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectClip rc && rc.IsLive && o.GetComponent<RectTransform>() is { } rt)
            {
                if (!haveMatrix) { m = o.LocalToWorld * canvasBase; haveMatrix = true; }
                var r = rt.Rect;
                // All four corners are transformed because rotation can make any of them the
                // extreme one; the clip is the upright box around them.
                var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
                var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
                var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
                var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
                var box = UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
                // Cutting by the outer clip here means one index is enough later, with no need to
                // follow a chain of parents.
                if (clip >= 0) box = box.Intersect(clips[clip]);
                clips.Add(box);
                clip = clips.Count - 1;
                break;
            }
        }
        var children = o.Children;
        // Children are added after their parent's graphics, so they paint over it, and later
        // siblings paint over earlier ones.
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvasBase, alpha, clip, blocks);
    }

    // ---- drawing ---------------------------------------------------------------------------------------------

    void IWorldSystem.OnRender(World w, RenderList list)
    {
        // Layout and collection are repeated for drawing because the per-frame calls since the
        // input phase may have moved or switched things.
        LayoutNow();
        Collect();
        var fit = Fit;
        // The render list may already hold clips, so local indices are shifted: with 3 present,
        // local clip 0 becomes 3.
        int clipBase = list.UiClips.Count;
        foreach (var box in clips)
        {
            // With y up the top left corner is (X, YMax), and with y down on the screen it becomes
            // the smaller corner, so width and height come out positive.
            var p0 = CanvasToScreen(new Vector2(box.X, box.YMax));
            var p1 = CanvasToScreen(new Vector2(box.XMax, box.Y));
            list.UiClips.Add(new Vector4(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y));
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var draw = new UiDraw(list, fit, e.LocalToCanvas, e.Alpha, e.Clip < 0 ? -1 : clipBase + e.Clip);
            // Each graphic is guarded on its own, so one that throws is reported and the rest are
            // still drawn.
            try { e.Graphic.Emit(draw); }
            catch (Exception ex) { w.ReportCallbackError(e.Graphic, "drawing", ex); }
        }
    }

    // ---- pointer ---------------------------------------------------------------------------------------------

    /// <summary>The front-most graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        LayoutNow();
        Collect();
        return HitCollected(ScreenToCanvas(screenPoint));
    }

    private Graphic? HitCollected(Vector2 canvasPoint)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            // Liveness is checked again because a handler earlier in the same frame may have
            // switched the graphic off since it was collected.
            if (!e.Blocks || !e.Graphic.PointerTarget || !e.Graphic.IsLive) continue;
            if (e.Clip >= 0 && !clips[e.Clip].Contains(canvasPoint)) continue;
            // A matrix without an inverse, such as one with a scale of 0, gives no local point to
            // test, so the graphic is passed over.
            if (!Matrix4x4.Invert(e.LocalToCanvas, out var inv)) continue;
            var local = Vector2.Transform(canvasPoint, inv);
            if (e.Graphic.Catches(local)) return e.Graphic;
        }
        return null;
    }

    void IWorldSystem.OnInput(World w)
    {
        var events = w.Input.Events;
        if (EventSystem is not { IsLive: true })
        {
            CancelPointer();
            return;
        }
        // With no events the layout and the walk are skipped, so hover is not re-evaluated when a
        // control moves under a resting pointer.
        if (events.Count == 0) return;
        LayoutNow();
        // One collection serves all events of the frame. Positions changed by a handler take
        // effect for later events only if something collects again, as HitTest does.
        Collect();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The guard is inside the loop, so a handler that throws does not cost the events
            // after it.
            try
            {
                switch (e.Kind)
                {
                    case InputEventKind.PointerDown: Down(e.Position); break;
                    case InputEventKind.PointerMove: Move(e.Position); break;
                    case InputEventKind.PointerUp: Up(e.Position); break;
                    // For a scroll event Position carries the amounts and not a place. The
                    // vertical one wins unless it is 0: (3, -1) gives -1 and (3, 0) gives 3.
                    case InputEventKind.Scroll: Scroll(e.Position.Y != 0 ? e.Position.Y : e.Position.X); break;
                    case InputEventKind.Text: if (Live(focus)) focus!.OnText(e.Character); break;
                    case InputEventKind.KeyDown: if (Live(focus)) focus!.OnKey(e.Key); break;
                }
            }
            catch (Exception ex)
            {
                w.Log.Error($"a user-interface handler failed on {e.Kind}: {ex.GetType().Name}: {ex.Message}", ex);
            }
            // A handler may have locked input (a window starting its animation): the rest of the frame's input is dropped.
            if (EventSystem is not { IsLive: true })
            {
                CancelPointer();
                return;
            }
        }
    }

    /// <summary>
    /// Remembered targets can die between events, so they are tested with this before a call. Null
    /// gives false.
    /// </summary>
    private static bool Live(object? handler) => handler is Component c && c.IsLive;

    private void SetPointer(Vector2 screen)
    {
        var canvas = ScreenToCanvas(screen);
        // The delta must be taken before the position is overwritten.
        pointer.Delta = canvas - pointer.Position;
        pointer.Position = canvas;
        pointer.ScreenPosition = screen;
        lastScreen = screen;
    }

    private void Down(Vector2 screen)
    {
        if (pointerDown) Up(lastScreen);   // a lost release: finish the old press first
        SetPointer(screen);
        // The jump from the last known position to the press point is not a movement of the press.
        pointer.Delta = Vector2.Zero;
        var hit = HitCollected(pointer.Position)?.Object;
        UpdateHover(hit);
        pointer.PressPosition = pointer.Position;
        pointer.PressedObject = hit;
        pointer.Dragging = false;
        pointerDown = true;
        dragging = false;
        eligibleForClick = true;
        // Press and drag targets are searched for separately, so a control inside a draggable
        // parent can take the press while the parent takes the drag.
        pressTarget = FindHandler(hit, static c => c is IPointerDownHandler or IPointerClickHandler);
        dragTarget = FindHandler(hit, static c => c is IDragHandler or IBeginDragHandler);
        var newFocus = pressTarget as IKeyboardFocus;
        if (newFocus != focus)
        {
            var old = focus;
            // The field changes before the old control is told, so a handler that reads Focus
            // already sees the new one. Pressing something without keyboard use leaves it null.
            focus = newFocus;
            if (Live(old)) old!.OnFocusLost();
        }
        newFocus?.OnFocus();   // again after the control let go of the keyboard itself (Enter)
        (pressTarget as IPointerDownHandler)?.OnPointerDown(pointer);
    }

    private void Move(Vector2 screen)
    {
        SetPointer(screen);
        if (!pointerDown)
        {
            UpdateHover(HitCollected(pointer.Position)?.Object);
            return;
        }
        // The distance is measured from the press point in canvas units. With a threshold of 10, a
        // move of (6, 8) is exactly 10 and starts the drag.
        if (Live(dragTarget) && !dragging
            && Vector2.Distance(pointer.Position, pointer.PressPosition) >= (EventSystem?.DragThreshold ?? 10f))
        {
            dragging = true;
            pointer.Dragging = true;
            // When one control takes both press and drag it keeps the press, and a release over it
            // still counts as a click.
            if (pressTarget is not null && pressTarget != dragTarget)
            {
                // The press turned into a drag of something else: no click for the control pressed.
                if (Live(pressTarget)) (pressTarget as IPointerUpHandler)?.OnPointerUp(pointer);
                pressTarget = null;
                eligibleForClick = false;
            }
            (dragTarget as IBeginDragHandler)?.OnBeginDrag(pointer);
        }
        // The move that starts the drag also delivers the first OnDrag, so the distance covered up
        // to the threshold is not lost.
        if (dragging && Live(dragTarget)) (dragTarget as IDragHandler)?.OnDrag(pointer);
        UpdateHover(HitCollected(pointer.Position)?.Object);
    }

    private void Up(Vector2 screen)
    {
        if (!pointerDown) return;
        // A release at a new place is first played as a move, so a drag gets its last step and the
        // threshold is still checked.
        if (screen != lastScreen) Move(screen);
        // The position is already there after the move, so handlers of the release see a delta of
        // zero.
        SetPointer(screen);
        if (dragging && Live(dragTarget)) (dragTarget as IEndDragHandler)?.OnEndDrag(pointer);
        if (Live(pressTarget))
        {
            (pressTarget as IPointerUpHandler)?.OnPointerUp(pointer);
            if (eligibleForClick)
            {
                var hit = HitCollected(pointer.Position)?.Object;
                var releasedOn = FindHandler(hit, static c => c is IPointerDownHandler or IPointerClickHandler);
                // A click needs the release to lead to the same control, though it may be over
                // another of its child graphics.
                if (releasedOn == pressTarget) (pressTarget as IPointerClickHandler)?.OnPointerClick(pointer);
            }
        }
        // The reset comes after the handlers, so they can still read Dragging to tell the end of a
        // drag from a tap.
        ResetPress();
        UpdateHover(HitCollected(pointer.Position)?.Object);
    }

    private void Scroll(float amount)
    {
        // The last known pointer position is used, since the event itself holds amounts.
        var hit = HitCollected(pointer.Position)?.Object;
        if (FindHandler(hit, static c => c is IScrollHandler) is IScrollHandler h)
        {
            pointer.ScrollAmount = amount;
            h.OnScroll(pointer);
            pointer.ScrollAmount = 0f;
        }
    }

    private void UpdateHover(SceneObject? hit)
    {
        var target = FindHandler(hit, static c => c is IPointerEnterHandler or IPointerExitHandler);
        // Moving between child graphics of one control finds the same target, so no exit and enter
        // are sent.
        if (target == hoverTarget) return;
        var old = hoverTarget;
        hoverTarget = target;
        if (Live(old)) (old as IPointerExitHandler)?.OnPointerExit(pointer);
        (target as IPointerEnterHandler)?.OnPointerEnter(pointer);
    }

    private void ResetPress()
    {
        pointerDown = false;
        dragging = false;
        eligibleForClick = false;
        pressTarget = null;
        dragTarget = null;
        pointer.Dragging = false;
    }

    /// <summary>Input is locked: a drag in progress ends, a press ends without a click, the keyboard focus goes.</summary>
    private void CancelPointer()
    {
        // Runs in each input pass while input is locked; after the first time nothing is
        // remembered and no handler is called.
        try
        {
            if (dragging && Live(dragTarget)) (dragTarget as IEndDragHandler)?.OnEndDrag(pointer);
            if (pointerDown && Live(pressTarget)) (pressTarget as IPointerUpHandler)?.OnPointerUp(pointer);
            if (Live(hoverTarget)) (hoverTarget as IPointerExitHandler)?.OnPointerExit(pointer);
            if (Live(focus)) focus!.OnFocusLost();
        }
        catch (Exception ex)
        {
            world.Log.Error($"a user-interface handler failed while input was locked: {ex.GetType().Name}: {ex.Message}", ex);
        }
        // The state is cleared outside the guard, so a handler that throws cannot leave a press or
        // focus behind.
        ResetPress();
        hoverTarget = null;
        focus = null;
    }

    /// <summary>
    /// Climbs from the object itself through its parents and returns the first live match in
    /// component order. A null start gives null, so callers can pass a missed hit straight in.
    /// </summary>
    private static Component? FindHandler(SceneObject? from, Func<Component, bool> kind)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsLive && kind(c)) return c;
            }
        }
        return null;
    }
}
