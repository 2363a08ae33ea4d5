namespace DriftGarage.Platform.Storage;

/// <summary>Why a preferences file could not be opened; each has its own advice and exit code.</summary>
public enum PrefsStoreProblem
{
    /// <summary>The path is a folder, a pipe, a socket or a device, not a file.</summary>
    NotAFile,

    /// <summary>The file or its folder cannot be written.</summary>
    ReadOnly,

    /// <summary>A SQLite database laid out by something else: another table layout, a view, other tables.</summary>
    ForeignLayout,

    /// <summary>The disk has no room for the store's first writes.</summary>
    DiskFull,

    /// <summary>Any other failure of the file system or the database library.</summary>
    Failed,
}
