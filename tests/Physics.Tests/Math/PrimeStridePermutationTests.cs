/*
 * Pins how a seed picks a prime and an offset, and checks that the resulting mapping visits each
 * index below a count exactly once. The expected sequences follow (index * Prime + Offset) modulo
 * count, where Offset is the seed times the prime. Each test creates its own permutation, and
 * SetSeed has to precede the reads that depend on the new seed.
 */
using System.Reflection;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class PrimeStridePermutationTests
{
    private static int[] Sequence(PrimeStridePermutation permutation, int from, int count) =>
        Enumerable.Range(from, count).Select(i => permutation.GetMappedIndex(i, count)).ToArray();

    [Fact]
    public void SeedsSelectPrimeAndOffset()
    {
        var permutation = new PrimeStridePermutation();
        Assert.Equal((0L, 818660357L, 0L), (permutation.Seed, permutation.Prime, permutation.Offset));
        // 818660357 ends in 7, so with offset 0 each index moves 7 further modulo 10: 0, 7, then
        // 14 giving 4 and 21 giving 1.
        Assert.Equal([0, 7, 4, 1, 8, 5, 2, 9, 6, 3], Sequence(permutation, 0, 10));
        Assert.Equal(Sequence(permutation, 0, 10), Sequence(permutation, 10, 10));

        permutation.SetSeed(permutation.GetSeed() + 1);
        Assert.Equal((1L, 878916037L, 878916037L), (permutation.Seed, permutation.Prime, permutation.Offset));
        Assert.Equal([7, 4, 1, 8, 5, 2, 9, 6, 3, 0], Sequence(permutation, 0, 10));

        // The table has 503 primes, so seed 503 selects the first one again, but the offset uses
        // the whole seed: 503 * 818660357 = 411786159571, which ends in 1 and so starts the
        // sequence at 1.
        permutation.SetSeed(503);
        Assert.Equal((818660357L, 411786159571L), (permutation.Prime, permutation.Offset));
        Assert.Equal([1, 8, 5, 2, 9, 6, 3, 0, 7, 4], Sequence(permutation, 0, 10));
        Assert.Equal(1L, permutation.GetMappedIndex(0L, 10));

        permutation.SetSeed(-1);
        Assert.Equal(long.MaxValue, permutation.GetSeed());
    }

    [Fact]
    public void PrimeTableKeepsItsPinnedEntriesAndEveryCountIsPermuted()
    {
        // The private table is looked up by name, so renaming the field makes GetField return null
        // and this test fail.
        var primes = (long[])typeof(PrimeStridePermutation).GetField("Primes", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(503, primes.Length);
        Assert.Equal([818660357, 878916037, 844828463, 706609493, 478906601, 707908823, 938052293, 630235027], primes[..8]);
        Assert.Equal([490370093, 401570791, 475092199], primes[500..]);
        Assert.Equal(998674531, primes[70]);
        Assert.Equal(350000041, primes[243]);
        Assert.Equal(503, primes.Distinct().Count());
        Assert.All(primes, p =>
        {
            Assert.InRange(p, 350000041, 998674531);
            for (long d = 2; d * d <= p; d++)
                Assert.True(p % d != 0, $"{p} is divisible by {d}");
        });

        var permutation = new PrimeStridePermutation();
        for (int seed = 0; seed < 503; seed += 50)
        {
            permutation.SetSeed(seed);
            // These counts are all below the smallest prime, so the stride shares no factor with
            // them and no index repeats.
            foreach (int count in new[] { 1, 2, 7, 100, 1009 })
                Assert.Equal(Enumerable.Range(0, count), Sequence(permutation, 0, count).Order());
        }
    }

    [Fact]
    public void NonPositiveCountIsRejected()
    {
        var permutation = new PrimeStridePermutation();
        Assert.Throws<ArgumentOutOfRangeException>(() => permutation.GetMappedIndex(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => permutation.GetMappedIndex(3L, -1));
    }
}
