/*
 * Folds each byte into a running checksum through a 256-entry table, built once at type
 * initialization and only read afterwards.
 */
using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>CRC-32 (the common polynomial 0xEDB88320, reflected), as files and archives use it. Any thread.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        // Undoes the all-ones start, so empty input gives 0.
        return ~crc;
    }

    private static uint[] Build()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // One shift per bit of the index: entry 0 stays 0, entry 1 becomes 0x77073096.
            var c = i;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }

        return table;
    }
}
