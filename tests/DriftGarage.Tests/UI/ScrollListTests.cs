/*
 * Checks how layout groups place their children and how a scroll view answers the wheel, drags and
 * clicks. Each test builds its elements under the fixture's root and compares screen rectangles,
 * recorded paint calls or the content's offset with exact numbers. Layout settles in a runner step
 * or in painting, so rectangles are read only after one of these. Screen Y grows upwards from the
 * bottom, which is why stacked positions are subtracted from 1080.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

public sealed class ScrollListTests : IDisposable
{
    private readonly UiFixture _ui = new(1920, 1080);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void AColumnStacksActiveChildrenWithPaddingAndSpacingAndFitsItsHeight()
    {
        var column = UiFactory.CreateElement(_ui.Root, "column", new Vector2(300, 100), anchor: new Vector2(0, 1));
        column.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.SetPadding(8);
            g.FitContent = true;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        var a = UiFactory.CreateImage(column.Transform, "a", new Vector2(100, 50), Color.White);
        var hidden = UiFactory.CreateImage(column.Transform, "hidden", new Vector2(100, 50), Color.White);
        // An inactive child must take neither height nor a spacing gap; otherwise b would sit 60
        // px lower.
        hidden.GameObject.SetActive(false);
        var b = UiFactory.CreateImage(column.Transform, "b", new Vector2(200, 30), Color.White);
        _ui.Runner.Step();

        var top = 1080f;
        // UpperCenter centres each child by its own width: (300 - 100) / 2 = 100 for a, (300 -
        // 200) / 2 = 50 for b.
        Assert.Equal(new Rect(100, top - 8 - 50, 100, 50), a.RectTransform.ScreenRect);
        Assert.Equal(new Rect(50, top - 8 - 50 - 10 - 30, 200, 30), b.RectTransform.ScreenRect);
        Assert.Equal(8 + 50 + 10 + 30 + 8, column.Rect.Height);
    }

    [Fact]
    public void EntriesAddedDuringUpdateArePlacedBeforeTheyAreDrawn()
    {
        var row = UiFactory.CreateElement(_ui.Root, "GUIPanel", new Vector2(1000, 100));
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 20);
        var template = UiFactory.CreateButton(_ui.Root, "Button", "Option", new Vector2(150, 100));
        template.GameObject.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            GameObject.Instantiate(template.GameObject, Vector3.Zero, System.Numerics.Quaternion.Identity, row.Transform).SetActive(true);
        }

        var painter = new RecordingPainter();
        // No step runs after the entries are added, so painting itself has to settle the layout
        // first.
        _ui.Runner.Engine.GetModule<UiModule>()!.Paint(painter);

        var faces = painter.Calls.Where(c => c.Kind == "fill").Select(c => c.Rect.X).ToArray();
        // The row is centred, so it starts at (1920 - 1000) / 2 = 460, and each entry follows 150
        // + 20 px after the last. The inactive template must add no fourth fill.
        Assert.Equal([460f, 630f, 800f], faces);
    }

    [Fact]
    public void TheWheelScrollsTheListAndStopsAtItsEnds()
    {
        var scroll = CreateList(entries: 10, out _);
        var centre = scroll.Viewport.ScreenRect.Center;
        // A vertical position of 1 is the top of the list and 0 its end, while the content's Y
        // offset grows from 0 as the list scrolls down.
        Assert.Equal(new Vector2(0, 1), scroll.NormalizedPosition);

        _ui.Runner.Input.SetPointer(centre);
        _ui.Runner.Input.Scroll(-2);
        _ui.Runner.Step();
        // Two notches down move the content 120 px, which is 60 px per notch.
        Assert.Equal(120f, scroll.Content!.AnchoredPosition.Y, 3);

        // Far more notches than the list is long, so the offset has to stop at content height
        // minus viewport height.
        _ui.Runner.Input.Scroll(-100);
        _ui.Runner.Step();
        var range = scroll.Content.Rect.Height - scroll.Viewport.Rect.Height;
        Assert.Equal(range, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 4);

        _ui.Runner.Input.Scroll(100);
        _ui.Runner.Step();
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void DraggingAnEntryScrollsInsteadOfClickingIt()
    {
        var scroll = CreateList(entries: 10, out var clicks);
        var first = scroll.Content!.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

        _ui.Press(first);
        _ui.MoveTo(first + new Vector2(0, 40));
        _ui.MoveTo(first + new Vector2(0, 90));
        _ui.Release(first + new Vector2(0, 90));

        Assert.Empty(clicks);
        // The content follows the full 90 px from the press point; no part of the travel is lost
        // before the drag starts.
        Assert.Equal(90f, scroll.Content.AnchoredPosition.Y, 3);

        // A plain click on an entry visible in the list still works; one scrolled out of view cannot be hit.
        var second = scroll.Content.Transform.GetChild(1).GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        _ui.Click(second);
        Assert.Equal([1], clicks);
        var hiddenEntry = scroll.Content.Transform.GetChild(9).GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.False(scroll.Viewport.ScreenRect.Contains(hiddenEntry));
        _ui.Click(hiddenEntry);
        Assert.Equal([1], clicks);
    }

    private ScrollRect CreateList(int entries, out List<int> clicks)
    {
        var log = new List<int>();
        // A lambda cannot capture an out parameter, so the click handlers write to this local,
        // which is the same list.
        clicks = log;
        var scroll = UiFactory.CreateScrollView(_ui.Root, "Games", new Vector2(600, 500), spacing: 10);
        for (var i = 0; i < entries; i++)
        {
            // Copied per iteration: the handlers would otherwise share the loop variable and all
            // log its final value.
            var index = i;
            UiFactory.CreateButton(scroll.Content!.Transform, "Entry " + i, "Game " + i, new Vector2(100, 90), onClick: () => log.Add(index));
        }

        // Lays out the entries, so callers can read their rectangles straight away.
        _ui.Runner.Step();
        return scroll;
    }
}
