/*
 * Exercises the assets service through real transfers, with a fresh AssetsWorld per test supplying
 * the engine, a scripted loopback server and the configuration. A typical test scripts an address,
 * starts a request, then calls Pump to run frames until a callback or IsDone reports the end. It
 * then compares several views of the outcome: the request object, the files CacheFiles lists, and
 * the server's hit count, which tells a cached answer from a second download. Tests of start-up
 * place their files through beforeStart, because the sweep runs while the framework initialises
 * and would otherwise miss them.
 */
using System.Text;
using Engine.Content;
using Quorvin.Assets;

namespace Framework.Tests.Assets;

/// <summary>The assets service over its cache and the download layer, against a loopback server.</summary>
[Collection("Engine")]
public sealed class AssetsServiceTests
{
    /// <summary>
    /// The configured server address ends in "/files", so this resource is fetched from
    /// "/files/logo.png", the path the tests script on the server. Its cache entry is named after
    /// the identifier instead: "AssetBundles/logo".
    /// </summary>
    private const string Logo = """[{ "identifier": "logo", "defaultVariant": { "serverRelativePath": "logo.png", "requiredVersion": 1 } }]""";

    /// <summary>
    /// Follows one address through the three ways of using it: a first download, a repeated
    /// download and a texture load. The last two must be answered from the cache.
    /// </summary>
    [Fact]
    public void A_temporary_resource_is_stored_under_its_address_name_with_its_type_and_found_again_at_once()
    {
        using var world = new AssetsWorld();
        world.Server.Serve("/files/banner.png", AssetsWorld.Png(4, 3), "image/png");
        // The query is left out of the readable part of the entry name but is part of the hashed
        // address, so "?v=3" and "?v=4" can have separate entries.
        string url = world.Server.Url("/files/banner.png") + "?v=3";
        int hash = AssetsUtility.UrlHash(url);
        // The name carries the hash without its sign: -5 gives "Temp/banner_5". Math.Abs throws an
        // OverflowException for int.MinValue, so that one value is used as it is, with its sign.
        string entry = "Temp/banner_" + (hash == int.MinValue ? hash : Math.Abs(hash));
        IAssetFileDownloadRequest? done = null;

        world.Service.DownloadTemporaryResource(url, 1, null, r => done = r, r => Assert.Fail("failed: " + r?.Error));
        world.Pump(() => done != null);

        // CacheFiles sorts ordinally, which puts ".meta" before ".png"; the expected list has to
        // keep that order.
        Assert.Equal([entry + ".meta", entry + ".png"], world.CacheFiles());
        // The whole text is compared, so adding, renaming or reordering a metadata member fails
        // here.
        Assert.Equal("""{"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}""", File.ReadAllText(world.DataPath(entry + ".meta")));
        Assert.EndsWith(".png", done!.DestinationPath, StringComparison.Ordinal);
        Assert.Equal(url, done.FileUrl);
        Assert.Equal(world.DataPath(entry + ".png"), world.Service.GetCachedTemporaryResourcePath(url));

        IAssetFileDownloadRequest? again = null;
        world.Service.DownloadTemporaryResource(url, 1, null, r => again = r, null);
        Assert.NotNull(again); // called before returning
        Assert.Equal(done.DestinationPath, again!.DestinationPath);
        // The count is still 1 after two calls, so the second answer came from the cached file.
        Assert.Equal(1, world.Server.Hits("/files/banner.png"));

        // No frames are run between this call and the checks: with the file cached, the request
        // has to be finished when it is returned.
        ITextureRequest? loaded = world.Service.LoadTemporaryTexture(url, 1);
        Assert.True(loaded.IsDone && loaded.IsSuccessful);
        Assert.Equal((4, 3), (loaded.LoadedTexture!.Width, loaded.LoadedTexture.Height));
    }

    /// <summary>
    /// The two types with an empty extension are still stored, but under a bare name. The
    /// "text/html" case also carries a charset parameter, as servers commonly send it.
    /// </summary>
    [Theory]
    [InlineData("application/octet-stream", "")]
    [InlineData("text/html; charset=utf-8", "")]
    [InlineData("video/mp4", ".mp4")]
    [InlineData("image/jpeg", ".jpg")]
    public void A_temporary_entry_takes_the_extension_of_its_exact_content_type(string contentType, string extension)
    {
        using var world = new AssetsWorld();
        world.Server.Serve("/files/", Encoding.UTF8.GetBytes("data"), contentType);
        string url = world.Server.Url("/files/");
        IAssetFileDownloadRequest? done = null;

        world.Service.DownloadTemporaryResource(url, 1, null, r => done = r, null);
        world.Pump(() => done != null);

        // The predicate form of Single requires exactly one file besides the metadata, so a
        // leftover partial file would fail here too.
        string data = Assert.Single(world.CacheFiles(), f => !f.EndsWith(".meta", StringComparison.Ordinal));
        Assert.StartsWith("Temp/_", data, StringComparison.Ordinal); // the address ends in "/"
        // Without an extension the name must end in the hash digits. Trimming the minus sign
        // matches the unsigned form used in names, and it also holds for int.MinValue, since the
        // digits after the sign are still the end of the name.
        Assert.EndsWith(extension.Length == 0 ? AssetsUtility.UrlHash(url).ToString(System.Globalization.CultureInfo.InvariantCulture).TrimStart('-') : extension, data, StringComparison.Ordinal);
        Assert.Contains($"\"fileExtension\":\"{extension}\"", File.ReadAllText(world.DataPath(world.CacheFiles().Single(f => f.EndsWith(".meta", StringComparison.Ordinal)))), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the same resource through a failed and then a good transfer, to show that the failure
    /// leaves nothing behind that the second request could mistake for a finished file.
    /// </summary>
    [Fact]
    public void A_download_dropped_half_way_leaves_no_entry_and_the_next_request_fetches_the_whole_file()
    {
        using var world = new AssetsWorld(Logo);
        byte[] png = AssetsWorld.Png(16, 16);
        world.Server.Drop("/files/logo.png", png, png.Length / 2);

        ITextureRequest first = world.Service.LoadTexture("logo");
        // Checked before any frame has run: LoadTexture itself starts the download and marks the
        // variant as busy.
        Assert.Equal(AssetRequestState.Downloading, first.State);
        Assert.True(world.Service.IsDownloadingResource("logo"));
        world.Pump(() => first.IsDone);

        Assert.False(first.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.UnknownError, first.StatusCode);
        // Neither the partial data nor a metadata file may remain, as an entry here could pass for
        // a complete one later.
        Assert.Empty(world.CacheFiles());
        Assert.False(world.Service.IsDownloadingResource("logo"));
        Assert.False(world.Service.IsResourceUpToDate("logo"));

        // Scripting the path again replaces the dropped answer but keeps the hit count running,
        // which is why 2 is expected below.
        world.Server.Serve("/files/logo.png", png, "image/png");
        ITextureRequest second = world.Service.LoadTexture("logo");
        world.Pump(() => second.IsDone);

        Assert.True(second.IsSuccessful, second.Error);
        Assert.Equal(16, second.LoadedTexture!.Width);
        Assert.Equal(2, world.Server.Hits("/files/logo.png"));
        // Configured resources keep the plain variant path; the type is only recorded.
        Assert.Equal(["AssetBundles/logo", "AssetBundles/logo.meta"], world.CacheFiles());
        // Comparing bytes, not just the decoded width, shows that the file was fetched from its
        // beginning and not appended to the lost half.
        Assert.Equal(png, File.ReadAllBytes(world.DataPath("AssetBundles/logo")));
        Assert.True(world.Service.IsResourceUpToDate("logo"));
    }

    /// <summary>
    /// One case for each error class: 404 stands for the 4xx answers and 503 for the 5xx answers.
    /// </summary>
    [Theory]
    [InlineData(404, AssetsRequestStatusCode.BadWebRequest)]
    [InlineData(503, AssetsRequestStatusCode.ServerError)]
    public void Server_errors_finish_the_request_with_the_mapped_status(int httpStatus, int expected)
    {
        using var world = new AssetsWorld(Logo);
        world.Server.Status("/files/logo.png", httpStatus);
        ITextureRequest? ended = null;

        ITextureRequest request = world.Service.LoadTexture("logo", r => ended = r);
        world.Pump(() => request.IsDone);

        // The callback receives the very object LoadTexture returned, so a caller may compare
        // references to tell requests apart.
        Assert.Same(request, ended);
        Assert.Equal((false, expected, AssetRequestState.Idle), (request.IsSuccessful, request.StatusCode, request.State));
        // A failed request ends at full progress as well, so progress alone does not say whether
        // it succeeded; IsSuccessful does.
        Assert.Equal(1f, request.Progress);
        Assert.Empty(world.CacheFiles());
    }

    [Fact]
    public void A_file_that_is_not_an_image_fails_to_load_with_status_200()
    {
        using var world = new AssetsWorld(Logo);
        // The transfer itself succeeds and even declares an image type. The failure therefore has
        // to come from decoding the bytes, and it gets ResourceLoadFailed, not a status mapped
        // from an HTTP error.
        world.Server.Serve("/files/logo.png", Encoding.UTF8.GetBytes("<html>not found</html>"), "image/png");

        ITextureRequest request = world.Service.LoadTexture("logo");
        world.Pump(() => request.IsDone);

        Assert.Equal((false, AssetsRequestStatusCode.ResourceLoadFailed), (request.IsSuccessful, request.StatusCode));
        Assert.Equal("Requested texture cannot be loaded. Make sure it is encoded as jpg or png.", request.Error);
    }

    /// <summary>
    /// Covers both ends of a busy variant: the newcomer is turned away without disturbing the
    /// running request, and a cancel ends that request at once although its transfer takes longer
    /// to stop.
    /// </summary>
    [Fact]
    public void A_second_request_for_a_variant_being_downloaded_is_refused_and_cancelling_finishes_the_first_once()
    {
        using var world = new AssetsWorld(Logo, timeout: 30000);
        // The answer stalls early, so the first request stays in the downloading state until the
        // test cancels it. The 30-second time-out leaves time for the cancel to come first.
        world.Server.Stall("/files/logo.png", new byte[1000], 10);
        int finished = 0;

        ITextureRequest first = world.Service.LoadTexture("logo", _ => finished++);
        ITextureRequest second = world.Service.LoadTexture("logo");

        // The refusal is given within the call, with no frame run in between.
        Assert.True(second.IsDone);
        Assert.Equal((false, AssetsRequestStatusCode.AlreadyDownloading), (second.IsSuccessful, second.StatusCode));
        Assert.Equal("Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ", second.Error);

        // Cancelling through the service by identifier finishes the request before the call
        // returns, so the next checks need no Pump.
        world.Service.CancelDownload("logo");
        Assert.Equal((true, AssetsRequestStatusCode.ClientClosedRequest, "Client closed the request."), (first.IsDone, first.StatusCode, first.Error));
        Assert.False(world.Service.IsDownloadingResource("logo"));
        // The transfer ends on its own thread: wait until the server has seen the client leave and the partial file is gone.
        world.Pump(() => world.Server.Abandoned("/files/logo.png") == world.Server.Hits("/files/logo.png") && world.CacheFiles().Length == 0, 30);
        // Runs more frames after the transfer has gone, giving a late completion the chance to
        // call the callback again. The counter must still be 1.
        world.Host.StepSeconds(0.5f);
        Assert.Equal(1, finished);
        Assert.Empty(world.CacheFiles());

        // Cancelling a request that has already ended changes nothing and only writes the log
        // message counted below.
        first.CancelDownload();
        Assert.Equal(1, world.Log.Count("Cannot cancel request which is currently not downloading file."));
    }

    /// <summary>
    /// Feeds path-like names in through three routes in turn (configuration, addresses, metadata)
    /// and compares the surrounding folder before and after.
    /// </summary>
    [Fact]
    public void Hostile_names_from_configuration_addresses_and_metadata_never_reach_outside_the_cache()
    {
        const string resources = """
            [{ "identifier": "../../x", "defaultVariant": { "serverRelativePath": "x.png" } },
             { "identifier": "ok", "defaultVariant": { "serverRelativePath": "../../../../outside" } }]
            """;
        using var world = new AssetsWorld(resources);
        // The server does offer this file, so the refusal below comes from the identifier and not
        // from a missing download.
        world.Server.Serve("/files/x.png", AssetsWorld.Png(2, 2), "image/png");
        // Two levels above the data directory, where a name with enough ".." segments would land.
        // The entry names found here are the baseline for the comparison at the end.
        string outside = Path.GetFullPath(Path.Combine(world.Host.DataDirectory, "..", ".."));
        string[] before = Directory.GetFileSystemEntries(outside);

        ITextureRequest refused = world.Service.LoadTexture("../../x");
        Assert.True(refused.IsDone);
        Assert.Equal(AssetsRequestStatusCode.BadWebRequest, refused.StatusCode);
        Assert.Contains("\"AssetBundles/../../x\"", refused.Error, StringComparison.Ordinal);
        Assert.False(world.Service.IsResourceUpToDate("../../x"));

        // A former location that leaves the cache is never read or moved; the resource downloads normally.
        world.Server.Serve("/outside", AssetsWorld.Png(2, 2), "image/png");
        // Resolving the dot segments against the "/files" base gives "/outside", so that is the
        // path the server has to answer. The cache path uses the identifier "ok" and is not
        // affected.
        ITextureRequest ok = world.Service.LoadTexture("ok");
        world.Pump(() => ok.IsDone);
        Assert.True(ok.IsSuccessful, ok.Error);

        // Address names with separators and dot segments are flattened into one name under Temp.
        world.Server.Serve("/files/a", AssetsWorld.Png(2, 2), "image/png");
        foreach (string url in (string[])[world.Server.Url("/files/a") + "?n=..\\..\\..\\x", world.Server.Url("/files/a") + "#/../../x.png"])
        {
            IAssetFileDownloadRequest? done = null;
            // Both callbacks fill the same variable, so the loop goes on after success or failure,
            // and the path check below applies to either outcome.
            world.Service.DownloadTemporaryResource(url, 1, null, r => done = r, r => done = r);
            world.Pump(() => done != null);
            // The separator is appended to the folder so that a sibling such as "Temp2" would not
            // pass as being inside "Temp".
            Assert.StartsWith(world.DataPath("Temp") + Path.DirectorySeparatorChar, done!.DestinationPath, StringComparison.Ordinal);
        }

        // Metadata that names a path as its extension makes the entry unusable, not a way out.
        string url2 = world.Server.Url("/files/a");
        // The downloads above have already created the Temp folder, which WriteAllText needs. The
        // address without query or fragment has its own entry.
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(url2);
        File.WriteAllText(world.DataPath(basePath + ".meta"), """{"fileVersion":9,"mimeType":null,"fileExtension":"/../../../../x"}""");
        // The recorded version 9 is well above the requested 1, so the version cannot be the
        // reason for the refusal; the extension is.
        Assert.False(world.Service.IsTemporaryResourceUpToDate(url2, 1));
        Assert.Null(world.Service.GetCachedTemporaryResourcePath(url2));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("/../../../../x", StringComparison.Ordinal));

        Assert.Equal(before, Directory.GetFileSystemEntries(outside));
        // Splitting on "/" looks for ".." as a whole segment, so a flattened name that merely
        // contains two dots is allowed.
        Assert.All(world.CacheFiles(), f => Assert.DoesNotContain("..", f.Split('/')));
    }

    /// <summary>
    /// Places one example of each kind of leftover before the start and checks which survive,
    /// together with the log lines for two of the removals.
    /// </summary>
    [Fact]
    public void Start_up_removes_undefined_half_written_and_long_unused_files()
    {
        // Creates the folder first because File.WriteAllText does not. The one-letter default
        // content is enough, since the sweep judges these files by name, pairing and age.
        static void Put(AssetsWorld w, string relative, string text = "x")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(w.DataPath(relative))!);
            File.WriteAllText(w.DataPath(relative), text);
        }
        const string meta = """{"fileVersion":1,"mimeType":null,"fileExtension":""}""";
        const string pngMeta = """{"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}""";
        using var world = new AssetsWorld(Logo, beforeStart: w =>
        {
            // This pair belongs to the configured resource and stays. The two entries after it go:
            // "old/thing" is not in the configuration, and the ".part" file is an unfinished
            // download.
            Put(w, "AssetBundles/logo"); Put(w, "AssetBundles/logo.meta", meta);
            Put(w, "AssetBundles/old/thing"); Put(w, "AssetBundles/old/thing.meta", meta);
            Put(w, "AssetBundles/logo.1a2b3c4d.part");
            Put(w, "Temp/fresh_1.png"); Put(w, "Temp/fresh_1.meta", pngMeta);
            Put(w, "Temp/stale_2.png"); Put(w, "Temp/stale_2.meta", pngMeta);
            // A data file without metadata and, next, metadata without a data file: half an entry
            // is removed whichever half is left.
            Put(w, "Temp/nometa_3");
            Put(w, "Temp/nodata_4.meta", pngMeta);
            // The world configures a retention of 7 days. Six days of disuse is inside it and
            // eight is past it; this metadata records no last use, so the access time decides.
            File.SetLastAccessTimeUtc(w.DataPath("Temp/fresh_1.png"), DateTime.UtcNow.AddDays(-6));
            File.SetLastAccessTimeUtc(w.DataPath("Temp/stale_2.png"), DateTime.UtcNow.AddDays(-8));
        });

        Assert.Equal(["AssetBundles/logo", "AssetBundles/logo.meta", "Temp/fresh_1.meta", "Temp/fresh_1.png"], world.CacheFiles());
        // The folder emptied by the sweep is removed as well, not just the files in it.
        Assert.False(Directory.Exists(world.DataPath("AssetBundles/old")));
        Assert.Equal(1, world.Log.Count("Removed undefined assets resource from the cache: AssetBundles/old/thing"));
        Assert.Equal(1, world.Log.Count("Removed unused assets temporary file from the cache: Temp/stale_2.png"));
    }

    [Fact]
    public void Packaged_copies_and_former_locations_are_used_without_a_download()
    {
        // The packaged copy has version 2 where 1 is required, so it qualifies without a download
        // but earns a warning. The second resource has a named variant and no default, and its
        // former location follows the server path: "AssetBundles/legacy/hero.png".
        const string resources = """
            [{ "identifier": "packaged", "defaultVariant": { "serverRelativePath": "p.png", "requiredVersion": 1,
                 "streamingAssetsPath": "Ads/p.png", "versionInStreamingAssets": 2 } },
             { "identifier": "hero", "variants": [{ "identifier": "hd", "serverRelativePath": "legacy/hero.png", "requiredVersion": 2 }] }]
            """;
        using var world = new AssetsWorld(resources, beforeStart: w =>
        {
            Directory.CreateDirectory(Path.Combine(AssetsWorld.PackagedFolder, "Ads"));
            File.WriteAllBytes(Path.Combine(AssetsWorld.PackagedFolder, "Ads", "p.png"), AssetsWorld.Png(3, 3));
            // The former location, as an older install left it, is there before the start-up sweep runs.
            Directory.CreateDirectory(w.DataPath("AssetBundles/legacy"));
            File.WriteAllBytes(w.DataPath("AssetBundles/legacy/hero.png"), AssetsWorld.Png(5, 5));
            File.WriteAllText(w.DataPath("AssetBundles/legacy/hero.png.meta"), """{"fileVersion":2,"mimeType":null,"fileExtension":""}""");
        });
        // The file has already moved to identifier/variant by the end of start-up. The move has to
        // come before the sweep, which would otherwise treat the old path as undefined and delete
        // it.
        Assert.Equal(["AssetBundles/hero/hd", "AssetBundles/hero/hd.meta"], world.CacheFiles());

        ITextureRequest packaged = world.Service.LoadTexture("packaged");
        // No Pump is needed, as a packaged file is loaded within the call.
        Assert.True(packaged.IsSuccessful);
        Assert.Equal(3, packaged.LoadedTexture!.Width);
        Assert.Equal(1, world.Log.Count("Resource \"packaged\" version in streaming assets is higher than required. It can cause unexpected error in future updates."));

        // Without a variant argument, a resource that has no default variant is an error until the
        // service is told which identifier to fall back on.
        Assert.Throws<ArgumentException>(() => world.Service.LoadTexture("hero"));
        world.Service.AddDefaultVariant("hd");
        ITextureRequest hero = world.Service.LoadTexture("hero");
        Assert.True(hero.IsSuccessful, hero.Error);
        // The count of 1 shows that the move happened once, at start-up, and that the load above
        // did not repeat it.
        Assert.Equal(1, world.Log.Count("Moving resource \"hero\" variant \"hd\" to the new path..."));
        Assert.Equal(["AssetBundles/hero/hd", "AssetBundles/hero/hd.meta"], world.CacheFiles());
        // Neither path was scripted or requested, so both textures came from local files.
        Assert.Equal(0, world.Server.Hits("/files/p.png") + world.Server.Hits("/files/legacy/hero.png"));
    }

    [Fact]
    public void DownloadResource_fills_the_cache_and_reports_the_variant_as_downloading_meanwhile()
    {
        using var world = new AssetsWorld(Logo);
        // Three pieces with pauses of 50 ms keep the transfer open long enough for the checks made
        // while it runs.
        world.Server.Trickle("/files/logo.png", AssetsWorld.Png(8, 8), pieces: 3, pauseMilliseconds: 50);
        IAssetFileDownloadRequest? done = null;
        var progress = new List<float>();

        world.Service.DownloadResource("logo", progress.Add, r => done = r, r => Assert.Fail(r?.Error));
        Assert.True(world.Service.IsDownloadingResource("logo"));
        IAssetFileDownloadRequest? refused = null;
        world.Service.DownloadResource("logo", null, null, r => refused = r);
        // The failure callback runs inside the refused call, so the status can be read without
        // running frames.
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, refused!.StatusCode);
        world.Pump(() => done != null);

        Assert.False(world.Service.IsDownloadingResource("logo"));
        Assert.True(done!.IsSuccessful);
        Assert.Equal(world.Service.GetCachedResourcePath("logo"), done.DestinationPath);
        // Whatever steps were reported before, the last value a caller sees is exactly 1, so a
        // progress bar can rely on reaching its end.
        Assert.Equal(1f, progress[^1]);
        Assert.True(world.Service.IsResourceUpToDate("logo"));

        world.Service.DeleteCachedResource("logo");
        Assert.Empty(world.CacheFiles());
        // Deleting the only entry also removes the emptied folder.
        Assert.False(Directory.Exists(world.DataPath("AssetBundles")));
    }

    [Fact]
    public void A_content_package_loads_with_progress_and_a_second_load_of_the_same_package_fails()
    {
        const string resources = """[{ "identifier": "pack", "defaultVariant": { "serverRelativePath": "pack.zip" } }]""";
        using var world = new AssetsWorld(resources);
        // Written to the root of the data directory, outside "AssetBundles" and "Temp", so it is
        // not part of the cache; it exists to give the server its bytes.
        string zip = Path.Combine(world.Host.DataDirectory, "pack.zip");
        // The package name "ads-pack" differs on purpose from the resource identifier "pack": the
        // loaded bundle reports the name stored in the package.
        ContentPackage.Write(zip, "ads-pack", new Dictionary<string, byte[]> { ["banner.png"] = AssetsWorld.Png(6, 2), ["page.html"] = "<p>hi</p>"u8.ToArray() });
        world.Server.Serve("/files/pack.zip", File.ReadAllBytes(zip), "application/zip");

        IBundleRequest first = world.Service.LoadBundle("pack");
        world.Pump(() => first.IsDone);
        Assert.True(first.IsSuccessful, first.Error);
        Assert.Equal("ads-pack", first.Bundle!.Name);
        Assert.Equal(6, first.Bundle.LoadTexture("banner.png")!.Width);
        Assert.Equal("<p>hi</p>", first.Bundle.LoadAssetText("page.html"));

        // The cached file is intact, as the single server hit confirms. The load fails because the
        // package from the first request is still loaded.
        IBundleRequest second = world.Service.LoadBundle("pack");
        world.Pump(() => second.IsDone);
        Assert.Equal((false, AssetsRequestStatusCode.ResourceLoadFailed), (second.IsSuccessful, second.StatusCode));
        Assert.Equal("Requested asset bundle cannot be loaded. Make sure it has not been loaded already.", second.Error);
        Assert.Equal(1, world.Server.Hits("/files/pack.zip"));

        // Unloading releases the package, after which the same resource can be loaded again.
        first.Bundle.Unload(true);
        IBundleRequest third = world.Service.LoadBundle("pack");
        world.Pump(() => third.IsDone);
        Assert.True(third.IsSuccessful);
    }

    [Fact]
    public void Unknown_names_and_empty_addresses_are_reported_to_the_caller()
    {
        using var world = new AssetsWorld(Logo);
        // Wrong names throw straight from the call and create no request, so callers cannot rely
        // on a status code for them.
        var e = Assert.Throws<ArgumentException>(() => world.Service.LoadTexture("nope"));
        Assert.Equal("Could not find resource named \"nope\" in Assets config.", e.Message);
        var v = Assert.Throws<ArgumentException>(() => world.Service.LoadTexture("logo", "hd"));
        Assert.Equal("Variant with identifier \"hd\" does not exist in \"logo\" resource.", v.Message);

        bool failed = false;
        // An empty address fails before a request object exists, so the callback gets null.
        // Failure callbacks therefore have to allow for null, as the "r?.Error" in other tests
        // does.
        world.Service.DownloadTemporaryResource("", 1, null, null, r => failed = r == null);
        Assert.True(failed);
        Assert.Equal(1, world.Log.Count("Invalid url ``."));
    }
}
