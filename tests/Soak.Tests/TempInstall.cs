namespace Soak.Tests;

/// <summary>A data directory of its own in the temp folder, removed afterwards.</summary>
internal sealed class TempInstall : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("cargodash-soak-test-").FullName;

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Appends JSON lines to a file of the install.</summary>
    public void Append(string relative, params string[] lines)
    {
        string path = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.AppendAllText(path, string.Concat(lines.Select(l => l + "\n")));
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
