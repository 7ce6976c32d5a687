using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ostrel.Backend.Im;

/// <summary>
/// The IM service's SQLite file in WAL mode. One writer connection, used only under the service's
/// gate, so every write sees every earlier one; read-only requests each take a connection of their own
/// and read one snapshot, side by side with each other and with the writer. All SQL takes its values
/// as parameters.
/// </summary>
internal sealed class ImStore : IDisposable
{
    private readonly string _path;
    private readonly Conn _writer;
    private readonly System.Collections.Concurrent.ConcurrentBag<Conn> _readers = new();
    private readonly List<Conn> _allReaders = new();

    // The reader this thread is serving a request on; statements go to the writer otherwise.
    [ThreadStatic] private static Conn? t_reader;
    private Conn Current => t_reader ?? _writer;

    /// <summary>This thread's statements go to the writer, which sees every write so far (its own uncommitted ones too).</summary>
    public static bool OnWriter => t_reader == null;

    /// <summary>A write transaction or savepoint was undone: whatever was kept in memory from it is gone.</summary>
    public event Action? RolledBack;

    public ImStore(string path)
    {
        _path = path;
        _writer = new Conn(Open(SqliteOpenMode.ReadWriteCreate), () => RolledBack?.Invoke());
        Exec("PRAGMA journal_mode=WAL");
        // A commit reaches the operating system before the request is answered, so a crash of the
        // service loses nothing it acknowledged; only a power cut can drop the last commits.
        Exec("PRAGMA synchronous=NORMAL");
        Exec(Schema);
        // A store made before the conversation list kept its order gets the columns; the service fills them in.
        if (Long("SELECT COUNT(*) FROM pragma_table_info('conversations') WHERE name='latest_id'") == 0)
        {
            Exec("ALTER TABLE conversations ADD COLUMN latest_time INTEGER NOT NULL DEFAULT 0");
            Exec("ALTER TABLE conversations ADD COLUMN latest_id INTEGER NOT NULL DEFAULT 0");
            OrderingAdded = true;
        }
        Exec(Indexes);
        // Checkpoints copy the log into the database file and sync it: that work runs beside the
        // writer on a connection of its own instead of inside every thousandth commit.
        Exec("PRAGMA wal_autocheckpoint=0");
        _checkpointer = Open(SqliteOpenMode.ReadWrite);
        _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    /// <summary>This start added the columns the conversation list is ordered by: they are still to be filled in.</summary>
    public bool OrderingAdded { get; }

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);
    private readonly SqliteConnection _checkpointer;
    private readonly Timer _checkpoints;

    private void Checkpoint()
    {
        lock (_checkpointer)
        {
            if (_disposed) return;
            try
            {
                using var cmd = _checkpointer.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException) { } // busy: the next round does it
        }
    }

    private SqliteConnection Open(SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = mode,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users(
            user_id TEXT PRIMARY KEY, nickname TEXT NOT NULL DEFAULT '', face_url TEXT NOT NULL DEFAULT '',
            ex TEXT NOT NULL DEFAULT '', attached_info TEXT NOT NULL DEFAULT '', create_time INTEGER NOT NULL DEFAULT 0,
            app_manager_level INTEGER NOT NULL DEFAULT 0, global_recv_msg_opt INTEGER NOT NULL DEFAULT 0,
            sender_nickname TEXT, sender_face_url TEXT, token_not_before INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS messages(
            id INTEGER PRIMARY KEY AUTOINCREMENT, conversation_id TEXT NOT NULL, seq INTEGER NOT NULL,
            client_msg_id TEXT NOT NULL, server_msg_id TEXT NOT NULL, send_id TEXT NOT NULL,
            send_time INTEGER NOT NULL, content_type INTEGER NOT NULL, owner_only TEXT,
            search_text TEXT NOT NULL DEFAULT '', body TEXT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS messages_seq ON messages(conversation_id, seq);
        DROP INDEX IF EXISTS messages_client;
        CREATE UNIQUE INDEX IF NOT EXISTS messages_client_scoped ON messages(conversation_id, client_msg_id, COALESCE(owner_only, ''));
        CREATE TABLE IF NOT EXISTS conversation_seq(conversation_id TEXT PRIMARY KEY, max_seq INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS conversations(
            owner_id TEXT NOT NULL, conversation_id TEXT NOT NULL, conversation_type INTEGER NOT NULL,
            user_id TEXT NOT NULL DEFAULT '', group_id TEXT NOT NULL DEFAULT '',
            recv_msg_opt INTEGER NOT NULL DEFAULT 0, group_at_type INTEGER NOT NULL DEFAULT 0,
            draft_text TEXT NOT NULL DEFAULT '', draft_text_time INTEGER NOT NULL DEFAULT 0,
            is_pinned INTEGER NOT NULL DEFAULT 0, is_private_chat INTEGER NOT NULL DEFAULT 0,
            burn_duration INTEGER NOT NULL DEFAULT 0, is_not_in_group INTEGER NOT NULL DEFAULT 0,
            update_unread_count_time INTEGER NOT NULL DEFAULT 0, attached_info TEXT NOT NULL DEFAULT '',
            ex TEXT NOT NULL DEFAULT '', min_seq INTEGER NOT NULL DEFAULT 0, has_read_seq INTEGER NOT NULL DEFAULT 0,
            msg_destruct_time INTEGER NOT NULL DEFAULT 0, is_msg_destruct INTEGER NOT NULL DEFAULT 0,
            hidden INTEGER NOT NULL DEFAULT 0, until_seq INTEGER NOT NULL DEFAULT 0, unread_count INTEGER NOT NULL DEFAULT 0,
            latest_time INTEGER NOT NULL DEFAULT 0, latest_id INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY(owner_id, conversation_id));
        CREATE TABLE IF NOT EXISTS message_user_state(
            user_id TEXT NOT NULL, message_id INTEGER NOT NULL, deleted INTEGER NOT NULL DEFAULT 0, local_ex TEXT,
            PRIMARY KEY(user_id, message_id));
        CREATE TABLE IF NOT EXISTS inbox(id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, message_id INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS inbox_user ON inbox(user_id, id);
        CREATE TABLE IF NOT EXISTS subscriptions(user_id TEXT NOT NULL, target_id TEXT NOT NULL, PRIMARY KEY(user_id, target_id));
        CREATE TABLE IF NOT EXISTS friends(
            owner_id TEXT NOT NULL, friend_id TEXT NOT NULL, remark TEXT NOT NULL DEFAULT '', create_time INTEGER NOT NULL,
            add_source INTEGER NOT NULL DEFAULT 0, operator_id TEXT NOT NULL DEFAULT '', ex TEXT NOT NULL DEFAULT '',
            PRIMARY KEY(owner_id, friend_id));
        CREATE TABLE IF NOT EXISTS friend_requests(
            from_id TEXT NOT NULL, to_id TEXT NOT NULL, handle_result INTEGER NOT NULL DEFAULT 0, req_msg TEXT NOT NULL DEFAULT '',
            create_time INTEGER NOT NULL, handler_id TEXT NOT NULL DEFAULT '', handle_msg TEXT NOT NULL DEFAULT '',
            handle_time INTEGER NOT NULL DEFAULT 0, ex TEXT NOT NULL DEFAULT '',
            PRIMARY KEY(from_id, to_id));
        CREATE TABLE IF NOT EXISTS blacks(
            owner_id TEXT NOT NULL, block_id TEXT NOT NULL, create_time INTEGER NOT NULL, ex TEXT NOT NULL DEFAULT '',
            PRIMARY KEY(owner_id, block_id));
        CREATE TABLE IF NOT EXISTS groups(
            group_id TEXT PRIMARY KEY, group_name TEXT NOT NULL DEFAULT '', notification TEXT NOT NULL DEFAULT '',
            introduction TEXT NOT NULL DEFAULT '', face_url TEXT NOT NULL DEFAULT '', create_time INTEGER NOT NULL,
            status INTEGER NOT NULL DEFAULT 0, creator_id TEXT NOT NULL, owner_id TEXT NOT NULL, ex TEXT NOT NULL DEFAULT '',
            need_verification INTEGER NOT NULL DEFAULT 0, look_member_info INTEGER NOT NULL DEFAULT 0,
            apply_member_friend INTEGER NOT NULL DEFAULT 0, notification_update_time INTEGER NOT NULL DEFAULT 0,
            notification_user_id TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS group_members(
            group_id TEXT NOT NULL, user_id TEXT NOT NULL, nickname TEXT NOT NULL DEFAULT '', face_url TEXT NOT NULL DEFAULT '',
            role_level INTEGER NOT NULL, join_time INTEGER NOT NULL, join_source INTEGER NOT NULL DEFAULT 0,
            inviter_id TEXT NOT NULL DEFAULT '', mute_end_time INTEGER NOT NULL DEFAULT 0, operator_id TEXT NOT NULL DEFAULT '',
            ex TEXT NOT NULL DEFAULT '',
            PRIMARY KEY(group_id, user_id));
        CREATE TABLE IF NOT EXISTS group_requests(
            group_id TEXT NOT NULL, user_id TEXT NOT NULL, handle_result INTEGER NOT NULL DEFAULT 0, req_msg TEXT NOT NULL DEFAULT '',
            handled_msg TEXT NOT NULL DEFAULT '', req_time INTEGER NOT NULL, handle_user_id TEXT NOT NULL DEFAULT '',
            handled_time INTEGER NOT NULL DEFAULT 0, ex TEXT NOT NULL DEFAULT '', join_source INTEGER NOT NULL DEFAULT 0,
            inviter_id TEXT NOT NULL DEFAULT '',
            PRIMARY KEY(group_id, user_id));
        """;

    // A user's conversation list in its order: pinned first, then by the time of the latest message or draft,
    // within one millisecond the later message first. A page reads its rows off this index.
    private const string Indexes = """
        CREATE INDEX IF NOT EXISTS conversations_order ON conversations(
            owner_id, hidden, is_pinned DESC, MAX(latest_time, draft_text_time) DESC, latest_id DESC, conversation_id);
        CREATE INDEX IF NOT EXISTS friend_requests_time ON friend_requests(create_time);
        CREATE INDEX IF NOT EXISTS group_requests_time ON group_requests(req_time);
        """;

    public int Exec(string sql, params (string Name, object? Value)[] args)
    {
        var c = Current;
        var cmd = c.Command(sql, args);
        try { return cmd.ExecuteNonQuery(); }
        finally { c.Release(cmd); }
    }

    /// <summary>
    /// Runs an INSERT and gives the row id of its last row. Cheaper than RETURNING, which gathers the rows
    /// in a table of its own first; the rows of one statement take consecutive ids, since only the writer inserts.
    /// </summary>
    public long Insert(string sql, params (string Name, object? Value)[] args)
    {
        var c = Current;
        var cmd = c.Command(sql, args);
        try
        {
            cmd.ExecuteNonQuery();
            return SQLitePCL.raw.sqlite3_last_insert_rowid(cmd.Connection!.Handle);
        }
        finally { c.Release(cmd); }
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        var c = Current;
        var cmd = c.Command(sql, args);
        try
        {
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
        finally { c.Release(cmd); }
    }

    public long Long(string sql, params (string Name, object? Value)[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L, CultureInfo.InvariantCulture);

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var c = Current;
        var cmd = c.Command(sql, args);
        try
        {
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(map(r));
            return list;
        }
        finally { c.Release(cmd); }
    }

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args) where T : class
        => Query(sql, map, args).FirstOrDefault();

    /// <summary>Runs <paramref name="work"/> in one write transaction: all of it lands, or none. Caller holds the gate.</summary>
    public T InTransaction<T>(Func<T> work) => _writer.InTransaction(work);

    /// <summary>Inside <see cref="InTransaction"/>: runs <paramref name="work"/> so that a failure undoes its writes alone.</summary>
    public T InSavepoint<T>(Func<T> work) => _writer.InSavepoint(work);

    /// <summary>
    /// Runs a read-only <paramref name="work"/> on a connection of its own, in one snapshot of the store;
    /// no gate needed. A write attempted there fails.
    /// </summary>
    public T InSnapshot<T>(Func<T> work)
    {
        if (!_readers.TryTake(out var reader))
        {
            reader = new Conn(Open(SqliteOpenMode.ReadOnly));
            lock (_allReaders)
            {
                if (_disposed) { reader.Dispose(); throw new ObjectDisposedException(nameof(ImStore)); }
                _allReaders.Add(reader);
            }
        }
        t_reader = reader;
        try { return reader.InTransaction(work); }
        finally
        {
            t_reader = null;
            _readers.Add(reader);
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        _checkpoints.Dispose();
        lock (_checkpointer)
        {
            _disposed = true;
            _checkpointer.Dispose();
        }
        _writer.Dispose();
        lock (_allReaders)
        {
            foreach (var r in _allReaders) r.Dispose();
            _allReaders.Clear();
        }
    }

    /// <summary>A connection with its prepared commands and its open transaction.</summary>
    private sealed class Conn(SqliteConnection db, Action? rolledBack = null) : IDisposable
    {
        // Prepared commands by SQL text: each request runs several statements, and preparing them
        // again every time costs more than running them.
        private readonly Dictionary<string, SqliteCommand> _idle = new();
        private SqliteTransaction? _tx;
        // The writer's transaction runs on prepared statements of its own (a transaction object
        // prepares its BEGIN, COMMIT and savepoint statements again each time); readers keep theirs.
        private bool _inRaw;

        private void Run(string sql)
        {
            var cmd = Command(sql, []);
            try { cmd.ExecuteNonQuery(); }
            finally { Release(cmd); }
        }

        public T InTransaction<T>(Func<T> work)
        {
            if (rolledBack == null) return InReadTransaction(work);
            Run("BEGIN IMMEDIATE");
            _inRaw = true;
            try
            {
                var result = work();
                Run("COMMIT");
                return result;
            }
            catch
            {
                if (!db.Handle!.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(db.Handle) == 0)
                {
                    try { Run("ROLLBACK"); }
                    catch (SqliteException) { }
                }
                rolledBack();
                throw;
            }
            finally { _inRaw = false; }
        }

        private T InReadTransaction<T>(Func<T> work)
        {
            using var tx = db.BeginTransaction();
            _tx = tx;
            try
            {
                var result = work();
                tx.Commit();
                return result;
            }
            finally { _tx = null; }
        }

        public T InSavepoint<T>(Func<T> work)
        {
            if (!_inRaw) throw new InvalidOperationException("a savepoint needs a transaction");
            Run("SAVEPOINT request");
            try
            {
                var result = work();
                Run("RELEASE request");
                return result;
            }
            catch
            {
                Run("ROLLBACK TO request");
                Run("RELEASE request");
                rolledBack?.Invoke();
                throw;
            }
        }

        public SqliteCommand Command(string sql, (string Name, object? Value)[] args)
        {
            if (!_idle.Remove(sql, out var cmd))
            {
                cmd = db.CreateCommand();
                cmd.CommandText = sql;
            }
            cmd.Transaction = _tx;
            // The same statement comes with the same names nearly always: its parameters are made once
            // and only take new values.
            var ps = cmd.Parameters;
            bool same = ps.Count == args.Length;
            for (int i = 0; same && i < args.Length; i++) same = ps[i].ParameterName == args[i].Name;
            if (!same)
            {
                ps.Clear();
                foreach (var (name, _) in args) ps.Add(new SqliteParameter { ParameterName = name });
            }
            for (int i = 0; i < args.Length; i++)
            {
                // Kind and size are never set, so each value brings its own.
                ps[i].Value = args[i].Value switch { null => DBNull.Value, bool b => b ? 1 : 0, var v => v };
            }
            return cmd;
        }

        public void Release(SqliteCommand cmd)
        {
            if (!_idle.TryAdd(cmd.CommandText, cmd)) cmd.Dispose();
        }

        public void Dispose()
        {
            foreach (var cmd in _idle.Values) cmd.Dispose();
            _idle.Clear();
            db.Dispose();
        }
    }
}

internal static class ReaderExtensions
{
    public static string Str(this SqliteDataReader r, string col) { var i = r.GetOrdinal(col); return r.IsDBNull(i) ? "" : r.GetString(i); }
    public static string? StrOrNull(this SqliteDataReader r, string col) { var i = r.GetOrdinal(col); return r.IsDBNull(i) ? null : r.GetString(i); }
    public static long L(this SqliteDataReader r, string col) { var i = r.GetOrdinal(col); return r.IsDBNull(i) ? 0 : r.GetInt64(i); }
    public static int I(this SqliteDataReader r, string col) => (int)r.L(col);
    public static bool B(this SqliteDataReader r, string col) => r.L(col) != 0;
}

/// <summary>
/// Values the writer read from the store, kept while they hold, so a send need not read them again.
/// Only the writer's requests use them (a snapshot may be older than the writer); a write drops what it
/// changes, and a rolled-back write drops everything, since what it read may never have landed.
/// </summary>
internal sealed class WriterMemo<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _values = new();

    public WriterMemo(ImStore store)
    {
        store.RolledBack += _values.Clear;
    }

    public TValue Get(TKey key, Func<TKey, TValue> read)
    {
        if (!ImStore.OnWriter) return read(key);
        if (!_values.TryGetValue(key, out var value)) _values[key] = value = read(key);
        return value;
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (ImStore.OnWriter && _values.TryGetValue(key, out value!)) return true;
        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        if (ImStore.OnWriter) _values[key] = value;
    }

    public void Drop(TKey key) => _values.Remove(key);
}
