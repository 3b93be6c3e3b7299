/*
 * Drives UI controls through simulated pointer, wheel and keyboard input and checks what they
 * report. Each test builds a small scene in a callback, keeps references to the controls it needs,
 * then acts through the host and asserts on counters, recorded events or control state. Positions
 * share one origin with y pointing up, and a rectangle is centred on its position unless its pivot
 * is changed, so a 400 by 400 panel at zero reaches 200 each way. Pointer state carries over
 * between calls, so the order of presses, moves and releases matters.
 */
using System.Numerics;
using Wavekeeper.Platform;
using Xunit;
using static Wavekeeper.Tests.Platform.UiFixture;

namespace Wavekeeper.Tests.Platform;

public class EventSystemTests
{
    [Fact]
    public void PointerEventsBubbleToTheNearestHandlerAndUpGoesToThePressedObject()
    {
        PointerProbe probe = null!;
        using var host = Host((s, c) =>
        {
            var panel = Rect(s, c, "Panel", Vector2.Zero, new(400, 400));
            probe = panel.AddComponent<PointerProbe>();
            Rect(s, panel.transform, "Icon", Vector2.Zero, new(100, 100)); // on top, no handler of its own
            Rect(s, c, "Elsewhere", new(0, 600), new(100, 100));
        });

        // Icon covers the press point but handles nothing, so the event climbs to Panel, whose
        // probe records it.
        Assert.True(host.Press("Icon"));
        // At x = 150 the pointer has left Icon, which ends at 50, but is inside Panel, which ends
        // at 200. Moving between a child and its parent must not produce an exit.
        host.MovePointer(new(150, 0));          // still over the panel: no exit
        host.MovePointer(new(0, 600));          // off the panel
        host.Release();                         // up still reaches the panel that took the press
        Assert.Equal(["enter", "down", "exit", "up"], probe.Events);

        probe.Events.Clear();
        host.TapAt(Vector2.Zero);               // a lifted finger leaves everything
        Assert.Equal(["enter", "down", "up", "exit"], probe.Events);
    }

    [Fact]
    public void ButtonClicksOnlyWhenReleasedOverItAndNotWhenAListDragTakesThePress()
    {
        int clicks = 0, soloClicks = 0;
        Button button = null!, solo = null!;
        using var host = Host((s, c) =>
        {
            solo = Rect(s, c, "Solo", new(0, -600), new(100, 100)).AddComponent<Button>();
            solo.onClick += () => soloClicks++;
            var list = Rect(s, c, "List", Vector2.Zero, new(400, 400));
            // Content is 1200 high in a 400 high list, which leaves the list room to scroll when a
            // drag starts on Item.
            var content = Rect(s, list.transform, "Content", Vector2.Zero, new(400, 1200), image: false);
            list.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>() });
            var go = Rect(s, content.transform, "Item", Vector2.Zero, new(300, 100));
            button = go.AddComponent<Button>();
            button.onClick += () => clicks++;
            Rect(s, c, "Outside", new(0, 700), new(100, 100));
        });

        host.TapAt(Vector2.Zero);
        Assert.Equal(1, clicks);
        Assert.Equal("Item", host.Scene.Events.LastPressed?.Name);

        host.Press("Solo");
        Assert.True(solo.IsPressed);
        // Leaving the button while held clears IsPressed and coming back restores it, so the press
        // itself is still remembered. Only the final release, over Outside, decides that no click
        // happens.
        host.MovePointer(new(0, 700));
        Assert.False(solo.IsPressed);
        host.MovePointer(new(0, -600));
        Assert.True(solo.IsPressed);
        host.Release(new(0, 700));
        Assert.Equal(0, soloClicks);

        host.Drag("Item", new(0, 5));           // below the drag threshold: still a tap
        Assert.Equal(2, clicks);
        // Moving 60 units passes the drag threshold, so the enclosing ScrollRect takes over the
        // press and the button drops it. The count therefore stays at 2 after the release.
        host.Press("Item");
        host.MovePointer(new(0, 60));           // the list takes it
        Assert.False(button.IsPressed);
        host.Release();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void DisabledOrBlockedControlsTakeNoTapsAndToggleFlips()
    {
        Button button = null!;
        CanvasGroup group = null!;
        Toggle toggle = null!;
        int clicks = 0;
        using var host = Host((s, c) =>
        {
            var g = Rect(s, c, "Group", Vector2.Zero, new(1000, 1000), image: false);
            group = g.AddComponent<CanvasGroup>();
            button = Rect(s, g.transform, "B", Vector2.Zero, new(100, 100)).AddComponent<Button>();
            button.onClick += () => clicks++;
            toggle = Rect(s, c, "T", new(0, -700), new(100, 100)).AddComponent<Toggle>();
        });

        button.interactable = false;
        host.TapAt(Vector2.Zero);
        // Tapping by name reports whether the tap was taken, so a disabled control gives false
        // here, while TapAt only shows its effect through the click count.
        Assert.False(host.Tap("B"));
        button.interactable = true;
        // The button itself is enabled again at this point, so only the group above it can be what
        // stops the next tap.
        group.interactable = false;
        host.TapAt(Vector2.Zero);
        Assert.Equal(0, clicks);
        group.interactable = true;
        Assert.True(host.Tap("B"));
        Assert.Equal(1, clicks);

        host.TapAt(new(0, -700));
        Assert.True(toggle.isOn);
        Assert.True(host.Tap("T"));
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void TheCanvasWithTheHigherSortingOrderIsOnTopUnlessItsGroupLetsTapsThrough()
    {
        var clicks = new List<string>();
        CanvasGroup popupGroup = null!;
        using var host = new HeadlessHost(s =>
        {
            var popup = new GameObject(s, "Popup");
            // Popup is created before Main, so creation order alone would put Main on top. The
            // first tap reaching Ok shows that sortingOrder decides instead.
            popup.AddComponent(new Canvas { sortingOrder = 100 });   // made first, drawn last
            popupGroup = popup.AddComponent<CanvasGroup>();
            var main = new GameObject(s, "Main");
            main.AddComponent(new Canvas { sortingOrder = 0 });
            Rect(s, popup.transform, "Ok", Vector2.Zero, new(200, 200)).AddComponent<Button>().onClick += () => clicks.Add("ok");
            Rect(s, main.transform, "Under", Vector2.Zero, new(200, 200)).AddComponent<Button>().onClick += () => clicks.Add("under");
        });
        host.TapAt(Vector2.Zero);
        // With blocksRaycasts off, the whole popup is skipped in hit testing and the same tap
        // falls through to Under. Each tap reaches one button, hence exactly two entries.
        popupGroup.blocksRaycasts = false;
        host.TapAt(Vector2.Zero);
        Assert.Equal(["ok", "under"], clicks);
    }

    [Fact]
    public void WorldSpaceCanvasesTakeNoTaps()
    {
        int clicks = 0;
        using var host = Host((s, c) =>
        {
            var enemy = new GameObject(s, "Enemy");
            var overlay = new GameObject(s, "Canvas", enemy.transform);
            overlay.AddComponent(new Canvas { isWorldSpace = true, sortingOrder = 50 });
            // HpBar overlaps the tap point and its canvas has sorting order 50, yet the tap must
            // still land on Under.
            Rect(s, overlay.transform, "HpBar", Vector2.Zero, new(100, 20)).AddComponent(new Slider());
            Rect(s, c, "Under", Vector2.Zero, new(100, 100)).AddComponent<Button>().onClick += () => clicks++;
        });
        host.TapAt(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HiddenControlUnderAHeldPointerLetsGo()
    {
        Button button = null!;
        using var host = Host((s, c) => button = Rect(s, c, "B", Vector2.Zero, new(100, 100)).AddComponent<Button>());
        int clicks = 0;
        button.onClick += () => clicks++;
        host.Press("B");
        button.gameObject.SetActive(false);
        // The step lets a frame pass while the button is inactive, which is when the held press is
        // dropped. Showing the button again before the release must not revive it, so releasing
        // over it gives no click.
        host.Step();
        button.gameObject.SetActive(true);
        host.Release(Vector2.Zero);
        Assert.False(button.IsPressed);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HoldTimesThePressInRealTimeEvenWhilePaused()
    {
        var seen = new List<double?>();
        using var host = Host((s, c) => Rect(s, c, "B", Vector2.Zero, new(100, 100)).AddComponent<Button>());
        host.Scene.Time.timeScale = 0;
        host.Press("B");
        // Each step advances real time by 1/60 second although timeScale is 0, so 29 steps give
        // 29/60. The press itself adds no time, and PressedFor goes back to null once the pointer
        // is up.
        host.Step(29);
        seen.Add(host.Scene.Events.PressedFor);
        host.Release();
        seen.Add(host.Scene.Events.PressedFor);
        Assert.Equal(29 / 60.0, seen[0]!.Value, 6);
        Assert.Null(seen[1]);
    }

    [Fact]
    public void InteractableSliderFollowsThePointerAcrossItsRectangle()
    {
        Slider slider = null!, bar = null!;
        using var host = Host((s, c) =>
        {
            slider = Rect(s, c, "S", Vector2.Zero, new(400, 40)).AddComponent(new Slider { minValue = 0, maxValue = 10 });
            bar = Rect(s, c, "Bar", new(0, 300), new(400, 40)).AddComponent(new Slider { interactable = false, value = 1 });
        });
        var seen = new List<float>();
        slider.onValueChanged += seen.Add;

        // The value follows the pointer's place between the edges at -200 and 200: x = 0 gives
        // 200/400 of 10, or 5, and x = 100 gives 300/400, or 7.5. The release adds no further
        // change event.
        host.Press("S");                        // centre
        Assert.Equal(5f, slider.value, 4);
        host.MovePointer(new(100, 0));          // 3/4 across, no threshold for the slider itself
        host.MovePointer(new(900, 30));         // past the right edge: clamped
        host.Release();
        Assert.Equal([5f, 7.5f, 10f], seen);

        // A slider that is not interactable keeps its value of 1 even when dragged.
        host.Drag("Bar", new(-150, 0));
        Assert.Equal(1f, bar.value);
    }

    [Fact]
    public void ScrollListClampsWheelAndDragAndClipsTapsToItsViewport()
    {
        ScrollRect list = null!;
        int hiddenClicks = 0;
        using var host = Host((s, c) =>
        {
            var view = Rect(s, c, "List", Vector2.Zero, new(400, 400));
            var content = Rect(s, view.transform, "Content", Vector2.Zero, new(400, 1000), image: false);
            // A pivot on the top edge makes the content's local Y the height of its top, so 200
            // below means it lines up with the top of the 400 high viewport.
            content.GetComponent<RectTransform>()!.pivot = new(0.5f, 1f);
            list = view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>(), scrollSensitivity = 100 });
            list.verticalOffset = 0;
            // An item below the viewport at first.
            var hidden = Rect(s, content.transform, "Hidden", new(0, -500), new(400, 100)).AddComponent<Button>();
            hidden.onClick += () => hiddenClicks++;
        });

        Assert.Equal(200f, list.content!.transform.localPosition.Y, 3);  // content top at the viewport top
        // The furthest scroll is content height less viewport height, 1000 - 400 = 600. The
        // normalized position runs the other way: 1 at the top, 0 at the bottom.
        Assert.Equal(600f, list.MaxOffset);
        Assert.Equal(1f, list.verticalNormalizedPosition);

        // Hidden sits 500 below the content top at 200, so its centre is at -300, while the
        // viewport ends at -200.
        host.TapAt(new(0, -300));               // the item is there but clipped away
        Assert.Equal(0, hiddenClicks);

        // Each wheel unit moves by scrollSensitivity, so -2 gives an offset of 200. Scrolling by 5
        // would then give -300, which is clamped to 0.
        host.Scroll("List", -2);                // wheel towards the player: later items
        Assert.Equal(200f, list.verticalOffset, 3);
        host.Scroll("List", 5);
        Assert.Equal(0f, list.verticalOffset, 3);

        // Dragging up moves the content with the pointer one for one, with nothing lost to the
        // drag threshold. The next drag would reach 1150 and stops at 600.
        host.Drag("List", new(0, 150), steps: 3);
        Assert.Equal(150f, list.verticalOffset, 3);
        host.Drag("List", new(0, 1000));
        Assert.Equal(600f, list.verticalOffset, 3);
        Assert.Equal(0f, list.verticalNormalizedPosition);

        // The clip rectangle asked for on the content is that of its viewport, given as lower left
        // corner and size, and does not move with scrolling.
        Assert.True(UiClip.TryGetClipRect(list.content.gameObject, out var min, out var size));
        Assert.Equal(new Vector2(-200, -200), min);
        Assert.Equal(new Vector2(400, 400), size);
    }

    [Fact]
    public void InputFieldEditsWhileFocusedWithFilterLimitAndSubmit()
    {
        InputField field = null!;
        var ended = new List<string>();
        var submitted = new List<string>();
        using var host = Host((s, c) =>
        {
            field = Rect(s, c, "Field", Vector2.Zero, new(400, 80)).AddComponent(new InputField { contentType = InputContentType.IntegerNumber, characterLimit = 4 });
            Rect(s, c, "Other", new(0, 500), new(100, 100));
        });
        field.onEndEdit += ended.Add;
        field.onSubmit += submitted.Add;

        host.Type("12");                        // not focused: ignored
        Assert.Equal("", field.text);
        Assert.True(host.Tap("Field"));
        // The filter drops the letter and the second minus, leaving "-12". Of "345" only the 3
        // fits, because the minus counts towards the limit of 4.
        host.Type("-1a2-");
        host.Type("345");
        Assert.Equal("-123", field.text);
        host.PressKey(Key.Backspace);
        Assert.Equal("-12", field.text);
        host.Services.MemoryClipboard.SetText("99");
        // Pasted text obeys the same limit, so only one of the two nines is added.
        host.Paste();
        Assert.Equal("-129", field.text);
        // Enter raises both onSubmit and onEndEdit and drops focus. Escape and tapping elsewhere
        // raise only onEndEdit, which is why ended grows to 3 while submitted stays at one entry.
        host.PressKey(Key.Enter);
        Assert.Equal(["-129"], submitted);
        Assert.Equal(["-129"], ended);
        Assert.False(field.isFocused);

        Assert.True(host.Tap("Field"));
        host.PressKey(Key.Escape);              // leaves without submitting
        Assert.False(field.isFocused);
        Assert.Single(submitted);
        Assert.Equal(2, ended.Count);

        host.TapAt(Vector2.Zero);               // focus by pointer, lose it by tapping elsewhere
        Assert.True(field.isFocused);
        host.TapAt(new(0, 500));
        Assert.False(field.isFocused);
        Assert.Equal(3, ended.Count);
        Assert.Single(submitted);
    }

    [Fact]
    public void JoystickReportsItsAxesWhileHeldAndReturnsToZero()
    {
        Joystick stick = null!;
        using var host = Host((s, c) => stick = Rect(s, c, "Stick", new(0, -600), new(200, 200), image: false).AddComponent<Joystick>());
        host.Press("Stick");
        // The axis is the distance from the stick's centre over its half width of 100: 50 gives
        // 0.5, and -400 would give -4 but is clamped to -1.
        host.MovePointer(new(50, -600));
        Assert.Equal(0.5f, stick.Horizontal, 4);
        host.MovePointer(new(-400, -600));
        Assert.Equal(-1f, stick.Horizontal, 4);
        host.Release();
        Assert.Equal(0f, stick.Horizontal);
    }
}
