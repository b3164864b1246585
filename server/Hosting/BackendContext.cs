using Backend.Storage;

namespace Backend.Hosting;

/// <summary>What every endpoint group shares: the data folder, the database and the impression store.</summary>
public sealed class BackendContext
{
    internal BackendContext(string dataDirectory, BackendDatabase database, IImpressionStore impressions)
    {
        DataDirectory = dataDirectory;
        Database = database;
        Impressions = impressions;
    }

    /// <summary>The folder of the database; groups keep their own files beneath it.</summary>
    public string DataDirectory { get; }

    /// <summary>The service's one SQLite database.</summary>
    public BackendDatabase Database { get; }

    /// <summary>Accepted impression records.</summary>
    public IImpressionStore Impressions { get; }
}
