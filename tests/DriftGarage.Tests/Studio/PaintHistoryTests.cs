/*
 * Paints strokes in the livery studio and checks that undo and redo bring back the right picture.
 * After each stroke a test stores the livery's checksum, so states[n] stands for the livery after
 * n strokes and an undo can be compared with an earlier entry. Undo and Redo turn a Way into a
 * button click or a key chord, and the buttons' Interactable flag is checked along with the
 * picture. Where a checksum says too little, ChangedIn and ChangedBox compare raw pixel bytes to
 * find where, and over how large an area, the paint changed.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Scenes.Garage;
using DriftGarage.Studio;

namespace DriftGarage.Tests.Studio;

/// <summary>Stroke undo and redo in the studio, through the pointer on the car, the buttons and the keys.</summary>
public sealed class PaintHistoryTests : IDisposable
{
    private readonly LiveryStudio _studio = new();

    /// <summary>
    /// The ways to ask for undo and redo. The last two use the same keys and differ only in going
    /// through Chord or QuickChord.
    /// </summary>
    public enum Way
    {
        Buttons,
        CtrlZAndCtrlY,
        CtrlZAndCtrlShiftZ,
        QuickCtrlZAndCtrlShiftZ,
    }

    public void Dispose() => _studio.Dispose();

    [Theory]
    [InlineData(Way.Buttons)]
    [InlineData(Way.CtrlZAndCtrlY)]
    [InlineData(Way.CtrlZAndCtrlShiftZ)]
    [InlineData(Way.QuickCtrlZAndCtrlShiftZ)]
    public void ThreeStrokesUndoTwiceRedoOnceAndANewStrokeDropsTheRedo(Way way)
    {
        _studio.OpenStudio();
        var states = new List<string> { LiveryStudio.Checksum };
        // With no stroke painted there is nothing to undo, so the button must be off.
        Assert.False(LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable);
        for (var i = 0; i < 3; i++)
        {
            _studio.Stroke(height: (i - 1) * 40f);
            states.Add(LiveryStudio.Checksum);
            // Each stroke has to change the livery, or two entries would be equal and a wrong undo
            // could pass.
            Assert.NotEqual(states[i], states[i + 1]);
        }

        // Starting from three strokes: undo to 2, undo to 1, redo to 2. At each stop a stroke
        // remains on both sides, so both buttons stay on.
        var table = new (Action Act, int State, bool CanUndo, bool CanRedo)[]
        {
            (() => Undo(way), 2, true, true),
            (() => Undo(way), 1, true, true),
            (() => Redo(way), 2, true, true),
        };
        foreach (var (act, state, canUndo, canRedo) in table)
        {
            act();
            Assert.Equal(states[state], LiveryStudio.Checksum);
            Assert.Equal(canUndo, LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable);
            Assert.Equal(canRedo, LiveryStudio.Button(GarageLiveryPanel.RedoName).Interactable);
        }

        _studio.PickColour(0.1f);
        _studio.Stroke(height: -70f);
        var fourth = LiveryStudio.Checksum;
        // The new stroke must give a picture not seen before, or the checks below could not tell
        // it from a redo.
        Assert.DoesNotContain(fourth, states);
        Assert.False(LiveryStudio.Button(GarageLiveryPanel.RedoName).Interactable);
        // With the redo dropped, asking for it must change nothing.
        Redo(way);
        Assert.Equal(fourth, LiveryStudio.Checksum);
        Undo(way);
        // The fourth stroke was painted on top of two, so undoing it leads back to states[2] and
        // not to states[3].
        Assert.Equal(states[2], LiveryStudio.Checksum);
    }

    [Theory]
    [InlineData("ToolBrush", 0.6f)]
    [InlineData("ToolDecal", 0.2f)]
    public void AMirroredStrokeIsOneStepWithItsOtherSideAndItsSeamBleed(string tool, float reach)
    {
        _studio.OpenStudio();
        _studio.Garage.Click(StudioMirrorButton.ButtonName);
        _studio.Garage.Click(tool);
        _studio.TurnToLeftFlank();
        var before = LiveryStudio.Checksum;
        // ToArray takes a copy, because the stroke is painted into the livery afterwards.
        var pixels = LiveryStudio.Livery.GetRawTextureData().ToArray();

        // The brush from past the tail to past the nose, across the edges of the flank's chart;
        // the decal lands once, where the press starts.
        _studio.FlankStroke(up: 0f, reach: reach);
        var painted = LiveryStudio.Checksum;
        var right = DriftGarage.Content.Cars.CarUvLayout.RegionOf(DriftGarage.Content.Cars.CarChart.Right);
        // Without this check the undo below would also pass if the mirror had painted nothing.
        Assert.True(ChangedIn(pixels, right), "the mirror painted the right flank too");

        // A single undo must clear both flanks; if the mirrored side were a step of its own, paint
        // would remain on one of them.
        _studio.Chord(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal(before, LiveryStudio.Checksum);
        _studio.Chord(KeyCode.Y, KeyCode.LeftControl);
        Assert.Equal(painted, LiveryStudio.Checksum);
    }

    [Fact]
    public void ThirtyTwoStrokesKeepTheLastThirtySteps()
    {
        _studio.OpenStudio();
        var states = new List<string> { LiveryStudio.Checksum };
        for (var i = 0; i < 32; i++)
        {
            // Alternate colours so every stroke changes the texels it crosses.
            _studio.PickColour(i % 2 == 0 ? 0.05f : 0.6f);
            // The height repeats every 5 strokes and the colour every 2, so a stroke at the same
            // height comes with the other colour next time.
            _studio.Stroke(height: ((i % 5) - 2) * 25f);
            states.Add(LiveryStudio.Checksum);
            Assert.NotEqual(states[i], states[i + 1]);
        }

        for (var undone = 1; undone <= PaintHistory.MaxSteps; undone++)
        {
            Assert.True(LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable, $"undo {undone} is offered");
            _studio.Garage.Click(GarageLiveryPanel.UndoName);
            // The first undo leads from 32 strokes to states[31], the thirtieth to states[2]. The
            // two oldest strokes can no longer be undone.
            Assert.Equal(states[32 - undone], LiveryStudio.Checksum);
        }

        Assert.False(LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable);
        // The key must stop at the same limit as the button.
        _studio.Chord(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal(states[2], LiveryStudio.Checksum);
    }

    [Fact]
    public void ThirtyLongStrokesAlongTheFlankHoldOnlyTheirChangedRectanglesBeforeAndAfter()
    {
        _studio.OpenStudio();
        var livery = LiveryStudio.Livery;
        Assert.Equal((1024, 1024), (livery.Width, livery.Height));
        _studio.TurnToLeftFlank();

        long rectangles = 0;
        var widest = 0;
        for (var i = 0; i < PaintHistory.MaxSteps; i++)
        {
            // Copied before each stroke, so the changed area is measured for that stroke alone.
            var before = livery.GetRawTextureData().ToArray();
            _studio.PickColour(i % 2 == 0 ? 0.05f : 0.6f);
            _studio.FlankStroke(up: ((i % 3) - 1) * 0.05f);
            var (width, height) = ChangedBox(before, livery.GetRawTextureData(), livery.Width);
            Assert.True(width > 0, $"stroke {i} painted the car");
            widest = Math.Max(widest, width);
            // Four bytes a pixel, summed as long: the size of one copy of this stroke's changed
            // rectangle.
            rectangles += (long)width * height * 4;
        }

        var history = StudioGarage.Named(GarageScene.PaintCameraName).GetComponent<PaintHistory>()!;
        // All steps are undone before measuring, so whatever is kept for redo is counted too.
        for (var i = 0; i < PaintHistory.MaxSteps; i++)
        {
            _studio.Garage.Click(GarageLiveryPanel.UndoName);
        }

        // Each step keeps its changed rectangle twice (before, and after for the redo), nothing more.
        var wholeTexture = (long)livery.Width * livery.Height * 4;
        // Short strokes would make the memory limits easy to meet, so at least one must span over
        // a third of the texture's width.
        Assert.True(widest > livery.Width / 3, $"the strokes reach along the flank's chart ({widest} px)");
        Assert.InRange(history.ByteCount, 1, 2 * rectangles);
        // A whole texture is 1024 * 1024 * 4 = 4,194,304 bytes. Two copies for each of 30 steps,
        // divided by 4, allow just under 62,914,560 bytes.
        Assert.True(history.ByteCount < 2 * PaintHistory.MaxSteps * wholeTexture / 4, $"{history.ByteCount} bytes for {PaintHistory.MaxSteps} steps");
    }

    /// <summary>
    /// Undoing before leaving puts a step on the redo side as well, so the test covers both
    /// directions being emptied.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHistoryIsGoneAfterSaveAndExitAndOnTheNextVisit(bool undoBeforeLeaving)
    {
        _studio.OpenStudio(money: 5000);
        _studio.Stroke();
        _studio.Stroke(height: 40f);
        if (undoBeforeLeaving)
        {
            _studio.Garage.Click(GarageLiveryPanel.UndoName);
        }

        var left = LiveryStudio.Checksum;
        _studio.Garage.Click("SaveAndExit");
        _studio.Garage.Click("Paint");

        Assert.Equal(left, LiveryStudio.Checksum);
        Assert.False(LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable);
        Assert.False(LiveryStudio.Button(GarageLiveryPanel.RedoName).Interactable);
        // The keys are tried as well as the buttons, since a disabled button alone does not show
        // that a chord does nothing.
        _studio.Chord(KeyCode.Z, KeyCode.LeftControl);
        _studio.Chord(KeyCode.Y, KeyCode.LeftControl);
        Assert.Equal(left, LiveryStudio.Checksum);
    }

    private static bool ChangedIn(byte[] before, DriftGarage.Content.UvRect region)
    {
        var livery = LiveryStudio.Livery;
        var now = livery.GetRawTextureData();
        for (var i = 0; i < before.Length; i += 4)
        {
            var pixel = i / 4;
            // Pixels run row by row, and 0.5 moves to the pixel's centre: at a width of 1024,
            // pixel 1025 is column 1, row 1, with U = 1.5 / 1024.
            var uv = new System.Numerics.Vector2(((pixel % livery.Width) + 0.5f) / livery.Width, ((pixel / livery.Width) + 0.5f) / livery.Height);
            if (region.Contains(uv, 0f) && !before.AsSpan(i, 4).SequenceEqual(now.Slice(i, 4)))
            {
                return true;
            }
        }

        return false;
    }

    private static (int Width, int Height) ChangedBox(byte[] before, Span<byte> after, int width)
    {
        // The starting values lie outside any picture, so the first changed pixel sets all four
        // bounds.
        int xMin = int.MaxValue, xMax = -1, yMin = int.MaxValue, yMax = -1;
        for (var i = 0; i < before.Length; i += 4)
        {
            if (before.AsSpan(i, 4).SequenceEqual(after.Slice(i, 4)))
            {
                continue;
            }

            var pixel = i / 4;
            xMin = Math.Min(xMin, pixel % width);
            xMax = Math.Max(xMax, pixel % width);
            yMin = Math.Min(yMin, pixel / width);
            yMax = Math.Max(yMax, pixel / width);
        }

        // xMax stays at -1 when nothing changed, which gives (0, 0). Both ends belong to the box,
        // hence the + 1: columns 3 to 5 are 3 wide.
        return xMax < 0 ? (0, 0) : (xMax - xMin + 1, yMax - yMin + 1);
    }

    private void Undo(Way way)
    {
        if (way == Way.Buttons)
        {
            _studio.Garage.Click(GarageLiveryPanel.UndoName);
        }
        else if (way == Way.QuickCtrlZAndCtrlShiftZ)
        {
            _studio.QuickChord(KeyCode.Z, KeyCode.LeftControl);
        }
        else
        {
            // Serves both remaining ways, as they differ only in how they redo.
            _studio.Chord(KeyCode.Z, KeyCode.LeftControl);
        }
    }

    private void Redo(Way way)
    {
        switch (way)
        {
            case Way.Buttons:
                _studio.Garage.Click(GarageLiveryPanel.RedoName);
                break;
            case Way.CtrlZAndCtrlY:
                // Uses the right Control key, while the other chords in these two helpers use the
                // left one.
                _studio.Chord(KeyCode.Y, KeyCode.RightControl);
                break;
            case Way.QuickCtrlZAndCtrlShiftZ:
                _studio.QuickChord(KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift);
                break;
            default:
                _studio.Chord(KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift);
                break;
        }
    }
}
