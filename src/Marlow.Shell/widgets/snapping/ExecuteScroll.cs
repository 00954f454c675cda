using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A scroll view inside another (<see cref="m_Parent"/>) that passes drags across its own direction to the outer
/// one: a drag that begins mostly horizontal in a vertical view (or the other way round) scrolls the outer
/// view, with its drag, end and wheel events, until the next drag begins.
/// </summary>
public sealed class ExecuteScroll : ScrollRect
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public ScrollRect? m_Parent;

    public Direction m_Direction;

    public Direction m_BeginDragDirection;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        m_Direction = OwnDirection();
        if (m_Parent != null)
        {
            var delta = eventData.Delta;
            m_BeginDragDirection = MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? Direction.Horizontal : Direction.Vertical;
            if (m_BeginDragDirection != m_Direction)
            {
                m_Parent.OnBeginDrag(eventData);
                return;
            }
        }

        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (ToParent)
        {
            m_Parent!.OnDrag(eventData);
            return;
        }

        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (ToParent)
        {
            m_Parent!.OnEndDrag(eventData);
            return;
        }

        base.OnEndDrag(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (ToParent)
        {
            m_Parent!.OnScroll(eventData);
            return;
        }

        base.OnScroll(eventData);
    }

    protected override void Awake()
    {
        base.Awake();
        m_Direction = OwnDirection();

        // Until a drag begins, the view's own events stay with it.
        m_BeginDragDirection = m_Direction;
    }

    private bool ToParent => m_Parent != null && m_BeginDragDirection != m_Direction;

    private Direction OwnDirection() => Horizontal ? Direction.Horizontal : Direction.Vertical;
}
