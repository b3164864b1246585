using System.Globalization;
using Desktop.Window;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace CreativeClips;

/// <summary>
/// Renders the three promoted games' clips from small scenes of our engine, off-screen through the game's own
/// renderer (it needs a display: under xvfb-run on a server), and encodes each with ffmpeg into the folder the
/// backend serves its creatives from. The defaults make the files that are committed:
/// <c>xvfb-run -a dotnet run --project tools/CreativeClips -c Release</c>
/// Options: <c>--out DIR</c>, <c>--size PIXELS</c> (square; 440, the size the full-screen ad draws, the largest of
/// the units), <c>--seconds S</c> (4), <c>--fps N</c> (24), <c>--crf N</c> (ffmpeg's quality, 34), <c>--only NAME</c>.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? output = null, only = null;
        int size = 440, fps = 24, crf = 34;
        float seconds = 4f;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--out": output = value; i++; break;
                case "--only": only = value; i++; break;
                case "--size": size = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--fps": fps = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--crf": crf = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--seconds": seconds = float.Parse(value, CultureInfo.InvariantCulture); i++; break;
                default:
                    Console.Error.WriteLine($"error: unknown option {args[i]}. Options: --out DIR, --size PIXELS, --seconds S, --fps N, --crf N, --only NAME.");
                    return 2;
            }
        }
        output ??= DefaultFolder();
        if (output == null)
        {
            Console.Error.WriteLine("error: not inside the repository (no CargoDash.slnx above the working directory); give --out DIR.");
            return 2;
        }
        Directory.CreateDirectory(output);
        int frames = Math.Max(2, (int)MathF.Round(seconds * fps));
        IClip[] clips = [new StackHopClip(), new TileBloomClip(), new SkyFerryClip()];

        using var host = new HeadlessHost();
        Screen.SetResolution(size, size);
        using var window = new WindowHost("Creative clips");
        foreach (IClip clip in clips)
        {
            if (only != null && clip.Name != only) continue;
            string path = Path.Combine(output, clip.Name + ".mp4");
            Camera camera = clip.Build();
            using (var encoder = new ClipEncoder(path, size, fps, frames, crf))
            {
                for (int f = 0; f < frames; f++)
                {
                    clip.Pose((float)f / frames);
                    host.Step();
                    byte[] rgba = window.RenderToImage(camera, size, size) ?? throw new InvalidOperationException("The renderer gave no picture.");
                    encoder.Write(rgba);
                }
                encoder.Finish();
            }
            ClipScene.Clear();
            host.Step();
            Console.WriteLine($"{path}: {frames} frames, {size} x {size}, {new FileInfo(path).Length / 1024.0:F0} KiB");
        }
        return 0;
    }

    private static string? DefaultFolder()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CargoDash.slnx"))) return Path.Combine(d.FullName, "server", "CrossPromo", "Content", "creatives");
        return null;
    }
}
