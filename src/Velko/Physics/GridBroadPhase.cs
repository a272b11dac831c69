namespace Velko;

/// <summary>
/// Candidate pairs by a hashed uniform grid: each proxy is entered in the cells its bounds cover,
/// entries are bucketed by a counting sort, and each bucket's entries of the same cell are paired.
/// A pair is reported once, by the low corner cell of the two cell ranges' intersection.
/// The cell edge follows the mean size of the proxies the grid holds, so a step costs about N (plus
/// the sort of the buckets), not N². Proxies covering many cells (walls, floors) are tested against
/// every proxy instead of flooding the grid: L such proxies cost L x N box tests. The pair loop reads a compact copy of the bounds, not the proxies,
/// so it stays in cache at tens of thousands of proxies. Every buffer grows and is then reused: a
/// steady step allocates nothing.
/// </summary>
internal sealed class GridBroadPhase
{
    // Above this many cells a proxy goes to the all-against list; 27 is a 3x3x3 block.
    private const int MaxCellsPerProxy = 27;

    // Cell edge over the mean proxy size. Not a round number, so shapes laid out on a round
    // spacing do not all straddle cell borders (each would then sit in eight cells).
    private const float CellFactor = 2.7f;

    private struct Entry
    {
        public int Proxy;
        public int X, Y, Z;
        public int Bucket;
    }

    private struct Box
    {
        public Vector3 Min, Max;
        public int LowX, LowY, LowZ;
        public bool Static;
        public bool Large;
    }

    private Entry[] _entries = new Entry[256];
    private Entry[] _sorted = new Entry[256];
    private int[] _bucketStart = new int[513];
    private int[] _large = new int[16];
    private Box[] _boxes = new Box[64];

    /// <summary>When set, every pair of bounds is tested (the quadratic baseline the grid is measured against).</summary>
    public bool AllPairs { get; set; }

    /// <summary>Calls <paramref name="pairs"/> once for every pair of proxies whose bounds overlap (touching counts).</summary>
    public void FindPairs(List<ShapeProxy> proxies, PairSink pairs)
    {
        int n = proxies.Count;
        if (n < 2)
            return;
        if (_boxes.Length < n)
            _boxes = new Box[n * 2];
        if (AllPairs)
        {
            for (int i = 0; i < n; i++)
                _boxes[i] = new Box { Min = proxies[i].Min, Max = proxies[i].Max, Static = proxies[i].IsStatic };
            for (int i = 0; i < n; i++)
            {
                for (int j = i + 1; j < n; j++)
                {
                    if (Meet(ref _boxes[i], ref _boxes[j]))
                        pairs(proxies[i], proxies[j]);
                }
            }
            return;
        }

        float sizeSum = 0f;
        for (int i = 0; i < n; i++)
            sizeSum += Extent(proxies[i]);
        float cell = MathF.Max(sizeSum / n * CellFactor, 1e-3f);
        // The proxies too large for that grid go to the all-against list, so they leave the mean: a few
        // hundred walls would otherwise grow every cell and crowd the small shapes into shared buckets.
        // Only the mean leaves them out; every proxy is classed again under the final cell below.
        float largeSum = 0f;
        int largeCount = 0;
        float firstInv = 1f / cell;
        for (int i = 0; i < n; i++)
        {
            if (CellCount(proxies[i], firstInv) > MaxCellsPerProxy)
            {
                largeSum += Extent(proxies[i]);
                largeCount++;
            }
        }
        if (largeCount > 0 && largeCount < n)
            cell = MathF.Max((sizeSum - largeSum) / (n - largeCount) * CellFactor, 1e-3f);
        float inv = 1f / cell;

        int count = 0, large = 0;
        // Bounds grow by the touching tolerance, so shapes that just touch share a cell.
        const float t = Overlap3D.Tolerance;
        for (int i = 0; i < n; i++)
        {
            ShapeProxy p = proxies[i];
            int x0 = Cell(p.Min.X - t, inv), x1 = Cell(p.Max.X + t, inv);
            int y0 = Cell(p.Min.Y - t, inv), y1 = Cell(p.Max.Y + t, inv);
            int z0 = Cell(p.Min.Z - t, inv), z1 = Cell(p.Max.Z + t, inv);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            bool isLarge = cells > MaxCellsPerProxy;
            _boxes[i] = new Box { Min = p.Min, Max = p.Max, LowX = x0, LowY = y0, LowZ = z0, Static = p.IsStatic, Large = isLarge };
            if (isLarge)
            {
                if (large == _large.Length)
                    Array.Resize(ref _large, large * 2);
                _large[large++] = i;
                continue;
            }
            if (count + cells > _entries.Length)
                Array.Resize(ref _entries, Math.Max(_entries.Length * 2, count + (int)cells));
            for (int x = x0; x <= x1; x++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int z = z0; z <= z1; z++)
                        _entries[count++] = new Entry { Proxy = i, X = x, Y = y, Z = z };
                }
            }
        }

        // Buckets: a power of two at least the entries, so most buckets hold one cell.
        int buckets = 1;
        while (buckets < count)
            buckets <<= 1;
        if (_bucketStart.Length < buckets + 1)
            _bucketStart = new int[buckets + 1];
        if (_sorted.Length < count)
            _sorted = new Entry[_entries.Length];
        Array.Clear(_bucketStart, 0, buckets + 1);
        int mask = buckets - 1;
        for (int e = 0; e < count; e++)
        {
            ref Entry en = ref _entries[e];
            en.Bucket = Hash(en.X, en.Y, en.Z) & mask;
            _bucketStart[en.Bucket + 1]++;
        }
        for (int b = 0; b < buckets; b++)
            _bucketStart[b + 1] += _bucketStart[b];
        for (int e = 0; e < count; e++)
        {
            int at = _bucketStart[_entries[e].Bucket]++;
            _sorted[at] = _entries[e];
        }
        // The scatter moved each start to the next bucket's start; walk the sorted run instead.
        int start = 0;
        while (start < count)
        {
            int bucket = _sorted[start].Bucket;
            int end = start + 1;
            while (end < count && _sorted[end].Bucket == bucket)
                end++;
            for (int i = start; i < end; i++)
            {
                ref Entry ei = ref _sorted[i];
                ref Box bi = ref _boxes[ei.Proxy];
                for (int j = i + 1; j < end; j++)
                {
                    ref Entry ej = ref _sorted[j];
                    if (ej.X != ei.X || ej.Y != ei.Y || ej.Z != ei.Z || ej.Proxy == ei.Proxy)
                        continue;
                    ref Box bj = ref _boxes[ej.Proxy];
                    // Report only from the low corner of the two cell ranges' intersection.
                    if (Math.Max(bi.LowX, bj.LowX) != ei.X || Math.Max(bi.LowY, bj.LowY) != ei.Y || Math.Max(bi.LowZ, bj.LowZ) != ei.Z)
                        continue;
                    if (Meet(ref bi, ref bj))
                        pairs(proxies[ei.Proxy], proxies[ej.Proxy]);
                }
            }
            start = end;
        }

        // Each large proxy against every other: L x N box tests, the flag on the box keeps it at that.
        for (int k = 0; k < large; k++)
        {
            int li = _large[k];
            ref Box bl = ref _boxes[li];
            for (int j = 0; j < n; j++)
            {
                if (j == li)
                    continue;
                ref Box bj = ref _boxes[j];
                // Two large proxies meet once: from the lower index.
                if (j < li && bj.Large)
                    continue;
                if (Meet(ref bl, ref bj))
                    pairs(proxies[li], proxies[j]);
            }
        }
    }

    private static long CellCount(ShapeProxy p, float inv)
    {
        const float t = Overlap3D.Tolerance;
        return (long)(Cell(p.Max.X + t, inv) - Cell(p.Min.X - t, inv) + 1)
            * (Cell(p.Max.Y + t, inv) - Cell(p.Min.Y - t, inv) + 1)
            * (Cell(p.Max.Z + t, inv) - Cell(p.Min.Z - t, inv) + 1);
    }

    private static float Extent(ShapeProxy p)
    {
        Vector3 e = p.Max - p.Min;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    // Two static shapes never meet; the others meet when their bounds overlap or touch.
    private static bool Meet(ref Box a, ref Box b)
    {
        const float t = Overlap3D.Tolerance;
        return !(a.Static && b.Static)
            && a.Min.X <= b.Max.X + t && b.Min.X <= a.Max.X + t && a.Min.Y <= b.Max.Y + t && b.Min.Y <= a.Max.Y + t
            && a.Min.Z <= b.Max.Z + t && b.Min.Z <= a.Max.Z + t;
    }

    private static int Cell(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        // Far-away coordinates share the edge cells instead of overflowing.
        return c < -1e9f ? -1_000_000_000 : c > 1e9f ? 1_000_000_000 : (int)c;
    }

    private static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);
}

/// <summary>Receives one candidate pair of the broad phase.</summary>
internal delegate void PairSink(ShapeProxy a, ShapeProxy b);
