/*
 * Covers how pointer input turns into UI events: hit testing, clicks, drags, hover, button tints
 * and toggles, plus the listener rules of UiEvent. Input goes through the UiFixture helpers Click,
 * Press, MoveTo and Release, or straight to Runner.Input when a test needs several changes in one
 * frame. The window is 1280×720, so canvas units are drawn at 2/3 size and an element created
 * without an offset is centred on (640, 360). Most tests count or log callbacks, since the order
 * and number of events are what matter.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public void Dispose() => _ui.Dispose();

    // A 300×120 button 100 units in from the lower-left corner of a 1920×1080 layout is drawn at
    // (66.7, 66.7)–(266.7, 146.7) in a 1280×720 window.
    [Theory]
    [InlineData(166f, 106f, true)]
    [InlineData(70f, 70f, true)]
    [InlineData(262f, 143f, true)]
    [InlineData(300f, 150f, false)] // inside the unscaled rectangle, outside the drawn one
    [InlineData(60f, 100f, false)]
    [InlineData(166f, 150f, false)]
    public void ButtonsAreHitWhereTheScaledCanvasDrawsThem(float x, float y, bool expected)
    {
        var clicks = 0;
        // The near edges are at 100 × 2/3 = 66.7, the far ones at 400 × 2/3 = 266.7 and 220 × 2/3
        // = 146.7. The point (166, 150) thus misses by just over 3 pixels.
        UiFactory.CreateButton(_ui.Root, "buy", "Buy", new Vector2(300, 120), new Vector2(100, 100), Vector2.Zero, () => clicks++);

        _ui.Click(new Vector2(x, y));

        Assert.Equal(expected ? 1 : 0, clicks);
    }

    /// <summary>
    /// Each row holds a name, the path and the expected clicks. The button is drawn at x 540–740
    /// and y 320–400, so x = 900 is outside and (650, 365) is inside.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Gestures => new()
    {
        // Points visited: press at the first, release at the last.
        { "press and release inside", [new(640, 360), new(640, 360)], 1 },
        { "press inside, release outside", [new(640, 360), new(900, 360)], 0 },
        { "press outside, release inside", [new(900, 360), new(640, 360)], 0 },
        { "leave while held and come back", [new(640, 360), new(900, 360), new(650, 365)], 1 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void AClickIsAPressAndAReleaseOnTheSameButton(string gesture, Vector2[] path, int expectedClicks)
    {
        var clicks = 0;
        UiFactory.CreateButton(_ui.Root, "ok", "OK", new Vector2(300, 120), onClick: () => clicks++);

        _ui.Press(path[0]);
        // Visits only the points between the first and the last; a two-point path skips the loop
        // and jumps straight to the release.
        for (var i = 1; i < path.Length - 1; i++)
        {
            _ui.MoveTo(path[i]);
        }

        _ui.Release(path[^1]);
        Assert.True(expectedClicks == clicks, gesture);
    }

    [Fact]
    public void PressAndReleaseWithinOneFrameStillClicks()
    {
        var clicks = 0;
        UiFactory.CreateButton(_ui.Root, "ok", "OK", new Vector2(300, 120), onClick: () => clicks++);
        _ui.Runner.Input.SetPointer(new Vector2(640, 360));
        // No frame runs between press and release, so the click must come from the recorded edges
        // and not from the button's held state.
        _ui.Runner.Input.PressButton();
        _ui.Runner.Input.ReleaseButton();
        _ui.Runner.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DisabledButtonsAndOtherMouseButtonsDoNotClick()
    {
        var clicks = 0;
        var button = UiFactory.CreateButton(_ui.Root, "ok", "OK", new Vector2(300, 120), onClick: () => clicks++);
        var at = new Vector2(640, 360);

        _ui.Runner.Input.SetPointer(at);
        // Button 1 is the right mouse button, which must not click even when pressed and released
        // on the element.
        _ui.Runner.Input.PressButton(1);
        _ui.Runner.Step();
        _ui.Runner.Input.ReleaseButton(1);
        _ui.Runner.Step();
        Assert.Equal(0, clicks);

        button.Interactable = false;
        _ui.Click(at);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        // The same point clicks again once the button is enabled, which shows that the earlier
        // zeros were not simply misses.
        button.Interactable = true;
        _ui.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTopmostElementGetsThePressAndHiddenOrDisabledOnesAreSkipped()
    {
        var hits = new List<string>();
        var back = UiFactory.CreateButton(_ui.Root, "back", "Back", new Vector2(400, 200), onClick: () => hits.Add("back"));
        // Created later and so drawn over the middle of the back button; both contain the click
        // point.
        var front = UiFactory.CreateButton(_ui.Root, "front", "Front", new Vector2(200, 100), onClick: () => hits.Add("front"));
        var at = new Vector2(640, 360);

        _ui.Click(at);
        Assert.Equal(["front"], hits);

        // Three ways to take the front button out of hit testing, tried one at a time: inactive
        // object, disabled image, and an image that is no raycast target. Each of the first two is
        // undone before the next, so every click tests a single cause.
        front.GameObject.SetActive(false);
        _ui.Click(at);
        front.GameObject.SetActive(true);
        front.GetComponent<Image>()!.Enabled = false;
        _ui.Click(at);
        front.GetComponent<Image>()!.Enabled = true;
        front.GetComponent<Image>()!.RaycastTarget = false;
        _ui.Click(at);
        Assert.Equal(["front", "back", "back", "back"], hits);

        // The back button drawn last is now on top.
        front.GetComponent<Image>()!.RaycastTarget = true;
        back.Transform.SetAsLastSibling();
        _ui.Click(at);
        Assert.Equal("back", hits[^1]);
    }

    [Fact]
    public void HigherSortingOrderCanvasesAreOnTopWhateverTheirCreationOrder()
    {
        var hits = new List<string>();
        var overlay = UiFactory.CreateCanvas("overlay", sortingOrder: 5);
        UiFactory.CreateButton(overlay.Transform, "popup", "Popup", new Vector2(300, 120), onClick: () => hits.Add("popup"));
        var later = UiFactory.CreateCanvas("later", sortingOrder: 0);
        UiFactory.CreateButton(later.Transform, "under", "Under", new Vector2(300, 120), onClick: () => hits.Add("under"));

        _ui.Click(new Vector2(640, 360));
        // Disabling the canvas component is enough to let the press through, although its game
        // object stays active.
        overlay.Enabled = false;
        _ui.Click(new Vector2(640, 360));
        overlay.Enabled = true;
        // -1 is below the other canvas's 0, so the overlay goes underneath without being
        // recreated.
        overlay.SortingOrder = -1;
        _ui.Click(new Vector2(640, 360));

        Assert.Equal(["popup", "under", "under"], hits);
    }

    [Fact]
    public void PressesOnChildGraphicsReachTheButtonAboveThem()
    {
        var clicks = 0;
        var button = UiFactory.CreateButton(_ui.Root, "icon button", "", new Vector2(300, 120), onClick: () => clicks++);
        // The icon covers the click point but handles no click itself, so the press has to pass up
        // to its parent button.
        UiFactory.CreateImage(button.Transform, "icon", new Vector2(60, 60), Color.White);

        _ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ATextOnlyButtonTakesThePointerWhileOtherLabelsLetItThrough()
    {
        var clicks = 0;
        var behind = 0;
        UiFactory.CreateButton(_ui.Root, "behind", "", new Vector2(600, 300), onClick: () => behind++);
        var text = UiFactory.CreateLabel(_ui.Root, "Back", "< Back", new Vector2(200, 60), position: new Vector2(0, 100));
        // The Button component is what makes this label catch the pointer; the caption below has
        // none.
        text.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        UiFactory.CreateLabel(_ui.Root, "caption", "Caption", new Vector2(200, 60), position: new Vector2(0, -100));

        _ui.Click(text.RectTransform.ScreenRect.Center);
        _ui.Click(new Vector2(640, 360 - (100 * _ui.Scale)));

        // Both labels lie over the large button, which spans y 260–460: the text at about 426.7
        // and the caption at about 293.3. The first click stops at the text button and the second
        // passes through the caption.
        Assert.Equal((1, 1), (clicks, behind));
    }

    [Fact]
    public void PointerOverUiIsTrueOverRaycastTargetsOnly()
    {
        var panel = UiFactory.CreatePanel(_ui.Root, "panel", new Vector2(600, 300));
        var caption = UiFactory.CreateLabel(_ui.Root, "caption", "Garage", new Vector2(400, 60), position: new Vector2(0, 400));

        _ui.MoveTo(new Vector2(640, 360));
        Assert.True(EventSystem.IsPointerOverUI());
        // Hovered is the object that was hit, not merely a sign that something was.
        Assert.Same(panel.GameObject, _ui.Runner.Engine.GetModule<UiModule>()!.Hovered);

        _ui.MoveTo(new Vector2(20, 20));
        Assert.False(EventSystem.IsPointerOverUI());

        // The caption is at about y = 626.7, clear of the panel's top at 460, so nothing but the
        // label is under the pointer.
        _ui.MoveTo(caption.RectTransform.ScreenRect.Center);
        Assert.False(EventSystem.IsPointerOverUI());

        _ui.MoveTo(new Vector2(640, 360));
        panel.GameObject.SetActive(false);
        // No frame is stepped after the panel is hidden, so the answer must not rest on the last
        // frame's hit.
        Assert.False(EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void DragEventsStayWithThePressedElementWhereverThePointerGoes()
    {
        var log = new List<string>();
        var palette = UiFactory.CreateImage(_ui.Root, "palette", new Vector2(400, 400), Color.White, position: new Vector2(-300, 0));
        var events = palette.GameObject.AddComponent<PointerEvents>();
        events.OnPointerDown.AddListener(d => log.Add($"down {d.Position.X}"));
        events.OnBeginDrag.AddListener(d => log.Add($"begin {d.Position.X} from {d.PressPosition.X}"));
        events.OnDrag.AddListener(d => log.Add($"drag {d.Position.X} by {d.Delta.X}"));
        events.OnEndDrag.AddListener(d => log.Add($"end {d.Position.X}"));
        events.OnPointerUp.AddListener(d => log.Add($"up {d.Position.X}"));
        events.OnPointerClick.AddListener(_ => log.Add("click"));
        // Covers x 706.7–973.3, so the pointer ends on it at 900. Its listeners must stay silent
        // because the press began on the palette.
        var other = UiFactory.CreateImage(_ui.Root, "other", new Vector2(400, 400), Color.White, position: new Vector2(300, 0));
        var otherEvents = other.GameObject.AddComponent<PointerEvents>();
        otherEvents.OnDrag.AddListener(_ => log.Add("other drag"));
        otherEvents.OnPointerUp.AddListener(_ => log.Add("other up"));

        var x0 = palette.RectTransform.ScreenRect.Center.X;
        var y = 360f;
        _ui.Press(new Vector2(x0, y));
        _ui.MoveTo(new Vector2(x0 + 5, y));   // under the 10 px threshold: no drag yet
        _ui.MoveTo(new Vector2(x0 + 20, y));
        _ui.MoveTo(new Vector2(900, y));      // over the other element now
        _ui.Release(new Vector2(900, y));

        // The palette's centre is at x = 440. The move to 445 logs nothing; the one to 460 starts
        // the drag and reports 15, the distance since the previous move and not since the press.
        // On release the up event comes before the end of the drag, and no click follows.
        Assert.Equal(
            [
                $"down {x0}",
                $"begin {x0 + 20} from {x0}",
                $"drag {x0 + 20} by 15",
                $"drag 900 by {900 - x0 - 20}",
                "up 900",
                "end 900",
            ],
            log);
    }

    [Fact]
    public void WithoutTheThresholdADragBeginsOnThePressAndFollowsTheFirstPixel()
    {
        var log = new List<string>();
        var palette = UiFactory.CreateImage(_ui.Root, "palette", new Vector2(400, 400), Color.White);
        var events = palette.GameObject.AddComponent<PointerEvents>(e => e.UseDragThreshold = false);
        events.OnBeginDrag.AddListener(_ => log.Add("begin"));
        events.OnDrag.AddListener(d => log.Add($"drag {d.Delta.X}"));

        _ui.Press(new Vector2(640, 360));
        // The press starts the drag by itself, but no drag event is sent until the pointer moves.
        Assert.Equal(["begin"], log);
        _ui.MoveTo(new Vector2(641, 360));
        Assert.Equal(["begin", "drag 1"], log);
    }

    [Fact]
    public void HoverAndPressTintTheButtonWithoutChangingItsColour()
    {
        var button = UiFactory.CreateButton(_ui.Root, "ok", "OK", new Vector2(300, 120));
        var face = button.GetComponent<Image>()!;
        var colour = face.Color;

        _ui.MoveTo(new Vector2(640, 360));
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        _ui.Press(new Vector2(640, 360));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // The tint multiplies into DrawColor only; Color keeps the value the button was given.
        Assert.Equal(colour * button.Colors.PressedColor, face.DrawColor);
        _ui.MoveTo(new Vector2(1000, 100));
        // Leaving while the button is held gives Highlighted, not Normal; only the release outside
        // returns it to rest.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        _ui.Release(new Vector2(1000, 100));
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(colour, face.Color);
        Assert.Equal(colour * button.Colors.NormalColor, face.DrawColor);
    }

    [Fact]
    public void ATogglesClickFlipsItAndNotifies()
    {
        var seen = new List<bool>();
        var toggle = UiFactory.CreateToggle(_ui.Root, "vsync", "V-sync", new Vector2(300, 50));
        toggle.OnValueChanged.AddListener(seen.Add);
        var check = toggle.Checkmark!;
        Assert.Equal(0f, check.Alpha);

        _ui.Click(new Vector2(640, 360));
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.Alpha);
        // Neither of these two lines notifies: the first is the silent setter, and the second
        // assigns the value the toggle already has. The list therefore holds just the true from
        // the click.
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;
        Assert.Equal([true], seen);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var log = Log.Capture();
        var ran = 0;
        var button = UiFactory.CreateButton(_ui.Root, "ok", "OK", new Vector2(300, 120));
        // Added first, so the counting listener runs only if the exception is caught for each
        // listener separately.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);

        _ui.Click(new Vector2(640, 360));

        Assert.Equal(1, ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ListenersChangedDuringAnInvokeApplyFromTheNextOne()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        Action? second = null;
        second = () => calls.Add("second");
        // Runs first and removes the second listener while the event is still being invoked.
        e.AddListener(() =>
        {
            calls.Add("first");
            e.RemoveListener(second);
        });
        e.AddListener(second);

        e.Invoke();
        e.Invoke();
        // The first invoke still reaches the removed listener, the second does not: two calls and
        // then one. Removing it again in the second invoke has no effect.
        Assert.Equal(["first", "second", "first"], calls);

        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void ClonedButtonsHaveTheirOwnListeners()
    {
        var original = 0;
        var template = UiFactory.CreateButton(_ui.Root, "entry", "Go", new Vector2(300, 120), onClick: () => original++);
        var copy = GameObject.Instantiate(template.GameObject, _ui.Root).GetComponent<Button>()!;
        var copied = 0;
        copy.OnClick.AddListener(() => copied++);

        // Invoked directly because the clone lies on top of the template, where a pointer click
        // could reach only one of them.
        template.OnClick.Invoke();
        Assert.Equal((1, 0), (original, copied));
        copy.OnClick.Invoke();
        // The clone carries the template's listener as well as its own, so original rises to 2.
        // The listener added to the clone never reached the template, which is why copied was 0
        // before.
        Assert.Equal((2, 1), (original, copied));
    }
}
