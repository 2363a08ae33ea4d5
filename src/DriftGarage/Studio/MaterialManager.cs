/*
 * Lets the player pick a part with the pointer and swap its materials from a row of generated
 * buttons. Each frame Update refreshes the marker, then casts a ray from the main camera:
 * CheckForOptions handles hovering, and a press off the interface goes to GetMaterialObjects,
 * which replaces the selection and has ButtonCreator build the row. A click on an option runs
 * CallMaterial, which writes to the records in AllObjectStats, so a selection has to come first.
 * CurrentStats, SelectedObject and AllObjectStats describe one selection and are reset together.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Studio;

/// <summary>
/// Material options: marks the part under the pointer, and on a press (or <see cref="GetMaterialObjects"/>
/// from a part button) selects it and builds one button per option under <see cref="GUIPanel"/>; a
/// button puts its material into the option's slot of every part the choice applies to.
/// </summary>
public sealed class MaterialManager : Behaviour
{
    /// <summary>
    /// Every child of this panel is destroyed on each selection, so nothing permanent can live
    /// under it.
    /// </summary>
    public GameObject? GUIPanel;
    public Prefab? Button;
    public GameObject? SelectionIndicator;
    public Color SelectedColor = new(0f, 1f, 1f, 1f);
    public Color DeselectedColor = new(1f, 1f, 1f, 1f);
    public MaterialChanger? CurrentStats;
    public Image? Indicator;
    public GameObject? SelectedObject;
    /// <summary>
    /// These are the parts' own Stats objects, not copies, so a material written here is still
    /// there when the part is selected again.
    /// </summary>
    public List<ObjectStats> AllObjectStats = [];
    public Vector3 ObjCenter;

    /// <summary>Layers the pointer picks parts on.</summary>
    public int PickLayers = Physics.DefaultRaycastLayers;

    /// <summary>Size of one option button in canvas units.</summary>
    public Vector2 ButtonSize = new(130f, 100f);

    /// <summary>Gap between option buttons in canvas units.</summary>
    public float ButtonSpacing = 10f;

    /// <summary>The built-in option button: a button showing the option's texture in its colour, and its name.</summary>
    public static Prefab DefaultButton { get; } = new("Button", root =>
    {
        root.AddComponent<RectTransform>();
        var image = root.AddComponent<Image>(i =>
        {
            i.Color = UiTheme.PanelRaised;
            i.CornerRadius = 10f;
        });
        root.AddComponent<Button>(b => b.TargetGraphic = image);
        var swatch = UiFactory.CreateRawImage(root.Transform, "Swatch", Vector2.Zero);
        swatch.RectTransform.Stretch(8f, 30f, 8f, 8f);
        // Keeps the swatch out of pointer hits, so a press lands on the root image that the button
        // uses.
        swatch.RaycastTarget = false;
        var label = UiFactory.CreateLabel(root.Transform, "Label", "", new Vector2(110f, 26f), 18, new Vector2(0f, 4f), new Vector2(0.5f, 0f));
        label.RectTransform.Pivot = new Vector2(0.5f, 0f);
    });

    /// <summary>
    /// Runs every frame because the selected part's place on screen shifts when the camera or the
    /// part moves. With nothing selected only the colour changes; CheckForOptions does the placing.
    /// </summary>
    public void UpdateSelectionIndicator()
    {
        if (Indicator is not { } marker || !marker)
        {
            return;
        }

        if (SelectedObject is { } selected && selected)
        {
            marker.Color = SelectedColor;
            if (PartCentre(selected) is { } centre)
            {
                PlaceMarker(centre);
            }
        }
        else
        {
            marker.Color = DeselectedColor;
        }
    }

    public void CheckForOptions(GameObject hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        // A live selection owns the marker, so hovering over other parts must not move or hide it.
        if (SelectedObject is { } selected && selected)
        {
            return;
        }

        if (hit.GetComponent<MaterialChanger>() is not null && PartCentre(hit) is { } centre)
        {
            ObjCenter = centre;
            PlaceMarker(centre);
            ShowMarker(true);
        }
        else
        {
            ShowMarker(false);
        }
    }

    /// <summary>
    /// Replaces the selection. The old one is dropped before the options check, so choosing an
    /// object without a MaterialChanger deselects and leaves the panel empty.
    /// </summary>
    public void GetMaterialObjects(GameObject hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        if (GUIPanel is { } panel && panel)
        {
            // Counting down keeps the remaining indexes valid even if a child leaves the panel
            // during the loop.
            for (var i = panel.Transform.ChildCount - 1; i >= 0; i--)
            {
                GameObject.Destroy(panel.Transform.GetChild(i).GameObject);
            }
        }

        CurrentStats = null;
        SelectedObject = null;
        AllObjectStats = [];
        if (hit.GetComponent<MaterialChanger>() is not { } changer)
        {
            return;
        }

        // A part with neither collider nor renderer has no centre; it is still selected, only
        // without moving the marker.
        if (PartCentre(hit) is { } centre)
        {
            ObjCenter = centre;
            PlaceMarker(centre);
            ShowMarker(true);
        }

        CurrentStats = changer;
        // By tag, four rims sharing one tag give four records, and one click changes all four.
        // Otherwise the list holds the part's own record, or nothing while its Stats is still
        // null.
        AllObjectStats = changer.ChangeByTag
            ? MaterialChanger.TaggedStats(GameObject.FindGameObjectsWithTag(hit.Tag))
            : changer.Stats is { } own ? [own] : [];
        SelectedObject = hit;
        ButtonCreator();
    }

    /// <summary>
    /// Only adds buttons, so the panel must be emptied and CurrentStats set beforehand, as
    /// GetMaterialObjects does.
    /// </summary>
    public void ButtonCreator()
    {
        if (CurrentStats is not { } part || GUIPanel is not { } panel || !panel)
        {
            return;
        }

        var template = Button ?? DefaultButton;
        var slot = 0;
        foreach (var option in part._Materials)
        {
            if (option._Material is not { } material)
            {
                Log.Error("Game object '" + part.Name + "' does not have a material option set. Consider removing the option or assigning a material.");
                return;
            }

            var copy = template.Instantiate(Vector3.Zero, Quaternion.Identity, panel.Transform);
            if (copy.GetComponent<RectTransform>() is { } rt)
            {
                // In a row from the panel's left edge, in option order.
                rt.SetAnchor(new Vector2(0f, 0.5f));
                rt.SetSize(ButtonSize);
                // With the default size and gap the step is 130 + 10, so the buttons sit at x = 0,
                // 140, 280.
                rt.AnchoredPosition = new Vector2(slot * (ButtonSize.X + ButtonSpacing), 0f);
            }

            slot++;
            if (copy.GetComponentInChildren<RawImage>() is { } raw)
            {
                raw.Texture = material.MainTexture;
                raw.Color = material.Color;
            }

            if (copy.GetComponentInChildren<Label>() is { } label)
            {
                label.Text = option.Label;
            }

            if (copy.GetComponent<Button>() is { } button)
            {
                var colors = button.Colors;
                colors.HighlightedColor = new Color(0f, 0f, 0f, 0f);
                button.Colors = colors;
                AddListener(button, material, option.MaterialIndex);
            }
        }
    }

    /// <summary>
    /// The lambda captures this call's own parameters, so each button keeps its own material and
    /// slot.
    /// </summary>
    public void AddListener(Button button, Material? material, int index)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.OnClick.AddListener(() => CallMaterial(material, index));
    }

    public void CallMaterial(Material? material, int index)
    {
        if (material is null)
        {
            Log.Error("You have not set a material option for this button. Please make sure all of your material options have a material selected.");
        }

        foreach (var record in AllObjectStats)
        {
            // The slot must lie between 0 and the record's length minus 1. A record that fails
            // ends the whole call, child pass included.
            if (index < 0 || index >= record.StartMaterials.Length)
            {
                Log.Warning($"Material option {index} is outside the {record.StartMaterials.Length} materials of '{record._ObjRenderer?.Name}'.");
                return;
            }

            record.StartMaterials[index] = material;
            if (record._ObjRenderer is { } renderer && renderer)
            {
                // Assigning the whole array keeps earlier choices made in the other slots.
                renderer.SharedMaterials = record.StartMaterials;
            }
        }

        if (CurrentStats is not { ChangeChildObjects: true })
        {
            return;
        }

        foreach (var record in AllObjectStats)
        {
            if (record._ObjRenderer is not { } owner || !owner)
            {
                continue;
            }

            foreach (var renderer in owner.GameObject.GetComponentsInChildren<Renderer>())
            {
                // With index 1, a renderer holding one material takes the chosen one directly,
                // while one holding two or more takes the record's whole array.
                if (renderer.SharedMaterials.Length < index + 1)
                {
                    renderer.SharedMaterial = material;
                }
                else
                {
                    renderer.SharedMaterials = record.StartMaterials;
                }
            }
        }
    }

    protected override void Start()
    {
        Button ??= DefaultButton;
        if (SelectionIndicator is null)
        {
            var marker = UiFactory.CreateImage(Transform, "SelectionIndicator", new Vector2(72f, 72f), DeselectedColor, Ring(64), Vector2.Zero, new Vector2(0.5f, 0.5f));
            // The marker sits over the part, so if it took pointer hits it could count as
            // interface and block the press in Update.
            marker.RaycastTarget = false;
            SelectionIndicator = marker.GameObject;
        }

        // Read only once SelectionIndicator is settled. Without an Image this is null, and the
        // marker is neither coloured nor placed.
        Indicator = SelectionIndicator.GetComponent<Image>();
        SelectionIndicator.SetActive(false);
    }

    protected override void Update()
    {
        UpdateSelectionIndicator();
        if (Camera.Main is not { } camera)
        {
            return;
        }

        if (Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, PickLayers)
            && hit.Collider is { } collider)
        {
            CheckForOptions(collider.GameObject);
            // Only the press is filtered by the interface; hovering continues beneath it.
            if (Input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverUI())
            {
                GetMaterialObjects(collider.GameObject);
            }
        }
        else if (SelectedObject is null || !SelectedObject)
        {
            // A selected part keeps its marker when the pointer hits nothing.
            ShowMarker(false);
        }
    }

    /// <summary>A white ring with soft edges, so the marked part stays visible inside it.</summary>
    private static Texture2D Ring(int size)
    {
        var ring = new Texture2D(size, size) { Name = "SelectionRing" };
        var pixels = new Color[size * size];
        var half = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre as a fraction of the half size, measured at the pixel's
                // middle, hence the added 0.5.
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(half, half)) / half;
                // Opaque at r = 0.86 and fading to clear 1/12 (about 0.083) either side. At size
                // 64 the band runs from about 24.9 to 30.2 pixels from the centre, inside the
                // texture's edge at 32.
                var alpha = Math.Clamp(1f - (MathF.Abs(r - 0.86f) * 12f), 0f, 1f);
                pixels[(y * size) + x] = new Color(1f, 1f, 1f, alpha);
            }
        }

        ring.SetPixels(pixels);
        ring.Apply();
        return ring;
    }

    /// <summary>The part's collider-bounds centre, or its drawn bounds when it has no collider.</summary>
    private static Vector3? PartCentre(GameObject part)
    {
        if (part.GetComponent<Collider>() is { } collider)
        {
            return collider.Bounds.Center;
        }

        return part.GetComponent<Renderer>() is { } renderer ? renderer.Bounds.Center : null;
    }

    private void ShowMarker(bool shown)
    {
        // Callers ask every frame, so the state is set only when it differs.
        if (SelectionIndicator is { } marker && marker && marker.ActiveSelf != shown)
        {
            marker.SetActive(shown);
        }
    }

    private void PlaceMarker(Vector3 world)
    {
        if (Camera.Main is not { } camera || Indicator is not { } marker || !marker)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(world);
        var rt = marker.RectTransform;
        var now = rt.ScreenRect.Center;
        var scale = marker.Canvas?.ScaleFactor ?? 1f;
        // Moves by the difference between target and current centre, so the marker's anchor need
        // not be known. Dividing by the canvas scale turns pixels into canvas units: 100 pixels at
        // scale 2 is a move of 50. A scale of zero or less counts as 1 to avoid a bad division.
        rt.AnchoredPosition += (new Vector2(screen.X, screen.Y) - now) / (scale > 0f ? scale : 1f);
    }
}
