using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>
/// The service's SQLite file. Writes go one at a time through one connection (SQLite has one writer anyway, and
/// waiting on a lock is cheaper than retrying on a busy database); reads open their own pooled connections and,
/// with the write-ahead log, never wait for a writer.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    public const string FileName = "backend.db";

    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly SqliteConnection _writer;
    private bool _disposed;

    private SqliteDatabase(string path, SqliteConnection writer)
    {
        FilePath = path;
        ConnectionString = writer.ConnectionString;
        _writer = writer;
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    internal string ConnectionString { get; }

    /// <summary>Opens (creating when missing) the database in <paramref name="dataDirectory"/> and brings its tables up to date.</summary>
    public static SqliteDatabase Open(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the backend's data directory '{dataDirectory}': {e.Message}", e);
        }
        string path = Path.Combine(dataDirectory, FileName);
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
        }.ToString();
        var writer = new SqliteConnection(connectionString);
        try
        {
            writer.Open();
            // A committed record survives the process being killed; the log keeps readers off the writer's back.
            Execute(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;");
            SqliteSchema.Migrate(writer);
        }
        catch (SqliteException e)
        {
            writer.Dispose();
            throw new IOException($"Cannot open the backend database '{path}': {e.Message}", e);
        }
        return new SqliteDatabase(path, writer);
    }

    /// <summary>Runs <paramref name="write"/> on the writer connection, alone.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, T> write, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(write);
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return write(_writer);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>A new open connection for reading; the caller disposes it.</summary>
    public SqliteConnection OpenReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var connection = new SqliteConnection(ConnectionString);
        connection.Open();
        return connection;
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _writeLock.Wait();
        try
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(ConnectionString));
        }
        finally
        {
            _writeLock.Release();
        }
    }
}
