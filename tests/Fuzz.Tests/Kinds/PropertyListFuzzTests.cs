using Claunia.PropertyList;
using Fuzz.Tests.Fuzzing;
using Vantrel.HyperCasual;

namespace Fuzz.Tests;

/// <summary>The kit's local configuration, in the binary and XML encodings. Runs beside the other kinds: none shares state with another.</summary>
public sealed class PropertyListFuzzTests
{
    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        byte[] xml = File.ReadAllBytes(Corpus.Repo("kit", "resources", "Android", "AndroidConfiguration.plist"));
        byte[] binary = BinaryPropertyListWriter.WriteToArray(PropertyListParser.Parse(xml));
        FuzzHarness.Run("plist", [xml, binary], Corpus.Reproduced("plists"), text: false,
            input => LocalConfiguration.Parse(input, "fuzz.plist"), _ => false);
    }
}
