using System.IO.Compression;
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Fuzz.Tests.Fuzzing;

/// <summary>Where the fuzz tests find their good files and the reproduced inputs.</summary>
internal static class Corpus
{
    public static byte[] Package(string dir, Dictionary<string, byte[]> assets)
    {
        // The unique name lets several packages share one folder, which the caller owns and cleans
        // up.
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".bundle");
        ContentPackage.Write(path, "pack", assets);
        return File.ReadAllBytes(path);
    }

    /// <summary>The committed inputs that once broke a reader (".gz" files are stored compressed).</summary>
    public static List<byte[]> Reproduced(string kind)
    {
        var inputs = new List<byte[]>();
        string folder = Repo("tests", "Fuzz.Tests", "Reproduced", kind);
        if (!Directory.Exists(folder)) return inputs; // nothing has broken this reader yet
        foreach (string file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(".gz", StringComparison.Ordinal))
            {
                inputs.Add(File.ReadAllBytes(file));
                continue;
            }
            using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
            using var bytes = new MemoryStream();
            gz.CopyTo(bytes);
            inputs.Add(bytes.ToArray());
        }
        return inputs;
    }

    public static string Repo(params string[] parts) => Path.Combine([RepoRoot(), .. parts]);

    /// <summary>
    /// Three steps up from tests/Fuzz.Tests/Fuzzing reach the root. The path is filled in where the
    /// call stands, so go through Repo: a direct call from a file at another depth would give
    /// another folder.
    /// </summary>
    public static string RepoRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
