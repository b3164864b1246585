/*
 * Mutates two small packages, one holding a PNG and the other a text and a binary asset, then
 * loads each result from disk and reads its listed assets both as bytes and as textures.
 */
using System.Text;
using Engine.Content;
using Fuzz.Tests.Fuzzing;

namespace Fuzz.Tests;

/// <summary>Content packages, loaded and every asset read. Runs beside the other kinds: none shares state with another.</summary>
public sealed class ContentPackageFuzzTests
{
    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-fuzz-packages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            List<byte[]> corpus =
            [
                Corpus.Package(dir, new() { ["logo.png"] = File.ReadAllBytes(Corpus.Repo("tests", "Engine.Tests", "Rendering", "Codecs", "Fixtures", "rgba8.png")) }),
                Corpus.Package(dir, new() { ["a.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("text ", 400))), ["b.bin"] = [1, 2, 3] }),
            ];
            string file = Path.Combine(dir, "fuzz.bundle");
            FuzzHarness.Run("package", corpus, Corpus.Reproduced("packages"), text: false, input =>
            {
                // Inputs share one path: the harness runs them in turn, and the package is
                // disposed before the next write.
                File.WriteAllBytes(file, input);
                using ContentPackage? package = ContentPackage.LoadFromFile(file);
                // Null counts as a refusal and passes; an exception fails the run, since the
                // filter promises none.
                if (package == null) return;
                foreach (string asset in package.AssetNames.ToList())
                {
                    package.LoadAssetBytes(asset);
                    package.LoadTexture(asset);
                }
            }, _ => false);
        }
        finally
        {
            // Also reached after a failure, whose input the harness has saved in another
            // directory.
            ContentPackage.UnloadAllPackages();
            Directory.Delete(dir, true);
        }
    }
}
