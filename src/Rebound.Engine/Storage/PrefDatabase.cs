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

    /// <summary>
    /// Why a file could not be used: locked by someone else; unusable in itself (not a database, corrupt, another
    /// layout); or unavailable where it is (a full disk, no write access, an I/O error) while the file may be intact.
    /// </summary>
    internal enum Failure { None, Locked, Unusable, Unavailable }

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
    /// Lets a test make the store's file access fail at a named point ("open", "read", "commit") as a full or
    /// read-only disk would: the exception it returns is thrown there. Null in the game.
    /// </summary>
    internal static Func<string, Exception?>? FaultInjection;

    static void Fault(string point)
    {
        if (FaultInjection?.Invoke(point) is Exception e) throw e;
    }

    /// <summary>
    /// Opens (or creates) the file for writing, checks it and loads every row into <paramref name="into"/>.
    /// Returns null with the failure kind and a short reason when the file cannot be used that way.
    /// </summary>
    public static PrefDatabase? TryOpen(string path, StoreContents into, out Failure failure, out string reason)
    {
        failure = Failure.None;
        reason = "";
        SqliteConnection? conn = null;
        try
        {
            if (Directory.Exists(path)) throw new StoreUnusable("a folder has its name");
            conn = Connect(path, SqliteOpenMode.ReadWriteCreate);
            Fault("open");
            conn.Open();

            using (var c = conn.CreateCommand())
            {
                // Look before changing anything, so a bad file is moved aside exactly as it was found.
                var schema = Check(c);

                c.CommandText = "PRAGMA journal_mode=WAL";
                var mode = c.ExecuteScalar() as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new StoreUnwritable($"journal mode is {mode ?? "unknown"}, not WAL");
                c.CommandText = "PRAGMA synchronous=NORMAL";
                c.ExecuteNonQuery();
                if (schema == Schema.Missing)
                {
                    c.CommandText = "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type INTEGER, ival INTEGER, fval REAL, sval TEXT)";
                    c.ExecuteNonQuery();
                }
            }

            var db = new PrefDatabase(path, conn);
            // A write lock proves the file is ours to write (another process may hold it, or the disk refuse it).
            db.begin.ExecuteNonQuery();
            db.commit.ExecuteNonQuery();
            Load(conn, into);
            return db;
        }
        catch (Exception e)
        {
            into.Clear();
            conn?.Dispose();
            failure = Classify(e);
            reason = Reason(e);
            return null;
        }
    }

    /// <summary>
    /// Reads the file without writing anything to its folder, for when it cannot be opened for writing
    /// (a full disk, a read-only folder, a companion file that cannot be written). False with the failure
    /// kind (<see cref="Failure.Unusable"/> when the file itself is bad) and a reason when it cannot be read.
    /// <paramref name="logSkipped"/> is true when the read had to leave out the write-ahead log.
    /// </summary>
    public static bool TryRead(string path, StoreContents into, out Failure failure, out string reason, out bool logSkipped)
    {
        failure = Failure.Unavailable;
        reason = "";
        logSkipped = false;
        // First the normal way (it sees the latest commits in the write-ahead log); then as an immutable
        // file, which needs no lock and no shared-memory file but reads the main file alone.
        foreach (bool immutable in new[] { false, true })
        {
            try
            {
                if (Directory.Exists(path)) throw new StoreUnusable("a folder has its name");
                using var conn = Connect(immutable ? ImmutableUri(path) : path, SqliteOpenMode.ReadOnly);
                Fault("read");
                conn.Open();
                using (var c = conn.CreateCommand())
                    if (Check(c) == Schema.Ours) Load(conn, into);
                failure = Failure.None;
                logSkipped = immutable && new FileInfo(path + "-wal") is { Exists: true, Length: > 0 };
                return true;
            }
            catch (Exception e)
            {
                into.Clear();
                failure = Classify(e);
                reason = Reason(e);
                if (failure == Failure.Unusable) return false;
            }
        }
        failure = Failure.Unavailable;
        return false;
    }

    static SqliteConnection Connect(string dataSource, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        Pooling = false, // Close must really let go of the file (so it can be moved aside or reopened)
        DefaultTimeout = BusyTimeoutSeconds,
    }.ToString());

    /// <summary>"file:" URI of the path with immutable=1; the characters a URI gives a meaning to are escaped.</summary>
    static string ImmutableUri(string path)
    {
        var sb = new System.Text.StringBuilder("file:");
        foreach (var ch in path)
        {
            if (ch is '%' or '?' or '#' or ' ' || ch < ' ') sb.Append('%').Append(((int)ch).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append("?immutable=1").ToString();
    }

    /// <summary>
    /// Only a file that is not a database, fails its integrity check or has another layout is bad in itself;
    /// a lock means another process has it; anything else (a full disk, no write access, an I/O error) is the
    /// place, not the file.
    /// </summary>
    static Failure Classify(Exception e) => e switch
    {
        StoreUnusable => Failure.Unusable,
        SqliteException { SqliteErrorCode: 26 or 11 } => Failure.Unusable, // not a database; malformed
        SqliteException { SqliteErrorCode: 5 or 6 } => Failure.Locked,
        _ => Failure.Unavailable,
    };

    /// <summary>The integrity check and the table layout; throws <see cref="StoreUnusable"/> for a bad file.</summary>
    static Schema Check(SqliteCommand c)
    {
        // The first statement reads the header: "file is not a database" shows up here.
        c.CommandText = "PRAGMA integrity_check(1)";
        var check = c.ExecuteScalar() as string;
        if (check != "ok") throw new StoreUnusable("integrity check failed: " + FirstLine(check ?? "no answer"));
        var schema = ReadSchema(c);
        if (schema == Schema.Wrong) throw new StoreUnusable("unexpected table layout");
        return schema;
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

    /// <summary>
    /// Whether the table is there with our columns (a newer version may have added more: they are kept and
    /// not read), absent (a fresh file), or something else.
    /// </summary>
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
        if (cols.Count(col => col.pk) != 1) return Schema.Wrong;
        foreach (var want in expected)
            if (!cols.Contains(want)) return Schema.Wrong;
        return Schema.Ours;
    }

    static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }

    /// <summary>
    /// Loads every row. A value that does not fit its kind is not guessed at: an integer beyond the int range
    /// is read as the nearest int, anything else that cannot be read leaves its key out of the values and
    /// in <see cref="StoreContents.unreadable"/>; each gets a note for the log.
    /// </summary>
    static void Load(SqliteConnection conn, StoreContents into)
    {
        into.Clear();
        using var c = conn.CreateCommand();
        c.CommandText = "SELECT key, type, ival, fval, sval FROM prefs";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            // A row without a text key cannot be asked for: it is left alone.
            if (r.GetValue(0) is not string key) continue;
            if (Read(r.GetValue(1), r.GetValue(2), r.GetValue(3), r.GetValue(4), out var v, out var note))
            {
                into.values[key] = v;
                if (note != null) into.notes.Add($"{key} {note}");
            }
            else
            {
                into.unreadable.Add(key);
                into.notes.Add($"{key} ({note})");
            }
        }
    }

    /// <summary>One row's value by its kind; false with what was found when it cannot be read.</summary>
    static bool Read(object type, object ival, object fval, object sval, out PrefValue v, out string? note)
    {
        v = default;
        note = null;
        if (type is not long kind)
        {
            note = "without a kind";
            return false;
        }
        switch (kind)
        {
            case TypeInt:
                switch (ival)
                {
                    case long l:
                        v = PrefValue.Of(Saturate(l, out note));
                        return true;
                    case double d when double.IsFinite(d) && Math.Floor(d) == d:
                        v = PrefValue.Of(d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d);
                        if (d > int.MaxValue || d < int.MinValue) note = $"is {d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}, read as {v.I}";
                        return true;
                    case string s when long.TryParse(s.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed):
                        v = PrefValue.Of(Saturate(parsed, out note));
                        return true;
                }
                note = "an int holding " + Describe(ival);
                return false;
            case TypeFloat:
                float f;
                switch (fval)
                {
                    case double d: f = (float)d; break;
                    case long l: f = l; break;
                    case DBNull: f = float.NaN; break; // SQLite keeps NaN as NULL
                    default:
                        note = "a float holding " + Describe(fval);
                        return false;
                }
                // SQLite keeps a REAL zero without its sign; ival carries the float's bits, which win whenever
                // they agree with fval (so -0 and NaN come back exactly).
                if (ival is long bits && bits >= int.MinValue && bits <= int.MaxValue)
                {
                    var exact = BitConverter.Int32BitsToSingle((int)bits);
                    if (exact.Equals(f)) f = exact;
                }
                v = PrefValue.Of(f);
                return true;
            case TypeString:
                switch (sval)
                {
                    case string s: v = PrefValue.Of(s); return true;
                    case DBNull: v = PrefValue.Of(""); return true;
                    case long or double:
                        v = PrefValue.Of(Convert.ToString(sval, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                        return true;
                }
                note = "a string holding " + Describe(sval);
                return false;
            default:
                note = $"of kind {kind}, which this version does not know";
                return false;
        }
    }

    static int Saturate(long l, out string? note)
    {
        note = null;
        if (l >= int.MinValue && l <= int.MaxValue) return (int)l;
        int s = l > 0 ? int.MaxValue : int.MinValue;
        note = $"is {l}, beyond an int: read as {s}";
        return s;
    }

    static string Describe(object value) => value switch
    {
        DBNull => "nothing",
        string s => "text '" + (s.Length > 24 ? s[..24] + "…" : s) + "'",
        byte[] b => $"{b.Length} byte{(b.Length == 1 ? "" : "s")} of binary data",
        double d => "the number " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };

    /// <summary>Writes the changes in one transaction; on failure nothing of them is kept in the file and the exception is thrown.</summary>
    public void Commit(bool clearFirst, Dictionary<string, PrefValue> changes, bool durable)
    {
        if (durable) syncFull.ExecuteNonQuery();
        try
        {
            begin.ExecuteNonQuery();
            try
            {
                Fault("commit");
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
    sealed class StoreUnwritable(string message) : Exception(message);
}

/// <summary>One typed value of the store; <see cref="Type"/> 0 marks a pending delete.</summary>
internal readonly record struct PrefValue(byte Type, int I, float F, string? S)
{
    public static PrefValue Of(int v) => new(PrefDatabase.TypeInt, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefDatabase.TypeFloat, 0, v, null);
    public static PrefValue Of(string v) => new(PrefDatabase.TypeString, 0, 0f, v);
    public static readonly PrefValue Deleted = new(0, 0, 0f, null);
}

/// <summary>What a load found: the values read, the keys whose rows could not be read, a note per odd row.</summary>
internal sealed class StoreContents
{
    public readonly Dictionary<string, PrefValue> values = new();
    public readonly HashSet<string> unreadable = new();
    public readonly List<string> notes = new();

    public void Clear()
    {
        values.Clear();
        unreadable.Clear();
        notes.Clear();
    }
}
