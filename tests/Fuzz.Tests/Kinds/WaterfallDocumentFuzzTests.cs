using System.Text;
using Fuzz.Tests.Fuzzing;
using Quorvin.CrossPromo;

namespace Fuzz.Tests;

/// <summary>
/// Cross-promotion waterfall documents as both sources read them: the packaged file against its content base, and
/// the backend's reply body (decoded as the HTTP source decodes it) against the server's address. Runs beside the
/// other kinds: none shares state with another.
/// </summary>
public sealed class WaterfallDocumentFuzzTests
{
    private static readonly Uri ContentBase = new("https://cdn.example.com/crosspromo/");
    private static readonly Uri Server = new("http://127.0.0.1:5080/");

    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        List<byte[]> corpus =
        [
            File.ReadAllBytes(Corpus.Repo("framework", "resources", "CrossPromo", "waterfalls.json")),
            """{"version":1,"entries":[{"unit":"EmbeddedSquare","internalId":"com.a.b","targetPlacement":"square","contentAssetsUrl":{"video":"https://x.example/v.mp4","poster":"p.png"},"impressionUrl":"","clickUrl":"market://details?id=com.a.b"}]}"""u8.ToArray(),
        ];
        FuzzHarness.Run("waterfall", corpus, Corpus.Reproduced("waterfalls"), text: true, input =>
        {
            Read(WaterfallDocument.Parse(Encoding.UTF8.GetString(input), ContentBase, "waterfalls.json"));
            Read(WaterfallDocument.Parse(Encoding.UTF8.GetString(input), Server, "http://127.0.0.1:5080/waterfalls"));
            Read(WaterfallDocument.Parse(Encoding.UTF8.GetString(input), null, "no base"));
        }, e => e is InvalidDataException);
    }

    // What the controllers take from each entry.
    private static void Read(WaterfallDocument document)
    {
        foreach (AdUnit unit in new[] { AdUnit.EmbeddedSquare, AdUnit.Banner, AdUnit.Interstitial, AdUnit.Rewarded })
        {
            foreach (WaterfallEntry entry in document.EntriesFor(unit))
            {
                _ = new Uri(entry.contentAssetsUrl![WaterfallEntry.VideoContentKind]);
                if (entry.hostAssetUrl.Length > 0) _ = new Uri(entry.hostAssetUrl);
            }
        }
    }
}
