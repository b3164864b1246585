/*
 * Turns a JPEG byte stream into RGBA pixels in two phases: a walk over the marker segments, then
 * one rendering pass. Decode copies the input into a JpegReader made for that call, whose Read
 * stores tables and frame layout as their segments arrive and hands each scan to ReadScan. Scans
 * only add to the components' coefficient arrays, which is how the several passes of a progressive
 * file build one image. Render runs after the last scan: it dequantises, applies the inverse
 * transform and converts colour. The Huffman tables a scan uses must come before it, while
 * quantisation tables are looked up only in Render.
 */
using System.Buffers.Binary;

namespace Engine.Rendering.Codecs;

/// <summary>
/// Decodes baseline and progressive Huffman-coded JPEG images (8-bit, greyscale, YCbCr or RGB) to RGBA8, row 0 at
/// the top. Arithmetic-coded, lossless, hierarchical, 12-bit and CMYK files are refused with a clear error.
/// </summary>
public static class JpegDecoder
{
    /// <summary>
    /// Maps a coefficient's place in the stream to its row-major place in the 8 x 8 block: the
    /// third one sent (index 2) lands at 8, the start of the second row.
    /// </summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    ];

    // IdctBasis[x * 8 + u] = C(u) / 2 * cos((2x + 1) u pi / 16), with C(0) = 1 / sqrt(2).
    private static readonly float[] IdctBasis = BuildIdctBasis();

    /// <summary>
    /// Only the first three bytes are tested, so true says nothing about whether the rest can be
    /// decoded.
    /// </summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <exception cref="InvalidDataException">The data is not a well-formed JPEG.</exception>
    /// <exception cref="NotSupportedException">The JPEG uses a coding process this decoder does not implement.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data)
    {
        // JpegReader relies on this check: it starts at offset 2 without looking at the start
        // marker again.
        if (!IsJpeg(data)) throw new InvalidDataException("The data is not a JPEG image.");
        try
        {
            return new JpegReader(data.ToArray()).Read();
        }
        catch (IndexOutOfRangeException e)
        {
            // Reading an element beyond a short segment or table throws IndexOutOfRangeException,
            // so the parsing code can index without a length test at each step and callers still
            // get the documented exception.
            throw new InvalidDataException("The JPEG data is damaged or ends early.", e);
        }
    }

    /// <summary>
    /// The table is the same for rows and columns, so one set of 64 factors serves both passes of
    /// InverseDct.
    /// </summary>
    private static float[] BuildIdctBasis()
    {
        var basis = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                basis[x * 8 + u] = (float)((u == 0 ? 1 / Math.Sqrt(2) : 1) / 2 * Math.Cos((2 * x + 1) * u * Math.PI / 16));
        return basis;
    }

    /// <summary>
    /// Canonical Huffman decoder. Codes of one length are consecutive numbers, so the first code,
    /// the last code and the index of the first value are enough for each length. With counts 0, 2,
    /// 1 the codes are 00, 01 and 100, standing for values 0, 1 and 2 of the list.
    /// </summary>
    private sealed class HuffmanTable
    {
        private readonly int[] _maxCode = new int[18];
        private readonly int[] _valPtr = new int[17];
        private readonly int[] _minCode = new int[17];
        private readonly byte[] _values;

        public HuffmanTable(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> values)
        {
            _values = values.ToArray();
            int code = 0, k = 0;
            for (int l = 1; l <= 16; l++)
            {
                int n = counts[l - 1];
                if (n == 0)
                {
                    // No code of this length exists; -1 is below any code read, so Decode goes on
                    // to the next length.
                    _maxCode[l] = -1;
                }
                else
                {
                    _valPtr[l] = k;
                    _minCode[l] = code;
                    code += n;
                    k += n;
                    _maxCode[l] = code - 1;
                }
                // The next length continues from the code after the last one, with a zero
                // appended: after 00 and 01 the counter is 2, which becomes 4, or 100.
                code <<= 1;
            }
            _maxCode[17] = int.MaxValue;
        }

        /// <summary>
        /// Adds one bit at a time until the code is no larger than the last code of its length.
        /// Each call consumes exactly the bits of one symbol.
        /// </summary>
        public int Decode(BitReader bits)
        {
            int code = bits.ReadBit();
            int l = 1;
            while (code > _maxCode[l])
            {
                code = (code << 1) | bits.ReadBit();
                if (++l > 16) throw new InvalidDataException("The JPEG holds a Huffman code that its tables do not define.");
            }
            // The offset from the first code of this length selects the value: for 100 in the
            // example above, 2 + 4 - 4 gives the third value.
            return _values[_valPtr[l] + code - _minCode[l]];
        }
    }

    /// <summary>
    /// Reads entropy-coded bits, highest bit of each byte first. It never moves past a marker while
    /// reading bits; only SeekMarker and Skip deal with markers.
    /// </summary>
    private sealed class BitReader(byte[] data, int position)
    {
        private int _buffer;
        private int _count;

        public int Position { get; private set; } = position;

        public int ReadBit()
        {
            if (_count == 0)
            {
                // At a marker the entropy-coded data has ended; pad with zero bits as decoders do.
                if (Position >= data.Length) return 0;
                // Position stays on the marker when zero is returned, so further reads keep giving
                // zeros and SeekMarker can still find it.
                int b = data[Position];
                if (b == 0xFF)
                {
                    // An 0xFF as the very last byte has no partner; treating it as if an end
                    // marker followed makes it end the data too.
                    int next = Position + 1 < data.Length ? data[Position + 1] : 0xD9;
                    if (next != 0) return 0;
                    // 0xFF 0x00 stands for one data byte of 0xFF, so both bytes are passed but
                    // only the 0xFF goes into the buffer.
                    Position += 2;
                }
                else
                {
                    Position++;
                }
                _buffer = b;
                _count = 8;
            }
            _count--;
            return (_buffer >> _count) & 1;
        }

        public int Receive(int length)
        {
            int v = 0;
            for (int i = 0; i < length; i++) v = (v << 1) | ReadBit();
            return v;
        }

        /// <summary>
        /// Reads a signed value of the given bit length. Patterns with a leading 1 are positive as
        /// they stand, the others negative: for length 3, 101 gives 5, while 010 gives 2 - 8 + 1 =
        /// -5.
        /// </summary>
        public int ReceiveAndExtend(int length)
        {
            if (length == 0) return 0;
            // The length comes from a Huffman value, which for DC is a whole byte and so can be as
            // high as 255 in damaged data.
            if (length > 16) throw new InvalidDataException("The JPEG holds a coefficient of an impossible size.");
            int v = Receive(length);
            return v < 1 << (length - 1) ? v - (1 << length) + 1 : v;
        }

        /// <summary>Drops buffered bits and moves to the next marker; returns its code, or -1 at the end of the data.</summary>
        public int SeekMarker()
        {
            // Markers start on a byte boundary, so what is left of the current byte is only
            // padding.
            _count = 0;
            while (Position + 1 < data.Length)
            {
                // 0xFF 0x00 is data and 0xFF 0xFF is fill, so neither counts. Position is left on
                // the marker's 0xFF, which is what Skip(2) and the segment walk expect.
                if (data[Position] == 0xFF && data[Position + 1] != 0 && data[Position + 1] != 0xFF) return data[Position + 1];
                Position++;
            }
            return -1;
        }

        public void Skip(int bytes) => Position += bytes;
    }

    /// <summary>
    /// One colour channel with its decoding state. BlocksPerLine and BlocksPerColumn count the
    /// blocks that cover the image, Stride and Rows those allocated once padded to whole MCUs.
    /// Coefficients holds 64 values per block in row-major order and lives across scans; Dc, Ac and
    /// Predictor are set anew by each scan that names the component.
    /// </summary>
    private sealed class Component(int id, int h, int v, int quantTable)
    {
        public readonly int Id = id, H = h, V = v, QuantTable = quantTable;
        public int BlocksPerLine, BlocksPerColumn, Stride, Rows;
        public short[] Coefficients = [];
        public HuffmanTable? Dc, Ac;
        public int Predictor;
    }

    /// <summary>
    /// Holds the state of one decode. Tables stay in their four slots until a later segment
    /// replaces them.
    /// </summary>
    private sealed class JpegReader(byte[] data)
    {
        private readonly ushort[][] _quant = new ushort[4][];
        private readonly HuffmanTable?[] _dcTables = new HuffmanTable?[4];
        private readonly HuffmanTable?[] _acTables = new HuffmanTable?[4];
        private Component[] _components = [];
        private int _width, _height, _hMax, _vMax, _mcusX, _mcusY, _restartInterval;
        private bool _progressive, _adobe;
        private int _adobeTransform = -1;
        /// <summary>
        /// Progressive AC state that carries over from block to block; ReadScan clears the run and
        /// the state at the start of a scan and at each restart.
        /// </summary>
        private int _eobRun, _acState, _acNextValue;

        public (int, int, byte[]) Read()
        {
            int pos = 2;
            bool frame = false, scanned = false;
            while (true)
            {
                while (pos < data.Length && data[pos] == 0xFF && pos + 1 < data.Length && data[pos + 1] == 0xFF) pos++;
                if (pos + 1 >= data.Length)
                {
                    // Data that stops without an end marker is accepted once a scan has been read;
                    // coefficients that never arrived stay zero.
                    if (scanned) break;
                    throw new InvalidDataException("The JPEG ends before its image data.");
                }
                if (data[pos] != 0xFF) throw new InvalidDataException($"The JPEG has no marker where one belongs (offset {pos}).");
                int marker = data[pos + 1];
                pos += 2;
                if (marker == 0xD9) break;
                // These markers stand alone; reading a length after them would take the following
                // bytes for a segment.
                if (marker is >= 0xD0 and <= 0xD7 || marker == 0x01) continue;
                // The length counts its own two bytes, hence the body of length - 2 and the step
                // of pos by the full length.
                int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos));
                if (length < 2 || pos + length > data.Length) throw new InvalidDataException("A JPEG segment runs past the end of the data.");
                ReadOnlySpan<byte> body = data.AsSpan(pos + 2, length - 2);
                switch (marker)
                {
                    case 0xC0 or 0xC1 or 0xC2:
                        // ReadFrame replaces the component arrays, so a second frame would discard
                        // what earlier scans decoded.
                        if (frame) throw new NotSupportedException("JPEG files with more than one frame are not supported.");
                        ReadFrame(body, marker == 0xC2);
                        frame = true;
                        break;
                    case 0xC3 or 0xC5 or 0xC6 or 0xC7:
                        throw new NotSupportedException("Lossless and hierarchical JPEG files are not supported.");
                    case >= 0xC9 and <= 0xCF when marker != 0xCC:
                        throw new NotSupportedException("Arithmetic-coded JPEG files are not supported.");
                    case 0xC4:
                        ReadHuffmanTables(body);
                        break;
                    case 0xDB:
                        ReadQuantTables(body);
                        break;
                    case 0xDD:
                        // Counted in the units of the scan loop, MCUs or single blocks; 0 means no
                        // restarts.
                        _restartInterval = BinaryPrimitives.ReadUInt16BigEndian(body);
                        break;
                    case 0xEE:
                        if (body.Length >= 12 && body.StartsWith("Adobe"u8)) { _adobe = true; _adobeTransform = body[11]; }
                        break;
                    case 0xDA:
                        if (!frame) throw new InvalidDataException("The JPEG has a scan before its frame header.");
                        // Entropy-coded data follows the scan header and has no length of its own,
                        // so ReadScan reports where the next marker is, and continue skips the
                        // usual step by length.
                        pos = ReadScan(body, pos + length);
                        scanned = true;
                        continue;
                }
                pos += length;
            }
            if (!scanned) throw new InvalidDataException("The JPEG has no image data.");
            return (_width, _height, Render());
        }

        private void ReadFrame(ReadOnlySpan<byte> body, bool progressive)
        {
            _progressive = progressive;
            if (body[0] != 8) throw new NotSupportedException($"JPEG files with {body[0]}-bit samples are not supported.");
            _height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
            _width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
            if (_width == 0 || _height == 0) throw new NotSupportedException("JPEG files whose height is given after the image data are not supported.");
            // Checked before the coefficient arrays are allocated, and in long because the product
            // of two 16-bit sizes can exceed an int.
            if ((long)_width * _height > ImageDecoder.MaxPixels)
                throw new NotSupportedException($"The JPEG of {_width} x {_height} is larger than the {ImageDecoder.MaxPixels} pixels supported.");
            int count = body[5];
            if (count is not (1 or 3))
                throw new NotSupportedException($"JPEG files with {count} colour components are not supported (only greyscale and colour).");
            _components = new Component[count];
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> c = body.Slice(6 + i * 3, 3);
                int h = c[1] >> 4, v = c[1] & 15;
                if (h is < 1 or > 4 || v is < 1 or > 4 || c[2] > 3) throw new InvalidDataException("A JPEG component has invalid sampling or table numbers.");
                _components[i] = new Component(c[0], h, v, c[2]);
            }
            _hMax = _components.Max(c => c.H);
            _vMax = _components.Max(c => c.V);
            // Rounds up to whole MCUs, each 8 * _hMax pixels wide: a width of 100 with _hMax 2
            // gives 115 / 16 = 7, covering 112 pixels.
            _mcusX = (_width + 8 * _hMax - 1) / (8 * _hMax);
            _mcusY = (_height + 8 * _vMax - 1) / (8 * _vMax);
            foreach (Component c in _components)
            {
                // Scales the width to the component's sampling and then rounds up to blocks. In
                // the same example a component with H 2 needs 13 blocks but gets a Stride of 14;
                // one with H 1 covers 50 samples and needs 7.
                c.BlocksPerLine = ((_width * c.H + _hMax - 1) / _hMax + 7) / 8;
                c.BlocksPerColumn = ((_height * c.V + _vMax - 1) / _vMax + 7) / 8;
                c.Stride = _mcusX * c.H;
                c.Rows = _mcusY * c.V;
                // Sized with the padding because interleaved scans also write the blocks beyond
                // the image's edge. The zero start matters: decoding skips zero coefficients
                // without storing them.
                c.Coefficients = new short[c.Stride * c.Rows * 64];
            }
        }

        private void ReadHuffmanTables(ReadOnlySpan<byte> body)
        {
            // One segment may carry several tables back to back; each pass cuts off the one just
            // read.
            while (body.Length > 0)
            {
                int tableClass = body[0] >> 4, index = body[0] & 15;
                if (index > 3 || tableClass > 1 || body.Length < 17) throw new InvalidDataException("The JPEG has an invalid Huffman table.");
                ReadOnlySpan<byte> counts = body.Slice(1, 16);
                int total = 0;
                foreach (byte n in counts) total += n;
                var table = new HuffmanTable(counts, body.Slice(17, total));
                if (tableClass == 0) _dcTables[index] = table;
                else _acTables[index] = table;
                body = body[(17 + total)..];
            }
        }

        private void ReadQuantTables(ReadOnlySpan<byte> body)
        {
            while (body.Length > 0)
            {
                int precision = body[0] >> 4, index = body[0] & 15;
                if (index > 3) throw new InvalidDataException("The JPEG has an invalid quantisation table.");
                var table = new ushort[64];
                for (int k = 0; k < 64; k++)
                    table[ZigZag[k]] = precision == 0 ? body[1 + k] : BinaryPrimitives.ReadUInt16BigEndian(body[(1 + 2 * k)..]);
                _quant[index] = table;
                body = body[(1 + (precision == 0 ? 64 : 128))..];
            }
        }

        /// <summary>
        /// Decodes one scan into the components' coefficients and returns the offset of the next
        /// marker, or the data's length if there is none.
        /// </summary>
        private int ReadScan(ReadOnlySpan<byte> header, int dataStart)
        {
            int count = header[0];
            var scan = new Component[count];
            for (int i = 0; i < count; i++)
            {
                int id = header[1 + i * 2], tables = header[2 + i * 2];
                scan[i] = _components.FirstOrDefault(c => c.Id == id) ?? throw new InvalidDataException($"The JPEG scan names the unknown component {id}.");
                // Bound per scan, since a slot may be redefined between scans. A missing table is
                // no error yet: a DC-only scan needs no AC table, and Table complains only when
                // one is used.
                scan[i].Dc = _dcTables[tables >> 4];
                scan[i].Ac = _acTables[tables & 15];
            }
            int p = 1 + count * 2;
            int ss = header[p], se = header[p + 1], ah = header[p + 2] >> 4, al = header[p + 2] & 15;
            // A baseline scan carries whole blocks at full precision, so the header's range and
            // shift fields are overridden.
            if (!_progressive) { ss = 0; se = 63; ah = al = 0; }
            if (ss > se || se > 63) throw new InvalidDataException("The JPEG scan has an invalid spectral range.");

            var bits = new BitReader(data, dataStart);
            foreach (Component c in scan) c.Predictor = 0;
            _eobRun = 0;
            _acState = 0;
            bool single = count == 1;
            // A scan of one component is not interleaved: its unit is one block, and the padding
            // blocks are left out. With several components the unit is an MCU.
            int total = single ? scan[0].BlocksPerLine * scan[0].BlocksPerColumn : _mcusX * _mcusY;
            for (int n = 0; n < total; n++)
            {
                if (_restartInterval > 0 && n > 0 && n % _restartInterval == 0)
                {
                    int marker = bits.SeekMarker();
                    // The restart marker is consumed and decoding goes on with fresh predictors.
                    // Any other marker ends the scan early, keeping the blocks decoded so far;
                    // running out of data (-1) does not stop the loop.
                    if (marker is >= 0xD0 and <= 0xD7) bits.Skip(2);
                    else if (marker >= 0) break;
                    foreach (Component c in scan) c.Predictor = 0;
                    _eobRun = 0;
                    _acState = 0;
                }
                if (single)
                {
                    Component c = scan[0];
                    // Counts in visible blocks but addresses by the padded stride: with 13 blocks
                    // per line and a stride of 14, n = 15 is row 1, column 2, so block 16.
                    DecodeBlock(c, bits, 64 * ((n / c.BlocksPerLine) * c.Stride + n % c.BlocksPerLine), ss, se, ah, al);
                }
                else
                {
                    int mcuRow = n / _mcusX, mcuCol = n % _mcusX;
                    // Each component contributes V rows of H blocks to an MCU, in the scan's
                    // component order; the bit stream has no separators, so this order must hold.
                    foreach (Component c in scan)
                        for (int v = 0; v < c.V; v++)
                            for (int h = 0; h < c.H; h++)
                                DecodeBlock(c, bits, 64 * ((mcuRow * c.V + v) * c.Stride + mcuCol * c.H + h), ss, se, ah, al);
                }
            }
            int next = bits.SeekMarker();
            return next < 0 ? data.Length : bits.Position;
        }

        /// <summary>
        /// Decodes the scan's share of one block; offset is the index of its DC coefficient.
        /// Baseline fills the block at once, while a progressive scan adds either DC or an AC band,
        /// as a first pass (ah is 0) or one more bit of precision.
        /// </summary>
        private void DecodeBlock(Component c, BitReader bits, int offset, int ss, int se, int ah, int al)
        {
            short[] coef = c.Coefficients;
            if (!_progressive)
            {
                DecodeDcFirst(c, bits, coef, offset, 0);
                for (int k = 1; k < 64;)
                {
                    // The high half of the symbol is the run of zeros to skip, the low half the
                    // size of the value after it. 0x32 at k = 1 skips to k = 4 and stores a 2-bit
                    // value at position 9.
                    int rs = Table(c.Ac).Decode(bits), s = rs & 15, r = rs >> 4;
                    if (s == 0)
                    {
                        // Size 0 with a run below 15 ends the block; run 15 means sixteen zeros
                        // with no value after them.
                        if (r < 15) break;
                        k += 16;
                        continue;
                    }
                    k += r;
                    if (k > 63) throw new InvalidDataException("The JPEG holds a block with more than 64 coefficients.");
                    coef[offset + ZigZag[k]] = (short)bits.ReceiveAndExtend(s);
                    k++;
                }
                return;
            }
            if (ss == 0)
            {
                // Refinement is one raw bit per block. OR also works for negative values, since
                // the earlier shift left this bit clear: -6 with the bit 1 becomes -5.
                if (ah == 0) DecodeDcFirst(c, bits, coef, offset, al);
                else if (bits.ReadBit() != 0) coef[offset] |= (short)(1 << al);
                return;
            }
            if (ah == 0) DecodeAcFirst(c, bits, coef, offset, ss, se, al);
            else DecodeAcRefine(c, bits, coef, offset, ss, se, al);
        }

        private static HuffmanTable Table(HuffmanTable? table) => table ?? throw new InvalidDataException("The JPEG scan uses a Huffman table it never defined.");

        private static void DecodeDcFirst(Component c, BitReader bits, short[] coef, int offset, int al)
        {
            int t = Table(c.Dc).Decode(bits);
            // DC values are sent as differences from the component's previous block. The predictor
            // stays unshifted: from 10, a difference of -3 with al 1 keeps 7 and stores 14.
            c.Predictor += bits.ReceiveAndExtend(t);
            coef[offset] = (short)(c.Predictor << al);
        }

        private void DecodeAcFirst(Component c, BitReader bits, short[] coef, int offset, int ss, int se, int al)
        {
            if (_eobRun > 0)
            {
                _eobRun--;
                return;
            }
            for (int k = ss; k <= se;)
            {
                int rs = Table(c.Ac).Decode(bits), s = rs & 15, r = rs >> 4;
                if (s == 0)
                {
                    if (r < 15)
                    {
                        // The run counts this block as well, hence the - 1: r = 2 with bits 01
                        // gives 1 + 4 - 1 = 4 further blocks to skip.
                        _eobRun = bits.Receive(r) + (1 << r) - 1;
                        break;
                    }
                    k += 16;
                    continue;
                }
                k += r;
                if (k > 63) throw new InvalidDataException("The JPEG holds a block with more than 64 coefficients.");
                coef[offset + ZigZag[k]] = (short)(bits.ReceiveAndExtend(s) * (1 << al));
                k++;
            }
        }

        // Refinement keeps its run state across blocks: 0 start, 1 skipping a zero run of 16, 2 skipping before a
        // new value, 3 placing the new value, 4 inside an end-of-band run.
        private void DecodeAcRefine(Component c, BitReader bits, short[] coef, int offset, int ss, int se, int al)
        {
            int r = 0;
            int k = ss;
            while (k <= se)
            {
                int z = offset + ZigZag[k];
                // A correction bit must increase the magnitude, so it is added with the
                // coefficient's own sign: -6 with al 0 and a bit of 1 becomes -7.
                int sign = coef[z] < 0 ? -1 : 1;
                switch (_acState)
                {
                    case 0:
                    {
                        int rs = Table(c.Ac).Decode(bits), s = rs & 15;
                        r = rs >> 4;
                        if (s == 0)
                        {
                            if (r < 15)
                            {
                                // Unlike the first pass, nothing is subtracted, because the end of
                                // this method counts the current block off. The block's remaining
                                // nonzero coefficients still have correction bits to read.
                                _eobRun = bits.Receive(r) + (1 << r);
                                _acState = 4;
                            }
                            else
                            {
                                r = 16;
                                _acState = 1;
                            }
                        }
                        else
                        {
                            if (s != 1) throw new InvalidDataException("The JPEG holds an invalid refinement value.");
                            // With size 1 this bit is just the sign: 1 gives 1, 0 gives -1. It
                            // precedes the correction bits of the coefficients passed on the way,
                            // so it is kept until its place is found.
                            _acNextValue = bits.ReceiveAndExtend(s);
                            _acState = r != 0 ? 2 : 3;
                        }
                        // Reading a symbol uses up no coefficient, so k stays and the same
                        // position is handled in the new state.
                        continue;
                    }
                    case 1:
                    case 2:
                        if (coef[z] != 0)
                        {
                            coef[z] += (short)(sign * (bits.ReadBit() << al));
                        }
                        else
                        {
                            // Only coefficients that are still zero count towards the run; nonzero
                            // ones take a correction bit and are passed over.
                            r--;
                            if (r == 0) _acState = _acState == 2 ? 3 : 0;
                        }
                        break;
                    case 3:
                        if (coef[z] != 0)
                        {
                            coef[z] += (short)(sign * (bits.ReadBit() << al));
                        }
                        else
                        {
                            coef[z] = (short)(_acNextValue << al);
                            _acState = 0;
                        }
                        break;
                    default:
                        if (coef[z] != 0) coef[z] += (short)(sign * (bits.ReadBit() << al));
                        break;
                }
                k++;
            }
            // Counts this block off the end-of-band run; at zero the next block starts with a new
            // symbol.
            if (_acState == 4 && --_eobRun == 0) _acState = 0;
        }

        /// <summary>
        /// Builds one sample plane per component, padding included, then picks and converts the
        /// samples for each pixel inside the image.
        /// </summary>
        private byte[] Render()
        {
            var planes = new byte[_components.Length][];
            Span<float> block = stackalloc float[64];
            Span<float> temp = stackalloc float[64];
            for (int ci = 0; ci < _components.Length; ci++)
            {
                Component c = _components[ci];
                ushort[] q = _quant[c.QuantTable] ?? throw new InvalidDataException($"The JPEG uses the undefined quantisation table {c.QuantTable}.");
                int planeWidth = c.Stride * 8;
                var plane = planes[ci] = new byte[planeWidth * c.Rows * 8];
                for (int row = 0; row < c.Rows; row++)
                    for (int col = 0; col < c.Stride; col++)
                    {
                        int offset = 64 * (row * c.Stride + col);
                        for (int i = 0; i < 64; i++) block[i] = c.Coefficients[offset + i] * q[i];
                        InverseDct(block, temp);
                        // Samples are centred on zero after the transform, so 128 is added;
                        // rounding and quantisation can overshoot the byte range, hence the clamp.
                        for (int y = 0; y < 8; y++)
                            for (int x = 0; x < 8; x++)
                                plane[(row * 8 + y) * planeWidth + col * 8 + x] = (byte)Math.Clamp((int)MathF.Round(block[y * 8 + x] + 128f), 0, 255);
                    }
            }

            var rgba = new byte[_width * _height * 4];
            // An Adobe segment decides by its transform byte, with 0 meaning RGB. Without one,
            // only component ids spelling R, G, B do; other three-component files are taken as
            // YCbCr.
            bool rgb = _components.Length == 3 && (_adobe ? _adobeTransform == 0 : _components[0].Id == 'R' && _components[1].Id == 'G' && _components[2].Id == 'B');
            for (int y = 0; y < _height; y++)
                for (int x = 0; x < _width; x++)
                {
                    int o = (y * _width + x) * 4;
                    float a = Sample(planes, 0, x, y);
                    if (_components.Length == 1)
                    {
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)a;
                    }
                    else
                    {
                        float b = Sample(planes, 1, x, y), c = Sample(planes, 2, x, y);
                        if (rgb)
                        {
                            rgba[o] = (byte)a; rgba[o + 1] = (byte)b; rgba[o + 2] = (byte)c;
                        }
                        else
                        {
                            // Chroma is stored around 128. With a = 100, cb = 0 and cr = 50 the
                            // pixel becomes 170, 64, 100.
                            float cb = b - 128f, cr = c - 128f;
                            rgba[o] = ClampByte(a + 1.402f * cr);
                            rgba[o + 1] = ClampByte(a - 0.344136f * cb - 0.714136f * cr);
                            rgba[o + 2] = ClampByte(a + 1.772f * cb);
                        }
                    }
                    rgba[o + 3] = 255;
                }
            return rgba;
        }

        /// <summary>
        /// Takes the covering sample without interpolation: for H 1 and _hMax 2, pixels 4 and 5
        /// both read column 2.
        /// </summary>
        private float Sample(byte[][] planes, int ci, int x, int y)
        {
            Component c = _components[ci];
            return planes[ci][(y * c.V / _vMax) * c.Stride * 8 + x * c.H / _hMax];
        }

        private static byte ClampByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

        /// <summary>
        /// Transforms rows into temp, then columns back into block, which takes 16 products per
        /// sample instead of 64. The spans must not overlap. A block with only a DC value of 80
        /// becomes 10 everywhere, as the two passes scale it by 1/8.
        /// </summary>
        private static void InverseDct(Span<float> block, Span<float> temp)
        {
            float[] k = IdctBasis;
            for (int v = 0; v < 8; v++)
                for (int x = 0; x < 8; x++)
                {
                    float sum = 0;
                    for (int u = 0; u < 8; u++) sum += block[v * 8 + u] * k[x * 8 + u];
                    temp[v * 8 + x] = sum;
                }
            for (int x = 0; x < 8; x++)
                for (int y = 0; y < 8; y++)
                {
                    float sum = 0;
                    for (int v = 0; v < 8; v++) sum += temp[v * 8 + x] * k[y * 8 + v];
                    block[y * 8 + x] = sum;
                }
        }
    }
}
