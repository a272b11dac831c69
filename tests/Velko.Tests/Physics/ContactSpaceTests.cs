namespace Velko.Tests.Physics;

public sealed class ContactSpaceTests
{
    // Colliders made one after another pair up as (2k, 2k + 1), (k, k + 1) or with a neighbour a row away.
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    [InlineData(1, 100)]
    public void Pair_keys_of_neighbouring_ids_spread_over_the_hash_codes(int stride, int gap)
    {
        var hashes = new HashSet<int>();
        for (int k = 0; k < 2500; k++)
        {
            int low = 1000 + k * stride;
            hashes.Add(ContactSpace.PairHash(ContactSpace.PairKey(low, low + gap)));
        }

        Assert.True(hashes.Count >= 2490, $"2500 pairs gave {hashes.Count} distinct hash codes");
    }
}
