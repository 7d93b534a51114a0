using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Pellamoor.Realtime;

/// <summary>
/// Marks, 64 positions of a text at a time, where a search of the word tree can match, so that the scan
/// searches only there instead of at every position. A search at a word character matches only when
/// some word starts with it and either that word is the one character (it matches whatever follows) or
/// the next word character is a child of it. The filter answers this from one 32-bit row per
/// character, with a bit for each next word character. To stay small (16 KiB, in the first-level
/// cache) characters share rows and next characters share bits, both folded by their low bits; and
/// the next word character is only looked for among the three code units that follow: farther on, or
/// past the end of the text, it is "unknown", a bit every row of a start character has. So a marked
/// position may match nothing, and the caller searches it; but every position where a match starts is
/// marked. Immutable once built; any thread.
/// </summary>
internal sealed unsafe class SensitiveWordStartFilter
{
    /// <summary>The number of positions one call looks at.</summary>
    public const int BlockLength = 64;

    private const int RowCount = 4096;
    private const int Lookahead = 3;

    // A symbol, so never a word character itself; it shares its bit (31) with some word characters,
    // which only marks more.
    private const char Unknown = '\uFFFF';

    private readonly uint[] rows = new uint[RowCount];
    private readonly bool useVectors;

    /// <param name="root">The root of the word tree.</param>
    /// <param name="useVectors">
    /// Whether to look at 16 positions per step with vector instructions where the processor has them;
    /// the position-by-position walk gives the same marks (tests run both).
    /// </param>
    public SensitiveWordStartFilter(SensitiveWordNode root, bool useVectors)
    {
        this.useVectors = useVectors && Avx2.IsSupported;
        foreach (var first in root.ChildChars)
        {
            root.TryGetChild(first, out var node);
            ref var row = ref rows[first % RowCount];

            // A word of this one character matches whatever follows.
            if (node.IsEnd == 1)
            {
                row = uint.MaxValue;
                continue;
            }

            row |= ColumnBit(Unknown);
            foreach (var next in node.ChildChars)
                row |= ColumnBit(next);
        }
    }

    /// <summary>
    /// The candidate positions from <paramref name="block"/> on: bit k stands for position block + k.
    /// Positions past the end of the text are never marked.
    /// </summary>
    public ulong Candidates(ReadOnlySpan<char> text, int block) =>
        useVectors && block + BlockLength + Lookahead <= text.Length
            ? VectorCandidates(text, block)
            : ScalarCandidates(text, block);

    private static uint ColumnBit(char next) => 1u << (next % 32);

    private ulong ScalarCandidates(ReadOnlySpan<char> text, int block)
    {
        var end = Math.Min(block + BlockLength, text.Length);
        ulong marks = 0;
        for (var i = block; i < end; i++)
        {
            // Most characters start no word and have an empty row.
            var row = rows[text[i] % RowCount];
            if (row == 0)
                continue;
            var next = Unknown;
            for (var j = i + 1; j < Math.Min(i + 1 + Lookahead, text.Length); j++)
            {
                if (!SensitiveWordUtil.IsSymbol(text[j]))
                {
                    next = text[j];
                    break;
                }
            }

            if ((row & ColumnBit(next)) != 0)
                marks |= 1UL << (i - block);
        }

        return marks;
    }

    // Reads up to Lookahead code units past the block, which the caller makes sure the text has.
    private ulong VectorCandidates(ReadOnlySpan<char> text, int block)
    {
        fixed (char* start = text)
        fixed (uint* rowBase = rows)
        {
            var p = (ushort*)start + block;
            ulong marks = 0;
            for (var k = 0; k < BlockLength; k += Vector256<ushort>.Count)
            {
                var at = p + k;

                // The first word character among the three code units after each position.
                var next = Vector256.Create((ushort)Unknown);
                var third = Vector256.Load(at + 3);
                next = Vector256.ConditionalSelect(IsWordCharacter(third), third, next);
                var second = Vector256.Load(at + 2);
                next = Vector256.ConditionalSelect(IsWordCharacter(second), second, next);
                var first = Vector256.Load(at + 1);
                next = Vector256.ConditionalSelect(IsWordCharacter(first), first, next);

                // Shifting a row left by 31 - column brings the column's bit to the top, where the
                // sign mask picks it up.
                var shift = Vector256.Create((ushort)31) - (next & Vector256.Create((ushort)31));
                var (lowShift, highShift) = Vector256.Widen(shift);
                var found = RowBits(at, rowBase, lowShift) | (RowBits(at + 8, rowBase, highShift) << 8);
                marks |= (ulong)found << k;
            }

            return marks;
        }
    }

    // The column bits of the rows of the 8 characters at `at`, one bit per character.
    private static uint RowBits(ushort* at, uint* rowBase, Vector256<uint> shift)
    {
        var characters = Avx2.ConvertToVector256Int32(at);
        var row = Avx2.GatherVector256(rowBase, characters & Vector256.Create(RowCount - 1), sizeof(uint));
        return (uint)Avx.MoveMask(Avx2.ShiftLeftLogicalVariable(row, shift).AsSingle());
    }

    // All ones in the lanes of word characters: the ranges of SensitiveWordUtil.IsSymbol, per lane.
    private static Vector256<ushort> IsWordCharacter(Vector256<ushort> c)
    {
        var cjk = Vector256.LessThanOrEqual(c - Vector256.Create((ushort)0x2E80), Vector256.Create((ushort)(0x9FFF - 0x2E80)));
        var digit = Vector256.LessThanOrEqual(c - Vector256.Create((ushort)'0'), Vector256.Create((ushort)9));
        var letter = Vector256.LessThanOrEqual((c | Vector256.Create((ushort)0x20)) - Vector256.Create((ushort)'a'), Vector256.Create((ushort)('z' - 'a')));
        return cjk | digit | letter;
    }
}
