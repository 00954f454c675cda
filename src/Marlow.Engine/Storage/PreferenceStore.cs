using Microsoft.Data.Sqlite;

namespace Marlow.Engine.Storage;

/// <summary>
/// A key-value store of text, 32-bit integer and float values in one SQLite file, one row per key.
/// Writes change the in-memory view at once and reach the file at <see cref="Save"/>, which commits only the
/// keys changed since the last save in one WAL transaction, so a save costs O(changes). A committed save
/// survives the process being killed at any moment. Floats are kept as their 32-bit pattern, so every value
/// (NaN and -0 included) reads back exactly. Not thread-affine; calls are serialised by a lock.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS prefs (
            key   TEXT PRIMARY KEY NOT NULL,
            kind  INTEGER NOT NULL,
            value ANY
        ) WITHOUT ROWID;
        """;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    // Keys changed since the last save: a value to write, or null for a key to remove.
    private readonly Dictionary<string, PreferenceValue?> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    private bool _disposed;

    private PreferenceStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
        _upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
        _deleteAll = Prepare("DELETE FROM prefs");
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Whether there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _clearAll || _dirty.Count > 0;
            }
        }
    }

    /// <summary>
    /// Opens (creating when missing) the store at <paramref name="path"/> and reads every value.
    /// A file that is not a readable store fails with <see cref="PreferenceStoreException"/>; it is not changed.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        var full = Path.GetFullPath(path);
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = full,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();

            // Reading the schema first makes a foreign file fail here, before any pragma could rewrite it.
            Execute(connection, "SELECT count(*) FROM sqlite_master");

            // WAL: a commit appends to the log, which a killed process cannot undo. NORMAL syncs at
            // checkpoints, not at every commit: committed values survive a process kill; after a power
            // loss the file stays consistent and may miss the last commits.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "PRAGMA busy_timeout = 2000");
            Execute(connection, Schema);

            var store = new PreferenceStore(full, connection);
            store.ReadAll();
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            connection?.Dispose();
            throw new PreferenceStoreException($"preference store '{full}' cannot be opened: {e.Message}", e);
        }
    }

    public void SetString(string key, string? value) => Set(key, new PreferenceValue(PreferenceKind.Text, value ?? "", 0, 0));

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Integer, null, value, 0));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, null, 0, value));

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/> when missing or not text.</summary>
    public string GetString(string key, string fallback = "") =>
        TryGet(key, PreferenceKind.Text, out var v) ? v.Text! : fallback;

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/> when missing or not an integer.</summary>
    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, PreferenceKind.Integer, out var v) ? v.Integer : fallback;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="fallback"/> when missing or not a float.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : fallback;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_values.Remove(key))
            {
                _dirty[key] = null;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Clear();
            _dirty.Clear();
            _clearAll = true;
        }
    }

    /// <summary>All keys, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                ThrowIfDisposed();
                return [.. _values.Keys];
            }
        }
    }

    /// <summary>
    /// Writes every change since the last save in one transaction. When it returns, the values are in the
    /// file; when it throws, the in-memory values stay and the changes are kept for the next save.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_clearAll && _dirty.Count == 0)
            {
                return;
            }

            try
            {
                using var transaction = _connection.BeginTransaction();
                if (_clearAll)
                {
                    Run(_deleteAll, transaction);
                }

                foreach (var (key, value) in _dirty)
                {
                    if (value is { } v)
                    {
                        _upsert.Parameters[0].Value = key;
                        _upsert.Parameters[1].Value = (int)v.Kind;
                        _upsert.Parameters[2].Value = v.Kind switch
                        {
                            PreferenceKind.Text => v.Text!,
                            PreferenceKind.Integer => v.Integer,
                            _ => BitConverter.SingleToInt32Bits(v.Float),
                        };
                        Run(_upsert, transaction);
                    }
                    else
                    {
                        _delete.Parameters[0].Value = key;
                        Run(_delete, transaction);
                    }
                }

                transaction.Commit();
            }
            catch (SqliteException e)
            {
                throw new PreferenceStoreException($"preference store '{FilePath}' could not save: {e.Message}", e);
            }

            _dirty.Clear();
            _clearAll = false;
        }
    }

    /// <summary>Saves pending changes (best effort) and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                Save();
            }
            finally
            {
                _disposed = true;
                _upsert.Dispose();
                _delete.Dispose();
                _deleteAll.Dispose();
                _connection.Dispose();
            }
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _values[key] = value;
            _dirty[key] = value;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void ReadAll()
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (PreferenceKind)reader.GetInt32(1);
            _values[key] = kind switch
            {
                PreferenceKind.Text => new PreferenceValue(kind, reader.IsDBNull(2) ? "" : reader.GetString(2), 0, 0),
                PreferenceKind.Integer => new PreferenceValue(kind, null, reader.GetInt32(2), 0),
                PreferenceKind.Float => new PreferenceValue(kind, null, 0, BitConverter.Int32BitsToSingle(reader.GetInt32(2))),
                _ => throw new InvalidDataException($"key '{key}' has unknown kind {(int)kind}"),
            };
        }
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
