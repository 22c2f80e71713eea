namespace Gumbrella;

/// <summary>
/// The order in which a run lists its entries. A run keys its entries −1, 0, 1 … as they are
/// added and lists them in the order of an open-addressing table with double hashing (3 slots at
/// first, growing through 3, 7, 17, 37, 89, 197 … at 72 % load, listed from the highest slot
/// down): that order decides which piece of a line comes first, and so where a special piece is
/// made and which piece a recolouring pass changes. It depends only on how many entries there are,
/// so the table holds the entries' numbers (0 for the first added) and nothing else. It reuses its
/// storage, so finding lines allocates nothing.
/// </summary>
public sealed class RunOrder
{
    // The table sizes in order of growth: each is the first of these at least twice the last.
    static readonly int[] Primes =
    {
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631,
        761, 919, 1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419,
    };
    const uint HashPrime = 101;

    int size = 3;
    int loadSize = LoadSizeOf(3);
    bool[] used = new bool[3];
    int[] keys = new int[3];
    // Kept between growths, so a long run reuses the storage of the last one.
    bool[] spareUsed = new bool[3];
    int[] spareKeys = new int[3];

    public int Count { get; private set; }

    /// <summary>Adds the next entry (its number is the count before it).</summary>
    public void Add()
    {
        if (Count >= loadSize) Grow();
        Put(used, keys, size, Count - 1);
        Count++;
    }

    /// <summary>Empties the table and returns it to its first size.</summary>
    public void Clear()
    {
        Array.Clear(used, 0, size);
        Count = 0;
        size = 3;
        loadSize = LoadSizeOf(3);
    }

    /// <summary>The number of the entry listed at position <paramref name="i"/>, for i from 0 to <see cref="Count"/> − 1 (call <see cref="Listing"/> first).</summary>
    public int this[int i] => listing[i];

    int[] listing = new int[3];

    /// <summary>Lays out the listing order of the entries for the indexer.</summary>
    public void Listing()
    {
        if (listing.Length < Count) listing = new int[Math.Max(Count, listing.Length * 2)];
        int n = 0;
        for (int i = size - 1; i >= 0; i--)
            if (used[i]) listing[n++] = keys[i] + 1;
    }

    static int LoadSizeOf(int slots) => (int)(0.72f * slots);

    static void Put(bool[] used, int[] keys, int size, int key)
    {
        uint hash = (uint)key & 0x7FFFFFFF;
        uint step = 1 + hash * HashPrime % (uint)(size - 1);
        int slot = (int)(hash % (uint)size);
        while (used[slot]) slot = (int)((slot + step) % (uint)size);
        used[slot] = true;
        keys[slot] = key;
    }

    void Grow()
    {
        int newSize = NextSize(size);
        if (spareUsed.Length < newSize)
        {
            spareUsed = new bool[newSize];
            spareKeys = new int[newSize];
        }
        else
        {
            Array.Clear(spareUsed, 0, newSize);
        }
        // Old entries move over slot by slot from slot 0 up.
        for (int i = 0; i < size; i++)
            if (used[i]) Put(spareUsed, spareKeys, newSize, keys[i]);
        Array.Clear(used, 0, size);
        (used, spareUsed) = (spareUsed, used);
        (keys, spareKeys) = (spareKeys, keys);
        size = newSize;
        loadSize = LoadSizeOf(newSize);
    }

    static int NextSize(int current)
    {
        int wanted = 2 * current;
        foreach (int p in Primes)
            if (p >= wanted) return p;
        for (int n = wanted | 1; ; n += 2)
            if (IsPrime(n)) return n;
    }

    static bool IsPrime(int n)
    {
        for (int d = 3; d * d <= n; d += 2)
            if (n % d == 0) return false;
        return true;
    }
}
