/*
 * Each frame, copies one colour from a picker or a palette onto this object's material, camera
 * background or light. Start finds the picker component and sets the flags that say which kind of
 * target this object is. Update then chooses the source, with the picker ahead of the palette, and
 * writes its colour to the targets those flags allow.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>
/// Follows a colour source every frame: a colour picker (once something was picked) or an
/// <see cref="ObjectPalette"/>, into material <see cref="MaterialIndex"/> of this object's
/// renderer, or its camera's background, or its light.
/// </summary>
public sealed class ChangeColor : Behaviour
{
    public GameObject? ColorPicker;
    public int MaterialIndex;
    public ColorPickerUI? ColorPickerToUse;
    public ObjectPalette? ObjectPaletteToUse;
    public bool isCamera;
    public bool isLight;

    private bool _badIndexReported;
    private bool _noSourceReported;

    protected override void Start()
    {
        // An assigned palette skips this lookup, but a ColorPickerToUse that was set directly
        // still wins in Update.
        if (ObjectPaletteToUse is null && ColorPicker is { } source && source)
        {
            ColorPickerToUse = source.GetComponent<ColorPickerUI>();
            if (ColorPickerToUse is null)
            {
                Log.Error($"'{Name}': its colour-picker object '{source.Name}' has no ColorPickerUI component.");
            }
        }

        // Both flags are overwritten from the components present, so values set before Start do
        // not last.
        isCamera = GetComponent<Camera>() is not null;
        isLight = GetComponent<Light>() is not null;
    }

    protected override void Update()
    {
        Color picked;
        if (ColorPickerToUse is { } picker && picker)
        {
            picked = picker.value;
            // ColorPickerUI.GetColor gives colours it reads an alpha of 1, so a lower alpha counts
            // as nothing picked and the target keeps its present colour.
            if (picked.A < 1f)
            {
                return;
            }
        }
        else if (ObjectPaletteToUse is { } palette && palette)
        {
            picked = palette.value;
        }
        else
        {
            // A scene set up without a source would otherwise say so every frame.
            if (!_noSourceReported)
            {
                Log.Warning("No 'ColorPickerToUse' or 'ObjectPaletteToUse' was found assigned to '" + Name + "'.");
                _noSourceReported = true;
            }

            return;
        }

        if (!isCamera && !isLight && GetComponent<Renderer>() is { } renderer)
        {
            var materials = renderer.SharedMaterials;
            // With two materials, indexes 0 and 1 pass; -1 or 2 is logged once and colours
            // nothing.
            if (MaterialIndex < 0 || MaterialIndex >= materials.Length)
            {
                if (!_badIndexReported)
                {
                    Log.Warning($"'{Name}' has no material {MaterialIndex} to colour.");
                    _badIndexReported = true;
                }

                return;
            }

            if (materials[MaterialIndex] is { } material)
            {
                material.Color = picked;
            }
        }

        if (isCamera && GetComponent<Camera>() is { } camera)
        {
            camera.BackgroundColor = picked;
        }

        if (isLight && GetComponent<Light>() is { } lamp)
        {
            lamp.Color = picked;
        }
    }
}
