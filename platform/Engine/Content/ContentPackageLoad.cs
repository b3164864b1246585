namespace Engine.Content;

/// <summary>An asynchronous content-package load: poll <see cref="IsDone"/> and <see cref="Progress"/> each frame.</summary>
public sealed class ContentPackageLoad
{
    private volatile bool _done;
    private float _progress;

    public bool IsDone => _done;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress => Volatile.Read(ref _progress);

    /// <summary>The loaded package, or null when the load failed (see <see cref="Error"/>).</summary>
    public ContentPackage? Package { get; private set; }

    public string? Error { get; private set; }

    internal void Report(float progress) => Volatile.Write(ref _progress, progress);

    internal void Complete(ContentPackage? package, string? error)
    {
        Package = package;
        Error = error;
        Volatile.Write(ref _progress, 1f);
        _done = true;
    }
}
