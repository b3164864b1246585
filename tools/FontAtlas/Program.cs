using Desktop.Rendering;
using Raylib_cs;

// Makes the interface font: the bundled TTF drawn large, its corners rounded (eroded, then grown back by the same
// radius), turned into a field of distances to the edge and shrunk to the atlas size. The window draws any size,
// the outline and the bold weight from that field. Run from the repository root:
//   dotnet run --project tools/FontAtlas [-- TTF OUT-PNG]
string ttf = args.Length > 0 ? args[0] : "app/assets/fonts/DejaVuSans-Bold.ttf";
string png = args.Length > 1 ? args[1] : "app/assets/fonts/DisplayFont.png";
string table = Path.ChangeExtension(png, ".glyphs");

const int BaseSize = 48;            // atlas pixels per line
const int Scale = 4;                // drawn this many times larger first
const float Spread = 6f;            // base pixels of distance either side of the edge
const float Rounding = 0.035f;      // corner radius, in lines
const int AtlasWidth = 1024;

int[] wanted = [.. UiFont.Load(ttf).Codepoints.Order()];
byte[] fontData = File.ReadAllBytes(ttf);
int hiSize = BaseSize * Scale;
float radius = Rounding * hiSize;
int pad = (int)MathF.Ceiling(Spread + 1f) * Scale;

var cells = new List<(FontAtlasFile.Glyph Glyph, byte[] Pixels)>();
unsafe
{
    fixed (byte* data = fontData)
    fixed (int* cps = wanted)
    {
        GlyphInfo* glyphs = Raylib.LoadFontData(data, fontData.Length, hiSize, cps, wanted.Length, FontType.Default);
        for (int i = 0; i < wanted.Length; i++)
        {
            GlyphInfo g = glyphs[i];
            Image img = g.Image;
            int w = img.Width, h = img.Height;
            var inside = new bool[(w + 2 * pad) * (h + 2 * pad)];
            bool any = false;
            byte* px = (byte*)img.Data;
            for (int y = 0; y < h && px != null; y++)
                for (int x = 0; x < w; x++)
                    if (px[y * w + x] >= 128) { inside[(y + pad) * (w + 2 * pad) + x + pad] = true; any = true; }
            float advance = g.AdvanceX / (float)Scale;
            if (!any)
            {
                cells.Add((new FontAtlasFile.Glyph(g.Value, 0, 0, 0, 0, 0f, 0f, advance), []));
                continue;
            }
            // Round up to whole atlas pixels.
            int gw = (w + 2 * pad + Scale - 1) / Scale * Scale, gh = (h + 2 * pad + Scale - 1) / Scale * Scale;
            bool[] grid = Resize(inside, w + 2 * pad, h + 2 * pad, gw, gh);
            float[] d = Distance.Signed(grid, gw, gh);
            var eroded = new bool[grid.Length];
            for (int k = 0; k < grid.Length; k++) eroded[k] = d[k] <= -radius;
            float[] field = Distance.Signed(eroded, gw, gh);
            int bw = gw / Scale, bh = gh / Scale;
            var cell = new byte[bw * bh];
            for (int by = 0; by < bh; by++)
                for (int bx = 0; bx < bw; bx++)
                {
                    float sum = 0f;
                    for (int sy = 0; sy < Scale; sy++)
                        for (int sx = 0; sx < Scale; sx++)
                        {
                            // The opened shape, joined with the glyph a little thinned: a stroke too thin to survive
                            // the opening (the degree sign's ring) stays, and the thinning keeps the round corners.
                            int k = (by * Scale + sy) * gw + bx * Scale + sx;
                            sum += MathF.Min(field[k] - radius, d[k] + 0.3f * radius);
                        }
                    float dist = sum / (Scale * Scale) / Scale; // base pixels, positive outside
                    cell[by * bw + bx] = (byte)Math.Clamp(MathF.Round(128f - dist * 127f / Spread), 0f, 255f);
                }
            cells.Add((new FontAtlasFile.Glyph(g.Value, 0, 0, bw, bh, (g.OffsetX - pad) / (float)Scale, (g.OffsetY - pad) / (float)Scale, advance), cell));
        }
        Raylib.UnloadFontData(glyphs, wanted.Length);
    }

    // Shelves, tallest first, a pixel apart.
    int[] order = [.. Enumerable.Range(0, cells.Count).OrderByDescending(i => cells[i].Glyph.Height)];
    int penX = 1, penY = 1, shelf = 0;
    var placed = new FontAtlasFile.Glyph[cells.Count];
    foreach (int i in order)
    {
        FontAtlasFile.Glyph g = cells[i].Glyph;
        if (penX + g.Width + 1 > AtlasWidth) { penX = 1; penY += shelf + 1; shelf = 0; }
        placed[i] = g with { X = g.Width == 0 ? 0 : penX, Y = g.Width == 0 ? 0 : penY };
        if (g.Width == 0) continue;
        penX += g.Width + 1;
        shelf = Math.Max(shelf, g.Height);
    }
    int atlasHeight = penY + shelf + 1;
    byte* atlas = (byte*)Raylib.MemAlloc((uint)(AtlasWidth * atlasHeight));
    new Span<byte>(atlas, AtlasWidth * atlasHeight).Clear();
    for (int i = 0; i < cells.Count; i++)
    {
        FontAtlasFile.Glyph g = placed[i];
        for (int y = 0; y < g.Height; y++)
            cells[i].Pixels.AsSpan(y * g.Width, g.Width).CopyTo(new Span<byte>(atlas + (g.Y + y) * AtlasWidth + g.X, g.Width));
    }
    var image = new Image { Data = atlas, Width = AtlasWidth, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    if (!Raylib.ExportImage(image, png)) throw new IOException($"cannot write {png}");
    Raylib.UnloadImage(image);
    new FontAtlasFile { BaseSize = BaseSize, Spread = Spread, AtlasWidth = AtlasWidth, AtlasHeight = atlasHeight, Glyphs = placed }.Write(table);
    Console.WriteLine($"{placed.Length} glyphs, atlas {AtlasWidth} x {atlasHeight}: {png}, {table}");
}

static bool[] Resize(bool[] src, int w, int h, int nw, int nh)
{
    var dst = new bool[nw * nh];
    for (int y = 0; y < h; y++) Array.Copy(src, y * w, dst, y * nw, w);
    return dst;
}
