using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ostrel.Backend.Im;

/// <summary>
/// The IM store's file before the service opens it: owner-only (SQLite gives its log files the
/// same mode), and a file that is not a readable database moved aside, so one damaged store
/// costs the messages in it but never the rest of the backend.
/// </summary>
internal static partial class ImStoreFile
{
    public static string PathIn(string dataDir) => Path.Combine(dataDir, "im", "im.db");

    private static readonly string[] s_companions = ["-wal", "-shm"];

    public static void Prepare(string dataDir, ILogger log)
    {
        string path = PathIn(dataDir);
        BackendData.PreparePrivateFolder(Path.GetDirectoryName(path)!);
        BackendData.PreparePrivateFile(path, create: true);
        foreach (var suffix in s_companions) BackendData.PreparePrivateFile(path + suffix, create: false);
        if (Unreadable(path) is not { } reason) return;

        string aside = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        File.Move(path, aside);
        foreach (var suffix in s_companions)
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        BackendData.PreparePrivateFile(path, create: true);
        LogMovedAside(log, path, reason, aside);
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Error, Message = "IM store {Path} is damaged ({Reason}): moved it to {Aside}; the IM service starts on a new, empty store")]
    private static partial void LogMovedAside(ILogger log, string path, string reason, string aside);

    /// <summary>Why SQLite cannot read the file as a database, or null when it can.</summary>
    private static string? Unreadable(string path)
    {
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            db.Open();
            using var cmd = db.CreateCommand();
            // Reads the header and the schema: where a damaged file fails first.
            cmd.CommandText = "SELECT count(*) FROM sqlite_schema";
            cmd.ExecuteScalar();
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            return e.SqliteErrorCode == SQLITE_NOTADB ? "not a database" : "corrupt";
        }
    }

    private const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;
}
