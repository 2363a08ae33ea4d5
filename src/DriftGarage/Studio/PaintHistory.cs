using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;

namespace DriftGarage.Studio;

/// <summary>
/// Undo and redo in the paint studio, one step per stroke (press, drag, release) or import, on
/// the car's livery. It lives on the paint camera, so a visit's history starts empty when the
/// studio opens and is dropped however the studio closes. Ctrl+Z undoes, Ctrl+Y and Ctrl+Shift+Z
/// redo; the UNDO and REDO buttons are greyed while there is nothing to take back or put back.
/// </summary>
public sealed class PaintHistory : Behaviour
{
    /// <summary>Steps kept; the oldest goes when a new one would pass this.</summary>
    public const int MaxSteps = 30;

    public Button? UndoButton;

    public Button? RedoButton;

    private readonly List<Vello_UndoState> _undo = new(MaxSteps + 1);
    private readonly List<Vello_UndoState> _redo = new(MaxSteps);

    /// <summary>The painter of the livery being recorded; null while the studio is closed.</summary>
    public Vello_Painter? Painter { get; private set; }

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    /// <summary>Pixel memory held by the steps.</summary>
    public long ByteCount
    {
        get
        {
            var total = 0L;
            for (var i = 0; i < _undo.Count; i++)
            {
                total += _undo[i].ByteCount;
            }

            for (var i = 0; i < _redo.Count; i++)
            {
                total += _redo[i].ByteCount;
            }

            return total;
        }
    }

    /// <summary>The painter of the scene's paintable car's livery (its material's main texture), or null.</summary>
    public static Vello_Painter? LiveryPainter()
    {
        var car = GameObject.FindObjectOfType<Vello_Paintable>();
        if (car?.Textures is not { } slots)
        {
            return null;
        }

        var livery = car.carRenderer is { } renderer && renderer ? renderer.Material?.MainTexture : null;
        Vello_Painter? any = null;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i]?.Painter is { Canvas: { } canvas } painter)
            {
                if (ReferenceEquals(canvas, livery))
                {
                    return painter;
                }

                any ??= painter;
            }
        }

        return any;
    }

    /// <summary>Undoes the last step; false when there is none.</summary>
    public bool Undo()
    {
        CloseStep();
        if (_undo.Count == 0)
        {
            return false;
        }

        var step = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        if (step.Perform())
        {
            _redo.Add(step);
        }

        ShowState();
        return true;
    }

    /// <summary>Puts back the last undone step; false when there is none.</summary>
    public bool Redo()
    {
        CloseStep();
        if (_redo.Count == 0)
        {
            return false;
        }

        var step = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        if (step.Redo())
        {
            _undo.Add(step);
        }

        ShowState();
        return true;
    }

    /// <summary>Ends the step in progress (a stroke, an import) and keeps it when it changed anything.</summary>
    public void CloseStep()
    {
        if (Painter?.TakeUndoStep() is not { } step)
        {
            return;
        }

        // A new change makes the undone steps unreachable.
        _redo.Clear();
        _undo.Add(step);
        if (_undo.Count > MaxSteps)
        {
            _undo.RemoveAt(0);
        }

        ShowState();
    }

    protected override void OnEnable()
    {
        Clear();
        Painter = LiveryPainter();
        if (Painter is { } painter && !painter.BeginUndoRecording())
        {
            Painter = null;
        }

        if (Painter is null)
        {
            Log.Warning("PaintHistory: the car has no livery to record; UNDO and REDO stay off in this visit");
        }

        ShowState();
    }

    protected override void OnDisable()
    {
        Painter?.EndUndoRecording();
        Painter = null;
        Clear();
    }

    protected override void Update()
    {
        // A stroke ends with the release of the button that painted it.
        if (Painter is { HasOpenUndoStep: true } && !Input.GetMouseButton(0))
        {
            CloseStep();
        }

        if (!IsDownThisFrame(KeyCode.LeftControl) && !IsDownThisFrame(KeyCode.RightControl))
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Z))
        {
            if (IsDownThisFrame(KeyCode.LeftShift) || IsDownThisFrame(KeyCode.RightShift))
            {
                Redo();
            }
            else
            {
                Undo();
            }
        }
        else if (Input.GetKeyDown(KeyCode.Y))
        {
            Redo();
        }
    }

    private void Clear()
    {
        _undo.Clear();
        _redo.Clear();
        ShowState();
    }

    private void ShowState()
    {
        if (UndoButton is { } undo && undo)
        {
            undo.Interactable = _undo.Count > 0;
        }

        if (RedoButton is { } redo && redo)
        {
            redo.Interactable = _redo.Count > 0;
        }
    }

    // A quick chord can go down and up between two frames; its press still counts.
    private static bool IsDownThisFrame(KeyCode key) => Input.GetKey(key) || Input.GetKeyDown(key);
}
