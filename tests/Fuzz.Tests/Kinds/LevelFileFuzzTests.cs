using System.Text;
using Fuzz.Tests.Fuzzing;

namespace Fuzz.Tests;

/// <summary>Level files and their input timelines. Runs beside the other kinds: none shares state with another.</summary>
public sealed class LevelFileFuzzTests
{
    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        List<byte[]> corpus = [.. Directory.EnumerateFiles(Corpus.Repo("game", "Levels", "data"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        FuzzHarness.Run("level", corpus, Corpus.Reproduced("levels"), text: true, input =>
        {
            string json = Encoding.UTF8.GetString(input);
            if (json.Contains("\"samples\"", StringComparison.Ordinal)) LevelFiles.ParseTimeline(json, "fuzz.json");
            else LevelFiles.ParseLevel(json, "fuzz.json");
        }, e => e is LevelFormatException);
    }
}
