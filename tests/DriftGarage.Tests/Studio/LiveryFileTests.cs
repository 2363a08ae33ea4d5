/*
 * Drives livery export and import through the studio's own buttons and compares texture bytes,
 * messages, log entries and files on disk. LiveryStudio supplies the running garage, and Folder is
 * the place where tests plant files and look for exported ones. An import goes through OpenList,
 * which shows the panel, and then Entry, which finds the row by its file name. Undo is used as a
 * probe: whether the button is still enabled after one press tells how many steps an action added.
 */
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Scenes.Garage;
using DriftGarage.Studio;

namespace DriftGarage.Tests.Studio;

/// <summary>EXPORT LIVERY and IMPORT LIVERY in the studio, with the files they write and read.</summary>
public sealed class LiveryFileTests : IDisposable
{
    private readonly LiveryStudio _studio = new();

    public void Dispose() => _studio.Dispose();

    private string Folder => Path.Combine(_studio.Garage.Runner.DataFolder, LiveryFiles.FolderName);

    [Fact]
    public void AnExportedLiveryImportedOnAnotherCarGivesItTheSamePixels_AsOneUndoStep_ForNothing()
    {
        _studio.OpenStudio(money: 5000);
        _studio.Stroke();
        // ToArray takes a copy, so later changes to the texture cannot alter the expected pixels.
        var painted = LiveryStudio.Livery.GetRawTextureData().ToArray();
        var paintedCar = StudioGarage.Car.Name;

        _studio.Garage.Click(GarageLiveryPanel.ExportName);
        // Also proves that one press writes one file and leaves no temporary file beside it.
        var file = Assert.Single(Directory.GetFiles(Folder));
        Assert.Equal("Livery exported to " + file, LiveryStudio.Message);
        Assert.StartsWith(LiveryFiles.SafeName(paintedCar) + "-", Path.GetFileName(file), StringComparison.Ordinal);
        _studio.Garage.Click("SaveAndExit");

        _studio.Garage.Click("ArrowRight");
        // Without another car the import would put a livery back onto the car it came from and
        // prove nothing.
        Assert.NotEqual(paintedCar, StudioGarage.Car.Name);
        _studio.Garage.Click("Paint");
        // Money and checksum are taken once the second car is in the studio, so the later
        // comparisons cover the import and its undo alone.
        var money = Prefs.GetString(PrefKeys.Money);
        var own = LiveryStudio.Checksum;
        // The second car must look different beforehand, or the equality after the import would
        // hold without any import.
        Assert.NotEqual(painted, LiveryStudio.Livery.GetRawTextureData().ToArray());

        OpenList();
        _studio.Garage.Click(Entry(Path.GetFileName(file)));

        Assert.Equal(painted, LiveryStudio.Livery.GetRawTextureData().ToArray());
        Assert.StartsWith("Imported " + Path.GetFileName(file), LiveryStudio.Message, StringComparison.Ordinal);
        Assert.Equal(money, Prefs.GetString(PrefKeys.Money));
        _studio.Garage.Click(GarageLiveryPanel.UndoName);
        Assert.Equal(own, LiveryStudio.Checksum);
        // One press brought the old paint back and nothing is left to undo, so the import was a
        // single step.
        Assert.False(LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable);
    }

    [Fact]
    public void APictureOfAnotherSizeIsScaledOntoTheWholeLivery()
    {
        // Differs from the livery in both size and proportions, so a picture that was only copied
        // or fitted would leave part of the livery uncovered.
        var picture = new Texture2D(256, 128);
        picture.Fill(new Color(0.2f, 0.4f, 0.8f, 1f));
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, "blue.png"), picture.EncodeToPNG());
        _studio.OpenStudio();

        OpenList();
        _studio.Garage.Click(Entry("blue.png"));

        var livery = LiveryStudio.Livery;
        Assert.Equal((1024, 1024), (livery.Width, livery.Height));
        // A single flat colour survives scaling unchanged: 0.2, 0.4 and 0.8 times 255 give 51, 102
        // and 204.
        Assert.All(livery.GetPixels32(), p => Assert.Equal(new Color32(51, 102, 204, 255), p));
        Assert.Contains("scaled from 256 x 128", LiveryStudio.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value picks the bytes in Contents and becomes the file name. The oversized picture
    /// is one pixel too wide and only 16 high, so one side over the limit is enough to be refused.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "damaged", "the PNG is damaged and cannot be read" },
        { "truncated", "the PNG is damaged and cannot be read" },
        { "jpeg", "it is not a PNG image" },
        { "text", "it is not a PNG image" },
        { "oversized", "it is 4097 x 16, larger than 4096 x 4096" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatIsNotAUsablePngIsRefusedWithAMessageAndChangesNothing(string kind, string reason)
    {
        Directory.CreateDirectory(Folder);
        // Every kind gets the .png ending, so it shows up in the list and is refused for its
        // contents.
        var name = kind + ".png";
        File.WriteAllBytes(Path.Combine(Folder, name), Contents(kind));
        _studio.OpenStudio();
        // The stroke puts one known step on the undo stack and makes the paint worth protecting.
        _studio.Stroke();
        var before = LiveryStudio.Checksum;

        using var log = Log.Capture();
        OpenList();
        _studio.Garage.Click(Entry(name));

        Assert.Equal(before, LiveryStudio.Checksum);
        Assert.Equal(name + " was not imported: " + reason + ".", LiveryStudio.Message);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning
            && e.Message == $"The livery {name} was not imported: {reason}; the car's paint is unchanged");
        // Only the stroke is there to undo.
        _studio.Garage.Click(GarageLiveryPanel.UndoName);
        // The button is off after one undo, so the refused import added no step of its own.
        Assert.False(LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable);
    }

    /// <summary>
    /// Covers climbing out with "..", an absolute path, which Path.Combine would take in place of
    /// the folder, backslashes, and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("/tmp/elsewhere/car")]
    [InlineData("..")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("")]
    public void ACarNameWithPathCharactersStillExportsIntoTheLiveriesFolder(string carName)
    {
        _studio.OpenStudio();
        var data = _studio.Garage.Runner.DataFolder;
        // Counts files in the whole data folder, so an export that landed elsewhere inside it
        // would be noticed too.
        var before = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Length;
        StudioGarage.Car.Name = carName;

        _studio.Garage.Click(GarageLiveryPanel.ExportName);

        var file = Assert.Single(Directory.GetFiles(Folder));
        Assert.Equal(before + 1, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Length);
        // At least one plain character must come before the date, so even the empty name has to
        // yield some text there.
        Assert.Matches("^[A-Za-z0-9_-]+-[0-9]{8}-[0-9]{6}\\.png$", Path.GetFileName(file));
        Assert.Equal("Livery exported to " + file, LiveryStudio.Message);
    }

    [Fact]
    public void AnExportThatCannotWriteSaysSoAndLeavesThePaintAsItIs()
    {
        // A file where the folder should be: nothing can be written into it.
        File.WriteAllText(Folder, "in the way");
        _studio.OpenStudio();
        _studio.Stroke();
        var painted = LiveryStudio.Checksum;

        using var log = Log.Capture();
        _studio.Garage.Click(GarageLiveryPanel.ExportName);

        Assert.StartsWith("The livery could not be exported: ", LiveryStudio.Message, StringComparison.Ordinal);
        // The log entry names the folder, while the message on screen is only checked for its
        // opening words.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"The livery could not be exported to {Folder}: ", StringComparison.Ordinal));
        Assert.Equal("in the way", File.ReadAllText(Folder));
        Assert.Equal(painted, LiveryStudio.Checksum);
        // The failed export must not use up or clear the undo step of the stroke.
        Assert.True(LiveryStudio.Button(GarageLiveryPanel.UndoName).Interactable);
    }

    [Fact]
    public void TheImportListShowsTheNewestFileFirst_AndAnEmptyFolderSaysWhereToPutFiles()
    {
        _studio.OpenStudio();
        OpenList();
        // The label is kept in a variable because the last check needs this same object after it
        // has been hidden, when a search for active objects would miss it.
        var hint = StudioGarage.Named(GarageLiveryPanel.ListPanelName).GetComponentsInChildren<Label>().Single(l => l.GameObject.Name == "Empty");
        Assert.Equal("No PNG files yet. Put .png files in " + Folder + " to import them.", hint.Text);
        Assert.Empty(Entries());
        _studio.Garage.Click(GarageLiveryPanel.CloseListName);

        // The same bytes go into every file, so only name and write time tell them apart.
        var png = new Texture2D(4, 4).EncodeToPNG();
        Directory.CreateDirectory(Folder);
        // Each pair is a file name and its age in days. The files are written in an order that
        // differs from the expected one.
        var times = new[] { ("older.png", 2), ("newest.png", 0), ("oldest.png", 5) };
        foreach (var (file, daysAgo) in times)
        {
            File.WriteAllBytes(Path.Combine(Folder, file), png);
            File.SetLastWriteTimeUtc(Path.Combine(Folder, file), DateTime.UtcNow.AddDays(-daysAgo));
        }

        // Has the newest write time but is no PNG, so it would come first if the list did not
        // filter by type.
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "not a livery");
        OpenList();

        Assert.Equal(["newest.png", "older.png", "oldest.png"], Entries().Select(e => e.GetComponentInChildren<Label>()!.Text));
        Assert.False(hint.GameObject.ActiveSelf);
    }

    // The list is laid out by the frame after the press that opens it, before the player can pick from it.
    private void OpenList()
    {
        _studio.Garage.Click(GarageLiveryPanel.ImportName);
        _studio.Garage.Runner.Step();
    }

    /// <summary>
    /// Needs the list panel to be open, since Named finds only active objects. Rows that are hidden
    /// or already destroyed are left out, so rows from an earlier opening do not count. The
    /// children are read when the result is enumerated, not when the method is called.
    /// </summary>
    private static IEnumerable<GameObject> Entries()
    {
        var list = StudioGarage.Named(GarageLiveryPanel.ListPanelName).GetComponentInChildren<ScrollRect>()!.Content!.Transform;
        return Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).GameObject).Where(o => o.ActiveSelf && !o.IsDestroyed);
    }

    /// <summary>
    /// Throws unless exactly one row carries the name, so a missing or doubled entry fails the test
    /// at this point.
    /// </summary>
    private static GameObject Entry(string fileName) => Entries().Single(e => e.GetComponentInChildren<Label>()!.Text == fileName);

    private static byte[] Contents(string kind)
    {
        var good = new Texture2D(64, 64);
        good.Fill(Color.Red);
        var png = good.EncodeToPNG();
        switch (kind)
        {
            case "damaged":
                // A sound signature and header, then noise where the pixels should be.
                var damaged = png.ToArray();
                // A PNG starts with an 8-byte signature and a 25-byte header chunk, so byte 33 is
                // the first one after them. The fixed seed gives the same noise on every run.
                new Random(5).NextBytes(damaged.AsSpan(33));
                return damaged;
            case "truncated":
                // Keeps the first half, so the file begins as a valid PNG and breaks off early.
                return png[..(png.Length / 2)];
            case "jpeg":
                return good.EncodeToJPG();
            case "text":
                return "just some text"u8.ToArray();
            default:
                // Serves "oversized", and any kind without a case above: a sound PNG whose width
                // alone is over the limit.
                return new Texture2D(4097, 16).EncodeToPNG();
        }
    }
}
