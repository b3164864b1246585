/*
 * Starts the kit on stored property lists that contain themselves, expand too far, nest too deeply
 * or have an empty array slot. Reproduced loads a fixture, KitHost writes it as the local
 * configuration, and the test looks for the one log line that holds its path. A refused list
 * leaves the configuration null, while an empty slot costs only that slot.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

/// <summary>Property lists that overflowed the reader's stack or threw past the loader: the kit starts and names the file.</summary>
[Collection("Engine")]
public sealed class HostileConfigurationTests
{
    [Theory]
    [InlineData("self-containing-array.bplist", "contains itself")]
    [InlineData("cycle-through-dictionary.bplist", "contains itself")]
    [InlineData("doubling-references.bplist", "expands to more than")]
    [InlineData("deep-100000.plist.gz", "nests deeper than 64")]
    [InlineData("deep-text.plist", "nests deeper than 64")]
    public void A_list_the_reader_would_not_survive_is_refused_and_the_kit_starts(string fixture, string reason)
    {
        using var kit = new KitHost(Reproduced(fixture));
        using var log = new LogCapture();

        KTSDK.StartKTSDK();

        Assert.NotNull(KTSDK.Instance);
        Assert.Null(KTSDK.Instance!.configuration);
        // Single also fails when the same file is reported twice.
        string error = Assert.Single(log.Lines, l => l.Contains(kit.ConfigurationPath, StringComparison.Ordinal));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_slot_in_an_array_is_left_out_with_an_error_naming_the_file_and_the_key()
    {
        using var kit = new KitHost(Reproduced("null-in-array.bplist"));
        using var log = new LogCapture();

        KTSDK.StartKTSDK();

        // Only "x" at index 0 is left; the error counts positions in the source array, hence
        // appId[1].
        Assert.Equal(["x"], (object[])KTSDK.Instance!.configuration!["appId"]);
        string error = Assert.Single(log.Lines, l => l.Contains(kit.ConfigurationPath, StringComparison.Ordinal));
        Assert.Contains("\"appId[1]\" holds nothing", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so callers leave the second argument
    /// out. Two levels up from Core is the tests folder, where Fuzz.Tests lies.
    /// </summary>
    private static byte[] Reproduced(string name, [CallerFilePath] string here = "")
    {
        string path = Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Fuzz.Tests", "Reproduced", "plists", name);
        if (!name.EndsWith(".gz", StringComparison.Ordinal)) return File.ReadAllBytes(path);
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var bytes = new MemoryStream();
        gz.CopyTo(bytes);
        return bytes.ToArray();
    }
}
