using System.Globalization;

namespace DriftGarage.Driving;

/// <summary>
/// Where photos go: "photos" in the data folder, one file per shot named after the local time
/// ("photo-20261225-171502.png"), with "-2", "-3", ... when a second shot lands in the same second.
/// </summary>
public static class PhotoFiles
{
    public const string FolderName = "photos";

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>A path in <paramref name="folder"/> no file has yet, for a shot taken at <paramref name="now"/>.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        var stamp = "photo-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stamp + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        return path;
    }
}
