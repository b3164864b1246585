/*
 * Runs the assets service against broken images, damaged packages, oversized or endless downloads
 * and shared transfers, using the same AssetsWorld and Pump pattern as the ordinary service tests.
 * Damaged input is built by the helpers: Undecodable supplies images, and DamagedPackage writes a
 * good package and then edits its ZIP headers, calling Rebuild when the manifest has to agree with
 * the change. Two further tests plant or age entries under Temp to check how the last use of a
 * file decides whether the start-up sweep keeps it. A further member of the service's
 * configuration, such as a size limit, is passed as text through moreSettings with its own leading
 * comma.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Content;
using Quorvin.Assets;

namespace Framework.Tests.Assets;

/// <summary>Files and servers that are damaged or hostile: every request ends, nothing bad stays in the cache, limits hold.</summary>
[Collection("Engine")]
public sealed class HostileAssetsTests
{
    private const string Logo = """[{ "identifier": "logo", "defaultVariant": { "serverRelativePath": "logo.png", "requiredVersion": 1 } }]""";

    /// <summary>
    /// The compiler fills in the path of this source file, so callers must leave the second
    /// argument out. Two levels up from it is the tests folder, which means the source tree has to
    /// be present where it was built.
    /// </summary>
    private static byte[] Reproduced(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Fuzz.Tests", "Reproduced", "images", name));

    /// <summary>
    /// The names ending in ".jpg" are also file names in the folder of reproduced images; the other
    /// two are built in Undecodable.
    /// </summary>
    public static TheoryData<string> UndecodableImages => ["garbage", "huge-dimensions.jpg", "many-scans.jpg", "cut-png"];

    /// <summary>
    /// A kind without its own arm is taken as a file name, so a new sample file needs only an entry
    /// in the list above. The cut image keeps 60 bytes: the 8-byte signature, the 25-byte header
    /// chunk with valid dimensions, and 27 bytes of what follows.
    /// </summary>
    private static byte[] Undecodable(string kind) => kind switch
    {
        "garbage" => Encoding.UTF8.GetBytes("<html>not found</html>"),
        "cut-png" => AssetsWorld.Png(32, 32)[..60],
        _ => Reproduced(kind),
    };

    [Theory]
    [MemberData(nameof(UndecodableImages))]
    public void A_cached_file_that_does_not_decode_fails_its_request_and_leaves_the_cache(string kind)
    {
        using var world = new AssetsWorld(Logo);
        // The transfer is complete and declared as an image in each case, so the bytes reach the
        // cache and the decoder is what rejects them.
        world.Server.Serve("/files/logo.png", Undecodable(kind), "image/png");
        var finished = new List<ITextureRequest>();

        ITextureRequest first = world.Service.LoadTexture("logo", finished.Add);
        world.Pump(() => first.IsDone);

        // Comparing the whole list checks two things at once: the callback got this same request,
        // and it was called once.
        Assert.Equal([first], finished);
        Assert.Equal((false, AssetsRequestStatusCode.ResourceLoadFailed, AssetRequestState.Idle), (first.IsSuccessful, first.StatusCode, first.State));
        Assert.Empty(world.CacheFiles());

        // The next request fetches the file again instead of failing on the bad copy.
        world.Server.Serve("/files/logo.png", AssetsWorld.Png(4, 4), "image/png");
        ITextureRequest second = world.Service.LoadTexture("logo");
        world.Pump(() => second.IsDone);
        Assert.True(second.IsSuccessful, second.Error);
        // The second hit proves that the bad copy was dropped and fetched again, not reused.
        Assert.Equal(2, world.Server.Hits("/files/logo.png"));
    }

    /// <summary>
    /// Unlike a configured resource, where a second request is refused as already downloading, a
    /// temporary address lets later callers join the running transfer.
    /// </summary>
    [Fact]
    public void Two_downloads_of_one_address_at_once_share_the_transfer_and_both_get_the_file()
    {
        using var world = new AssetsWorld(timeout: 10000);
        byte[] png = AssetsWorld.Png(8, 8);
        // Four pieces with 50 ms pauses keep the transfer open while the second call arrives.
        world.Server.Trickle("/files/ad.png", png, pieces: 4, pauseMilliseconds: 50);
        string url = world.Server.Url("/files/ad.png");
        var outcomes = new List<IAssetFileDownloadRequest?>();
        // One list per caller, so that the check below can tell whether the one who joined also
        // received progress.
        var progress = new List<float>[] { [], [] };

        world.Service.DownloadTemporaryResource(url, 1, progress[0].Add, outcomes.Add, r => Assert.Fail("first failed: " + r?.Error));
        world.Service.DownloadTemporaryResource(url, 1, progress[1].Add, outcomes.Add, r => Assert.Fail("second failed: " + r?.Error));
        world.Pump(() => outcomes.Count == 2);

        Assert.All(outcomes, r =>
        {
            Assert.True(r!.IsSuccessful);
            Assert.Equal(png, File.ReadAllBytes(r.DestinationPath));
        });
        Assert.Equal(outcomes[0]!.DestinationPath, outcomes[1]!.DestinationPath);
        Assert.Equal(1, world.Server.Hits("/files/ad.png"));
        Assert.All(progress, p => Assert.NotEmpty(p));
        // One data file and one metadata file: the two callers share a single entry.
        Assert.Equal(2, world.CacheFiles().Length);
    }

    /// <summary>
    /// The outcome depends on who is cancelled. The first request owns the transfer, so its cancel
    /// ends both; the second merely joined, so its cancel leaves the first running.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_one_of_two_requests_sharing_a_transfer_tells_each_the_truth(bool cancelTheFirst)
    {
        using var world = new AssetsWorld(timeout: 10000);
        // Eight pieces at 60 ms take about half a second, which leaves time to cancel in the
        // middle.
        world.Server.Trickle("/files/ad.png", AssetsWorld.Png(8, 8), pieces: 8, pauseMilliseconds: 60);
        string url = world.Server.Url("/files/ad.png");

        ITextureRequest first = world.Service.LoadTemporaryTexture(url, 1);
        ITextureRequest second = world.Service.LoadTemporaryTexture(url, 1);
        world.Pump(() => first.Progress > 0f); // the transfer is under way
        (cancelTheFirst ? first : second).CancelDownload();
        ITextureRequest other = cancelTheFirst ? second : first;
        world.Pump(() => first.IsDone && second.IsDone);

        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, (cancelTheFirst ? first : second).StatusCode);
        if (cancelTheFirst)
        {
            // The transfer itself was cancelled: the other request fails rather than claim a file that is not there.
            Assert.False(other.IsSuccessful);
            // The partial file is removed when the transfer winds down, which can be after the
            // requests are done, so the test waits up to 5 seconds for it.
            world.Pump(() => world.CacheFiles().Length == 0, 5);
        }
        else
        {
            Assert.True(other.IsSuccessful, other.Error);
            Assert.Equal(8, other.LoadedTexture!.Width);
        }
        // In both cases the remaining request does not start a transfer of its own.
        Assert.Equal(1, world.Server.Hits("/files/ad.png"));
    }

    /// <summary>
    /// With a declared length the excess can be known before the body arrives; without one it shows
    /// only as bytes are counted. Both have to end in the same error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_over_the_size_limit_fails_and_leaves_no_entry(bool declared)
    {
        // 5000 bytes are served against this limit of 1000, and the limit is repeated in the error
        // text checked below.
        using var world = new AssetsWorld(moreSettings: ", \"maxDownloadBytes\": 1000");
        byte[] big = new byte[5000];
        if (declared) world.Server.Serve("/files/big.bin", big);
        else world.Server.ServeUndeclared("/files/big.bin", big);
        IAssetFileDownloadRequest? failed = null;

        world.Service.DownloadTemporaryResource(world.Server.Url("/files/big.bin"), 1, null, r => Assert.Fail("succeeded"), r => failed = r);
        world.Pump(() => failed != null);

        Assert.Contains("limit of 1000 bytes", failed!.Error, StringComparison.Ordinal);
        Assert.Empty(world.CacheFiles());
    }

    [Fact]
    public void A_download_that_trickles_past_the_deadline_fails_as_timed_out()
    {
        // The stall time-out (2 s) never fires: a piece arrives every 300 ms.
        using var world = new AssetsWorld(timeout: 2000, moreSettings: ", \"temporaryDownloadDeadline\": 1500");
        // One byte at a time, 100 pieces at 300 ms would take 30 seconds, far beyond the
        // 1.5-second deadline set above.
        world.Server.Trickle("/files/slow.bin", new byte[100], pieces: 100, pauseMilliseconds: 300);
        IAssetFileDownloadRequest? failed = null;
        // Started before the request so that the measured time covers the whole deadline. The
        // lower bound of 1.4 seconds sits just under 1.5 and catches a request that fails too
        // early for another reason.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        world.Service.DownloadTemporaryResource(world.Server.Url("/files/slow.bin"), 1, null, r => Assert.Fail("succeeded"), r => failed = r);
        world.Pump(() => failed != null, 30);

        Assert.Equal("Request timed out.", failed!.Error);
        // Well short of the 30 s the whole trickle takes, with room for a loaded machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.4, 25);
        Assert.Empty(world.CacheFiles());
    }

    /// <summary>
    /// Pairs a kind of damage, as DamagedPackage knows it, with a phrase that the log must contain
    /// for it.
    /// </summary>
    public static TheoryData<string, string> DamagedPackages => new()
    {
        { "bad-crc", "fails its checksum" },
        { "short-deflate", "ends after" },
        { "declared-too-large", "more than the limit" },
    };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_content_package_that_breaks_its_promises_fails_its_load_with_one_clear_error(string damage, string reason)
    {
        const string resources = """[{ "identifier": "pack", "defaultVariant": { "serverRelativePath": "pack.bin", "requiredVersion": 1 } }]""";
        // This limit separates the cases: a declared size of 4100 passes it, so that package fails
        // on its data, while 200000 is refused for its size.
        using var world = new AssetsWorld(resources, moreSettings: ", \"maxPackageAssetBytes\": 100000");
        world.Server.Serve("/files/pack.bin", DamagedPackage(damage));

        IBundleRequest request = world.Service.LoadBundle("pack");
        world.Pump(() => request.IsDone);

        Assert.False(request.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, request.StatusCode);
        // A load that fails must not leave the package registered, or a later good copy of the
        // same name would count as already loaded.
        Assert.Null(ContentPackage.FindLoaded("pack"));
        // Counting the lines, not just finding one, also catches the same failure being logged
        // twice.
        Assert.Equal(1, world.Log.Lines.Count(l => l.Text.Contains(reason, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_temporary_entry_is_kept_by_the_last_use_it_records_not_by_the_file_system_access_time()
    {
        static void Put(AssetsWorld w, string relative, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(w.DataPath(relative))!);
            File.WriteAllText(w.DataPath(relative), text);
        }
        // Gives the moment n days ago in Unix seconds, the unit of the "lastUsed" member.
        long days(int n) => DateTimeOffset.UtcNow.AddDays(-n).ToUnixTimeSeconds();
        using var world = new AssetsWorld(beforeStart: w =>
        {
            // Access times say the opposite of the recorded uses, as on a file system mounted without them.
            Put(w, "Temp/used_1.png", "x"); Put(w, "Temp/used_1.meta", $$"""{"fileVersion":1,"mimeType":"image/png","fileExtension":".png","lastUsed":{{days(2)}}}""");
            // Nine days is past the 7-day retention, while the two days recorded for the other
            // entry are within it.
            Put(w, "Temp/unused_2.png", "x"); Put(w, "Temp/unused_2.meta", $$"""{"fileVersion":1,"mimeType":"image/png","fileExtension":".png","lastUsed":{{days(9)}}}""");
            // With access times of 30 days ago and now, a sweep that went by them would keep
            // exactly the wrong entry.
            File.SetLastAccessTimeUtc(w.DataPath("Temp/used_1.png"), DateTime.UtcNow.AddDays(-30));
            File.SetLastAccessTimeUtc(w.DataPath("Temp/unused_2.png"), DateTime.UtcNow);
        });

        Assert.Equal(["Temp/used_1.meta", "Temp/used_1.png"], world.CacheFiles());
    }

    /// <summary>
    /// Checks the other half of the rule: metadata written now has no "lastUsed", so using an entry
    /// must refresh the file's access time, and that time alone has to carry it through the next
    /// sweep.
    /// </summary>
    [Fact]
    public void Using_an_entry_sets_its_access_time_keeps_its_metadata_to_three_members_and_saves_it_from_the_sweep()
    {
        const string ThreeMembers = """{"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}""";
        // Rebuilds the entry name for these addresses: the part after the last slash without its
        // final four characters, then the unsigned hash. It fits an address that ends in ".png"
        // with no query, so "legacy.png" gives "Temp/legacy_" and the digits.
        static string Entry(string url) => "Temp/" + url[(url.LastIndexOf('/') + 1)..^4] + "_" + Math.Abs(AssetsUtility.UrlHash(url));
        using var world = new AssetsWorld(beforeStart: w =>
        {
            // An entry as an earlier install wrote it, with a fourth member: used two days ago.
            string legacy = Entry("http://127.0.0.1:9/legacy.png");
            Directory.CreateDirectory(w.DataPath("Temp"));
            File.WriteAllText(w.DataPath(legacy + ".png"), "x");
            // Dropping the closing brace of the three-member text leaves room to append a fourth
            // member and close it again.
            File.WriteAllText(w.DataPath(legacy + ".meta"), ThreeMembers[..^1] + ",\"lastUsed\":" + DateTimeOffset.UtcNow.AddDays(-2).ToUnixTimeSeconds() + "}");
            // The access time is past the retention but the recorded use is two days old, so this
            // entry survives the first start.
            File.SetLastAccessTimeUtc(w.DataPath(legacy + ".png"), DateTime.UtcNow.AddDays(-30));
        });
        world.Server.Serve("/files/fresh.png", AssetsWorld.Png(2, 2), "image/png");
        string fresh = world.Server.Url("/files/fresh.png");
        IAssetFileDownloadRequest? done = null;
        world.Service.DownloadTemporaryResource(fresh, 1, null, r => done = r, null);
        world.Pump(() => done != null);

        // Both go unused for thirty days as far as their access times say (noatime, or simply time passing)...
        foreach (string url in new[] { fresh, "http://127.0.0.1:9/legacy.png" })
        {
            string data = world.DataPath(Entry(url) + ".png");
            File.SetLastAccessTimeUtc(data, DateTime.UtcNow.AddDays(-30));
            // ...then are used.
            IAssetFileDownloadRequest? used = null;
            world.Service.DownloadTemporaryResource(url, 1, null, r => used = r, null);
            // The callback has run before the call returned, so the answer came from the cache.
            // For the older entry there is no scripted server to fetch from.
            Assert.NotNull(used);
            // The call must have moved the access time from 30 days ago to now; five minutes leave
            // room for a slow machine.
            Assert.True(DateTime.UtcNow - File.GetLastAccessTimeUtc(data) < TimeSpan.FromMinutes(5), url);
            // For the older entry this means its "lastUsed" member is removed on use; for the
            // fresh one the text stays as it was written.
            Assert.Equal(ThreeMembers, File.ReadAllText(world.DataPath(Entry(url) + ".meta")));
        }

        // The next start's sweep keeps both.
        Quorvin.Core.Deinitialize();
        // Starting again over the same data directory runs the sweep a second time. Both entries
        // now depend on the access times that the loop saw refreshed.
        Quorvin.Core.Initialize([typeof(Quorvin.EngineHost), typeof(AssetsService)]);
        // Two entries with a data file and a metadata file each.
        Assert.Equal(4, world.CacheFiles().Length);
    }

    /// <summary>A package of one 4 000-byte asset, then damaged in its archive bytes.</summary>
    private static byte[] DamagedPackage(string damage)
    {
        // GetTempFileName also creates an empty file, which is deleted below before the package is
        // written to that path.
        string path = Path.GetTempFileName();
        try
        {
            byte[] asset = new byte[4000];
            // Gives a repeating pattern of values from 0 to 250: index 35 gives 245 and index 36
            // gives 252 % 251 = 1.
            for (int i = 0; i < asset.Length; i++) asset[i] = (byte)(i * 7 % 251);
            File.Delete(path);
            ContentPackage.Write(path, "pack", new Dictionary<string, byte[]> { ["data.bin"] = asset });
            byte[] zip = File.ReadAllBytes(path);
            // Both offsets are found before anything is changed. The edits overwrite bytes in
            // place, so the offsets stay correct throughout the switch.
            int local = FindLocalHeader(zip, "data.bin");
            int central = FindCentralHeader(zip, "data.bin");
            switch (damage)
            {
                case "bad-crc":
                    // XOR with 0xFF flips all bits of a byte, so the stored value is certain to
                    // change. Changing both copies means the damage shows whichever header a
                    // reader uses.
                    zip[local + 14] ^= 0xFF; // the checksum, in both headers
                    zip[central + 16] ^= 0xFF;
                    break;
                case "short-deflate":
                    // Declare more bytes than the stream holds (in both headers and the manifest).
                    WriteSize(zip, local + 22, 4100);
                    // 4100 is 100 more than the asset really has, so the data runs out before the
                    // promised size is reached.
                    WriteSize(zip, central + 24, 4100);
                    return Rebuild(zip, path, "data.bin", 4100);
                case "declared-too-large":
                    // Twice the limit the test configures, although the data is still 4000 bytes:
                    // the declaration alone has to be enough to refuse it.
                    WriteSize(zip, local + 22, 200000);
                    WriteSize(zip, central + 24, 200000);
                    return Rebuild(zip, path, "data.bin", 200000);
            }
            return zip;
        }
        finally
        {
            // Runs after the returns inside the switch as well, so it also removes the archive
            // that Rebuild wrote to this path.
            File.Delete(path);
        }
    }

    /// <summary>Rewrites the manifest so it agrees with the changed declared size, leaving the asset's bytes as they are.</summary>
    private static byte[] Rebuild(byte[] zip, string path, string assetName, long size)
    {
        File.WriteAllBytes(path, zip);
        // The block has to end before the file is read back, because an archive opened for update
        // is written out when it is disposed.
        using (ZipArchive archive = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            // A ZIP archive may hold two entries of the same name, so the old manifest is deleted
            // before a new one is created.
            archive.GetEntry(ContentPackageManifest.EntryName)!.Delete();
            using Stream s = archive.CreateEntry(ContentPackageManifest.EntryName).Open();
            s.Write(new ContentPackageManifest("pack", [(assetName, size)]).ToJson());
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Overwrites a four-byte size field without moving anything else. On a little-endian machine
    /// 4100 becomes 04 10 00 00, the byte order ZIP uses.
    /// </summary>
    private static void WriteSize(byte[] zip, int at, int size) => BitConverter.TryWriteBytes(zip.AsSpan(at, 4), size);

    /// <summary>
    /// A local header has 30 fixed bytes before the entry name; the central one below has 46.
    /// </summary>
    private static int FindLocalHeader(byte[] zip, string name) => Find(zip, [0x50, 0x4B, 0x03, 0x04], 30, name);

    private static int FindCentralHeader(byte[] zip, string name) => Find(zip, [0x50, 0x4B, 0x01, 0x02], 46, name);

    /// <summary>
    /// Returns the start of the first header that has both the signature and the name in place.
    /// Checking the name as well skips the headers of other entries, such as the manifest.
    /// </summary>
    private static int Find(byte[] zip, byte[] signature, int nameOffset, string name)
    {
        byte[] n = Encoding.ASCII.GetBytes(name);
        // The bound keeps the name comparison inside the array, and the four signature bytes with
        // it, since the name begins well after them.
        for (int i = 0; i + nameOffset + n.Length <= zip.Length; i++)
            if (zip.AsSpan(i, 4).SequenceEqual(signature) && zip.AsSpan(i + nameOffset, n.Length).SequenceEqual(n)) return i;
        // Throwing stops the test at the cause; a returned -1 would lead the callers to edit
        // unrelated bytes.
        throw new InvalidOperationException("header not found");
    }
}
