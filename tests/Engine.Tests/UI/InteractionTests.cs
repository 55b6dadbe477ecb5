/*
 * Drives UI controls through a simulated pointer, keys, an axis and scripted calls, then checks
 * the events they raise and the values they hold. Each test builds its own UiWorld, adds controls
 * through UiBuilder and alternates input changes with frames. Pointer and Tap run their own
 * frames, while a change to Keys, Scroll or an axis is seen only once Frame is called. Listeners
 * append to a list or raise a counter, so that missing, repeated and misordered events show up.
 * Screen positions are in window pixels with y growing downwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class InteractionTests
{
    /// <summary>
    /// Middle of the default 1280 by 720 window, where a control anchored at the centre with no
    /// offset lies. At that size one canvas unit is one pixel, so offsets from here can be read as
    /// control sizes.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Gives the button a canvas of its own, so the sort argument ranks whole buttons against each
    /// other. At the default position the 200 by 80 button covers x 540 to 740 and y 320 to 400: 50
    /// pixels right of Centre is still on it, while (1000, 100) is off it.
    /// </summary>
    private static (Button Button, List<string> Log) MakeButton(UiWorld world, string name = "Ok", int sort = 0, Vector2? pos = null)
    {
        var canvas = UiBuilder.Canvas(name + "Canvas", sort);
        var b = UiBuilder.Button(canvas.Owner, name, "OK", null, AnchorPreset.Center, pos ?? Vector2.Zero, new Vector2(200, 80));
        var log = new List<string>();
        b.OnClick.AddListener(() => log.Add("click"));
        b.OnPress.AddListener(() => log.Add("press"));
        b.OnRelease.AddListener(() => log.Add("release"));
        return (b, log);
    }

    [Fact]
    public void ClickIsAReleaseOverTheButtonAfterAPressOnIt()
    {
        using var world = new UiWorld();
        var (b, log) = MakeButton(world);

        world.Pointer(Centre.X, Centre.Y, true);
        Assert.Equal(new[] { "press" }, log);
        Assert.Equal(SelectionState.Pressed, b.State);
        world.Pointer(Centre.X + 50, Centre.Y, true);   // still over the button
        world.Pointer(Centre.X + 50, Centre.Y, false);
        Assert.Equal(new[] { "press", "release", "click" }, log);
        world.Frame(3);
        Assert.Equal(3, log.Count);                     // exactly once

        log.Clear();
        world.Pointer(Centre.X, Centre.Y, true);
        world.Pointer(1000, 100, true);
        world.Pointer(1000, 100, false);                // released elsewhere: the press ends, no click
        Assert.Equal(new[] { "press", "release" }, log);

        log.Clear();
        world.Pointer(1000, 100, true);
        world.Pointer(Centre.X, Centre.Y, true);
        world.Pointer(Centre.X, Centre.Y, false);       // pressed elsewhere: nothing
        Assert.Empty(log);

        // A button that is not interactable drops the whole press, not only the click, so the log
        // stays empty through a full tap.
        b.Interactable = false;
        world.Tap(Centre);
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, b.State);
    }

    [Fact]
    public void RemovingRuntimeListenersKeepsTheBoundOnes()
    {
        using var world = new UiWorld();
        var (b, log) = MakeButton(world);
        // The click listener from MakeButton came through AddListener, so RemoveAllListeners drops
        // it, while this bound one stays. Press and release are separate events with their own
        // listeners, which is why both still appear in the log.
        b.OnClick.Bind(() => log.Add("bound"));
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => log.Add("added"));
        world.Tap(Centre);
        // Bound calls run before code listeners; the removed code listener is gone.
        Assert.Equal(new[] { "press", "release", "bound", "added" }, log);
    }

    [Fact]
    public void ScriptedClickTakesTheSameEventPathAndIsRefusedWhereAPlayerCouldNotClick()
    {
        using var world = new UiWorld();
        var (b, log) = MakeButton(world);

        // The scripted click completes inside the call: all three events are in the log before any
        // frame has run.
        Assert.True(world.Ui.Click(b));
        Assert.Equal(new[] { "press", "release", "click" }, log);
        Assert.Null(world.Ui.LastRefusal);

        log.Clear();
        b.Interactable = false;
        Assert.False(world.Ui.Click(b));
        Assert.Contains("not interactable", world.Ui.LastRefusal);
        // Each blocking condition is undone before the next is tried, so every refusal below has a
        // single cause.
        b.Interactable = true;

        // The group goes on the button's parent, the canvas object, so this refusal comes from an
        // ancestor while the button itself is interactable.
        var group = b.Owner.Transform.Parent!.Owner.Add<CanvasGroup>();
        group.Interactable = false;
        Assert.False(world.Ui.Click(b));
        group.Interactable = true;

        b.Owner.Transform.Parent!.Owner.Get<Canvas>()!.Enabled = false;
        Assert.False(world.Ui.Click(b));
        Assert.Contains("disabled canvas", world.Ui.LastRefusal);
        b.Owner.Transform.Parent!.Owner.Get<Canvas>()!.Enabled = true;

        b.Owner.SetActive(false);
        Assert.False(world.Ui.Click(b));
        // The log was last cleared before the first refusal, so this one check covers all four: a
        // refused click raises no press or release either.
        Assert.Empty(log);

        // Holding by script: press now, release (and click) later.
        b.Owner.SetActive(true);
        Assert.True(world.Ui.Press(b));
        world.Frame(5);
        Assert.Equal(new[] { "press" }, log);
        Assert.True(world.Ui.Release(b));
        Assert.Equal(new[] { "press", "release", "click" }, log);
        // The hold ended with the release above, so there is nothing left to let go and the call
        // reports false.
        Assert.False(world.Ui.Release(b));
    }

    [Fact]
    public void EnterPressesTheTopmostDefaultButtonAndShortcutKeysWorkTheirButton()
    {
        using var world = new UiWorld();
        var (back, backLog) = MakeButton(world, "Back", sort: 0, pos: new Vector2(0, -200));
        var (front, frontLog) = MakeButton(world, "Front", sort: 3);
        back.Owner.Add<DefaultButton>();
        front.Owner.Add<DefaultButton>();

        world.Input.Keys.Add(Key.Enter);
        world.Frame();
        world.Input.Keys.Remove(Key.Enter);
        // Lets the UI see Enter come up. Without this frame the key would seem held throughout,
        // and the next Enter would not be a new press.
        world.Frame();
        Assert.Contains("click", frontLog);
        Assert.Empty(backLog);

        // Hiding the front button leaves the back one as the topmost default still active, so the
        // same key now reaches it.
        front.Owner.SetActive(false);
        world.Input.Keys.Add(Key.Enter);
        world.Frame();
        world.Input.Keys.Remove(Key.Enter);
        // No frame has run since the key was taken out, so the click must have come in the frame
        // in which Enter went down. A shortcut key differs: below, its click waits for the key to
        // come up.
        Assert.Contains("click", backLog);

        backLog.Clear();
        back.Shortcut = Key.H;
        world.Input.Keys.Add(Key.H);
        // Three frames with the key down must give one press, so holding does not repeat it.
        world.Frame(3);
        Assert.Equal(new[] { "press" }, backLog);     // held like a pointer: horn sounds while the key is down
        world.Input.Keys.Remove(Key.H);
        world.Frame();
        Assert.Equal(new[] { "press", "release", "click" }, backLog);
        Assert.Equal("H", back.EffectiveKeyHint);
    }

    [Fact]
    public void SliderFiresItsEventOnlyWhenTheStoredValueChanges()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.Canvas("Settings");
        var s = UiBuilder.Slider(canvas.Owner, "Music", AnchorPreset.Center, Vector2.Zero, new Vector2(400, 40));
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        (Action Act, float Value, float[] Events)[] steps =
        [
            (() => s.Value = 0.5f, 0.5f, [0.5f]),
            (() => s.Value = 0.5f, 0.5f, []),                  // same value: silent
            (() => s.Value = 7f, 1f, [1f]),                    // clamped
            (() => s.Value = 2f, 1f, []),                      // clamps to what it already holds
            (() => s.SetValueWithoutNotify(0.25f), 0.25f, []),
            (() => { s.Max = 10f; s.WholeNumbers = true; }, 0f, [0f]),   // 0.25 rounds to 0
            (() => s.Value = 6.6f, 7f, [7f]),
            (() => s.Min = 8f, 8f, [8f]),                      // a new minimum pushes the value up
        ];
        // The steps share one slider and depend on their order: each starts from the value the
        // previous one left. For example, the silent 0.25 is what WholeNumbers later rounds to 0,
        // and that change is reported. The list is cleared before each step, so it holds only that
        // step's events.
        foreach (var (act, value, events) in steps)
        {
            seen.Clear();
            act();
            Assert.Equal(value, s.Value);
            Assert.Equal(events, seen);
        }

        // Pressing along the track sets the value from the pointer.
        s.Min = 0; s.Max = 1; s.WholeNumbers = false;
        // Narrowing the range to 0..1 pushes the stored 8 down to 1 and so raises an event;
        // clearing here leaves only what the pointer causes.
        seen.Clear();
        // The 400-unit track is centred on 640, so it starts at x = 440. The pointer at 740 is 300
        // / 400 = 0.75 along it, and releasing at the same spot adds no second event.
        world.Pointer(640 - 200 + 300, 360, true);   // three quarters along
        world.Pointer(640 - 200 + 300, 360, false);
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(new[] { 0.75f }, seen);
    }

    [Fact]
    public void HoldButtonIsHeldByPointerKeysAxisOrScriptAndLetsGoWhenHidden()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.Canvas("Controls");
        var gas = UiBuilder.HoldButton(canvas.Owner, "Gas", "icon_pedal_gas", AnchorPreset.Center, Vector2.Zero, new Vector2(120, 160), Key.Up, Key.W);
        gas.Axis = "Throttle";
        var log = new List<string>();
        gas.OnPress.AddListener(() => log.Add("press"));
        gas.OnRelease.AddListener(() => log.Add("release"));

        world.Pointer(Centre.X, Centre.Y, true);
        Assert.Equal(1f, gas.Value);
        // The pedal is 120 wide and ends at x = 700, so 940 is well outside it. The hold belongs
        // to the pointer that began it and lasts until that pointer is released.
        world.Pointer(Centre.X + 300, Centre.Y, true);     // a finger sliding off keeps the pedal down
        Assert.Equal(1f, gas.Value);
        world.Pointer(Centre.X + 300, Centre.Y, false);
        Assert.Equal(0f, gas.Value);
        Assert.Equal(new[] { "press", "release" }, log);

        world.Input.Keys.Add(Key.W);
        world.Frame();
        Assert.Equal(1f, gas.Value);
        world.Input.Keys.Remove(Key.W);
        world.Frame();
        Assert.Equal(0f, gas.Value);

        // The axis is written straight into the runtime's input state because FakeInput.Poll sets
        // only pointer, scroll and keys. Nothing resets it between frames, so it must be removed
        // by hand before the next source is tried.
        world.Rt.Input.Axes["Throttle"] = 0.4f;
        world.Frame();
        Assert.Equal(0.4f, gas.Value, 4);
        world.Rt.Input.Axes.Remove("Throttle");

        // The second argument is how far the pedal is pressed, and a scripted hold outlasts the
        // call: the value is still 0.5 after a frame.
        Assert.True(world.Ui.Press(gas, 0.5f));
        world.Frame();
        Assert.Equal(0.5f, gas.Value);

        log.Clear();
        gas.Owner.SetActive(false);                         // hidden while held: lets go at once
        // Checked before any frame runs, so the release must happen inside SetActive. Showing the
        // pedal again does not resume the scripted hold.
        Assert.Equal(0f, gas.Value);
        Assert.Equal(new[] { "release" }, log);
        gas.Owner.SetActive(true);
        world.Frame();
        Assert.Equal(0f, gas.Value);

        gas.Interactable = false;
        world.Input.Keys.Add(Key.Up);
        world.Frame();
        Assert.Equal(0f, gas.Value);
    }

    [Fact]
    public void SteeringWheelFollowsTheDragClampsAndSpringsBack()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.Canvas("Controls");
        var wheel = UiBuilder.SteeringWheel(canvas.Owner, "Wheel", AnchorPreset.Center, Vector2.Zero, 200f);
        // Steer is the angle divided by this limit, so a quarter turn of 90 degrees gives 90 / 180
        // = 0.5.
        wheel.MaxAngle = 180f;
        wheel.ReturnSpeed = 540f;

        world.Pointer(640, 280, true);             // grab the top of the rim
        // The drag goes round the centre in short arcs and the wheel adds them up. This point is
        // 70 right of and 70 above the centre, which is 45 degrees from the top.
        world.Pointer(710, 290, true);
        world.Pointer(720, 360, true);             // a quarter turn clockwise
        Assert.Equal(0.5f, wheel.Steer, 3);
        world.Pointer(640, 440, true);             // half a turn
        world.Pointer(560, 360, true);             // further than the lock: clamped
        Assert.Equal(1f, wheel.Steer, 3);
        Assert.Equal(180f, wheel.Angle, 2);

        world.Pointer(560, 360, false);
        // The frame that releases the pointer already springs back, hence 11 frames rather than
        // 10. At 60 frames a second each takes off 540 / 60 = 9 degrees, leaving 180 - 99 = 81
        // degrees, a steer of 0.45.
        world.Frame(10);                           // 11 frames at 540 deg/s = 99 degrees back
        Assert.Equal((180f - 11 * 9f) / 180f, wheel.Steer, 3);
        // The 81 degrees left need 9 frames. The others show that the wheel stops at exactly zero
        // and does not swing past it.
        world.Frame(20);
        Assert.Equal(0f, wheel.Steer);

        world.Input.Keys.Add(Key.A);
        world.Frame(6);                            // 3 steer units per second for 0.1 s
        Assert.Equal(-0.3f, wheel.Steer, 3);
        // Another second at 3 units per second would reach -3.3, so this checks the clamp on the
        // left side.
        world.Frame(60);
        Assert.Equal(-1f, wheel.Steer);
        world.Input.Keys.Remove(Key.A);
        world.Frame(40);
        Assert.Equal(0f, wheel.Steer);

        Assert.True(world.Ui.Press(wheel, 0.25f));  // a script holding the wheel a quarter right
        world.Frame();
        Assert.Equal(0.25f, wheel.Steer, 3);
        world.Ui.Release(wheel);
        world.Frame(30);
        Assert.Equal(0f, wheel.Steer);
    }

    [Fact]
    public void TouchPadGivesThisFramesMovement()
    {
        using var world = new UiWorld(1920, 1080);
        var canvas = UiBuilder.Canvas("Garage");
        var pad = UiBuilder.TouchPad(canvas.Owner, "Touchpad", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        world.Pointer(900, 500, true);
        // At this window size the canvas scale is 1.5, so the move is 30 units right and 10 up,
        // read as 3 and 1: one axis unit for ten canvas units. Screen y falls as the finger rises,
        // yet Vertical comes out positive.
        world.Pointer(945, 485, true);   // 45 px right, 15 px up at 1.5 px per unit
        Assert.Equal(3f, pad.Horizontal, 3);
        Assert.Equal(1f, pad.Vertical, 3);
        world.Pointer(945, 485, true);   // still
        Assert.Equal(0f, pad.Horizontal);
        // The pointer jumps 55 pixels in the frame that lifts it, and that movement must not
        // count.
        world.Pointer(1000, 485, false);
        Assert.Equal(0f, pad.Horizontal);
        Assert.True(world.Ui.IsPointerOverUi);
    }

    [Fact]
    public void DraggingAScrollViewTakesOverFromTheButtonUnderTheFinger()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.Canvas("Menu");
        var view = UiBuilder.ScrollView(canvas.Owner, "Levels", AnchorPreset.Center, Vector2.Zero, new Vector2(400, 300), horizontal: false, out var content);
        var stack = content.Owner.Add<StackLayout>();
        stack.Spacing = 0;
        // Ten rows of 80 with no spacing make the content 800 high inside a viewport of 300, which
        // leaves 500 to scroll.
        stack.FitContent = true;
        var clicks = 0;
        var releases = 0;
        for (var i = 0; i < 10; i++)
        {
            var b = UiBuilder.Button(content.Owner, $"Level{i}", $"{i + 1}", null, AnchorPreset.Center, Vector2.Zero, new Vector2(380, 80));
            b.OnClick.AddListener(() => clicks++);
            b.OnRelease.AddListener(() => releases++);
        }
        // Lets the stack place the rows before the pointer has to hit one of them.
        world.Frame();

        world.Pointer(640, 250, true);     // on the first level button
        world.Pointer(640, 240, true);     // past the drag threshold
        world.Pointer(640, 200, true);
        world.Pointer(640, 150, true);
        world.Pointer(640, 150, false);
        Assert.Equal(0, clicks);
        // The button gets its release when the scroll view takes the drag, and not a second one
        // when the finger lifts.
        Assert.Equal(1, releases);
        // The finger went from 250 to 150 and the content moved the full 100, including the pixels
        // travelled before the drag was recognised.
        Assert.Equal(100f, content.AnchoredY, 3);

        // Dragging further than the content allows stops at its end.
        world.Pointer(640, 500, true);
        world.Pointer(640, 100, true);
        world.Pointer(640, -900, true);
        world.Pointer(640, -900, false);
        Assert.Equal(800f - 300f, content.AnchoredY, 3);
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);

        // The viewport starts at y = 210, so 460 is 250 down it. With 500 already scrolled that is
        // 750 into the content, inside the last row, which spans 720 to 800.
        world.Tap(new Vector2(640, 460));   // a plain tap still clicks
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PagedScrollViewSettlesOnTheNextPageAfterAShortSwipe()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.Canvas("Menu");
        var view = UiBuilder.ScrollView(canvas.Owner, "Pages", AnchorPreset.Center, Vector2.Zero, new Vector2(400, 300), horizontal: true, out var content, snapToPages: true);
        // Three times the 400-wide viewport, which makes three pages.
        content.SizeDelta = new Vector2(1200, 0);
        var pages = new List<int>();
        view.OnPageChanged.AddListener(pages.Add);
        world.Frame();
        Assert.Equal(3, view.PageCount);

        world.Pointer(700, 360, true);
        world.Pointer(650, 360, true);
        world.Pointer(600, 360, true);     // a quarter of a page to the left
        world.Pointer(600, 360, false);
        // One second for the view to glide to its page. The content ends at -400, one page width,
        // although the finger moved it by only 100.
        world.Frame(60);
        Assert.Equal(1, view.CurrentPage);
        Assert.Equal(-400f, content.AnchoredX, 2);
        Assert.Equal(new[] { 1 }, pages);

        world.Input.Position = new Vector2(640, 360);
        // Poll clears Scroll after handing it over, so the 60 frames below see a single notch and
        // the view moves one page. The pointer is first put over the view.
        world.Input.Scroll = -1f;          // wheel towards the user: next page
        world.Frame(60);
        Assert.Equal(2, view.CurrentPage);
        Assert.Equal(-800f, content.AnchoredX, 2);
    }
}
