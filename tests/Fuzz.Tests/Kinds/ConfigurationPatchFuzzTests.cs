/*
 * Fuzzes the path a configuration patch takes, from JSON text through the merges to the assets
 * limits. The packaged config.json serves both as a seed, next to two small patches, and as the
 * live tree that every input is merged with. FuzzHarness.Run calls the lambda once per input and
 * fails on any exception the closing filter does not accept.
 */
using System.Text;
using System.Text.Json;
using Fuzz.Tests.Fuzzing;
using Quorvin;
using Quorvin.Assets;

namespace Fuzz.Tests;

/// <summary>Remote configuration patches, merged as the configuration store merges them and read into a service node. Runs beside the other kinds: none shares state with another.</summary>
public sealed class ConfigurationPatchFuzzTests
{
    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        string packaged = File.ReadAllText(Corpus.Repo("framework", "resources", "Core", "config.json"));
        List<byte[]> corpus =
        [
            Encoding.UTF8.GetBytes(packaged),
            """{ "CoreAssets": { "timeout": 1000, "resources": [ { "identifier": "logo", "defaultVariant": { "serverRelativePath": "logo.png", "requiredVersion": 2 } } ] } }"""u8.ToArray(),
            """{ "logger": { "rules": [ { "category": "Quorvin.Assets", "mask": "Error" } ] }, "diagnostics": { "throwExceptions": "false" } }"""u8.ToArray(),
        ];
        PropertyTree live = PropertyTreeJson.Parse(packaged);
        FuzzHarness.Run("patch", corpus, Corpus.Reproduced("patches"), text: true, input =>
        {
            PropertyTree patch = PropertyTreeJson.Parse(Encoding.UTF8.GetString(input));
            // Update gets a copy because live is shared by the whole run: a patch merged into live
            // itself would leak into later inputs, and a saved failing input might not fail again
            // alone.
            PropertyTree merged = live.DeepCopy();
            merged.Update(patch);
            PropertyTree.ThreeWayMerge(patch, live, live);
            if (merged.GetPropertyTree(AssetsConfigNode.ConfigKey) is { } assets)
            {
                var node = new AssetsConfig();
                NodeSerializer.Populate(node, assets, lenient: true);
                _ = AssetsLimits.From(node);
            }
        }, e => e is JsonException or InvalidDataException or FormatException);
    }
}
