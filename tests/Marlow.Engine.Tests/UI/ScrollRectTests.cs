using Marlow.Engine.Mathematics;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;

namespace Marlow.Engine.Tests.UI;

public sealed class ScrollRectTests : UITest
{
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;

    /// <summary>A 400 × 400 viewport at the screen's centre showing the top of a 1 200-high content.</summary>
    private void Build(ScrollRect.ScrollMovementType movement = ScrollRect.ScrollMovementType.Elastic, bool inertia = true)
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var viewport = NewRect("viewport", canvas.Transform, 400, 400);
        Add<Image>(viewport);
        Add<RectMask2D>(viewport);
        _content = NewRect("content", viewport, 0, 1200);
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll = Add<ScrollRect>(viewport);
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.MovementType = movement;
        _scroll.Inertia = inertia;
        Host.RunFrames(1);
    }

    [Fact]
    public void ReleasedDragGlidesOnAndSlowsToAStop()
    {
        Build();
        Drag(new Vector2(360, 540), new Vector2(360, 740), steps: 10);
        var atRelease = _content.AnchoredPosition.Y;
        var speed = _scroll.Velocity.Y;
        Assert.InRange(atRelease, 185, 200);
        Assert.True(speed > 500, $"velocity at release {speed}");

        Host.RunFrames(1);
        Assert.True(_content.AnchoredPosition.Y > atRelease);
        Assert.True(_scroll.Velocity.Y < speed);

        Host.RunFor(5f);
        Assert.Equal(0f, _scroll.Velocity.Y);
        var rest = _content.AnchoredPosition.Y;
        Assert.True(rest > atRelease + 50, $"came to rest at {rest}, released at {atRelease}");
        Host.RunFrames(10);
        Assert.Equal(rest, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void DecelerationRateSetsHowMuchSpeedIsLeftAfterASecond()
    {
        Build();
        _scroll.Velocity = new Vector2(0, 1000);
        Host.RunFor(1f);

        // 1 000 × 0.135 after one second of gliding; the content stays inside its bounds meanwhile.
        Assert.InRange(_scroll.Velocity.Y, 125, 145);
    }

    [Fact]
    public void StopMovementEndsTheGlide()
    {
        Build();
        _scroll.Velocity = new Vector2(0, 1000);
        Host.RunFrames(2);
        _scroll.StopMovement();
        var stopped = _content.AnchoredPosition.Y;
        Host.RunFrames(5);
        Assert.Equal(stopped, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void ElasticContentDraggedPastTheEdgeResistsAndSpringsBack()
    {
        Build();
        MoveTo(360, 640);
        Press(360, 640);
        Host.RunFrames(1);
        for (var y = 630; y >= 440; y -= 10)
        {
            MoveTo(360, y);
            Host.RunFrames(1);
        }

        // Dragged 190 down past the top (less the threshold), shown much less far.
        var stretched = _content.AnchoredPosition.Y;
        Assert.InRange(stretched, -120, -20);
        Release(360, 440);
        Host.RunFrames(1);
        Host.RunFor(1f);
        Approx.Equal(0f, _content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void ClampedContentNeverLeavesTheViewport()
    {
        Build(ScrollRect.ScrollMovementType.Clamped);
        Drag(new Vector2(360, 740), new Vector2(360, 400), steps: 10);
        Assert.Equal(0f, _content.AnchoredPosition.Y);

        _scroll.Velocity = new Vector2(0, 100000);
        Host.RunFor(1f);
        Assert.Equal(800f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ValueChangedReportsTheNormalisedPosition()
    {
        Build(inertia: false);
        var reported = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(reported.Add);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);

        _scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, _content.AnchoredPosition.Y, 3);
        Host.RunFrames(1);
        Assert.Equal(0f, reported[^1].Y, 3);

        _scroll.VerticalNormalizedPosition = 0.25f;
        Host.RunFrames(1);
        Assert.Equal(600f, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, reported[^1].Y, 3);
        var count = reported.Count;
        Host.RunFrames(3);
        Assert.Equal(count, reported.Count);
    }

    [Fact]
    public void WheelScrollsBySensitivity()
    {
        Build(ScrollRect.ScrollMovementType.Clamped, inertia: false);
        _scroll.ScrollSensitivity = 30;
        MoveTo(360, 640);
        Wheel(-2);
        Host.RunFrames(1);
        Assert.Equal(60f, _content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// A vertical list inside a horizontal pager: drags mostly across its own direction go to the pager
    /// (as a nested scroll view's helper forwards them).
    /// </summary>
    private sealed class ForwardingScroll : ScrollRect
    {
        private bool _forward;

        public ScrollRect? Outer { get; set; }

        public override void OnInitializePotentialDrag(PointerEventData eventData)
        {
            Outer?.OnInitializePotentialDrag(eventData);
            base.OnInitializePotentialDrag(eventData);
        }

        public override void OnBeginDrag(PointerEventData eventData)
        {
            _forward = Outer != null && MathF.Abs(eventData.Delta.X) > MathF.Abs(eventData.Delta.Y);
            if (_forward)
            {
                Outer!.OnBeginDrag(eventData);
            }
            else
            {
                base.OnBeginDrag(eventData);
            }
        }

        public override void OnDrag(PointerEventData eventData)
        {
            if (_forward)
            {
                Outer!.OnDrag(eventData);
            }
            else
            {
                base.OnDrag(eventData);
            }
        }

        public override void OnEndDrag(PointerEventData eventData)
        {
            if (_forward)
            {
                Outer!.OnEndDrag(eventData);
            }
            else
            {
                base.OnEndDrag(eventData);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NestedScrollViewForwardsCrossDragsToTheOuterOne(bool horizontalDrag)
    {
        NewEventSystem();
        var canvas = NewCanvas();
        var pagerView = NewRect("pager", canvas.Transform, 400, 400);
        Add<Image>(pagerView);
        var pages = NewRect("pages", pagerView, 1200, 400);
        pages.Pivot = new Vector2(0, 0.5f);
        pages.AnchorMin = pages.AnchorMax = new Vector2(0, 0.5f);
        pages.AnchoredPosition = Vector2.Zero;
        var pager = Add<ScrollRect>(pagerView);
        pager.Content = pages;
        pager.Vertical = false;
        pager.Inertia = false;

        var listView = NewRect("list", pages, 400, 400);
        listView.AnchorMin = listView.AnchorMax = new Vector2(0, 0.5f);
        listView.AnchoredPosition = new Vector2(200, 0);
        Add<Image>(listView);
        var items = NewRect("items", listView, 400, 1200);
        items.Pivot = new Vector2(0.5f, 1);
        items.AnchorMin = items.AnchorMax = new Vector2(0.5f, 1);
        items.AnchoredPosition = Vector2.Zero;
        var list = Add<ForwardingScroll>(listView);
        list.Content = items;
        list.Horizontal = false;
        list.Inertia = false;
        list.Outer = pager;
        Host.RunFrames(1);

        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new Vector2(360, 640), hits);
        Assert.Equal("list", hits[0].SceneObject.Name);

        var end = horizontalDrag ? new Vector2(260, 640) : new Vector2(360, 740);
        Drag(new Vector2(360, 640), end, steps: 10);

        if (horizontalDrag)
        {
            Assert.True(pages.AnchoredPosition.X < -50, $"pager at {pages.AnchoredPosition}");
            Assert.Equal(0f, items.AnchoredPosition.Y);
        }
        else
        {
            Assert.True(items.AnchoredPosition.Y > 50, $"list at {items.AnchoredPosition}");
            Assert.Equal(0f, pages.AnchoredPosition.X);
        }
    }
}
