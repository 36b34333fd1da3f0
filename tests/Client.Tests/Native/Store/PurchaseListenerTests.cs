using System.Text.Json;
using Client.Native;
using Client.Platform;
using Engine;
using Engine.Purchasing;

namespace Client.Tests.Native.Store;

public sealed class PurchaseListenerTests : IDisposable
{
    private const string Listener = "listener";
    private const string Products = """["p","q"]""";

    private readonly NativeFixture f;

    public PurchaseListenerTests()
    {
        var scenario = new SimScenario();
        scenario.Store.Products["p"] = new SimStoreProduct { Price = "$1.99", Currency = "USD", Value = 1.99m };
        f = new NativeFixture(scenario);
        f.Native.AddListener(SdkEventKeys.StoreInitEvent, Listener);
        f.Native.AddListener(SdkEventKeys.StorePurchaseEvent, Listener);
    }

    private SimPurchasingService Store => (SimPurchasingService)EngineContext.Current.Purchasing;

    public void Dispose() => f.Dispose();

    [Fact]
    public void AStartReportsTheProductsOnceAndASecondStartOnlyWarns()
    {
        var listener = new StorePurchaseListener();
        listener.IAPInit(Products);
        listener.IAPInit(Products);
        Assert.Single(f.Engine.Warnings(w => w == StorePurchaseListener.AlreadyStartedWarning + "Initializing"));
        f.Frames();

        Assert.Equal(StoreInitState.Initialized, listener.State);
        Assert.Equal(1, Store.Initializations);
        Assert.Equal(
            ["""{"Method":null,"stateCode":"success","dataList":[{"id":"p","price":"$1.99","priceCurrencyCode":"USD","priceValue":1.99},{"id":"q","price":"$0.99","priceCurrencyCode":"USD","priceValue":0.99}]}"""],
            f.To(Listener));
        listener.IAPInit(Products);
        Assert.Single(f.Engine.Warnings(w => w == StorePurchaseListener.AlreadyStartedWarning + "Initialized"));
        Assert.Equal(1, Store.Initializations);
    }

    [Theory]
    [InlineData(InitializationFailureReason.NoProductsAvailable, null, "NoProductsAvailable", 0)]
    [InlineData(InitializationFailureReason.AppNotKnown, "bad key", "AppNotKnown: bad key", 1)]
    public void AFailedStartIsReportedAndAPurchaseStartsItAgainInsteadOfBuying(InitializationFailureReason reason, string? message, string reported, int errors)
    {
        Store.Settings.InitFailure = reason;
        Store.Settings.InitFailureMessage = message;
        var listener = new StorePurchaseListener();
        listener.IAPInit(Products);
        f.Frames();

        Assert.Equal(StoreInitState.InitFail, listener.State);
        Assert.Equal([$$"""{"result":"error","reason":"{{reported}}"}"""], f.To(Listener));
        Assert.Equal(errors, f.Engine.Errors().Count);

        Store.Settings.InitFailure = null;
        listener.PurchaseClicked("p", "O1");
        Assert.Equal(2, Store.Initializations);
        Assert.Equal(StoreInitState.Initializing, listener.State);
        Assert.Single(f.Engine.Errors(e => e == StorePurchaseListener.NotInitializedText));
        Assert.False(PlayerPrefs.HasKey(StorePurchaseListener.PendingOrderKey));
        f.Frames();
        Assert.Equal(StoreInitState.Initialized, listener.State);
        Assert.Empty(Store.Pending);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"p":1}""")]
    [InlineData("""["p",null]""")]
    [InlineData("null")]
    public void AProductListThatIsNotAnArrayOfIdsFailsAndLeavesTheStateAsItWas(string text)
    {
        var listener = new StorePurchaseListener();
        Assert.ThrowsAny<JsonException>(() => listener.IAPInit(text));
        Assert.Equal(StoreInitState.None, listener.State);
        Assert.Equal(0, Store.Initializations);

        listener.IAPInit(Products);
        f.Frames();
        Assert.Equal(StoreInitState.Initialized, listener.State);
    }

    [Fact]
    public void APurchaseOfThisRunIsLinkedToItsOrderReportedAndLeftPending()
    {
        var listener = Started();
        listener.PurchaseClicked("p", "O2");
        Assert.Equal("O2", PlayerPrefs.GetString(StorePurchaseListener.PendingOrderKey));
        f.Frames();

        var purchase = Assert.Single(Store.Pending);
        Assert.Equal("p", purchase.Product);
        Assert.Contains("simulated", purchase.Receipt, StringComparison.Ordinal);
        Assert.Equal(
            [ChannelMessage.Write([new("result", "success"), new("receipt", purchase.Receipt), new("product", "p"), new("orderId", "O2")])],
            f.To(Listener));
        Assert.False(PlayerPrefs.HasKey(StorePurchaseListener.PendingOrderKey));
        Assert.Single(f.Engine.Plain(m => m == StorePurchaseListener.ProcessingText));
        Assert.DoesNotContain(f.Engine.Messages, m => m.Message.Contains(purchase.Transaction, StringComparison.Ordinal));
        Assert.Empty(listener.IAPList());
    }

    [Theory]
    [InlineData(PurchaseFailureReason.UserCancelled, """{"result":"fail","reason":"cancelled","orderId":"O2"}""")]
    [InlineData(PurchaseFailureReason.PaymentDeclined, """{"result":"error","reason":"PaymentDeclined","orderId":"O2"}""")]
    public void AFailedPurchaseIsReportedWithTheCurrentOrder(PurchaseFailureReason reason, string expected)
    {
        var listener = Started();
        Store.Settings.PurchaseFailures["p"] = reason;
        listener.PurchaseClicked("p", "O2");
        f.Frames();

        Assert.Equal([expected], f.To(Listener));
        Assert.Equal(StoreInitState.Initialized, listener.State);
        Assert.Empty(Store.Pending);
        Store.Settings.PurchaseFailures.Clear();
        listener.PurchaseClicked("q", "O3");
        f.Frames();
        Assert.Contains("\"orderId\":\"O3\"", f.To(Listener)[1], StringComparison.Ordinal);
    }

    [Fact]
    public void AReceiptWithoutATransactionIsReportedWithTheCurrentOrderAndLinksNothing()
    {
        var listener = Started();
        listener.PurchaseClicked("p", "O5");
        var odd = new Product("p", ProductType.Consumable, new ProductMetadata("", "", 0m)) { Receipt = "not a receipt" };

        Assert.Equal(PurchaseProcessingResult.Pending, listener.ProcessPurchase(new PurchaseEventArgs(odd)));
        Assert.Single(f.Engine.Warnings(w => w == StorePurchaseListener.UnreadableReceiptWarning));
        Assert.Equal("O5", PlayerPrefs.GetString(StorePurchaseListener.PendingOrderKey));
        Assert.Equal([ChannelMessage.Write([new("result", "success"), new("receipt", "not a receipt"), new("product", "p"), new("orderId", "O5")])], f.To(Listener));
    }

    [Fact]
    public void PurchasesLeftFromAnEarlierRunAreLinkedByTheirOwnTransaction()
    {
        var first = Started();
        first.PurchaseClicked("p", "O0");
        f.Frames();
        first.PurchaseClicked("q", "O0");
        f.Frames();
        var left = Store.Pending;
        Assert.Equal(2, left.Count);
        f.Delivered.Clear();

        // The next run: the store delivers both unconfirmed purchases at its start.
        PlayerPrefs.SetString(StorePurchaseListener.PendingOrderKey, "O1");
        var listener = new StorePurchaseListener();
        listener.IAPInit(Products);
        f.Frames();

        var reports = f.To(Listener).Skip(1).Select(t => JsonSerializer.Deserialize<Dictionary<string, string>>(t)!).ToList();
        Assert.Equal(2, reports.Count);
        Assert.Equal(("O1", left[0].Receipt), (reports[0]["orderId"], reports[0]["receipt"]));
        Assert.Equal(("", left[1].Receipt), (reports[1]["orderId"], reports[1]["receipt"]));
        Assert.False(PlayerPrefs.HasKey(StorePurchaseListener.PendingOrderKey));
        Assert.Equal(["O1", left[0].Receipt, "", left[1].Receipt], listener.IAPList());

        var again = new Product("p", ProductType.Consumable, new ProductMetadata("", "", 0m)) { Receipt = left[0].Receipt, TransactionId = left[0].Transaction };
        Assert.Equal(PurchaseProcessingResult.Pending, listener.ProcessPurchase(new PurchaseEventArgs(again)));
        Assert.Equal(3, f.To(Listener).Count);
    }

    [Fact]
    public void APurchaseStaysPendingUntilTheScriptsConfirmAListedProduct()
    {
        var first = Started();
        first.PurchaseClicked("p", "O0");
        f.Frames();

        var listener = new StorePurchaseListener();
        listener.IAPInit(Products);
        f.Frames();
        Assert.Equal(2, listener.IAPList().Count);

        listener.ConfirmPendingPurchase("unlisted");
        Assert.Equal(2, listener.IAPList().Count);
        Assert.Single(Store.Pending);

        listener.ConfirmPendingPurchase("p");
        Assert.Empty(listener.IAPList());
        Assert.Empty(Store.Pending);

        f.Delivered.Clear();
        var next = new StorePurchaseListener();
        next.IAPInit(Products);
        f.Frames();
        Assert.Single(f.To(Listener));
    }

    private StorePurchaseListener Started()
    {
        var listener = new StorePurchaseListener();
        listener.IAPInit(Products);
        f.Frames();
        f.Delivered.Clear();
        return listener;
    }
}
