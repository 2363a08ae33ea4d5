/*
 * Checks the file name chosen for a new photo against a temporary folder that is filled with
 * one-byte files, since only the names matter. Each test gets its own folder, which is deleted
 * with its contents afterwards.
 */
using DriftGarage.Driving;

namespace DriftGarage.Tests.Driving;

/// <summary>Photo file names: the local time of the shot, and a counter when the second is already taken.</summary>
public sealed class PhotoFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drift-garage-photos-" + Guid.NewGuid().ToString("N"));

    public PhotoFilesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(new string[0], "photo-20261225-071502.png")]
    [InlineData(new[] { "photo-20261225-071502.png" }, "photo-20261225-071502-2.png")]
    [InlineData(new[] { "photo-20261225-071502.png", "photo-20261225-071502-2.png" }, "photo-20261225-071502-3.png")]
    [InlineData(new[] { "photo-20261225-071501.png", "photo-20261225-071503.png" }, "photo-20261225-071502.png")]
    public void APhotoNeverTakesTheNameOfOneAlreadyThere(string[] existing, string expected)
    {
        foreach (var name in existing)
        {
            File.WriteAllBytes(Path.Combine(_folder, name), [1]);
        }

        // The 900 milliseconds must be cut off, not rounded: the name ends in 071502, not 071503.
        // Files from the seconds just before and after do not bring in the counter.
        var path = PhotoFiles.NextPath(_folder, new DateTime(2026, 12, 25, 7, 15, 2, 900, DateTimeKind.Local));
        Assert.Equal(Path.Combine(_folder, expected), path);
        Assert.False(File.Exists(path));
    }
}
