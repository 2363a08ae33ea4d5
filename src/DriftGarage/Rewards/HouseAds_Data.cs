namespace DriftGarage.Rewards;

/// <summary>
/// The catalogue values the banner and the featured tile read when they start: filled by the
/// loader, the banner values refreshed by the list view. Empty until a catalogue was read; a
/// failed read keeps what an earlier one left.
/// </summary>
public static class HouseAds_Data
{
    /// <summary>Address of the catalogue document, from the loader's <c>json_link</c>.</summary>
    public static string main_link = "";

    public static string firstapp_title = "";
    public static string firstapp_link = "";
    public static string firstapp_image = "";

    /// <summary>Display mode of the banner ("ads"[0]."type").</summary>
    public static string type = "";
    public static string image_link = "";
    public static string goto_link = "";

    /// <summary>Empties every value, as at the start of a run.</summary>
    public static void Clear()
    {
        main_link = "";
        firstapp_title = "";
        firstapp_link = "";
        firstapp_image = "";
        type = "";
        image_link = "";
        goto_link = "";
    }
}
