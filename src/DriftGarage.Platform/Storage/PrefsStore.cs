using System.Buffers.Binary;
using System.Globalization;
using DriftGarage.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace DriftGarage.Platform.Storage;

/// <summary>
/// The player's persistent key–value store: text, int32 and float values by case-sensitive key in
/// one SQLite file. Every set is committed (WAL, synchronous=FULL) before it returns, so a crash or
/// a killed process keeps it. Reads come from an in-memory copy; the store holds the file's lock
/// for its whole lifetime, so nobody else can change the file under that copy.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    /// <summary>How long opening waits for another process to let go of the file.</summary>
    internal static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private const int SqlitePerm = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;

    // errno values that .NET reports as IOException.HResult on Unix.
    private const int ErrnoNoDeviceOrAddress = 6;
    private const int ErrnoNoDevice = 19;
    private const int ErrnoNoSpace = 28;
    private const int ErrnoReadOnlyFileSystem = 30;

    private const string TableName = "prefs";

    // The only layout this store writes: (name, declared type, not null, primary key position).
    private static readonly (string Name, string Type, bool NotNull, int Pk)[] Columns =
    [
        ("key", "TEXT", true, 1),
        ("kind", "INTEGER", true, 0),
        ("value", "", false, 0),
    ];

    private static ReadOnlySpan<byte> SqliteMagic => "SQLite format 3\0"u8;

    private static readonly HashSet<string> OpenInThisProcess =
        new(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _cache;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;

    // The open group of sets: how deep the nesting is, and each changed key's value before the group.
    private readonly Dictionary<string, Entry?> _undo = new(StringComparer.Ordinal);
    private int _groupDepth;
    private bool _groupAbandoned;
    private bool _disposed;

    private PrefsStore(string filePath, SqliteConnection connection, Dictionary<string, Entry> cache)
    {
        FilePath = filePath;
        _connection = connection;
        _cache = cache;

        // $value has no declared type: it binds as TEXT, INTEGER or BLOB after the CLR value.
        _upsert = _connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();
        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();
    }

    private enum Kind
    {
        Text = 0,
        Int = 1,
        Float = 2,

        // Only in memory: a row whose value cannot be read; it keeps its key present.
        Unreadable = 3,
    }

    /// <summary>Called before each write reaches SQLite with the key (or "(commit)"); tests cut a write here.</summary>
    internal Action<string>? BeforeWrite { get; set; }

    /// <summary>Absolute path of the SQLite file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="filePath"/>. A file that is not a SQLite
    /// database is moved aside to "name.corrupt-timestamp" and a fresh store starts.
    /// </summary>
    /// <exception cref="PrefsStoreException">
    /// The file cannot be used as it is (a folder, read-only, another program's database, a full
    /// disk); it is left untouched and the message says what is wrong and where.
    /// </exception>
    /// <exception cref="IOException">Another process keeps the file locked.</exception>
    public static PrefsStore Open(string filePath) => Open(filePath, DefaultBusyTimeout);

    internal static PrefsStore Open(string filePath, TimeSpan busyTimeout)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var fullPath = Path.GetFullPath(filePath);

        lock (OpenInThisProcess)
        {
            // Within one process SQLite would just wait out the timeout and blame "another" game.
            if (!OpenInThisProcess.Add(fullPath))
            {
                throw new InvalidOperationException(
                    $"The preferences file {fullPath} is already open in this process; dispose that PrefsStore first.");
            }
        }

        try
        {
            CheckPlace(fullPath);

            // Checked before SQLite sees the file: it deletes a -wal that sits beside a file it rejects.
            var damage = DescribeDamage(fullPath);
            if (damage != null)
            {
                StartOver(fullPath, damage);
            }

            var existed = File.Exists(fullPath);
            try
            {
                return Connect(fullPath, busyTimeout);
            }
            catch (PrefsStoreException) when (!existed)
            {
                RemoveEmptyLeftovers(fullPath);
                throw;
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
            {
                StartOver(fullPath, $"it is not a readable SQLite database ({ex.Message})");
                return Connect(fullPath, busyTimeout);
            }
        }
        catch
        {
            lock (OpenInThisProcess)
            {
                OpenInThisProcess.Remove(fullPath);
            }

            throw;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.ContainsKey(key);
        }
    }

    /// <summary>The text under <paramref name="key"/>; the default when missing or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.TryGetValue(key, out var entry) && entry.Kind == Kind.Text ? entry.Text! : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store(key, new Entry(Kind.Text, 0, value));
    }

    /// <summary>The integer under <paramref name="key"/>; the default when missing or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.TryGetValue(key, out var entry) && entry.Kind == Kind.Int ? entry.Bits : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Store(key, new Entry(Kind.Int, value, null));

    /// <summary>The float under <paramref name="key"/>; the default when missing or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _cache.TryGetValue(key, out var entry) && entry.Kind == Kind.Float
                ? BitConverter.Int32BitsToSingle(entry.Bits)
                : defaultValue;
        }
    }

    // Floats are kept as their exact bit pattern: SQLite turns a NaN REAL into NULL and may fold -0.0 into 0.
    public void SetFloat(string key, float value) =>
        Store(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_cache.ContainsKey(key))
            {
                return;
            }

            ThrowIfGroupFailed(key);
            CallBeforeWrite(key);
            _delete.Parameters[0].Value = key;
            Execute(_delete, key);
            Remember(key);
            _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            ThrowIfGroupFailed(null);
            Execute(_deleteAll, null);
            foreach (var key in _cache.Keys)
            {
                Remember(key);
            }

            _cache.Clear();
        }
    }

    /// <summary>Nothing to flush: every set was committed when it returned. Kept for callers that save at quit.</summary>
    public void Save()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
        }
    }

    /// <summary>
    /// Starts a group of sets that is committed as one (a purchase: the unlock and the charge), so
    /// that after a crash the file holds all of them or none. Groups nest: only the outermost
    /// <see cref="PrefsTransaction.Commit"/> writes. A group disposed without a commit is undone,
    /// in the file and in what the store reads back.
    /// </summary>
    public PrefsTransaction BeginTransaction()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_groupDepth == 0)
            {
                RunGroupCommand("BEGIN IMMEDIATE");
                _groupAbandoned = false;
            }

            _groupDepth++;
            return new PrefsTransaction(this);
        }
    }

    internal void EndTransaction(bool commit)
    {
        lock (_gate)
        {
            if (_groupDepth == 0 || _disposed)
            {
                return;
            }

            _groupDepth--;
            if (!commit)
            {
                _groupAbandoned = true;
            }

            if (_groupDepth > 0)
            {
                return;
            }

            if (_groupAbandoned)
            {
                Undo();
                if (commit)
                {
                    throw new IOException($"Nothing of the group was saved to {FilePath}: a part of it was abandoned.");
                }

                return;
            }

            try
            {
                CallBeforeWrite("(commit)");
                RunGroupCommand("COMMIT");
                _undo.Clear();
            }
            catch (IOException)
            {
                Undo();
                throw;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_groupDepth > 0)
            {
                // An open group is not a commit.
                _groupDepth = 0;
                Undo();
            }

            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }

        lock (OpenInThisProcess)
        {
            OpenInThisProcess.Remove(FilePath);
        }
    }

    private static PrefsStore Connect(string fullPath, TimeSpan busyTimeout)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file (and its lock) after Dispose.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // busy_timeout first, so every later step waits for a game that is just closing.
            // Exclusive locking before WAL: the lock is held until Dispose and no -shm file is needed.
            Run(connection, $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds}");
            Run(connection, "PRAGMA locking_mode = EXCLUSIVE");

            // Before anything is written: switching to WAL alone rewrites the header of someone else's file.
            CheckLayout(connection, fullPath);
            Run(connection, "PRAGMA journal_mode = WAL");
            Run(connection, "PRAGMA synchronous = FULL");
            Run(
                connection,
                "BEGIN EXCLUSIVE; " +
                "CREATE TABLE IF NOT EXISTS prefs (" +
                "key TEXT NOT NULL COLLATE BINARY PRIMARY KEY, " +
                "kind INTEGER NOT NULL CHECK (kind IN (0, 1, 2)), " +
                "value) WITHOUT ROWID; " +
                "COMMIT");
            var cache = Load(connection, fullPath);
            return new PrefsStore(fullPath, connection, cache);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            connection.Dispose();
            throw new IOException(
                $"The preferences file {fullPath} is in use by another running DriftGarage. " +
                "Close the other game and start again.",
                ex);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is not (SqliteNotADatabase or SqliteCorrupt))
        {
            connection.Dispose();
            throw ex.SqliteErrorCode switch
            {
                SqliteFull => Unusable(PrefsStoreProblem.DiskFull, fullPath, "the disk is full", ex),
                SqliteReadOnly or SqlitePerm or SqliteCantOpen => Unusable(PrefsStoreProblem.ReadOnly, fullPath, "it cannot be opened for writing", ex),
                _ => Unusable(PrefsStoreProblem.Failed, fullPath, "the database library failed on it", ex),
            };
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // SQLite creates the file before its first write fails; a start that failed leaves the folder as it found it.
    private static void RemoveEmptyLeftovers(string fullPath)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            try
            {
                var file = new FileInfo(fullPath + suffix);
                if (file.Exists && file.Length == 0)
                {
                    file.Delete();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An empty file is harmless; the next start uses it as a fresh store.
            }
        }
    }

    /// <summary>Fails, with the file untouched, when the path cannot hold a store this game can write.</summary>
    private static void CheckPlace(string fullPath)
    {
        var folder = Path.GetDirectoryName(fullPath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw FromFileSystem(fullPath, e, $"its folder {folder} cannot be created");
        }

        if (Directory.Exists(fullPath))
        {
            throw Unusable(PrefsStoreProblem.NotAFile, fullPath, "it is a folder, not a file", null);
        }

        if (File.Exists(fullPath))
        {
            try
            {
                // Read-write does not wait for a writer on a pipe, as a read-only open would.
                using var handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                _ = RandomAccess.GetLength(handle);
            }
            catch (NotSupportedException e)
            {
                throw Unusable(PrefsStoreProblem.NotAFile, fullPath, "it is a pipe or a socket, not a file", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw FromFileSystem(fullPath, e, "the file cannot be written");
            }
        }

        // SQLite keeps its write-ahead log beside the file, so the folder must take new files too.
        var probe = Path.Combine(folder, $".{Path.GetFileName(fullPath)}-write-test-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw FromFileSystem(fullPath, e, $"its folder {folder} cannot be written");
        }
    }

    private static PrefsStoreException FromFileSystem(string fullPath, Exception e, string whatFailed)
    {
        var problem = e switch
        {
            UnauthorizedAccessException => PrefsStoreProblem.ReadOnly,
            IOException { HResult: ErrnoReadOnlyFileSystem } => PrefsStoreProblem.ReadOnly,
            IOException { HResult: ErrnoNoSpace } => PrefsStoreProblem.DiskFull,
            IOException { HResult: ErrnoNoDeviceOrAddress or ErrnoNoDevice } => PrefsStoreProblem.NotAFile,
            _ => PrefsStoreProblem.Failed,
        };
        var reason = problem switch
        {
            PrefsStoreProblem.DiskFull => $"{whatFailed}: the disk is full",
            PrefsStoreProblem.NotAFile => "it is a socket or a device, not a file",
            _ => $"{whatFailed} ({e.Message})",
        };
        return Unusable(problem, fullPath, reason, e);
    }

    private static PrefsStoreException Unusable(PrefsStoreProblem problem, string fullPath, string reason, Exception? inner)
    {
        var advice = problem switch
        {
            PrefsStoreProblem.NotAFile => "Move it out of the way, or start the game with --data-dir PATH to use another folder.",
            PrefsStoreProblem.ReadOnly => "Make the file and its folder writable, or start the game with --data-dir PATH to use another folder.",
            PrefsStoreProblem.ForeignLayout => "It was not written by DriftGarage; move it out of the way, or start the game with --data-dir PATH to use another folder.",
            PrefsStoreProblem.DiskFull => "Free some space on the disk and start again.",
            _ => "Start the game with --data-dir PATH to use another folder.",
        };
        var detail = inner is SqliteException sqlite ? $" (SQLite: {sqlite.Message})" : "";
        return new PrefsStoreException(
            problem,
            fullPath,
            $"The saved game {fullPath} cannot be opened: {reason}{detail}. The file was left as it is. {advice}",
            inner);
    }

    /// <summary>Accepts an empty database or one with exactly this store's table; anything else belongs to someone else.</summary>
    private static void CheckLayout(SqliteConnection connection, string fullPath)
    {
        string? prefsType = null;
        var others = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite!_%' ESCAPE '!'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var type = reader.IsDBNull(0) ? "?" : reader.GetString(0);
                var name = reader.IsDBNull(1) ? "?" : reader.GetString(1);
                if (name == TableName)
                {
                    prefsType = type;
                }
                else
                {
                    others.Add($"{type} {name}");
                }
            }
        }

        if (prefsType == null && others.Count == 0)
        {
            return;
        }

        string? problem = null;
        if (prefsType == null)
        {
            problem = $"it is a SQLite database without a {TableName} table";
        }
        else if (prefsType != "table")
        {
            problem = $"its {TableName} is a {prefsType}, not a table";
        }
        else if (!HasOwnColumns(connection))
        {
            problem = $"its {TableName} table has another layout than key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value";
        }
        else if (others.Count > 0)
        {
            problem = $"it holds more than the {TableName} table";
        }

        if (problem != null)
        {
            var listed = others.Count == 0 ? "" : $" (also: {string.Join(", ", others.Take(5))}{(others.Count > 5 ? ", …" : "")})";
            throw Unusable(PrefsStoreProblem.ForeignLayout, fullPath, problem + listed, null);
        }
    }

    private static bool HasOwnColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA table_info({TableName})";
        using var reader = command.ExecuteReader();
        var i = 0;
        while (reader.Read())
        {
            if (i >= Columns.Length)
            {
                return false;
            }

            var (name, type, notNull, pk) = Columns[i++];
            if (reader.GetString(1) != name
                || !string.Equals(reader.IsDBNull(2) ? "" : reader.GetString(2), type, StringComparison.OrdinalIgnoreCase)
                || (reader.GetInt64(3) != 0) != notNull
                || reader.GetInt64(5) != pk)
            {
                return false;
            }
        }

        return i == Columns.Length;
    }

    private static Dictionary<string, Entry> Load(SqliteConnection connection, string fullPath)
    {
        var cache = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var value = reader.IsDBNull(2) ? null : reader.GetValue(2);
            cache[key] = Read(key, kind, value, fullPath);
        }

        return cache;
    }

    /// <summary>
    /// A row as the store reads it. A number or text of another kind than the row says (a hand
    /// edit) reads as its value in the row's kind, with a line saying so; a value that cannot be
    /// read at all stays in the file and keeps its key present, so that no writer takes it for
    /// missing and stores a default over it.
    /// </summary>
    private static Entry Read(string key, long kind, object? value, string fullPath)
    {
        switch (kind, value)
        {
            case ((long)Kind.Text, string text):
                return new Entry(Kind.Text, 0, text);
            case ((long)Kind.Text, byte[] utf16) when utf16.Length % 2 == 0:
                return new Entry(Kind.Text, 0, FromUtf16Bytes(utf16));
            case ((long)Kind.Int or (long)Kind.Float, long number) when number is >= int.MinValue and <= int.MaxValue:
                return new Entry((Kind)kind, (int)number, null);
        }

        var found = Describe(value);
        Entry? read = (kind, value) switch
        {
            ((long)Kind.Text, long number) => new Entry(Kind.Text, 0, number.ToString(CultureInfo.InvariantCulture)),
            ((long)Kind.Text, double real) => new Entry(Kind.Text, 0, real.ToString("R", CultureInfo.InvariantCulture)),
            ((long)Kind.Int, double real) when real == Math.Floor(real) && real is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, (int)real, null),
            ((long)Kind.Int, string text) when int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole) => new Entry(Kind.Int, whole, null),
            ((long)Kind.Float, double real) => new Entry(Kind.Float, BitConverter.SingleToInt32Bits((float)real), null),
            ((long)Kind.Float, string text) when float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) => new Entry(Kind.Float, BitConverter.SingleToInt32Bits(number), null),
            _ => null,
        };
        var wanted = kind switch
        {
            (long)Kind.Text => "text",
            (long)Kind.Int => "a whole number",
            (long)Kind.Float => "a number",
            _ => $"a value of the unknown kind {kind}",
        };

        if (read is { } entry)
        {
            var shown = entry.Kind switch
            {
                Kind.Text => Log.Quote(entry.Text),
                Kind.Int => entry.Bits.ToString(CultureInfo.InvariantCulture),
                _ => BitConverter.Int32BitsToSingle(entry.Bits).ToString("R", CultureInfo.InvariantCulture),
            };
            Log.Warning($"The preference {Log.Quote(key)} in {fullPath} holds {found} where {wanted} belongs; it reads as {shown}.");
            return entry;
        }

        Log.Warning(
            $"The preference {Log.Quote(key)} in {fullPath} holds {found} where {wanted} belongs; " +
            "it is kept as it is and reads as the default until the game stores a new value.");
        return new Entry(Kind.Unreadable, 0, null);
    }

    private static string Describe(object? value) => value switch
    {
        null => "NULL",
        long number => "the integer " + number.ToString(CultureInfo.InvariantCulture),
        double real => "the real number " + real.ToString("R", CultureInfo.InvariantCulture),
        string text => "the text " + Log.Quote(text, 40),
        byte[] bytes => $"{bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes of binary data",
        _ => "a value of an unknown type",
    };

    private static string? DescribeDamage(string fullPath)
    {
        var file = new FileInfo(fullPath);
        if (!file.Exists)
        {
            return null;
        }

        if (file.Length == 0)
        {
            // A fresh file is fine, but a log beside an empty file belongs to a database that is gone.
            var wal = new FileInfo(fullPath + "-wal");
            return wal.Exists && wal.Length > 0 ? "it is empty but has a write-ahead log beside it" : null;
        }

        Span<byte> header = stackalloc byte[SqliteMagic.Length];
        using (var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return "it is too short to be a SQLite database";
            }
        }

        return header.SequenceEqual(SqliteMagic) ? null : "it is not a SQLite database";
    }

    private static void StartOver(string fullPath, string reason)
    {
        var movedTo = MoveAside(fullPath);
        Log.Error(
            $"The preferences file {fullPath} cannot be used: {reason}. " +
            $"Moved it to {movedTo} and started a fresh preferences store.");
    }

    private static string MoveAside(string fullPath)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{fullPath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{fullPath}.corrupt-{stamp}-{n}";
        }

        File.Move(fullPath, target);
        // A leftover journal belongs to the bad file: replayed into the fresh one it would corrupt it.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(fullPath + suffix))
            {
                File.Move(fullPath + suffix, target + suffix);
            }
        }

        return target;
    }

    // UTF-8 cannot carry a lone surrogate (it would come back as U+FFFD), so such text is kept as UTF-16 bytes.
    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    // Raw code units, little-endian: Encoding.Unicode would also swap a lone surrogate for U+FFFD.
    private static byte[] Utf16Bytes(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), text[i]);
        }

        return bytes;
    }

    private static string FromUtf16Bytes(byte[] bytes) =>
        string.Create(bytes.Length / 2, bytes, static (chars, source) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(source.AsSpan(i * 2));
            }
        });

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Store(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_cache.TryGetValue(key, out var current) && current.Equals(entry))
            {
                // Sliders re-send the same value every frame; the file already holds it.
                return;
            }

            ThrowIfGroupFailed(key);
            CallBeforeWrite(key);

            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = (int)entry.Kind;
            _upsert.Parameters[2].Value = entry.Kind != Kind.Text ? entry.Bits
                : IsWellFormed(entry.Text!) ? entry.Text
                : Utf16Bytes(entry.Text!);
            Execute(_upsert, key);

            // Only after the write, so the cache never shows a value the file does not have.
            Remember(key);
            _cache[key] = entry;
        }
    }

    private void Remember(string key)
    {
        if (_groupDepth > 0 && !_undo.ContainsKey(key))
        {
            _undo[key] = _cache.TryGetValue(key, out var previous) ? previous : null;
        }
    }

    private void Undo()
    {
        try
        {
            RunGroupCommand("ROLLBACK");
        }
        catch (IOException)
        {
            // SQLite already rolled the group back itself (it does on a full disk).
        }

        foreach (var (key, previous) in _undo)
        {
            if (previous is { } entry)
            {
                _cache[key] = entry;
            }
            else
            {
                _cache.Remove(key);
            }
        }

        _undo.Clear();
        _groupAbandoned = false;
    }

    private void RunGroupCommand(string sql)
    {
        try
        {
            Run(_connection, sql);
        }
        catch (SqliteException ex)
        {
            throw new IOException($"Could not save a group of preferences to {FilePath}: {ex.Message}", ex);
        }
    }

    private void Execute(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            // SQLite may have rolled the whole group back; nothing later may slip in on its own.
            if (_groupDepth > 0)
            {
                _groupAbandoned = true;
            }

            var what = key == null ? "the preferences" : $"the preference \"{key}\"";
            throw new IOException($"Could not save {what} to {FilePath}: {ex.Message}", ex);
        }
    }

    private void CallBeforeWrite(string what)
    {
        if (BeforeWrite is null)
        {
            return;
        }

        try
        {
            BeforeWrite(what);
        }
        catch
        {
            if (_groupDepth > 0)
            {
                _groupAbandoned = true;
            }

            throw;
        }
    }

    private void ThrowIfGroupFailed(string? key)
    {
        if (_groupDepth > 0 && _groupAbandoned)
        {
            var what = key == null ? "the preferences" : $"the preference \"{key}\"";
            throw new IOException($"Could not save {what} to {FilePath}: an earlier part of its group failed, so none of the group is kept.");
        }
    }

    private readonly record struct Entry(Kind Kind, int Bits, string? Text);
}
