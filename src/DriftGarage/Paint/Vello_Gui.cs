/*
 * Draws the overlay and measures the frame rate. Update gathers frames and time into an average
 * about once a second, which OnGUI turns into text beside the scene buttons. The static DrawText
 * also serves other components, so its two styles are shared between callers.
 */
using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Paint;

/// <summary>
/// The paint lab's overlay: frames per second, a header and a footer in outlined text, and
/// Reload / Prev / Next buttons that step through the scene list.
/// </summary>
public sealed class Vello_Gui : Behaviour
{
    /// <summary>
    /// Both styles are created on the first non-empty draw and then reused.
    /// </summary>
    private static GuiStyle? whiteStyle;
    private static GuiStyle? blackStyle;

    public string Header = "";

    public string Footer = "";

    public float counter;

    public int frames;

    public float fps;

    private string _fpsText = "";
    /// <summary>
    /// The whole number _fpsText was built for; −1 can't match a measured rate, so the first one
    /// builds the text.
    /// </summary>
    private int _fpsShown = -1;

    /// <summary>Outlined text over the whole screen, inset by the offsets: black one pixel to each side, white on top.</summary>
    public static void DrawText(string? text, TextAnchor anchor, float offsetX, float offsetY)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        whiteStyle ??= new GuiStyle { FontSize = 20, Bold = true, WordWrap = true, TextColor = Color.White };
        blackStyle ??= new GuiStyle { FontSize = 20, Bold = true, WordWrap = true, TextColor = Color.Black };
        // Set on each call because the shared styles still hold the previous caller's anchor.
        whiteStyle.Alignment = anchor;
        blackStyle.Alignment = anchor;
        // The offset is taken off both sides: a 15 pixel inset on a 1920 pixel screen leaves 1890.
        var width = Screen.Width - (2f * offsetX);
        var height = Screen.Height - (2f * offsetY);
        Gui.Label(new GuiRect(offsetX + 1f, offsetY, width, height), text, blackStyle);
        Gui.Label(new GuiRect(offsetX - 1f, offsetY, width, height), text, blackStyle);
        Gui.Label(new GuiRect(offsetX, offsetY + 1f, width, height), text, blackStyle);
        Gui.Label(new GuiRect(offsetX, offsetY - 1f, width, height), text, blackStyle);
        Gui.Label(new GuiRect(offsetX, offsetY, width, height), text, whiteStyle);
    }

    /// <summary>The build index of the active scene.</summary>
    public static int GetCurrentLevel() => SceneManager.GetActiveScene().BuildIndex;

    public static int GetLevelCount() => SceneManager.SceneCountInBuildSettings;

    public static void LoadLevel(int index) => SceneManager.LoadScene(index);

    protected override void Update()
    {
        counter += Time.DeltaTime;
        frames++;
        // Dividing by the time really elapsed keeps the average right when the last frame
        // overshoots the second: 60 frames in 1.2 seconds give 50.
        if (counter >= 1f)
        {
            fps = frames / counter;
            counter = 0f;
            frames = 0;
        }
    }

    protected override void OnGUI()
    {
        var count = GetLevelCount();
        if (Gui.Button(new GuiRect(5f, 50f, 100f, 50f), "Reload"))
        {
            LoadLevel(GetCurrentLevel());
        }

        if (Gui.Button(new GuiRect(5f, 105f, 100f, 50f), "Prev") && count > 0)
        {
            var previous = GetCurrentLevel() - 1;
            // Wraps around: with 3 scenes, Prev on scene 0 loads scene 2, and Next on scene 2
            // loads scene 0.
            LoadLevel(previous < 0 ? count - 1 : previous);
        }

        if (Gui.Button(new GuiRect(5f, 160f, 100f, 50f), "Next") && count > 0)
        {
            var next = GetCurrentLevel() + 1;
            LoadLevel(next >= count ? 0 : next);
        }

        // The rate stays 0 until the first interval completes, so nothing is shown before then.
        if (fps > 0f)
        {
            var whole = (int)fps;
            if (whole != _fpsShown)
            {
                _fpsShown = whole;
                _fpsText = "FPS: " + whole.ToString(CultureInfo.InvariantCulture);
            }

            DrawText(_fpsText, TextAnchor.UpperLeft, 15f, 15f);
        }

        DrawText(Header, TextAnchor.UpperCenter, 150f, 15f);
        DrawText(Footer, TextAnchor.LowerCenter, 150f, 15f);
    }
}
