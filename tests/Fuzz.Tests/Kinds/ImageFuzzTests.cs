/*
 * Decodes byte-level mutations of the engine's codec fixtures; a false result passes, while an
 * exception fails the run.
 */
using Engine.Rendering.Codecs;
using Fuzz.Tests.Fuzzing;

namespace Fuzz.Tests;

/// <summary>PNG and JPEG images. Runs beside the other kinds: none shares state with another.</summary>
public sealed class ImageFuzzTests
{
    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        // The mutator picks corpus entries by index, so a fixed file order is needed for a seed to
        // replay the same inputs.
        List<byte[]> corpus = [.. Directory.EnumerateFiles(Corpus.Repo("tests", "Engine.Tests", "Rendering", "Codecs", "Fixtures"))
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        FuzzHarness.Run("image", corpus, Corpus.Reproduced("images"), text: false,
            input => ImageDecoder.TryDecode(input, out _, out _, out _), _ => false);
    }
}
