/*
 * Checks that QorGameConfig turns a short name into an asset path, keeps what it has loaded and
 * asks again for what was missing. CountingAssets takes the place of the update seam and lists
 * each load, so cache hits show as absent entries.
 */
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class QorGameConfigTests
{
    private sealed class Config(string name) : DataAsset
    {
        public string Source { get; } = name;
    }

    [Fact]
    public void ConfigsAreLoadedOnceAndMissingOnesAreTriedAgain()
    {
        using var engine = new TestEngine();
        var ui = new Config("ui");
        var assets = new CountingAssets(new() { ["Assets/Config/UI/shop.asset"] = ui, ["Assets/Config/Animation/effects.asset"] = new Config("anim") });
        BootSeams.Update = assets;
        var configs = new GameObject("config").AddComponent<QorGameConfig>();
        Assert.Same(configs, QorGameConfig.Instance);

        Assert.Same(ui, configs.GetConfig<Config>("shop"));
        Assert.Same(ui, configs.GetConfig<Config>("shop"));
        Assert.Null(configs.GetConfig<Config>("missing"));
        Assert.Null(configs.GetConfig<Config>("missing"));
        Assert.Equal("anim", configs.GetAnimationConfig<Config>("effects")!.Source);

        // Five requests gave four loads: the second "shop" came from the cache, while "missing"
        // was looked up both times.
        Assert.Equal(["Assets/Config/UI/shop.asset", "Assets/Config/UI/missing.asset", "Assets/Config/UI/missing.asset", "Assets/Config/Animation/effects.asset"], assets.Loads);
        configs.ClearConfigs();
        configs.GetConfig<Config>("shop");
        // Clearing forgets "shop", so asking again adds a fifth load.
        Assert.Equal(5, assets.Loads.Count);
    }
}
