using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velk.Platform.Imaging;

/// <summary>
/// A sequential JPEG of one scan decoded in bands side by side by the system's decoder, with every pixel that a whole
/// decode gives. The coded data has no points to start from inside it, so one pass here reads its codes, without
/// transforming anything, to find where each band's rows begin and what each colour's running DC value is there; each
/// band is then handed to the decoder as a JPEG of its own, behind a row of blocks that brings the DC values to where the
/// band begins, with a row of blocks above and below it so that the smoothing of the colour planes sees what the whole
/// image gives it.
/// </summary>
internal sealed unsafe class JpegBands
{
    // A band shorter than this would spend more on its extra rows than it saves; an image of fewer is decoded whole.
    private const int MinBandRows = 512;
    private const int MaxBands = 16;
    private const int FastBits = 12;
    private const int MaxCodeLength = 16;
    private const int BlockCoefficients = 64;
    private const int MaxDcCategory = 11;
    private const byte EndOfBlock = 0x00;

    private readonly Frame _frame;
    private readonly int _bands, _mcuRowsPerBand;

    private JpegBands(Frame frame, int bands)
    {
        _frame = frame;
        _mcuRowsPerBand = (frame.McusDown + bands - 1) / bands;
        _bands = (frame.McusDown + _mcuRowsPerBand - 1) / _mcuRowsPerBand;
    }

    /// <summary>The image's rows in each band but the last.</summary>
    public int BandRows => _mcuRowsPerBand * _frame.McuRows;

    /// <summary>
    /// Each band is decoded straight into memory of its own, a slot that holds the rows decoded above and below it too:
    /// these rows of the slot come before the band's first row.
    /// </summary>
    public int LeadRows => 2 * _frame.McuRows;

    public int SlotRows => BandRows + 3 * _frame.McuRows;

    /// <summary>The rows of memory that the slots take, one after another.</summary>
    public long MemoryRows => (long)_bands * SlotRows;

    /// <summary>
    /// The bands of a JPEG that they serve, at most one for each of <paramref name="cores"/>, or null: progressive, restart
    /// points, too few rows or cores, no system decoder.
    /// </summary>
    public static JpegBands? Plan(ReadOnlySpan<byte> jpeg, int width, int height, int cores)
    {
        int bands = Math.Clamp(height / MinBandRows, 1, Math.Clamp(cores, 1, MaxBands));
        if (bands < 2 || !TurboJpeg.IsInstalled || Frame.Read(jpeg) is not { } frame || frame.Width != width || frame.Height != height)
            return null;
        var planned = new JpegBands(frame, bands);
        return planned._bands < 2 ? null : planned;
    }

    /// <summary>
    /// Decodes the JPEG's bands side by side into <paramref name="memory"/>, of <see cref="MemoryRows"/> RGBA rows as wide as
    /// the image, each band's rows <see cref="LeadRows"/> into its slot.
    /// </summary>
    /// <returns>
    /// False, with the memory in no particular state, when the coded data is not exactly what the frame needs; the caller
    /// then decodes the image whole.
    /// </returns>
    public bool TryDecode(ReadOnlySpan<byte> jpeg, Color32* memory)
    {
        fixed (byte* data = jpeg)
        {
            byte[] coded = Unstuff(data + _frame.HeaderLength, jpeg.Length - _frame.HeaderLength, out int length, out bool endsCleanly);
            return endsCleanly && new Decoding(this, jpeg[.._frame.HeaderLength].ToArray(), coded, length, memory).Run();
        }
    }

    /// <summary>
    /// The entropy-coded data with its stuffed zero bytes taken out, up to the marker that ends it, in pieces side by side:
    /// each piece's bytes go where the 0xFF bytes before it, each followed by a stuffed zero until the first marker, put them.
    /// </summary>
    /// <param name="endsCleanly">The marker is the end of the image, so nothing follows the scan.</param>
    private static byte[] Unstuff(byte* stuffed, int count, out int length, out bool endsCleanly)
    {
        var coded = GC.AllocateUninitializedArray<byte>(count);
        int pieces = Math.Clamp(count / MinUnstuffBytes, 1, Environment.ProcessorCount);
        int StartOf(int piece) => (int)((long)count * piece / pieces);
        var before = new int[pieces + 1];
        Parallel.For(0, pieces, piece =>
        {
            int start = StartOf(piece);
            before[piece + 1] = new ReadOnlySpan<byte>(stuffed + start, StartOf(piece + 1) - start).Count((byte)0xFF);
        });
        for (int piece = 0; piece < pieces; piece++)
            before[piece + 1] += before[piece];
        var ends = new (int Length, int Marker)[pieces];
        fixed (byte* into = coded)
        {
            byte* to = into;
            Parallel.For(0, pieces, piece => ends[piece] = UnstuffPiece(stuffed, count, StartOf(piece), StartOf(piece + 1), to, before[piece]));
        }

        // The first marker ends the data; what the pieces after it made is not read.
        int first = Array.FindIndex(ends, piece => piece.Marker >= 0);
        endsCleanly = first >= 0 && ends[first].Marker == 0xD9;
        length = first >= 0 ? ends[first].Length : 0;
        return coded;
    }

    private const int MinUnstuffBytes = 1 << 18;

    /// <summary>
    /// Bytes <paramref name="start"/> to <paramref name="end"/> unstuffed, each at its place less the stuffed zeros before
    /// it, of which the piece's 0xFF bytes are told <paramref name="before"/>; a zero that a 0xFF ending the piece before
    /// stuffed is passed over.
    /// </summary>
    /// <returns>Where the data ends and the marker's code, or -1 for none in this piece.</returns>
    private static (int Length, int Marker) UnstuffPiece(byte* stuffed, int count, int start, int end, byte* to, int before)
    {
        int at = start;
        if (at > 0 && stuffed[at - 1] == 0xFF && stuffed[at] == 0x00)
            at++;
        int written = at - before;
        while (at < end)
        {
            var rest = new ReadOnlySpan<byte>(stuffed + at, end - at);
            int next = rest.IndexOf((byte)0xFF);
            int plain = next < 0 ? rest.Length : next;
            rest[..plain].CopyTo(new Span<byte>(to + written, plain));
            (written, at) = (written + plain, at + plain);
            if (next < 0)
                break;
            if (at + 1 >= count)
                return (written, 0);
            if (stuffed[at + 1] != 0x00)
                return (written, stuffed[at + 1]);
            to[written++] = 0xFF;
            at += 2;
        }

        return (written, -1);
    }

    /// <summary>One Huffman table: a lookup of the first bits, and the canonical form for longer codes.</summary>
    private sealed class Table
    {
        // Pinned, so that the pass reads it through a pointer without a bounds check.
        private readonly uint[] _fast = GC.AllocateArray<uint>(1 << FastBits, pinned: true);
        private readonly int[] _maxCode = new int[MaxCodeLength + 2];
        private readonly int[] _offset = new int[MaxCodeLength + 1];
        private readonly byte[] _symbols;
        private readonly (int Code, int Length)[] _codeOf = new (int, int)[256];

        public Table(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> symbols)
        {
            _symbols = symbols.ToArray();
            int code = 0, k = 0;
            for (int length = 1; length <= MaxCodeLength; length++)
            {
                _offset[length] = k - code;
                for (int i = 0; i < counts[length - 1]; i++, k++, code++)
                {
                    _codeOf[_symbols[k]] = (code, length);
                    if (length <= FastBits)
                        for (int fill = code << (FastBits - length), end = (code + 1) << (FastBits - length); fill < end; fill++)
                            _fast[fill] = Entry(length, _symbols[k]);
                }

                _maxCode[length] = counts[length - 1] == 0 ? -1 : code - 1;
                code <<= 1;
            }

            _maxCode[MaxCodeLength + 1] = int.MaxValue;
        }

        /// <summary>
        /// For the first <see cref="FastBits"/> bits, the entry of the code they begin with when it is no longer, else 0:
        /// from the low byte up, the bits the code and its extra bits take, how far an AC symbol moves along the block
        /// (past its end for the end of block), the symbol and the code's length.
        /// </summary>
        public uint* Fast => (uint*)Unsafe.AsPointer(ref _fast[0]);

        public static uint Entry(int length, byte symbol)
        {
            int run = symbol >> 4, size = symbol & 15;
            int advance = size != 0 ? run + 1 : run == 15 ? 16 : BlockCoefficients;
            return (uint)((length << 24) | (symbol << 16) | (advance << 8) | (length + size));
        }

        public bool Has(byte symbol, out int code, out int length)
        {
            (code, length) = _codeOf[symbol];
            return length > 0;
        }

        /// <summary>The entry, as <see cref="Fast"/> gives it, of the code at the front of <paramref name="bits"/>; 0 for none.</summary>
        public uint SlowEntry(ulong bits)
        {
            int symbol = Decode(bits, out int length);
            return length == 0 ? 0 : Entry(length, (byte)symbol);
        }

        /// <summary>The symbol at the front of <paramref name="bits"/> (the next bits first), and its code's length; 0 for none.</summary>
        public int Decode(ulong bits, out int length)
        {
            uint entry = _fast[(int)(bits >> (64 - FastBits))];
            if (entry != 0)
            {
                length = (int)(entry >> 24);
                return (int)(entry >> 16) & 0xFF;
            }

            for (length = FastBits + 1; length <= MaxCodeLength; length++)
            {
                int code = (int)(bits >> (64 - length));
                if (code <= _maxCode[length])
                    return _symbols[_offset[length] + code];
            }

            length = 0;
            return 0;
        }
    }

    private sealed record Component(int H, int V, Table Dc, Table Ac);

    /// <summary>What the header says of a frame that bands serve; null for any other.</summary>
    private sealed record Frame(int Width, int Height, int HeightAt, int HeaderLength, Component[] Components)
    {
        public int MaxH => Components.Max(component => component.H);
        public int MaxV => Components.Max(component => component.V);
        public int McuRows => Components.Length == 1 ? 8 : 8 * MaxV;
        public int McusAcross => Components.Length == 1 ? (Width + 7) / 8 : (Width + 8 * MaxH - 1) / (8 * MaxH);
        public int McusDown => (Height + McuRows - 1) / McuRows;

        public static Frame? Read(ReadOnlySpan<byte> jpeg)
        {
            var tables = new Table?[2, 4];
            (int Id, int H, int V)[]? declared = null;
            int width = 0, height = 0, heightAt = 0;
            for (int at = 2; at + 4 <= jpeg.Length;)
            {
                if (jpeg[at] != 0xFF)
                    return null;
                byte marker = jpeg[at + 1];
                if (marker == 0xFF)
                {
                    at++;
                    continue;
                }

                int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 2)..]);
                if (length < 2 || at + 2 + length > jpeg.Length)
                    return null;
                ReadOnlySpan<byte> body = jpeg.Slice(at + 4, length - 2);
                switch (marker)
                {
                    case 0xC0 or 0xC1:
                        if (declared is not null || body.Length < 6 || body[0] != 8)
                            return null;
                        (height, width, heightAt) = (BinaryPrimitives.ReadUInt16BigEndian(body[1..]), BinaryPrimitives.ReadUInt16BigEndian(body[3..]), at + 5);
                        int count = body[5];
                        if (count is not (1 or 3) || body.Length < 6 + 3 * count || height == 0)
                            return null;
                        declared = new (int, int, int)[count];
                        for (int c = 0; c < count; c++)
                            declared[c] = (body[6 + 3 * c], body[7 + 3 * c] >> 4, body[7 + 3 * c] & 15);
                        break;
                    case 0xC4:
                        if (!ReadTables(body, tables))
                            return null;
                        break;
                    case 0xDD when body.Length >= 2 && BinaryPrimitives.ReadUInt16BigEndian(body) != 0:
                        return null;
                    case 0xDA:
                        return declared is null ? null : Scan(body, declared, tables, width, height, heightAt, at + 2 + length);
                    case >= 0xC2 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC) or 0xDC:
                        return null;
                }

                at += 2 + length;
            }

            return null;
        }

        private static bool ReadTables(ReadOnlySpan<byte> body, Table?[,] tables)
        {
            while (body.Length > 0)
            {
                int kind = body[0] >> 4, id = body[0] & 15;
                if (kind > 1 || id > 3 || body.Length < 17)
                    return false;
                ReadOnlySpan<byte> counts = body.Slice(1, MaxCodeLength);
                int symbols = 0;
                foreach (byte count in counts)
                    symbols += count;
                if (body.Length < 17 + symbols || symbols > 256)
                    return false;
                tables[kind, id] = new Table(counts, body.Slice(17, symbols));
                body = body[(17 + symbols)..];
            }

            return true;
        }

        // One scan of every component in the frame's order, sequential: Ss 0, Se 63, no successive approximation.
        private static Frame? Scan(
            ReadOnlySpan<byte> body, (int Id, int H, int V)[] declared, Table?[,] tables, int width, int height, int heightAt,
            int headerLength)
        {
            if (body.Length < 1 + 2 * declared.Length + 3 || body[0] != declared.Length)
                return null;
            var components = new Component[declared.Length];
            for (int c = 0; c < declared.Length; c++)
            {
                (int id, int h, int v) = declared[c];
                byte selector = body[2 + 2 * c];
                if (body[1 + 2 * c] != id || h is < 1 or > 4 || v is < 1 or > 4 || (selector >> 4) > 3 || (selector & 15) > 3
                    || tables[0, selector >> 4] is not { } dc || tables[1, selector & 15] is not { } ac)
                    return null;
                components[c] = new Component(h, v, dc, ac);
            }

            ReadOnlySpan<byte> spectral = body[(1 + 2 * declared.Length)..];
            bool sequential = spectral[0] == 0 && spectral[1] == 63 && spectral[2] == 0;
            // A lone component is coded block by block whatever its sampling says.
            if (!sequential || (declared.Length == 1 && components[0] is not { H: 1, V: 1 }))
                return null;
            return new Frame(width, height, heightAt, headerLength, components);
        }
    }

    /// <summary>
    /// The pass over the codes, in pieces side by side, then the bands. A piece is read from its first byte as though an MCU
    /// began there: Huffman codes fall into step with the true ones within a few blocks, and the piece before reads on past
    /// its end until it meets an MCU start that the next piece found too, from where the next piece's reading is the true
    /// one, with its DC values off by a constant.
    /// </summary>
    private sealed class Decoding(JpegBands bands, byte[] header, byte[] coded, int codedLength, Color32* memory)
    {
        private readonly Frame _frame = bands._frame;
        // A piece shorter than this takes longer to fall into step than it saves.
        private const int MinPieceBytes = 1 << 18;

        private readonly int _rowBlocks = bands._frame.McuRows;
        private readonly int _components = bands._frame.Components.Length;
        private readonly long _bitLength = codedLength * 8L;

        // The coded data, pinned while the codes are read.
        private byte* _data;

        // Per MCU row: the bit where it begins and each component's DC value before it; the last is the end of the data.
        private readonly long[] _rowStart = new long[bands._frame.McusDown + 1];
        private readonly int[,] _rowDc = new int[bands._frame.McusDown + 1, bands._frame.Components.Length];

        public bool Run()
        {
            if (!ReadCodes())
                return false;
            var decoded = new bool[bands._bands];
            Parallel.For(0, bands._bands, band => decoded[band] = DecodeBand(band));
            return Array.TrueForAll(decoded, done => done);
        }

        /// <summary>Where every MCU row begins and its DC values there, or false when the codes are not exactly the frame's.</summary>
        private bool ReadCodes()
        {
            int count = (int)Math.Clamp(codedLength / MinPieceBytes, 1, Environment.ProcessorCount);
            var pieces = new Piece[count];
            fixed (byte* data = coded)
            {
                _data = data;
                Parallel.For(0, count, piece =>
                {
                    long start = codedLength * (long)piece / count * 8, stop = piece + 1 < count ? codedLength * (long)(piece + 1) / count * 8 : _bitLength - 7;
                    pieces[piece] = ReadPiece(start, stop);
                });
                if (pieces[0].Restart != 0)
                    return false;
                for (int piece = 0; piece + 1 < count; piece++)
                {
                    long limit = piece + 2 < count ? pieces[piece + 2].Marks[0].Bit : _bitLength;
                    if (!Meet(pieces[piece], pieces[piece + 1], limit))
                        return false;
                }
            }

            return FindRows(pieces, _bitLength);
        }

        /// <summary>Reads MCUs from where the reader stands until one begins at or past <paramref name="stop"/>.</summary>
        private Piece ReadPiece(long start, long stop)
        {
            var piece = new Piece(_components);
            var bits = new BitReader(_data, codedLength, start);
            while (true)
            {
                long at = _bitLength - bits.Left;
                piece.Marks.Add(new Mark(at, piece.Dc));
                if (at >= stop || bits.Left < 0)
                    break;
                if (!ReadMcu(ref bits, piece.Dc) || bits.Left < 0)
                {
                    // Not in step yet, or the data is broken there: read on from the next bit.
                    piece.Restart = piece.Marks.Count;
                    bits = new BitReader(_data, codedLength, at + 1);
                }
            }

            piece.Bits = bits;
            return piece;
        }

        /// <summary>
        /// Reads on from where <paramref name="piece"/> stopped until an MCU begins where <paramref name="next"/> found one,
        /// which then gives the next piece its place among the MCUs and its DC values.
        /// </summary>
        private bool Meet(Piece piece, Piece next, long limit)
        {
            BitReader bits = piece.Bits;
            int j = 0;
            while (true)
            {
                long at = _bitLength - bits.Left;
                while (j < next.Marks.Count && next.Marks[j].Bit < at)
                    j++;
                if (j < next.Marks.Count && next.Marks[j].Bit == at)
                    break;
                if (at > limit || !ReadMcu(ref bits, piece.Dc) || bits.Left < 0)
                    return false;
                piece.Marks.Add(new Mark(_bitLength - bits.Left, piece.Dc));
            }

            if (j < next.Restart)
                return false;
            next.FirstTrue = j;
            next.FirstIndex = piece.FirstIndex + piece.Marks.Count - 1 - j;
            Mark met = piece.Marks[^1], theirs = next.Marks[j];
            for (int c = 0; c < _components; c++)
                next.DcOffset[c] = met.Dc(c) + piece.DcOffset[c] - theirs.Dc(c);
            return true;
        }

        private bool FindRows(Piece[] pieces, long end)
        {
            int piece = 0;
            for (int row = 0; row <= _frame.McusDown; row++)
            {
                long index = (long)row * _frame.McusAcross;
                while (piece + 1 < pieces.Length && pieces[piece + 1].FirstIndex + pieces[piece + 1].FirstTrue <= index)
                    piece++;
                Piece holder = pieces[piece];
                long local = index - holder.FirstIndex;
                if (local >= holder.Marks.Count)
                    return false;
                Mark mark = holder.Marks[(int)local];
                _rowStart[row] = mark.Bit;
                for (int c = 0; c < _components; c++)
                    _rowDc[row, c] = mark.Dc(c) + holder.DcOffset[c];
            }

            // Only the padding of the last byte may follow the last block.
            long last = _rowStart[_frame.McusDown];
            return last <= end && end - last < 8;
        }

        private bool ReadMcu(ref BitReader reader, int[] dc)
        {
            BitReader bits = reader;
            Component[] components = _frame.Components;
            for (int c = 0; c < components.Length; c++)
            {
                Component component = components[c];
                int blocks = components.Length == 1 ? 1 : component.H * component.V;
                for (int b = 0; b < blocks; b++)
                {
                    if (!ReadBlock(ref bits, component, ref dc[c]))
                        return false;
                }
            }

            reader = bits;
            return true;
        }

        // The reader's state in locals of its own, which the compiler keeps in registers.
        private static bool ReadBlock(ref BitReader reader, Component component, ref int dc)
        {
            (ulong bits, int count, nint next, nint end) = reader.State;
            if (count <= 32)
                (bits, count, next) = BitReader.Filled(bits, count, next, end);
            uint entry = component.Dc.Fast[bits >> (64 - FastBits)];
            if (entry == 0 && (entry = component.Dc.SlowEntry(bits)) == 0)
                return false;
            int category = (int)(entry >> 16) & 0xFF, length = (int)(entry >> 24);
            if (category > MaxDcCategory)
                return false;
            bits <<= length;
            count -= length;
            if (category > 0)
            {
                int value = (int)(bits >> (64 - category));
                bits <<= category;
                count -= category;
                dc += value < 1 << (category - 1) ? value - (1 << category) + 1 : value;
            }

            uint* fast = component.Ac.Fast;
            for (int k = 1; k < BlockCoefficients;)
            {
                if (count <= 32)
                    (bits, count, next) = BitReader.Filled(bits, count, next, end);
                entry = fast[bits >> (64 - FastBits)];
                if (entry == 0 && (entry = component.Ac.SlowEntry(bits)) == 0)
                    return false;
                int taken = (int)(entry & 0xFF);
                bits <<= taken;
                count -= taken;
                k += (int)(entry >> 8) & 0xFF;
            }

            reader.State = (bits, count, next, end);
            return true;
        }

        /// <summary>
        /// The band's MCU rows, decoded into its slot with a row of blocks above and below them and, where the band does
        /// not start at the top, a row before those that brings the DC values there.
        /// </summary>
        private bool DecodeBand(int band)
        {
            int first = band * bands._mcuRowsPerBand, end = Math.Min(first + bands._mcuRowsPerBand, _frame.McusDown);
            int from = Math.Max(first - 1, 0), to = Math.Min(end + 1, _frame.McusDown);
            int lead = from > 0 ? 1 : 0;
            int rowsDecoded = (lead + to - from) * _rowBlocks - (to == _frame.McusDown ? _frame.McusDown * _rowBlocks - _frame.Height : 0);
            byte[]? file = BandFile(from, to, lead, rowsDecoded);
            long top = (long)band * bands.SlotRows + bands.LeadRows - (lead + first - from) * _rowBlocks;
            return file is not null && TurboJpeg.TryDecode(file, memory + top * _frame.Width, _frame.Width, rowsDecoded);
        }

        /// <summary>The JPEG of the band: the header with the band's height, the lead row, the rows' codes, the end.</summary>
        private byte[]? BandFile(int from, int to, int lead, int rows)
        {
            long start = _rowStart[from], end = _rowStart[to];
            var writer = new BitWriter(header.Length + (int)((end - start) / 8 * 102 / 100) + 4096);
            writer.Raw(header);
            BinaryPrimitives.WriteUInt16BigEndian(writer.At(_frame.HeightAt, 2), (ushort)rows);
            if (lead == 1 && !LeadRow(ref writer, from))
                return null;
            writer.CopyBits(coded, start, end);
            return writer.Finish();
        }

        /// <summary>A row of blocks without detail whose DC steps take each component's running value from 0 to its value at <paramref name="row"/>.</summary>
        private bool LeadRow(ref BitWriter writer, int row)
        {
            Component[] components = _frame.Components;
            var left = new int[components.Length];
            for (int c = 0; c < components.Length; c++)
                left[c] = _rowDc[row, c];
            for (int mcu = 0; mcu < _frame.McusAcross; mcu++)
            {
                for (int c = 0; c < components.Length; c++)
                {
                    Component component = components[c];
                    int blocks = components.Length == 1 ? 1 : component.H * component.V;
                    for (int b = 0; b < blocks; b++)
                    {
                        if (!Step(component.Dc, ref left[c], out int code, out int length, out int extra, out int category)
                            || !component.Ac.Has(EndOfBlock, out int eob, out int eobLength))
                            return false;
                        writer.Write(code, length);
                        writer.Write(extra, category);
                        writer.Write(eob, eobLength);
                    }
                }
            }

            return Array.TrueForAll(left, value => value == 0);
        }

        /// <summary>The DC difference that takes <paramref name="left"/> as far towards 0 as the table can say in one step.</summary>
        private static bool Step(Table dc, ref int left, out int code, out int length, out int extra, out int category)
        {
            int magnitude = Math.Abs(left);
            category = magnitude == 0 ? 0 : 32 - int.LeadingZeroCount(magnitude);
            while (category > 0 && !dc.Has((byte)category, out _, out _))
                category--;
            int step = category == 0 ? 0 : Math.Min(magnitude, (1 << category) - 1);
            int difference = Math.Sign(left) * step;
            extra = difference >= 0 ? difference : difference + (1 << category) - 1;
            left -= difference;
            return dc.Has((byte)category, out code, out length);
        }
    }

    /// <summary>The MCUs that one piece of the pass found: where each begins and the DC values before it, as the piece counts them.</summary>
    private sealed class Piece(int components)
    {
        public List<Mark> Marks { get; } = [];
        public int[] Dc { get; } = new int[components];
        public BitReader Bits { get; set; }

        /// <summary>The first mark after the last place where the reading broke off; none before it is in step.</summary>
        public int Restart { get; set; }

        /// <summary>The first mark that is in step with the truth, and the place of mark 0 among the image's MCUs.</summary>
        public int FirstTrue { get; set; }

        public long FirstIndex { get; set; }

        /// <summary>What the piece's DC values are off by from the true ones.</summary>
        public int[] DcOffset { get; } = new int[components];
    }

    private readonly struct Mark(long bit, int[] dc)
    {
        private readonly int _dc0 = dc[0], _dc1 = dc.Length > 1 ? dc[1] : 0, _dc2 = dc.Length > 2 ? dc[2] : 0;

        public long Bit { get; } = bit;

        public int Dc(int component) => component switch { 0 => _dc0, 1 => _dc1, _ => _dc2 };
    }

    /// <summary>Bits the next first, from coded data without stuffing; past the end it reads zeros.</summary>
    private struct BitReader
    {
        private readonly byte* _end;
        private byte* _next;
        private ulong _bits;
        private int _count;

        /// <summary>A reader of <paramref name="length"/> bytes at <paramref name="data"/> that stands at bit <paramref name="bit"/>.</summary>
        public BitReader(byte* data, long length, long bit)
        {
            _end = data + length;
            (ulong bits, int count, nint next) = Filled(0, 0, (nint)(data + (bit >> 3)), (nint)_end);
            int skipped = (int)(bit & 7);
            _bits = bits << skipped;
            _count = count - skipped;
            _next = (byte*)next;
        }

        /// <summary>Everything the reader holds, for a loop to keep in locals, which the compiler keeps in registers.</summary>
        public (ulong Bits, int Count, nint Next, nint End) State
        {
            readonly get => (_bits, _count, (nint)_next, (nint)_end);
            set
            {
                _bits = value.Bits;
                _count = value.Count;
                _next = (byte*)value.Next;
            }
        }

        /// <summary>The bits from here to the end of the data; below 0 once the reading has gone past it.</summary>
        public readonly long Left => (_end - _next) * 8 + _count;

        /// <summary>
        /// The state with at least 57 bits in front, the next in the top bit. Bytes already in the low bits are read again
        /// in place, which changes none of them.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static (ulong Bits, int Count, nint Next) Filled(ulong bits, int count, nint next, nint end)
        {
            if (next + 8 <= end)
                return (bits | (BinaryPrimitives.ReverseEndianness(*(ulong*)next) >> count), count | 56, next + ((63 - count) >> 3));
            while (count <= 56)
            {
                bits |= (ulong)(next < end ? *(byte*)next : 0) << (56 - count);
                next++;
                count += 8;
            }

            return (bits, count, next);
        }
    }

    /// <summary>Bits into coded data, stuffing a zero after every 0xFF.</summary>
    private struct BitWriter(int capacity)
    {
        private byte[] _bytes = new byte[capacity];
        private int _length;
        private uint _pending;
        private int _pendingBits;

        public void Raw(ReadOnlySpan<byte> bytes)
        {
            Room(bytes.Length);
            bytes.CopyTo(_bytes.AsSpan(_length));
            _length += bytes.Length;
        }

        public readonly Span<byte> At(int offset, int count) => _bytes.AsSpan(offset, count);

        public void Write(int value, int bits)
        {
            if (bits == 0)
                return;
            _pending = (_pending << bits) | ((uint)value & ((1u << bits) - 1));
            _pendingBits += bits;
            while (_pendingBits >= 8)
            {
                _pendingBits -= 8;
                Byte((byte)(_pending >> _pendingBits));
            }
        }

        /// <summary>Bits <paramref name="start"/> to <paramref name="end"/> of <paramref name="source"/>.</summary>
        public void CopyBits(byte[] source, long start, long end)
        {
            int head = (int)Math.Min((8 - (start & 7)) & 7, end - start);
            if (head > 0)
                Write((source[start >> 3] >> (int)(8 - (start & 7) - head)) & ((1 << head) - 1), head);
            start += head;
            if (start == end)
                return;
            Room((int)((end - start) / 8 * 2) + 16);
            int shift = _pendingBits;
            ulong pending = _pending;
            long at = start >> 3, stop = end >> 3;
            fixed (byte* from = source, into = _bytes)
            {
                byte* to = into + _length;
                // Eight bytes at a time while none of them is 0xFF, which must be followed by a stuffed zero.
                for (; at + 8 <= stop; at += 8)
                {
                    ulong word = BinaryPrimitives.ReverseEndianness(*(ulong*)(from + at));
                    ulong written = shift == 0 ? word : (pending << (64 - shift)) | (word >> shift);
                    pending = word;
                    ulong inverse = ~written;
                    if (((inverse - 0x0101010101010101UL) & ~inverse & 0x8080808080808080UL) == 0)
                    {
                        *(ulong*)to = BinaryPrimitives.ReverseEndianness(written);
                        to += 8;
                        continue;
                    }

                    for (int i = 56; i >= 0; i -= 8)
                    {
                        byte whole = (byte)(written >> i);
                        *to++ = whole;
                        if (whole == 0xFF)
                            *to++ = 0x00;
                    }
                }

                for (; at < stop; at++)
                {
                    pending = (pending << 8) | from[at];
                    byte whole = (byte)(pending >> shift);
                    *to++ = whole;
                    if (whole == 0xFF)
                        *to++ = 0x00;
                }

                _length = (int)(to - into);
            }

            _pending = (uint)pending;
            int tail = (int)(end & 7);
            if (tail > 0)
                Write(source[end >> 3] >> (8 - tail), tail);
        }

        /// <summary>Pads the last byte with ones and ends the image.</summary>
        public byte[] Finish()
        {
            if (_pendingBits > 0)
                Write((1 << (8 - _pendingBits)) - 1, 8 - _pendingBits);
            Room(2);
            _bytes[_length++] = 0xFF;
            _bytes[_length++] = 0xD9;
            return _bytes[.._length];
        }

        private void Byte(byte value)
        {
            Room(2);
            _bytes[_length++] = value;
            if (value == 0xFF)
                _bytes[_length++] = 0x00;
        }

        private void Room(int more)
        {
            if (_length + more > _bytes.Length)
                Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
        }
    }
}
