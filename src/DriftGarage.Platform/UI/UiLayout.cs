using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A change counter for everything rect transforms derive from: any rect value, the screen size
/// or a canvas scale. A rect transform whose counter and transform version are unchanged since
/// its last refresh is up to date without looking further.
/// </summary>
internal static class UiLayout
{
    private static int _screenWidth = -1;
    private static int _screenHeight = -1;

    public static int Generation { get; private set; } = 1;

    public static void Touch() => Generation++;

    public static void CheckScreen()
    {
        if (Screen.Width != _screenWidth || Screen.Height != _screenHeight)
        {
            _screenWidth = Screen.Width;
            _screenHeight = Screen.Height;
            Generation++;
        }
    }
}
