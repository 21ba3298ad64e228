using Microsoft.Data.Sqlite;

namespace Rebound.Engine;

/// <summary>
/// The SQLite file behind <see cref="PrefStore"/>: one table of typed values, opened in WAL mode,
/// written through a handful of prepared statements that are reused for every commit.
/// Keys and values only ever travel as parameters.
/// Rows: type 1 int (ival), 2 float (fval, with its exact bits in ival), 3 string (sval).
/// </summary>
internal sealed class PrefDatabase : IDisposable
{
    internal const int TypeInt = 1, TypeFloat = 2, TypeString = 3;

    /// <summary>Why a file could not be used: locked by someone else, or unusable (corrupt, wrong shape, unreadable).</summary>
    internal enum Failure { None, Locked, Unusable }

    readonly SqliteConnection conn;
    readonly SqliteCommand begin, commit, rollback, upsert, delete, deleteAll, syncFull, syncNormal;
    readonly SqliteParameter pKey, pType, pInt, pFloat, pString, pDeleteKey;

    public string Path { get; }

    PrefDatabase(string path, SqliteConnection conn)
    {
        Path = path;
        this.conn = conn;
        begin = Command("BEGIN IMMEDIATE");
        commit = Command("COMMIT");
        rollback = Command("ROLLBACK");
        syncFull = Command("PRAGMA synchronous=FULL");
        syncNormal = Command("PRAGMA synchronous=NORMAL");
        deleteAll = Command("DELETE FROM prefs");
        upsert = Command("INSERT INTO prefs(key, type, ival, fval, sval) VALUES ($key, $type, $ival, $fval, $sval) " +
                         "ON CONFLICT(key) DO UPDATE SET type = excluded.type, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval");
        pKey = upsert.Parameters.Add("$key", SqliteType.Text);
        pType = upsert.Parameters.Add("$type", SqliteType.Integer);
        pInt = upsert.Parameters.Add("$ival", SqliteType.Integer);
        pFloat = upsert.Parameters.Add("$fval", SqliteType.Real);
        pString = upsert.Parameters.Add("$sval", SqliteType.Text);
        delete = Command("DELETE FROM prefs WHERE key = $key");
        pDeleteKey = delete.Parameters.Add("$key", SqliteType.Text);
    }

    SqliteCommand Command(string sql)
    {
        var c = conn.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    /// <summary>How long a statement waits for another connection's lock, in seconds (0 would wait forever).</summary>
    internal static int BusyTimeoutSeconds = 1;

    /// <summary>
    /// Opens (or creates) the file, checks it and loads every row into <paramref name="into"/>.
    /// Returns null with the failure kind and a short reason when the file cannot be used.
    /// </summary>
    public static PrefDatabase? TryOpen(string path, Dictionary<string, PrefValue> into, out Failure failure, out string reason)
    {
        failure = Failure.None;
        reason = "";
        SqliteConnection? conn = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false, // Close must really let go of the file (so it can be moved aside or reopened)
                DefaultTimeout = BusyTimeoutSeconds,
            }.ToString();
            conn = new SqliteConnection(cs);
            conn.Open();

            using (var c = conn.CreateCommand())
            {
                // Look before changing anything, so a bad file is moved aside exactly as it was found.
                // The first statement reads the header: "file is not a database" shows up here.
                c.CommandText = "PRAGMA integrity_check(1)";
                var check = c.ExecuteScalar() as string;
                if (check != "ok") throw new StoreUnusable("integrity check failed: " + FirstLine(check ?? "no answer"));
                var schema = ReadSchema(c);
                if (schema == Schema.Wrong) throw new StoreUnusable("unexpected table layout");

                c.CommandText = "PRAGMA journal_mode=WAL";
                var mode = c.ExecuteScalar() as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new StoreUnusable($"journal mode is {mode ?? "unknown"}, not WAL");
                c.CommandText = "PRAGMA synchronous=NORMAL";
                c.ExecuteNonQuery();
                if (schema == Schema.Missing)
                {
                    c.CommandText = "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type INTEGER, ival INTEGER, fval REAL, sval TEXT)";
                    c.ExecuteNonQuery();
                }
            }

            var db = new PrefDatabase(path, conn);
            // A write lock proves the file is ours to write (another process may hold it).
            db.begin.ExecuteNonQuery();
            db.commit.ExecuteNonQuery();
            db.Load(into);
            return db;
        }
        catch (Exception e)
        {
            into.Clear();
            conn?.Dispose();
            failure = e is SqliteException se && (se.SqliteErrorCode == 5 || se.SqliteErrorCode == 6) ? Failure.Locked : Failure.Unusable;
            reason = Reason(e);
            return null;
        }
    }

    /// <summary>A readable reason for a log line ("file is not a database", "database is locked").</summary>
    internal static string Reason(Exception e)
    {
        var msg = e.Message;
        if (e is SqliteException)
        {
            // "SQLite Error 26: 'file is not a database'." → file is not a database
            int a = msg.IndexOf('\''), b = msg.LastIndexOf('\'');
            if (a >= 0 && b > a + 1) msg = msg[(a + 1)..b];
        }
        return msg.TrimEnd('.');
    }

    enum Schema { Ours, Missing, Wrong }

    /// <summary>Whether the table is there with exactly our columns, absent (a fresh file), or something else.</summary>
    static Schema ReadSchema(SqliteCommand c)
    {
        c.CommandText = "PRAGMA table_info(prefs)";
        var cols = new List<(string name, string type, bool pk)>();
        using (var r = c.ExecuteReader())
            while (r.Read()) cols.Add((r.GetString(1), r.GetString(2).ToUpperInvariant(), r.GetInt64(5) != 0));
        if (cols.Count == 0) return Schema.Missing;
        (string, string, bool)[] expected =
        {
            ("key", "TEXT", true), ("type", "INTEGER", false), ("ival", "INTEGER", false), ("fval", "REAL", false), ("sval", "TEXT", false),
        };
        return cols.SequenceEqual(expected) ? Schema.Ours : Schema.Wrong;
    }

    static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }

    void Load(Dictionary<string, PrefValue> into)
    {
        into.Clear();
        using var c = conn.CreateCommand();
        c.CommandText = "SELECT key, type, ival, fval, sval FROM prefs";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetString(0);
            switch (r.GetInt64(1))
            {
                case TypeInt:
                    if (r.IsDBNull(2)) continue;
                    var l = r.GetInt64(2);
                    if (l < int.MinValue || l > int.MaxValue) continue;
                    into[key] = PrefValue.Of((int)l);
                    break;
                case TypeFloat:
                    // SQLite keeps NaN as NULL and a REAL zero without its sign; ival carries the float's bits,
                    // which win whenever they agree with fval (so -0 and NaN come back exactly).
                    var f = r.IsDBNull(3) ? float.NaN : (float)r.GetDouble(3);
                    if (!r.IsDBNull(2))
                    {
                        var bits = r.GetInt64(2);
                        var exact = BitConverter.Int32BitsToSingle(unchecked((int)bits));
                        if (bits >= int.MinValue && bits <= int.MaxValue && exact.Equals(f)) f = exact;
                    }
                    into[key] = PrefValue.Of(f);
                    break;
                case TypeString:
                    into[key] = PrefValue.Of(r.IsDBNull(4) ? "" : r.GetString(4));
                    break;
                // Rows of a type we do not know are left alone and not read.
            }
        }
    }

    /// <summary>Writes the changes in one transaction; on failure nothing of them is kept in the file and the exception is thrown.</summary>
    public void Commit(bool clearFirst, Dictionary<string, PrefValue> changes, bool durable)
    {
        if (durable) syncFull.ExecuteNonQuery();
        try
        {
            begin.ExecuteNonQuery();
            try
            {
                if (clearFirst) deleteAll.ExecuteNonQuery();
                foreach (var (key, v) in changes)
                {
                    if (v.Type == 0)
                    {
                        pDeleteKey.Value = key;
                        delete.ExecuteNonQuery();
                        continue;
                    }
                    pKey.Value = key;
                    pType.Value = v.Type;
                    pInt.Value = v.Type == TypeInt ? v.I : v.Type == TypeFloat ? BitConverter.SingleToInt32Bits(v.F) : DBNull.Value;
                    pFloat.Value = v.Type == TypeFloat && !float.IsNaN(v.F) ? (double)v.F : DBNull.Value;
                    pString.Value = v.Type == TypeString ? v.S ?? "" : DBNull.Value;
                    upsert.ExecuteNonQuery();
                }
                commit.ExecuteNonQuery();
            }
            catch
            {
                try { rollback.ExecuteNonQuery(); } catch (SqliteException) { /* no transaction left to roll back */ }
                throw;
            }
        }
        finally
        {
            if (durable)
            {
                try { syncNormal.ExecuteNonQuery(); } catch (SqliteException) { /* stays FULL: slower, still correct */ }
            }
        }
    }

    public void Dispose()
    {
        foreach (var c in new[] { begin, commit, rollback, upsert, delete, deleteAll, syncFull, syncNormal }) c.Dispose();
        conn.Dispose();
    }

    sealed class StoreUnusable(string message) : Exception(message);
}

/// <summary>One typed value of the store; <see cref="Type"/> 0 marks a pending delete.</summary>
internal readonly record struct PrefValue(byte Type, int I, float F, string? S)
{
    public static PrefValue Of(int v) => new(PrefDatabase.TypeInt, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefDatabase.TypeFloat, 0, v, null);
    public static PrefValue Of(string v) => new(PrefDatabase.TypeString, 0, 0f, v);
    public static readonly PrefValue Deleted = new(0, 0, 0f, null);
}
