namespace Client.Tests.Games.Physics;

/// <summary>The plinko board's golden trace holds after a billiards table ran its break in the same world.</summary>
[Collection(MiniGameWorldCollection.Name)]
public class PlinkoAfterBilliardsTests
{
    [Fact]
    public void ThePlinkoTraceIsTheStoredOneAfterABilliardsRun()
    {
        using (var billiards = new BilliardScene())
            Assert.Equal(BilliardTraceTests.Golden, billiards.Trace(BilliardTraceTests.Seed));
        using var plinko = new PlinkoScene();
        Assert.Equal(PlinkoTraceTests.Golden, plinko.Trace(PlinkoTraceTests.Seed));
    }
}
