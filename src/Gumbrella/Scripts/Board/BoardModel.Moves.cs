using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gumbrella;

/// <summary>
/// The possible-move scan: the first swap, in the order colour, column, row, pattern, that moves a
/// piece into a cell where it lines up three of its colour. Twelve patterns bring a piece in
/// beside two of its colour in a line (from below, above, left or right of the cell), the
/// thirteenth into the middle of a line from the side (three of the four neighbours share the
/// colour). The mover must be free to leave its cell, the cell it enters must hold a piece and be
/// free to enter; the partners may be anything of the colour.
///
/// The board is held as bit masks, one per colour, cell (col, row) at bit col × (rows + 2) + row:
/// the two spare bits below each column keep a step up or down from running into the next column,
/// so a pattern is a few shifts and ands of whole masks, and the first move in scan order is the
/// lowest bit of the lowest colour whose mask of moves is not empty.
/// </summary>
public sealed partial class BoardModel
{
    /// <summary>The offsets from the cell moved into of the mover and its two partners, patterns 1 to 12.</summary>
    public static readonly (int mc, int mr, int ac, int ar, int bc, int br)[] Patterns =
    {
        (0, 1, -1, 0, -2, 0),
        (0, -1, -1, 0, -2, 0),
        (0, 1, 1, 0, 2, 0),
        (0, -1, 1, 0, 2, 0),
        (1, 0, 0, -1, 0, -2),
        (1, 0, 0, 1, 0, 2),
        (-1, 0, 0, -1, 0, -2),
        (-1, 0, 0, 1, 0, 2),
        (-1, 0, 1, 0, 2, 0),
        (1, 0, -1, 0, -2, 0),
        (0, -1, 0, 1, 0, 2),
        (0, 1, 0, -1, 0, -2),
    };

    // The masks: words per mask, then colour after colour, and those of the cells' moves.
    ulong[] masks = Array.Empty<ulong>();
    int maskWords, maskColors = -1, height;
    bool masksFresh;

    /// <summary>Marks what the cells allow (<see cref="MayLeave"/>, <see cref="MayEnter"/>, <see cref="HomeMayLeave"/>).</summary>
    public void SetMoves(int cell, byte moves)
    {
        Moves[cell] = moves;
        masksFresh = false;
    }

    /// <summary>
    /// Lays what the scan reads into a cell: the colour of its piece (<see cref="NoPiece"/> for
    /// none) and what the cell allows. The other arrays keep what they held; the line finder's
    /// readers lay in what it reads before each search.
    /// </summary>
    public void SetScanCell(int cell, int color, byte moves)
    {
        Color[cell] = color;
        Moves[cell] = moves;
        masksFresh = false;
    }

    /// <summary>Tells the scan that the arrays were written since it last ran.</summary>
    public void Changed() => masksFresh = false;

    /// <summary>
    /// Finds the first possible move among the colours 0 to <paramref name="colors"/> − 1 (other
    /// colours, those of colour bombs and ingredients among them, take part in none). Its cells go
    /// to <paramref name="cells"/>: the mover and its two partners, or for a move into the middle of
    /// a line the three neighbours of its colour in the order below, above, left, right. Returns
    /// how many were written: 3, or 0 when no move is left.
    /// </summary>
    public int FindMove(int colors, Span<int> cells)
    {
        if (Cols <= 0 || Rows <= 0 || colors <= 0) return 0;
        if (!masksFresh || colors != maskColors) BuildMasks(colors);
        return maskWords <= 2 ? Scan<Bits128>(colors, cells) : Scan<BitsLarge>(colors, cells);
    }

    // The masks are made with the board for this many colours, so that a scan on a resting board allocates nothing.
    const int ReservedColors = 8;

    void ReserveMasks(int colors)
    {
        height = Rows + 2;
        maskWords = Math.Max((Cols * height + 63) / 64, 2);
        int size = (colors + 3) * maskWords;
        if (masks.Length < size) masks = new ulong[size];
    }

    void BuildMasks(int colors)
    {
        ReserveMasks(colors);
        if (maskWords > BitsLarge.Words) throw new NotSupportedException($"a board of {Cols} × {Rows} cells is larger than the scan takes");
        Array.Clear(masks, 0, (colors + 3) * maskWords);
        int leave = colors * maskWords, enter = leave + maskWords, home = enter + maskWords;
        for (int col = 0; col < Cols; col++)
        {
            for (int row = 0; row < Rows; row++)
            {
                int cell = Index(col, row), bit = col * height + row;
                int word = bit >> 6;
                ulong b = 1UL << (bit & 63);
                int k = Color[cell];
                if ((uint)k < (uint)colors) masks[k * maskWords + word] |= b;
                byte m = Moves[cell];
                if ((m & MayLeave) != 0) masks[leave + word] |= b;
                if ((m & MayEnter) != 0) masks[enter + word] |= b;
                if ((m & HomeMayLeave) != 0) masks[home + word] |= b;
            }
        }
        maskColors = colors;
        masksFresh = true;
    }

    int Scan<T>(int colors, Span<int> cells) where T : struct, IBoardBits<T>
    {
        int w = maskWords, h = height;
        var all = new ReadOnlySpan<ulong>(masks);
        var leave = T.Load(all.Slice(colors * w, w));
        var enter = T.Load(all.Slice((colors + 1) * w, w));
        var home = T.Load(all.Slice((colors + 2) * w, w));
        for (int k = 0; k < colors; k++)
        {
            var p = T.Load(all.Slice(k * w, w));
            if (p.IsZero) continue;
            var m = p & leave;
            var pc = p & home;
            // Each shift brings the cell in that direction over the cell moved into.
            T left = T.Shift(p, -h), right = T.Shift(p, h), up = T.Shift(p, -1), down = T.Shift(p, 1);
            var pairLeft = left & T.Shift(p, -2 * h);
            var pairRight = right & T.Shift(p, 2 * h);
            var pairUp = up & T.Shift(p, -2);
            var pairDown = down & T.Shift(p, 2);
            T fromLeft = T.Shift(m, -h), fromRight = T.Shift(m, h), fromAbove = T.Shift(m, -1), fromBelow = T.Shift(m, 1);
            var straight = (pairLeft & (fromBelow | fromAbove | fromRight))
                | (pairRight & (fromBelow | fromAbove | fromLeft))
                | (pairUp & (fromRight | fromLeft | fromBelow))
                | (pairDown & (fromRight | fromLeft | fromAbove));
            // Into the middle of a line: both ends of one line and exactly one side piece, which moves.
            var cross = (up & down & (T.AndNot(T.Shift(pc, -h), right) | T.AndNot(T.Shift(pc, h), left)))
                | (left & right & (T.AndNot(T.Shift(pc, -1), down) | T.AndNot(T.Shift(pc, 1), up)));
            var moves = enter & (straight | cross);
            if (moves.IsZero) continue;

            int bit = moves.Lowest();
            int col = bit / h, row = bit % h;
            // The first pattern that works at the cell, in the patterns' order; the cross comes last.
            int pattern =
                (pairLeft & fromBelow).Has(bit) ? 0
                : (pairLeft & fromAbove).Has(bit) ? 1
                : (pairRight & fromBelow).Has(bit) ? 2
                : (pairRight & fromAbove).Has(bit) ? 3
                : (pairUp & fromRight).Has(bit) ? 4
                : (pairDown & fromRight).Has(bit) ? 5
                : (pairUp & fromLeft).Has(bit) ? 6
                : (pairDown & fromLeft).Has(bit) ? 7
                : (pairRight & fromLeft).Has(bit) ? 8
                : (pairLeft & fromRight).Has(bit) ? 9
                : (pairDown & fromAbove).Has(bit) ? 10
                : (pairUp & fromBelow).Has(bit) ? 11
                : Patterns.Length;
            if (pattern < Patterns.Length)
            {
                var (mc, mr, ac, ar, bc, br) = Patterns[pattern];
                cells[0] = Index(col + mc, row + mr);
                cells[1] = Index(col + ac, row + ar);
                cells[2] = Index(col + bc, row + br);
                return 3;
            }
            int n = 0;
            if (down.Has(bit)) cells[n++] = Index(col, row + 1);
            if (up.Has(bit)) cells[n++] = Index(col, row - 1);
            if (left.Has(bit)) cells[n++] = Index(col - 1, row);
            if (right.Has(bit)) cells[n++] = Index(col + 1, row);
            return n;
        }
        return 0;
    }
}

/// <summary>A board's cells as bits, with the few operations the possible-move scan needs.</summary>
interface IBoardBits<T> where T : struct, IBoardBits<T>
{
    static abstract T Load(ReadOnlySpan<ulong> words);
    /// <summary>Bit i of the result is bit i + offset of <paramref name="x"/> (0 where that lies outside).</summary>
    static abstract T Shift(T x, int offset);
    static abstract T AndNot(T x, T y);
    static abstract T operator &(T x, T y);
    static abstract T operator |(T x, T y);
    bool IsZero { get; }
    int Lowest();
    bool Has(int bit);
}

/// <summary>Up to 128 bits in two words: a board of up to 10 columns of 10 rows.</summary>
readonly struct Bits128 : IBoardBits<Bits128>
{
    readonly ulong lo, hi;

    Bits128(ulong lo, ulong hi)
    {
        this.lo = lo;
        this.hi = hi;
    }

    public static Bits128 Load(ReadOnlySpan<ulong> words) => new(words[0], words[1]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Bits128 Shift(Bits128 x, int offset)
    {
        if (offset >= 0)
        {
            if (offset == 0) return x;
            if (offset >= 64) return offset >= 128 ? default : new Bits128(x.hi >> (offset - 64), 0);
            return new Bits128((x.lo >> offset) | (x.hi << (64 - offset)), x.hi >> offset);
        }
        int s = -offset;
        if (s >= 64) return s >= 128 ? default : new Bits128(0, x.lo << (s - 64));
        return new Bits128(x.lo << s, (x.hi << s) | (x.lo >> (64 - s)));
    }

    public static Bits128 AndNot(Bits128 x, Bits128 y) => new(x.lo & ~y.lo, x.hi & ~y.hi);

    public static Bits128 operator &(Bits128 x, Bits128 y) => new(x.lo & y.lo, x.hi & y.hi);

    public static Bits128 operator |(Bits128 x, Bits128 y) => new(x.lo | y.lo, x.hi | y.hi);

    public bool IsZero => (lo | hi) == 0;

    public int Lowest() => lo != 0 ? BitOperations.TrailingZeroCount(lo) : 64 + BitOperations.TrailingZeroCount(hi);

    public bool Has(int bit) => ((bit < 64 ? lo >> bit : hi >> (bit - 64)) & 1) != 0;
}

/// <summary>Up to 1,024 bits: any board a level file may give (30 × 30 cells).</summary>
struct BitsLarge : IBoardBits<BitsLarge>
{
    public const int Words = 16;

    [InlineArray(Words)]
    struct Buffer
    {
        ulong first;
    }

    Buffer words;

    public static BitsLarge Load(ReadOnlySpan<ulong> from)
    {
        var x = default(BitsLarge);
        from.CopyTo(x.words);
        return x;
    }

    public static BitsLarge Shift(BitsLarge x, int offset)
    {
        var r = default(BitsLarge);
        int whole = offset >> 6, part = offset & 63;
        for (int i = 0; i < Words; i++)
        {
            int j = i + whole;
            ulong a = j >= 0 && j < Words ? x.words[j] : 0;
            ulong b = j + 1 >= 0 && j + 1 < Words ? x.words[j + 1] : 0;
            r.words[i] = part == 0 ? a : (a >> part) | (b << (64 - part));
        }
        return r;
    }

    public static BitsLarge AndNot(BitsLarge x, BitsLarge y)
    {
        for (int i = 0; i < Words; i++) x.words[i] &= ~y.words[i];
        return x;
    }

    public static BitsLarge operator &(BitsLarge x, BitsLarge y)
    {
        for (int i = 0; i < Words; i++) x.words[i] &= y.words[i];
        return x;
    }

    public static BitsLarge operator |(BitsLarge x, BitsLarge y)
    {
        for (int i = 0; i < Words; i++) x.words[i] |= y.words[i];
        return x;
    }

    public readonly bool IsZero
    {
        get
        {
            for (int i = 0; i < Words; i++)
                if (words[i] != 0) return false;
            return true;
        }
    }

    public readonly int Lowest()
    {
        for (int i = 0; i < Words; i++)
            if (words[i] != 0) return i * 64 + BitOperations.TrailingZeroCount(words[i]);
        return -1;
    }

    public readonly bool Has(int bit) => ((words[bit >> 6] >> (bit & 63)) & 1) != 0;
}
