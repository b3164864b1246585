/*
 * Feeds damaged input to the readers of levels, device profiles, property lists, configuration
 * patches, content packages and images. A test gathers good files as its corpus, adds the inputs
 * from Reproduced, and hands both to FuzzHarness.Run with a callback that reads one input. The
 * last argument says which exceptions the reader may throw; where it is constantly false, bad
 * input has to be rejected without one. Repo finds the files from the source tree, not the build
 * output.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Claunia.PropertyList;
using Device.Profile;
using Engine.Content;
using Engine.Rendering.Codecs;
using Fuzz.Tests.Fuzzing;
using Quorvin;
using Quorvin.Assets;
using Vantrel.HyperCasual;

namespace Fuzz.Tests;

/// <summary>
/// Every reader of outside input against the inputs that once broke it (Reproduced/) and a few thousand seeded
/// mutations of good files: none may throw what it does not promise, run over 5 s or allocate over 256 MB.
/// </summary>
[Collection("Engine")]
public sealed class FuzzTests
{
    [Fact]
    public void Level_files_and_timelines()
    {
        // Sorted ordinally because the file system promises no order, and seeded mutations repeat
        // only if the corpus comes in the same order.
        List<byte[]> corpus = [.. Directory.EnumerateFiles(Repo("game", "levels", "data"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        FuzzHarness.Run("level", corpus, Reproduced("levels"), text: true, input =>
        {
            string json = Encoding.UTF8.GetString(input);
            // The timeline parser is chosen by the text "samples" in the input itself, so a
            // mutation that damages that key sends a timeline to the level parser.
            if (json.Contains("\"samples\"", StringComparison.Ordinal)) LevelFiles.ParseTimeline(json, "fuzz.json");
            else LevelFiles.ParseLevel(json, "fuzz.json");
        }, e => e is LevelFormatException);
    }

    [Fact]
    public void Device_profiles()
    {
        List<byte[]> corpus = [.. Directory.EnumerateFiles(Repo("app", "devices"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        FuzzHarness.Run("profile", corpus, Reproduced("profiles"), text: true, input =>
        {
            DeviceProfile profile = DeviceProfile.Parse(input, "fuzz.json");
            // What the simulated plug-ins read from it.
            profile.GetSection(Device.Privacy.PrivacySettings.SectionName, Device.Privacy.PrivacyJsonContext.Default.PrivacySettings);
            profile.GetSection(Device.Plugins.PluginsSettings.SectionName, Device.Plugins.PluginsJsonContext.Default.PluginsSettings);
            Device.Ads.AdsSettings.Read(Device.MoPub.MoPubSdk.SectionName);
        }, e => e is DeviceProfileException);
    }

    [Fact]
    public void Property_lists()
    {
        byte[] xml = File.ReadAllBytes(Repo("kit", "resources", "Android", "AndroidConfiguration.plist"));
        // The binary form is made from the same XML list, so both encodings are fuzzed without a
        // second committed file.
        byte[] binary = BinaryPropertyListWriter.WriteToArray(PropertyListParser.Parse(xml));
        FuzzHarness.Run("plist", [xml, binary], Reproduced("plists"), text: false,
            input => LocalConfiguration.Parse(input, "fuzz.plist"), _ => false);
    }

    [Fact]
    public void Configuration_patches()
    {
        string packaged = File.ReadAllText(Repo("framework", "resources", "Core", "config.json"));
        List<byte[]> corpus =
        [
            Encoding.UTF8.GetBytes(packaged),
            """{ "CoreAssets": { "timeout": 1000, "resources": [ { "identifier": "logo", "defaultVariant": { "serverRelativePath": "logo.png", "requiredVersion": 2 } } ] } }"""u8.ToArray(),
            """{ "logger": { "rules": [ { "category": "Quorvin.Assets", "mask": "Error" } ] }, "diagnostics": { "throwExceptions": "false" } }"""u8.ToArray(),
        ];
        // Parsed once and reused for all inputs; the callback patches a deep copy, since Update
        // changes its tree and the patches would otherwise pile up.
        PropertyTree live = PropertyTreeJson.Parse(packaged);
        FuzzHarness.Run("patch", corpus, Reproduced("patches"), text: true, input =>
        {
            PropertyTree patch = PropertyTreeJson.Parse(Encoding.UTF8.GetString(input));
            PropertyTree merged = live.DeepCopy();
            merged.Update(patch);
            // The result is dropped: what matters is that merging a damaged patch against the live
            // tree raises nothing unexpected.
            PropertyTree.ThreeWayMerge(patch, live, live);
            // A patch can remove or replace the assets section, so the node is filled only if a
            // tree is still there.
            if (merged.GetPropertyTree(AssetsConfigNode.ConfigKey) is { } assets)
            {
                var node = new AssetsConfig();
                NodeSerializer.Populate(node, assets, lenient: true);
                _ = AssetsLimits.From(node);
            }
        }, e => e is JsonException or InvalidDataException or FormatException);
    }

    [Fact]
    public void Content_packages()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-fuzz-packages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            List<byte[]> corpus =
            [
                Package(dir, new() { ["logo.png"] = File.ReadAllBytes(Repo("tests", "Platform.Tests", "Codecs", "Fixtures", "rgba8.png")) }),
                Package(dir, new() { ["a.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("text ", 400))), ["b.bin"] = [1, 2, 3] }),
            ];
            // The loader wants a path, so the inputs take turns in this one file; the package is
            // disposed at the end of the callback, before the next input overwrites it.
            string file = Path.Combine(dir, "fuzz.bundle");
            FuzzHarness.Run("package", corpus, Reproduced("packages"), text: false, input =>
            {
                File.WriteAllBytes(file, input);
                using ContentPackage? package = ContentPackage.LoadFromFile(file);
                // Null is the loader's proper answer to a file it cannot accept, so the input has
                // passed.
                if (package == null) return;
                // Each asset is loaded both as bytes and as a texture, whatever its name says, so
                // text and damaged images reach the texture path too.
                foreach (string asset in package.AssetNames.ToList())
                {
                    package.LoadAssetBytes(asset);
                    package.LoadTexture(asset);
                }
            }, _ => false);
        }
        finally
        {
            // Packages are unloaded before the folder goes, so that none still holds a file in it.
            ContentPackage.UnloadAllPackages();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Images()
    {
        List<byte[]> corpus = [.. Directory.EnumerateFiles(Repo("tests", "Platform.Tests", "Codecs", "Fixtures"))
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        // Whether decoding succeeds is ignored; a false result is as good as an image, but an
        // exception is not.
        FuzzHarness.Run("image", corpus, Reproduced("images"), text: false,
            input => ImageDecoder.TryDecode(input, out _, out _, out _), _ => false);
    }

    /// <summary>
    /// Builds a package through a uniquely named file and returns its bytes. The file stays behind
    /// in the folder, which the caller deletes.
    /// </summary>
    private static byte[] Package(string dir, Dictionary<string, byte[]> assets)
    {
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".bundle");
        ContentPackage.Write(path, "pack", assets);
        return File.ReadAllBytes(path);
    }

    /// <summary>The committed inputs that once broke a reader (".gz" files are stored compressed).</summary>
    private static List<byte[]> Reproduced(string kind)
    {
        var inputs = new List<byte[]>();
        // The folder for this kind must exist, since enumerating a missing one throws. Ordinal
        // order keeps the inputs in the same sequence on every machine.
        foreach (string file in Directory.EnumerateFiles(Repo("tests", "Fuzz.Tests", "Reproduced", kind)).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(".gz", StringComparison.Ordinal))
            {
                inputs.Add(File.ReadAllBytes(file));
                continue;
            }
            // Unpacked in memory, so the reader under test gets the plain input and not the
            // compressed file.
            using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
            using var bytes = new MemoryStream();
            gz.CopyTo(bytes);
            inputs.Add(bytes.ToArray());
        }
        return inputs;
    }

    private static string Repo(params string[] parts) => Path.Combine([RepoRoot(), .. parts]);

    /// <summary>
    /// The compiler fills in this source file's path, and two steps up from its folder,
    /// tests/Fuzz.Tests, lie at the root. Moving the file to another depth means changing the
    /// steps.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}
