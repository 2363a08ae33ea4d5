namespace DriftGarage.Platform.Storage;

/// <summary>The preferences file cannot be used as it is; the file was left untouched.</summary>
public sealed class PrefsStoreException : IOException
{
    public PrefsStoreException(PrefsStoreProblem problem, string filePath, string message, Exception? inner = null)
        : base(message, inner)
    {
        Problem = problem;
        FilePath = filePath;
    }

    public PrefsStoreProblem Problem { get; }

    public string FilePath { get; }
}
