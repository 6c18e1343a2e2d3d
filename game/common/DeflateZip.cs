/*
 * Builds a zip archive in one pass over the given files. For each entry, Write reads the whole
 * file into memory, compresses it with Deflate, checksums the uncompressed bytes with Crc32 and
 * writes a local header, the name and the data. The matching central directory record is collected
 * in memory meanwhile, because the directory must follow the last entry, and the end record closes
 * the file. Common fills the run of fields that both header kinds share, so the two cannot
 * disagree.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brackenfall.Game;

/// <summary>
/// Writes a plain zip archive (no password, no splitting) whose entries are deflated at a zlib
/// compression level of the caller's choice, which the archive classes of the standard library
/// do not offer: each entry's data comes from <see cref="DeflateStream"/> with that level.
/// </summary>
public static class DeflateZip
{
    private const uint LocalHeader = 0x04034b50, CentralHeader = 0x02014b50, EndOfDirectory = 0x06054b50;
    private const ushort Version = 20, Deflated = 8;

    /// <summary>Writes <paramref name="entries"/> (name inside the archive, file on disk) to <paramref name="zipPath"/>.</summary>
    public static void Write(string zipPath, IReadOnlyList<(string Name, string File)> entries, int level)
    {
        using var zip = File.Create(zipPath);
        var central = new MemoryStream();
        // Taken once, so every entry carries the time of writing, not the file's own timestamp.
        var (time, date) = DosTime(DateTime.Now);
        foreach (var (name, file) in entries)
        {
            byte[] data = File.ReadAllBytes(file);
            byte[] packed = Deflate(data, level);
            uint crc = Crc32(data);
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            // Must be read before the local header goes out: the central record points at that
            // header's first byte.
            long offset = zip.Position;

            var header = new byte[30];
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(0), LocalHeader);
            Common(header.AsSpan(4), time, date, crc, packed.Length, data.Length, nameBytes.Length);
            zip.Write(header);
            zip.Write(nameBytes);
            zip.Write(packed);

            var entry = new byte[46];
            BinaryPrimitives.WriteUInt32LittleEndian(entry.AsSpan(0), CentralHeader);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(4), Version);
            Common(entry.AsSpan(6), time, date, crc, packed.Length, data.Length, nameBytes.Length);
            // Bytes 30 to 41 stay zero: no extra field, comment or attributes, and disk 0. An
            // offset beyond 32 bits throws OverflowException instead of wrapping.
            BinaryPrimitives.WriteUInt32LittleEndian(entry.AsSpan(42), checked((uint)offset));
            central.Write(entry);
            central.Write(nameBytes);
        }
        long directory = zip.Position;
        central.Position = 0;
        central.CopyTo(zip);
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(0), EndOfDirectory);
        // The count is written twice, for this disk and for the whole archive, which are equal in
        // an unsplit zip. More than 65535 entries throw.
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), checked((ushort)entries.Count));
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), checked((ushort)entries.Count));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), checked((uint)central.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), checked((uint)directory));
        zip.Write(end);
    }

    /// <summary>Raw deflate data of <paramref name="data"/> at zlib level <paramref name="level"/> (0 to 9).</summary>
    public static byte[] Deflate(byte[] data, int level)
    {
        var output = new MemoryStream();
        // The stream emits its final block only when disposed, so the using must end before the
        // output is copied.
        using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
            deflate.Write(data);
        return output.ToArray();
    }

    // Version needed, flags, method, time, date, CRC, sizes, name length, extra length (0).
    private static void Common(Span<byte> s, ushort time, ushort date, uint crc, int packed, int size, int nameLength)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(s[0..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Deflated);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], time);
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], date);
        BinaryPrimitives.WriteUInt32LittleEndian(s[10..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(s[14..], checked((uint)packed));
        BinaryPrimitives.WriteUInt32LittleEndian(s[18..], checked((uint)size));
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], checked((ushort)nameLength));
    }

    /// <summary>
    /// Packs the time as hour, minute and two-second units: 13:45:30 gives 13&lt;&lt;11 |
    /// 45&lt;&lt;5 | 15 = 28079. Years count from 1980, so earlier clocks are raised to that year.
    /// </summary>
    private static (ushort Time, ushort Date) DosTime(DateTime t)
    {
        if (t.Year < 1980) t = new DateTime(1980, 1, 1);
        return ((ushort)((t.Hour << 11) | (t.Minute << 5) | (t.Second / 2)), (ushort)(((t.Year - 1980) << 9) | (t.Month << 5) | t.Day));
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps of the reflected CRC-32 polynomial, one per bit. For n = 128, seven
            // shifts leave 1, and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // Starting from all ones and inverting at the end is what zip readers expect; empty data
        // gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
