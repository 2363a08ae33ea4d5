namespace DriftGarage.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards, so no test sees a player's file or another test's.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "drift-garage-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A probe that is still exiting may hold a file for a moment; the OS temp cleanup gets it.
        }
    }
}
