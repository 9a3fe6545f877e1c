// The one check of an Ogg Vorbis file, made in managed code when it loads, so the native decoder is only
// ever handed a well-formed stream. Every page: capture pattern, version, flags, one logical stream, page
// numbers without a gap, segment table and body inside the file, checksum, sample positions that only
// grow and never exceed what the packets can hold; the stream begins and ends where its flags say, with
// nothing after it. The three header packets are read whole (identification, comments, and the setup
// header's codebooks, floors, residues, mappings and modes, every index checked against what it names),
// and each audio packet's mode against the setup. The audio inside a packet is the decoder's to read; the
// page checksums keep a damaged file from getting that far.
using System.Buffers.Binary;

namespace Engine.Content.Media;

/// <summary>What a checked Ogg Vorbis file holds.</summary>
public readonly record struct OggVorbisInfo(int Channels, int SampleRate, long Frames);

/// <summary>
/// Check walks the pages in file order, and ReadPage validates one page, feeds its segments to
/// StreamState.Add and returns where the next page starts. StreamState carries everything that
/// outlives a page: the open packet, the header facts and the sample counts. The headers must be
/// read in order, because the setup header is checked against the channel count of the
/// identification header, and audio packets against the setup's modes. The first broken rule throws
/// through Bad, so a returned OggVorbisInfo means that every page passed.
/// </summary>
public static class OggVorbisFile
{
    // Vorbis codebooks and floors bounded well past any encoder's output, so a setup header cannot make the
    // decoder allocate without limit.
    private const long MaxCodebookValues = 1 << 20;
    /// <summary>
    /// This counts the two end points that ReadFloor1 adds itself, so a file can list at most 63 of
    /// its own.
    /// </summary>
    private const int MaxFloorValues = 65;

    /// <summary>
    /// Built once when the type is initialised and only read afterwards by PageCrc.
    /// </summary>
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>
    /// Frames in the result is the sample position of the last page that ended an audio packet, not
    /// a count made by decoding.
    /// </summary>
    public static OggVorbisInfo Check(ReadOnlySpan<byte> data, string file)
    {
        // Tested apart from ReadPage's own pattern check so that a file of another kind gets a
        // plain message. An empty file fails here too, so the loop below runs at least once.
        if (data.Length < 4 || !data[..4].SequenceEqual("OggS"u8))
            throw Bad(file, "not an Ogg file (no OggS page at the start)");
        var state = new StreamState(file);
        int at = 0;
        int page = 0;
        // ReadPage moves forward by at least the 27 header bytes or throws, so the loop ends.
        while (at < data.Length)
        {
            // Ended is set by the page before, so this fires only when bytes remain after a page
            // that carried the end flag.
            if (state.Ended)
                throw Bad(file, $"{data.Length - at} bytes follow the end-of-stream page");
            at = ReadPage(data, at, page, ref state);
            page++;
        }
        return state.Finish();
    }

    /// <summary>
    /// Checks the page at byte offset at and returns the offset just past it. The index is the
    /// page's place in the file, counted from 0. Framing and checksum are tested before anything in
    /// s changes, so the state is only built from pages that are whole.
    /// </summary>
    private static int ReadPage(ReadOnlySpan<byte> data, int at, int index, ref StreamState s)
    {
        string file = s.File;
        // The fixed part of a page header is 27 bytes, and the last of them says how many segment
        // lengths follow.
        if (data.Length - at < 27)
            throw Bad(file, $"the file is cut short inside the Ogg page header at byte {at}");
        var head = data.Slice(at, 27);
        if (!head[..4].SequenceEqual("OggS"u8))
            throw Bad(file, $"no Ogg page at byte {at} (the capture pattern is missing)");
        if (head[4] != 0)
            throw Bad(file, $"the Ogg page at byte {at} has stream structure version {head[4]}");
        int flags = head[5];
        // Only the three low bits have a meaning: 1 continues a packet, 2 begins the stream, 4
        // ends it.
        if ((flags & ~7) != 0)
            throw Bad(file, $"the Ogg page at byte {at} has unknown header flags 0x{flags:x2}");
        long granule = BinaryPrimitives.ReadInt64LittleEndian(head[6..]);
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
        uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(head[18..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head[22..]);
        int segments = head[26];
        if (data.Length - at - 27 < segments)
            throw Bad(file, $"the file is cut short inside the segment table of the Ogg page at byte {at}");
        var lacing = data.Slice(at + 27, segments);
        // At most 255 segments of 255 bytes each, 65025 in all, so the sum cannot overflow.
        int bodyLength = 0;
        foreach (byte l in lacing)
            bodyLength += l;
        int bodyStart = at + 27 + segments;
        if (data.Length - bodyStart < bodyLength)
            throw Bad(file, $"the Ogg page at byte {at} claims {bodyLength} bytes, but only {data.Length - bodyStart} follow its header (cut short?)");
        int end = bodyStart + bodyLength;
        // The checksum covers header, segment table and body, which is why the page's end has to
        // be known and inside the file first.
        if (PageCrc(data[at..end]) != crc)
            throw Bad(file, $"the Ogg page at byte {at} fails its checksum (the file is damaged)");

        if (index == 0)
            s.Serial = serial;
        else if (serial != s.Serial)
            throw Bad(file, $"the Ogg page at byte {at} belongs to another logical stream (chained or multiplexed Ogg files are not supported)");
        // Page numbers must start at 0 and rise by one, so they have to equal the index the caller
        // counts.
        if (sequence != (uint)index)
            throw Bad(file, $"the Ogg page at byte {at} has page number {sequence}, not {index} (a page is missing or out of order)");
        // The begin flag must be set on page 0 and on no later page; comparing the two truths
        // catches both mistakes at once.
        if (((flags & 2) != 0) != (index == 0))
            throw Bad(file, index == 0 ? "the first Ogg page does not begin the stream" : $"the Ogg page at byte {at} begins a second stream");
        // PacketOpen still holds what the page before left behind, so this has to run before the
        // segments below replace it.
        if (((flags & 1) != 0) != s.PacketOpen)
            throw Bad(file, s.PacketOpen
                ? $"the Ogg page at byte {at} does not continue the packet the page before left open"
                : $"the Ogg page at byte {at} claims to continue a packet, but none is open");
        s.Ended = (flags & 4) != 0;

        int packetsEnded = 0;
        int offset = bodyStart;
        // A segment of 255 bytes says the packet goes on, and a shorter one ends it. A 600-byte
        // packet is stored as 255, 255, 90, and a 510-byte one needs a closing 0: 255, 255, 0.
        for (int i = 0; i < segments; i++)
        {
            var segment = data.Slice(offset, lacing[i]);
            offset += lacing[i];
            bool ends = lacing[i] < 255;
            s.Add(segment, ends, lastOnPage: i == segments - 1, at, index);
            if (ends)
                packetsEnded++;
        }
        // A last segment of 255 leaves the packet open across the page boundary, and the next page
        // must then carry the continue flag.
        s.PacketOpen = segments > 0 && lacing[segments - 1] == 255;

        // A sample position belongs to the last packet that ends on the page. A page on which none
        // ends has no position to give and must hold -1.
        if (packetsEnded == 0)
        {
            if (granule != -1)
                throw Bad(file, $"the Ogg page at byte {at} ends no packet but carries sample position {granule}");
        }
        else if (s.HeadersDone && s.AudioPackets > 0)
        {
            // Equal positions are allowed; only a step backwards is refused.
            if (granule < s.Granule)
                throw Bad(file, $"the Ogg page at byte {at} has sample position {granule}, before the {s.Granule} of a page before it");
            // Capacity already includes the packets that end on this page, since the segment loop
            // ran first. A position below it is fine, because the last page may trim samples from
            // the end.
            if (granule > s.Capacity)
                throw Bad(file, $"the Ogg page at byte {at} claims sample position {granule}, more than its packets can hold ({s.Capacity})");
            s.Granule = granule;
        }
        else if (granule != 0)
        {
            // The page that ends the setup header also lands here: HeadersDone is already true by
            // then, but no audio packet has been counted.
            throw Bad(file, $"the Ogg page at byte {at} ends a header packet but carries sample position {granule}, not 0");
        }
        return end;
    }

    /// <summary>The stream read so far: the packet being gathered, the headers' facts, and the sample count.</summary>
    private ref struct StreamState
    {
        /// <summary>
        /// Holds the bytes of the header packet being gathered, possibly over several pages. Audio
        /// packets are not stored.
        /// </summary>
        private readonly List<byte> header = new();
        /// <summary>
        /// The number of packets completed so far, which is also the index of the one being read: 0
        /// to 2 are the headers, 3 and up are audio.
        /// </summary>
        private int packet;
        /// <summary>
        /// Bytes of the current packet seen so far; 0 marks the segment that holds the packet's
        /// first byte.
        /// </summary>
        private int packetLength;
        private int channels;
        private int rate;
        private int blockSize0;
        private int blockSize1;
        /// <summary>
        /// Filled when packet 2 ends. Add reads it only for packets from 3 on, so its BlockFlags
        /// are there by then.
        /// </summary>
        private Setup setup;

        public StreamState(string file)
        {
            File = file;
        }

        public string File { get; }

        public uint Serial { get; set; }

        public bool PacketOpen { get; set; }

        public bool Ended { get; set; }

        /// <summary>
        /// Starting at -1 lets the first audio page carry position 0 without looking like a step
        /// backwards.
        /// </summary>
        public long Granule { get; set; } = -1;

        /// <summary>The most samples the audio packets so far can decode to: half a block each.</summary>
        public long Capacity { get; private set; }

        public int AudioPackets { get; private set; }

        public readonly bool HeadersDone => packet >= 3;

        /// <summary>
        /// Takes one segment, in file order. Header packets are gathered until they end and are
        /// then parsed whole; for an audio packet only the first byte is looked at. The argument
        /// pageAt serves the messages, while pageIndex and lastOnPage serve the rules on where
        /// headers may sit.
        /// </summary>
        public void Add(ReadOnlySpan<byte> segment, bool ends, bool lastOnPage, int pageAt, int pageIndex)
        {
            if (packet < 3)
            {
                foreach (byte b in segment)
                    header.Add(b);
            }
            else if (packetLength == 0 && segment.Length > 0)
            {
                // An audio packet: its first bits say it is one, and which mode (so which block size) it uses.
                int first = segment[0];
                // The lowest bit of a packet is 0 for audio and 1 for a header, and no header may
                // come after the first three.
                if ((first & 1) != 0)
                    throw Bad(File, $"an audio packet on the Ogg page at byte {pageAt} is marked as a header");
                // The mode number sits just above the type bit. It has at most 6 bits, as there
                // are at most 64 modes, so the first byte always holds all of it. With two modes
                // ModeBits is 1, and a first byte of 0x02 names mode 1.
                int mode = (first >> 1) & ((1 << setup.ModeBits) - 1);
                // The bit field can name more modes than exist: three modes need 2 bits, which can
                // also hold 3.
                if (mode >= setup.BlockFlags.Length)
                    throw Bad(File, $"an audio packet on the Ogg page at byte {pageAt} names mode {mode}, but the setup header has {setup.BlockFlags.Length}");
                // With blocks of 256 and 2048 samples, a short packet adds 128 and a long one
                // 1024. This is an upper bound, because neighbouring blocks overlap and the first
                // one yields no output by itself.
                Capacity += (setup.BlockFlags[mode] ? blockSize1 : blockSize0) / 2;
                AudioPackets++;
            }
            packetLength += segment.Length;
            if (!ends)
                return;
            // The packet is complete from here on, so a header can be parsed in one piece.
            if (packet < 3)
            {
                var body = header.ToArray();
                header.Clear();
                switch (packet)
                {
                    case 0:
                        // Both halves are needed: pageIndex refuses a header that spills onto a
                        // later page, and lastOnPage refuses another packet behind it on the
                        // first.
                        if (pageIndex != 0 || !lastOnPage)
                            throw Bad(File, "the Vorbis identification header is not alone on the first Ogg page");
                        ReadIdentification(body);
                        break;
                    case 1:
                        ReadComments(body, File);
                        break;
                    default:
                        // Audio must start on a fresh page, so that no page mixes header and audio
                        // packets and the sample position rules in ReadPage stay simple.
                        if (!lastOnPage)
                            throw Bad(File, "the Vorbis setup header does not end its Ogg page");
                        setup = Setup.Read(body, channels, File);
                        break;
                }
            }
            packet++;
            packetLength = 0;
        }

        /// <summary>
        /// Holds the rules that only the end of the file can settle. An open packet is tested
        /// first, because a header cut off halfway would otherwise be reported as missing.
        /// </summary>
        public readonly OggVorbisInfo Finish()
        {
            if (PacketOpen)
                throw Bad(File, "the last Ogg packet is cut short");
            if (!HeadersDone)
                throw Bad(File, packet == 1 ? "the Ogg Vorbis file has no comment header" : "the Ogg Vorbis file has no setup header");
            if (!Ended)
                throw Bad(File, "the Ogg stream has no end-of-stream page (cut short?)");
            // Also refuses a stream whose last position is 0, so Frames is at least 1 in every
            // result.
            if (AudioPackets == 0 || Granule <= 0)
                throw Bad(File, "Ogg Vorbis file has no page with a sample position");
            return new OggVorbisInfo(channels, rate, Granule);
        }

        private void ReadIdentification(ReadOnlySpan<byte> id)
        {
            // Opus travels in the same Ogg pages, so it gets this far; testing for it first gives
            // a more useful message than a missing Vorbis header.
            if (id.Length >= 8 && id[..8].SequenceEqual("OpusHead"u8))
                throw Bad(File, "Ogg Opus is not supported (use Ogg Vorbis)");
            if (id.Length < 7 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
                throw Bad(File, "not an Ogg Vorbis file (no Vorbis identification header)");
            // The exact length makes every fixed offset below valid, up to the framing bit in byte
            // 29.
            if (id.Length != 30)
                throw Bad(File, $"the Vorbis identification header is {id.Length} bytes, not 30");
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(id[7..]);
            if (version != 0)
                throw Bad(File, $"Vorbis version {version} is not supported");
            channels = id[11];
            // Kept in a long until the range check, since a rate above int.MaxValue would turn
            // negative if it were cast first.
            long r = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
            if (channels is < 1 or > MediaLimits.MaxChannels)
                throw Bad(File, $"the Ogg Vorbis file has {channels} channels (1 to {MediaLimits.MaxChannels} play)");
            if (r is < MediaLimits.MinSampleRate or > MediaLimits.MaxSampleRate)
                throw Bad(File, $"the Ogg Vorbis file's sample rate {r} Hz is outside {MediaLimits.MinSampleRate} to {MediaLimits.MaxSampleRate} Hz");
            rate = (int)r;
            // One byte holds both block sizes as powers of two, the short one in the low four
            // bits. 0xB8 gives e0 = 8 and e1 = 11, so blocks of 256 and 2048 samples. The sizes
            // run from 64 to 8192, and the short one may not exceed the long one.
            int e0 = id[28] & 15, e1 = id[28] >> 4;
            if (e0 < 6 || e1 > 13 || e0 > e1)
                throw Bad(File, $"the Vorbis block sizes 2^{e0} and 2^{e1} are not valid");
            blockSize0 = 1 << e0;
            blockSize1 = 1 << e1;
            if ((id[29] & 1) == 0)
                throw Bad(File, "the Vorbis identification header has no framing bit");
        }
    }

    /// <summary>
    /// Walks the comment header without keeping any text: the vendor string, a count, then that
    /// many length-prefixed comments. Only the lengths matter, as each has to stay inside the
    /// packet.
    /// </summary>
    private static void ReadComments(ReadOnlySpan<byte> c, string file)
    {
        if (c.Length < 7 || c[0] != 3 || !c.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw Bad(file, "the second Ogg packet is not a Vorbis comment header");
        int at = 7;
        Skip(c, ref at, file);
        long count = Word(c, ref at, file);
        // Each comment takes at least its 4-byte length, so a false count runs out of header quickly.
        for (long i = 0; i < count; i++)
            Skip(c, ref at, file);
        if (at >= c.Length || (c[at] & 1) == 0)
            throw Bad(file, "the Vorbis comment header has no framing bit");
    }

    /// <summary>
    /// Reads a little-endian 32-bit number and moves at past it, so successive calls follow the
    /// layout of the header.
    /// </summary>
    private static uint Word(ReadOnlySpan<byte> c, ref int at, string file)
    {
        if (c.Length - at < 4)
            throw Bad(file, "the Vorbis comment header ends early");
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(c[at..]);
        at += 4;
        return n;
    }

    /// <summary>Steps over a length word and the bytes it counts, which must be there.</summary>
    private static void Skip(ReadOnlySpan<byte> c, ref int at, string file)
    {
        uint n = Word(c, ref at, file);
        // The unsigned length and the signed remainder are compared as long, so a huge length
        // cannot pass as a negative one. After this test n fits in an int and the cast below loses
        // nothing.
        if (n > c.Length - at)
            throw Bad(file, $"a Vorbis comment claims {n} bytes, but the header has {c.Length - at} left");
        at += (int)n;
    }

    /// <summary>The parts of the setup header the audio packets are checked against.</summary>
    private readonly struct Setup
    {
        /// <summary>
        /// One entry per mode: true picks the long block, false the short one.
        /// </summary>
        public bool[] BlockFlags { get; init; }

        /// <summary>
        /// The width of the mode number in an audio packet. With a single mode it is 0, and the
        /// packet spends no bits on it.
        /// </summary>
        public int ModeBits { get; init; }

        /// <summary>
        /// Parses the setup header front to back. Its fields are packed bit by bit with no section
        /// lengths, so even a field nobody checks has to be read, or all that follows would be
        /// misaligned. Each section is checked against the counts of the sections before it.
        /// </summary>
        public static Setup Read(ReadOnlySpan<byte> packet, int channels, string file)
        {
            if (packet.Length < 7 || packet[0] != 5 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
                throw Bad(file, "the third Ogg packet is not a Vorbis setup header");
            var b = new BitReader(packet[7..], file);

            // The counts in this header are stored less one, so 0 means one codebook and 255 means
            // 256.
            int codebooks = (int)b.Read(8) + 1;
            // Remembers which codebooks carry values, for ReadResidue to check against later.
            var hasValues = new bool[codebooks];
            for (int i = 0; i < codebooks; i++)
                hasValues[i] = ReadCodebook(ref b, i, file);

            int times = (int)b.Read(6) + 1;
            for (int i = 0; i < times; i++)
            {
                if (b.Read(16) != 0)
                    throw Bad(file, "the Vorbis setup header has a time-domain transform other than 0");
            }

            int floors = (int)b.Read(6) + 1;
            for (int i = 0; i < floors; i++)
            {
                uint type = b.Read(16);
                if (type != 1)
                    throw Bad(file, $"Vorbis floor {i} is of type {type}; only type 1 is supported");
                ReadFloor1(ref b, i, codebooks, file);
            }

            int residues = (int)b.Read(6) + 1;
            for (int i = 0; i < residues; i++)
                ReadResidue(ref b, i, hasValues, file);

            int mappings = (int)b.Read(6) + 1;
            for (int i = 0; i < mappings; i++)
                ReadMapping(ref b, i, channels, floors, residues, file);

            int modes = (int)b.Read(6) + 1;
            var flags = new bool[modes];
            for (int i = 0; i < modes; i++)
            {
                // The flag chooses the block size for packets of this mode; StreamState.Add uses
                // it to grow Capacity.
                flags[i] = b.Read(1) == 1;
                if (b.Read(16) != 0 || b.Read(16) != 0)
                    throw Bad(file, $"Vorbis mode {i} has a window or transform type other than 0");
                uint mapping = b.Read(8);
                if (mapping >= mappings)
                    throw Bad(file, $"Vorbis mode {i} names mapping {mapping}, but there are {mappings}");
            }
            if (b.Read(1) != 1)
                throw Bad(file, "the Vorbis setup header has no framing bit");
            return new Setup { BlockFlags = flags, ModeBits = ILog(modes - 1) };
        }

        /// <summary>Reads one codebook; says whether it maps entries to values (what residues need).</summary>
        private static bool ReadCodebook(ref BitReader b, int index, string file)
        {
            if (b.Read(24) != 0x564342)
                throw Bad(file, $"Vorbis codebook {index} has no sync pattern");
            long dimensions = b.Read(16);
            long entries = b.Read(24);
            if (dimensions == 0 || entries == 0)
                throw Bad(file, $"Vorbis codebook {index} is empty ({entries} entries of {dimensions} values)");
            // The product is at most 65535 × 16777215, which fits a long. Passing this also limits
            // the entry loops and the value table below.
            if (dimensions * entries > MaxCodebookValues)
                throw Bad(file, $"Vorbis codebook {index} is too large ({entries} entries of {dimensions} values)");
            // Code lengths: the sum of 2^-length over the used entries may not pass 1, or the code is not prefix-free.
            ulong kraft = 0;
            // Adds count codes of one length to the sum, scaled by 2^32 to stay in whole numbers:
            // a code of length 1 adds 2^31, one of length 32 adds 1. The length test keeps the
            // shift from going negative.
            void Use(long count, int length)
            {
                if (length > 32)
                    throw Bad(file, $"Vorbis codebook {index} has a code longer than 32 bits");
                kraft += (ulong)count << (32 - length);
            }
            if (b.Read(1) == 1)
            {
                long current = 0;
                int length = (int)b.Read(5) + 1;
                // In this ordered form the file says how many entries have each length, and the
                // length grows by one a round. While entries remain, a count takes at least one
                // bit, so a run of zero counts runs into the end of the header and cannot loop
                // forever.
                while (current < entries)
                {
                    // The count is only as wide as the remaining entries need. With 8 entries left
                    // it takes 4 bits; after a count of 2, the 6 left take 3 bits.
                    long number = b.Read(ILog((int)(entries - current)));
                    if (current + number > entries)
                        throw Bad(file, $"Vorbis codebook {index} gives code lengths to more entries than it has");
                    if (number > 0)
                        Use(number, length);
                    current += number;
                    length++;
                }
            }
            else
            {
                bool sparse = b.Read(1) == 1;
                for (long e = 0; e < entries; e++)
                {
                    // A sparse book has a flag bit before each entry, and an entry without it has
                    // no length and no code. In a dense book the short circuit reads no flag.
                    if (!sparse || b.Read(1) == 1)
                        Use(1, (int)b.Read(5) + 1);
                }
            }
            // Two codes of length 1 reach exactly 2^32 and pass; a third code of any length would
            // go over.
            if (kraft > 1UL << 32)
                throw Bad(file, $"Vorbis codebook {index} has more codes than its lengths allow");

            // Type 0 means the book only yields entry numbers, which is enough for floors and
            // classifications but not for residue values.
            uint lookup = b.Read(4);
            if (lookup == 0)
                return false;
            if (lookup > 2)
                throw Bad(file, $"Vorbis codebook {index} has lookup type {lookup}");
            b.Read(32);
            b.Read(32);
            int valueBits = (int)b.Read(4) + 1;
            b.Read(1);
            // Type 1 stores one short list shared by all dimensions, and type 2 stores a value for
            // each dimension of each entry. 81 entries of 4 dimensions need 3 values in type 1 and
            // 324 in type 2.
            long values = lookup == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
            if (values == 0)
                throw Bad(file, $"Vorbis codebook {index} has no values");
            // The values themselves cannot break a rule here, so it is enough that they all lie
            // inside the header.
            b.Skip(values * valueBits);
            return true;
        }

        /// <summary>
        /// Checks a floor's codebook references and its curve points. Without partitions maxClass
        /// stays -1, no class is read, and the floor has just its two end points.
        /// </summary>
        private static void ReadFloor1(ref BitReader b, int index, int codebooks, string file)
        {
            int partitions = (int)b.Read(5);
            var classOf = new int[partitions];
            int maxClass = -1;
            for (int i = 0; i < partitions; i++)
            {
                classOf[i] = (int)b.Read(4);
                maxClass = Math.Max(maxClass, classOf[i]);
            }
            var dimensions = new int[maxClass + 1];
            // The file describes every class up to the highest one used, including any that no
            // partition names, so all of them must be read.
            for (int c = 0; c <= maxClass; c++)
            {
                dimensions[c] = (int)b.Read(3) + 1;
                int subclasses = (int)b.Read(2);
                // The main book is present only when the class has subclasses, and it is stored as
                // is.
                if (subclasses > 0)
                    Book(b.Read(8));
                for (int j = 0; j < 1 << subclasses; j++)
                {
                    // Subclass books are stored plus one, so 0 means no book and 1 means codebook
                    // 0.
                    uint book = b.Read(8);
                    if (book > 0)
                        Book(book - 1);
                }
            }
            b.Read(2);
            int rangeBits = (int)b.Read(4);
            // The end points are implied and not in the file. A value read with rangeBits bits is
            // below 2^rangeBits, so only the lower end can be repeated by a listed point.
            var xs = new List<long> { 0, 1L << rangeBits };
            for (int i = 0; i < partitions; i++)
            {
                for (int j = 0; j < dimensions[classOf[i]]; j++)
                {
                    xs.Add(b.Read(rangeBits));
                    if (xs.Count > MaxFloorValues)
                        throw Bad(file, $"Vorbis floor {index} has more than {MaxFloorValues} points");
                }
            }
            // Sorting puts equal points side by side. A decoder draws lines between neighbouring
            // points, and two at the same place would leave a line of zero width.
            xs.Sort();
            for (int i = 1; i < xs.Count; i++)
            {
                if (xs[i] == xs[i - 1])
                    throw Bad(file, $"Vorbis floor {index} has two points at {xs[i]}");
            }

            void Book(uint book)
            {
                if (book >= codebooks)
                    throw Bad(file, $"Vorbis floor {index} names codebook {book}, but there are {codebooks}");
            }
        }

        private static void ReadResidue(ref BitReader b, int index, bool[] hasValues, string file)
        {
            uint type = b.Read(16);
            if (type > 2)
                throw Bad(file, $"Vorbis residue {index} is of type {type}");
            uint begin = b.Read(24), end = b.Read(24);
            if (begin > end)
                throw Bad(file, $"Vorbis residue {index} begins at {begin}, after its end {end}");
            b.Read(24);
            int classifications = (int)b.Read(6) + 1;
            uint classBook = b.Read(8);
            if (classBook >= hasValues.Length)
                throw Bad(file, $"Vorbis residue {index} names codebook {classBook}, but there are {hasValues.Length}");
            // Each classification has one bit per decoding stage, eight in all. Low bits 5 and
            // high bits 1 make 13, so stages 0, 2 and 3 have a book.
            var cascade = new int[classifications];
            for (int i = 0; i < classifications; i++)
            {
                int low = (int)b.Read(3);
                int high = b.Read(1) == 1 ? (int)b.Read(5) : 0;
                cascade[i] = (high << 3) | low;
            }
            // The file lists all the cascades first and the books after them, hence two loops. A
            // book number is present only for a set bit.
            for (int i = 0; i < classifications; i++)
            {
                for (int j = 0; j < 8; j++)
                {
                    if ((cascade[i] & (1 << j)) == 0)
                        continue;
                    uint book = b.Read(8);
                    if (book >= hasValues.Length)
                        throw Bad(file, $"Vorbis residue {index} names codebook {book}, but there are {hasValues.Length}");
                    // Unlike the classification book, which only gives entry numbers, a stage book
                    // must supply the residue values.
                    if (!hasValues[book])
                        throw Bad(file, $"Vorbis residue {index} uses codebook {book}, which has no values");
                }
            }
        }

        private static void ReadMapping(ref BitReader b, int index, int channels, int floors, int residues, string file)
        {
            if (b.Read(16) != 0)
                throw Bad(file, $"Vorbis mapping {index} is of a type other than 0");
            int submaps = b.Read(1) == 1 ? (int)b.Read(4) + 1 : 1;
            if (b.Read(1) == 1)
            {
                int steps = (int)b.Read(8) + 1;
                // Just wide enough for the highest channel number: 1 bit for stereo, 3 for six
                // channels. For mono it is 0, both numbers read as 0, and the coupling is refused
                // since a channel cannot pair with itself.
                int bits = ILog(channels - 1);
                for (int i = 0; i < steps; i++)
                {
                    uint magnitude = b.Read(bits), angle = b.Read(bits);
                    if (magnitude == angle || magnitude >= channels || angle >= channels)
                        throw Bad(file, $"Vorbis mapping {index} couples channels {magnitude} and {angle} of {channels}");
                }
            }
            if (b.Read(2) != 0)
                throw Bad(file, $"Vorbis mapping {index} sets its reserved bits");
            // With one submap every channel belongs to it, and the file stores no assignments.
            if (submaps > 1)
            {
                for (int c = 0; c < channels; c++)
                {
                    if (b.Read(4) >= submaps)
                        throw Bad(file, $"Vorbis mapping {index} puts channel {c} in a submap it does not have");
                }
            }
            for (int i = 0; i < submaps; i++)
            {
                // This byte is read only to reach the floor and residue numbers behind it.
                b.Read(8);
                uint floor = b.Read(8), residue = b.Read(8);
                if (floor >= floors || residue >= residues)
                    throw Bad(file, $"Vorbis mapping {index} names floor {floor} and residue {residue}, but there are {floors} and {residues}");
            }
        }

        // The largest r with r^dimensions <= entries.
        private static long Lookup1Values(long entries, long dimensions)
        {
            // The floating-point root may land on the wrong side of a whole number: the cube root
            // of 125 can come out just under 5 and be floored to 4. The two loops then correct the
            // guess with exact integer powers.
            long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
            while (r > 0 && Power(r, dimensions) > entries)
                r--;
            while (Power(r + 1, dimensions) <= entries)
                r++;
            return r;
        }

        /// <summary>
        /// Gives x to the power n, or long.MaxValue once it passes int.MaxValue. Entries have at
        /// most 24 bits, so the callers' comparisons come out right, and stopping early keeps the
        /// product from overflowing.
        /// </summary>
        private static long Power(long x, long n)
        {
            long p = 1;
            for (long i = 0; i < n; i++)
            {
                p *= x;
                if (p > int.MaxValue)
                    return long.MaxValue;
            }
            return p;
        }
    }

    /// <summary>Vorbis packs fields from the lowest bit of each byte up.</summary>
    private ref struct BitReader
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly string file;
        /// <summary>
        /// Counted in bits from the start of data; it never passes the end, because Read and Skip
        /// test before they move.
        /// </summary>
        private long position;

        public BitReader(ReadOnlySpan<byte> data, string file)
        {
            this.data = data;
            this.file = file;
        }

        /// <summary>
        /// Returns up to 32 bits, the first one read being the lowest. From the byte 0xB8, reading
        /// 4 bits gives 8 and the next 4 give 11. Zero bits give 0 and move nothing, which the
        /// fields of variable width rely on.
        /// </summary>
        public uint Read(int bits)
        {
            if (position + bits > data.Length * 8L)
                throw Bad(file, "the Vorbis setup header ends early");
            ulong value = 0;
            for (int i = 0; i < bits; i++, position++)
                value |= (ulong)((data[(int)(position >> 3)] >> (int)(position & 7)) & 1) << i;
            return (uint)value;
        }

        public void Skip(long bits)
        {
            // Compared by subtraction, so a large count cannot overflow the sum.
            if (bits > data.Length * 8L - position)
                throw Bad(file, "the Vorbis setup header ends early");
            position += bits;
        }
    }

    /// <summary>
    /// The number of bits needed to write x: 0 gives 0, 1 gives 1, 7 gives 3 and 8 gives 4.
    /// </summary>
    private static int ILog(int x)
    {
        int n = 0;
        for (; x > 0; x >>= 1)
            n++;
        return n;
    }

    // Ogg's checksum: CRC-32 with polynomial 0x04C11DB7, most significant bit first, over the page with
    // its own checksum field read as zero.
    internal static uint PageCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // The page must be passed from its capture pattern on, since bytes 22 to 25 are taken
            // to be the checksum field.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ crcTable[(crc >> 24) ^ b];
        }
        return crc;
    }

    /// <summary>
    /// Entry n is what eight single-bit steps make of byte n, so PageCrc can take a whole byte at a
    /// time. Entry 1 is the polynomial itself: its bit reaches the top after seven shifts and is
    /// replaced by the polynomial on the eighth.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n << 24;
            for (int k = 0; k < 8; k++)
                c = (c & 0x80000000u) != 0 ? (c << 1) ^ 0x04C11DB7u : c << 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw at each call shows the
    /// compiler, and the reader, that the path ends there.
    /// </summary>
    private static ContentException Bad(string file, string problem) => new(file, null, null, problem);
}
