using BenchmarkDotNet.Attributes;
using Marlow.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Marlow.Benchmarks.Storage;

/// <summary>
/// Preference writes with a save after each one (the analytics store's pattern), against a bare SQLite
/// upsert committed in its own WAL transaction. Writes per second = 1e9 / mean nanoseconds per operation.
/// </summary>
[MemoryDiagnoser]
public class PreferenceStoreBenchmarks
{
    private const int Writes = 1000;

    private string _dir = "";
    private PreferenceStore _store = null!;
    private SqliteConnection _raw = null!;
    private SqliteCommand _rawUpsert = null!;
    private string[] _keys = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "marlow-bench-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _keys = Enumerable.Range(0, Writes).Select(i => $"ad.sdk.primary.key{i}").ToArray();
        _store = PreferenceStore.Open(Path.Combine(_dir, "store.db"));

        _raw = new SqliteConnection($"Data Source={Path.Combine(_dir, "raw.db")};Pooling=False");
        _raw.Open();
        foreach (var sql in new[]
                 {
                     "PRAGMA journal_mode = WAL", "PRAGMA synchronous = NORMAL",
                     "CREATE TABLE IF NOT EXISTS t (key TEXT PRIMARY KEY NOT NULL, value ANY) WITHOUT ROWID",
                 })
        {
            using var c = _raw.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }

        _rawUpsert = _raw.CreateCommand();
        _rawUpsert.CommandText = "INSERT INTO t (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _rawUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$k" });
        _rawUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _rawUpsert.Dispose();
        _raw.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Writes)]
    public void RawSqliteUpsertPerTransaction()
    {
        for (var i = 0; i < Writes; i++)
        {
            using var tx = _raw.BeginTransaction();
            _rawUpsert.Transaction = tx;
            _rawUpsert.Parameters[0].Value = _keys[i];
            _rawUpsert.Parameters[1].Value = i;
            _rawUpsert.ExecuteNonQuery();
            tx.Commit();
        }
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void SetIntThenSave()
    {
        for (var i = 0; i < Writes; i++)
        {
            _store.SetInt(_keys[i], i);
            _store.Save();
        }
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void SetStringThenSave()
    {
        for (var i = 0; i < Writes; i++)
        {
            _store.SetString(_keys[i], "token-value-0123456789abcdef");
            _store.Save();
        }
    }
}
