/*
 * Checks which object gets a pointer event when boxes overlap, are masked, blocked or inactive, or
 * while a drag is under way. Most tests call Overlap to set up two probed boxes, send input
 * through the host, and compare the shared EventProbe log with the expected sequence. The host
 * must be stepped after the scene changes and before input, so that hits are tested against the
 * current layout. On the 1280x720 screen the back box covers 540 to 740 by 260 to 460 and the
 * front box 590 to 690 by 310 to 410.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class EventRoutingTests : IDisposable
{
    private readonly UiHost ui = new();

    /// <summary>
    /// The log is static and outlives a test, so each test has to start by emptying it.
    /// </summary>
    public EventRoutingTests() => EventProbe.Log.Clear();

    public void Dispose() => ui.Dispose();

    /// <summary>Two overlapping boxes: "back" (200x200 at the centre) and "front" (100x100 on top of it).</summary>
    private (Image Back, Image Front) Overlap()
    {
        var back = UIFactory.CreateImage("back", ui.Root, new Vector2(200, 200), Color.Gray);
        back.GameObject.AddComponent<EventProbe>();
        var front = UIFactory.CreateImage("front", ui.Root, new Vector2(100, 100), Color.White);
        front.GameObject.AddComponent<EventProbe>();
        // Lays the boxes out before any input; the clear that follows drops whatever the setup
        // itself may have logged.
        ui.Step();
        EventProbe.Log.Clear();
        return (back, front);
    }

    private static readonly Vector2 Mid = new(640, 360);

    [Fact]
    public void Topmost_graphic_receives_the_press_and_click()
    {
        Overlap();
        ui.Click(Mid);
        Assert.Equal(["front:enter", "front:down", "front:up", "front:click"], EventProbe.Log);
    }

    [Fact]
    public void Raycast_target_off_lets_the_pointer_through_to_what_is_below()
    {
        var (_, front) = Overlap();
        front.RaycastTarget = false;
        ui.Click(Mid);
        Assert.Equal(["back:enter", "back:down", "back:up", "back:click"], EventProbe.Log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler()
    {
        var (back, _) = Overlap();
        // Centred at (720, 440), the child lies inside the back box but clear of the front one. It
        // has no probe, so its events must climb to "back".
        var child = UIFactory.CreateImage("plain", back.Transform, new Vector2(20, 20), Color.Red, new Vector2(80, 80));
        ui.Step();
        ui.Click(UiHost.Centre(child));
        Assert.Equal(["back:enter", "back:down", "back:up", "back:click"], EventProbe.Log);
    }

    [Fact]
    public void Non_interactable_button_takes_the_hit_but_runs_nothing()
    {
        var (back, _) = Overlap();
        // This button lies under the other one and counts any click that falls through.
        var below = back.GameObject.AddComponent<Button>();
        var button = UIFactory.CreateButton("btn", ui.Root, new Vector2(100, 100), "x", Color.White);
        int belowClicks = 0, clicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        button.OnClick.AddListener(() => clicks++);
        ui.Step();
        ui.Click(Mid);
        // The first click proves that the button can be reached, so an unchanged count after the
        // second one is due to Interactable alone.
        Assert.Equal(1, clicks);
        button.Interactable = false;
        ui.Click(Mid);
        Assert.Equal(1, clicks);
        Assert.Equal(0, belowClicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void Leaving_sends_exit_and_releasing_elsewhere_gives_no_click()
    {
        Overlap();
        ui.MoveTo(Mid);
        ui.Input.PressButton(); ui.Step();
        // This point is outside both boxes, so the release happens over neither of them.
        ui.MoveTo(new Vector2(1000, 600));
        ui.Input.ReleaseButton(); ui.Step();
        // The pointer moves while pressed, which can also start a drag; those entries are left out
        // because only enter, press and exit matter here.
        Assert.Equal(["front:enter", "front:down", "front:exit", "front:up"], EventProbe.Log.Where(e => !e.Contains("drag")));
    }

    [Fact]
    public void Moving_from_front_to_back_exits_front_and_enters_back()
    {
        Overlap();
        ui.MoveTo(Mid);
        // x = 720 is past the front box's right edge at 690 but still inside the back box, which
        // ends at 740.
        ui.MoveTo(Mid + new Vector2(80, 0));
        ui.MoveTo(new Vector2(10, 10));
        Assert.Equal(["front:enter", "front:exit", "back:enter", "back:exit"], EventProbe.Log);
    }

    [Fact]
    public void A_drag_stays_with_the_object_it_began_on()
    {
        Overlap();
        ui.Drag(Mid, new Vector2(1100, 100), steps: 6);
        var front = EventProbe.Log.Where(e => e.StartsWith("front:")).ToList();
        Assert.Contains("front:begindrag", front);
        // Fewer drags than the six steps are accepted, since the first movement goes into passing
        // the threshold.
        Assert.True(front.Count(e => e == "front:drag") >= 4);
        Assert.Equal("front:enddrag", front[^1]);
        // The path crosses the visible rim of the back box on its way out, yet the drag must not
        // pass to it.
        Assert.DoesNotContain(EventProbe.Log, e => e.StartsWith("back:") && e.Contains("drag"));
        Assert.DoesNotContain("front:click", front);
    }

    [Fact]
    public void A_move_shorter_than_the_threshold_is_a_click_not_a_drag()
    {
        Overlap();
        // The offset (4, 3) is a distance of 5 pixels, which must stay below the drag threshold.
        ui.Drag(Mid, Mid + new Vector2(4, 3), steps: 2);
        Assert.DoesNotContain("front:begindrag", EventProbe.Log);
        Assert.Contains("front:click", EventProbe.Log);
    }

    [Fact]
    public void Wheel_goes_to_the_object_under_the_pointer()
    {
        Overlap();
        ui.MoveTo(Mid + new Vector2(80, 80));
        ui.Input.Scroll(1); ui.Step();
        Assert.Equal(["back:enter", "back:scroll"], EventProbe.Log);
    }

    [Fact]
    public void Override_sorting_canvas_is_hit_before_later_siblings()
    {
        var (back, front) = Overlap();
        // "back" comes earlier among the siblings, so only the order of 10 on its own canvas can
        // bring it in front.
        var raised = back.GameObject.AddComponent<Canvas>();
        raised.OverrideSorting = true;
        raised.SortingOrder = 10;
        back.GameObject.AddComponent<GraphicRaycaster>();
        ui.Step();
        ui.Click(Mid);
        Assert.Equal("back:enter", EventProbe.Log[0]);
        Assert.True(back.Depth > front.Depth, "the raised canvas draws after the rest");
    }

    [Fact]
    public void Mask_clips_hits_to_its_rectangle()
    {
        var mask = UIFactory.CreateImage("mask", ui.Root, new Vector2(100, 100), Color.White);
        // With the mask's own graphic out of the way, only the wide child can take the hit.
        mask.RaycastTarget = false;
        mask.GameObject.AddComponent<RectMask2D>();
        var wide = UIFactory.CreateImage("wide", mask.Transform, new Vector2(400, 50), Color.Red);
        wide.GameObject.AddComponent<EventProbe>();
        ui.Step();
        // x = 790 is inside the child, which spans 440 to 840, but outside the mask, which spans
        // 590 to 690. The second click at x = 660 is inside both.
        ui.Click(Mid + new Vector2(150, 0));
        Assert.Empty(EventProbe.Log);
        ui.Click(Mid + new Vector2(20, 0));
        Assert.Contains("wide:click", EventProbe.Log);
    }

    [Fact]
    public void Canvas_group_that_blocks_no_raycasts_passes_hits_through()
    {
        var (_, front) = Overlap();
        // The group sits on the front box, so its graphic stops taking hits while it remains
        // active.
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Click(Mid);
        Assert.Equal("back:enter", EventProbe.Log[0]);
    }

    [Fact]
    public void Inactive_object_gets_no_events()
    {
        var (_, front) = Overlap();
        front.GameObject.SetActive(false);
        ui.Click(Mid);
        Assert.All(EventProbe.Log, e => Assert.StartsWith("back:", e));
    }
}
