using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>
/// Drag-to-scroll for a column of rows inside a list area of its panel. Rows that leave the area are hidden;
/// the few hundredths that stick out are covered by the panel's opaque bands above and below the list.
/// A press that turns into a drag does not click the button it started on.
/// </summary>
public sealed class ShopScroll : GameBehaviour
{
    /// <summary>How far the pointer must travel before a press counts as a drag, in world units.</summary>
    public const float DragSlop = 0.12f;

    /// <summary>Slowest release that keeps the list gliding, in world units per second.</summary>
    public const float MinFling = 0.5f;

    /// <summary>The object moved up and down; its children are the rows, stacked downwards from its origin.</summary>
    public SceneObject content = null!;

    /// <summary>Centre of the list area, relative to this object, in world units.</summary>
    public Vector2 viewCenter;

    /// <summary>Width and height of the list area, in world units.</summary>
    public Vector2 viewSize;

    /// <summary>Distance from one row's centre to the next, in world units.</summary>
    public float pitch = 1f;

    /// <summary>Height of one row, in world units.</summary>
    public float rowHeight = 0.9f;

    /// <summary>Gap above the first row and below the last, in world units.</summary>
    public float padding = 0.08f;

    /// <summary>How far a row may reach past the list area (under the covering bands) and still be shown, in world units.</summary>
    public float overflow = 0.6f;

    /// <summary>The scroll position indicator, or null.</summary>
    public Image? thumb;

    private float _offset;

    /// <summary>How far one wheel notch moves the list, in world units.</summary>
    public float WheelStep = 0.5f;
    private float _velocity;
    private float _lastY;
    private float _moved;
    private bool _dragging;
    private bool _suppressed;

    /// <summary>How far the rows are scrolled up from the top, in world units.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0f, MaxOffset);
            Apply();
        }
    }

    /// <summary>The largest scroll position, in world units (0 when every row fits).</summary>
    public float MaxOffset => MathF.Max(0f, content.Children.Count * pitch + 2 * padding - (pitch - rowHeight) - viewSize.Y);

    private float Top => viewCenter.Y + viewSize.Y / 2;

    private float Bottom => viewCenter.Y - viewSize.Y / 2;

    // Centre of the first row, relative to this object, when not scrolled.
    private float FirstRowY => Top - padding - rowHeight / 2;

    /// <summary>Scrolls as little as needed from the top to bring row <paramref name="index"/> fully into view.</summary>
    public void ShowRow(int index)
    {
        _velocity = 0;
        _dragging = false;
        var rowBottom = FirstRowY - index * pitch - rowHeight / 2;
        Offset = MathF.Max(0f, Bottom + padding - rowBottom);
    }

    /// <summary>True when row <paramref name="index"/> lies wholly inside the list area at the present scroll.</summary>
    public bool IsRowInView(int index)
    {
        var y = FirstRowY + _offset - index * pitch;
        return y + rowHeight / 2 <= Top + 0.001f && y - rowHeight / 2 >= Bottom - 0.001f;
    }

    protected override void OnEnable()
    {
        _dragging = false;
        _velocity = 0;
        SetButtons(true);
        if (content is not null) Apply();
    }

    protected override void Update(float dt)
    {
        var input = World.Input;
        var dtReal = World.Clock.UnscaledDeltaTime;
        var p = input.PointerWorld;
        if (input.PointerPressed && InView(p))
        {
            _dragging = true;
            _lastY = p.Y;
            _moved = 0;
            _velocity = 0;
        }
        if (input.Scroll != 0 && !_dragging && InView(p))
        {
            // One notch moves the list by half a row; the wheel points up to go back up the list.
            _velocity = 0;
            Offset = _offset - input.Scroll * WheelStep;
            return;
        }
        if (_dragging && input.PointerHeld)
        {
            var d = (p.Y - _lastY) / gameObject.WorldScale;
            _lastY = p.Y;
            _moved += MathF.Abs(d);
            if (_moved > DragSlop && !_suppressed) SetButtons(false);
            if (dtReal > 0) _velocity = 0.6f * _velocity + 0.4f * (d / dtReal);
            Offset = _offset + d;
            return;
        }
        if (_dragging)
        {
            // The release already went to the buttons this frame, so they can listen again.
            _dragging = false;
            // A finger that stopped before letting go leaves the list where it is.
            if (_moved <= DragSlop || MathF.Abs(_velocity) < MinFling) _velocity = 0;
            SetButtons(true);
        }
        if (_velocity != 0)
        {
            Offset = _offset + _velocity * dtReal;
            _velocity *= MathF.Exp(-6f * dtReal);
            if (MathF.Abs(_velocity) < 0.05f || _offset <= 0 || _offset >= MaxOffset) _velocity = 0;
        }
    }

    private bool InView(Vector2 world)
    {
        var local = (world - gameObject.Position) / gameObject.WorldScale - viewCenter;
        return MathF.Abs(local.X) <= viewSize.X / 2 && MathF.Abs(local.Y) <= viewSize.Y / 2;
    }

    private void Apply()
    {
        content.LocalPosition = new Vector2(content.LocalPosition.X, FirstRowY + _offset);
        var rows = content.Children;
        for (var i = 0; i < rows.Count; i++)
        {
            var y = FirstRowY + _offset - i * pitch;
            var shown = y + rowHeight / 2 <= Top + overflow && y - rowHeight / 2 >= Bottom - overflow;
            rows[i].LocalPosition = new Vector2(rows[i].LocalPosition.X, -i * pitch);
            if (rows[i].activeSelf != shown) rows[i].SetActive(shown);
        }
        if (thumb is null) return;
        var max = MaxOffset;
        var track = viewSize.Y - 2 * padding;
        var length = max <= 0 ? track : MathF.Max(0.5f, track * viewSize.Y / (viewSize.Y + max));
        thumb.Size = new Vector2(thumb.Size.X, length);
        var k = max <= 0 ? 0 : _offset / max;
        thumb.gameObject.LocalPosition = new Vector2(thumb.gameObject.LocalPosition.X, Top - padding - length / 2 - k * (track - length));
        thumb.gameObject.SetActive(max > 0);
    }

    private void SetButtons(bool listen)
    {
        _suppressed = !listen;
        if (content is null) return;
        var rows = content.Children;
        for (var i = 0; i < rows.Count; i++) SetButtons(rows[i], listen);
    }

    // Every button of a row: a row may hold more than one (claim and video).
    private static void SetButtons(SceneObject o, bool listen)
    {
        if (o.GetComponent<Button>() is { } b) b.interactable = listen;
        // Indexed: a foreach over the read-only list boxes an enumerator per object, every frame of a drag.
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) SetButtons(children[i], listen);
    }
}
