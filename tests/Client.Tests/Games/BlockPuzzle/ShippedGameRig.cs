using Engine;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>
/// The shipped game's levels in their own bundle, as in the app, and a fixture engine that steps 0.02 s a frame,
/// with the random generator seeded and the tutorial marked as shown.
/// </summary>
internal sealed class ShippedGameRig : IDisposable
{
    public static readonly string[] Modes = ["Games/BlockPuzzle/modes/Classic_0.json", "Games/BlockPuzzle/modes/Timed_0.json"];

    // The bundle folder's host comes before the test's engine.
    private readonly Client.Tests.Update.BundleFolder bundles;

    public BlockPuzzleFixture F { get; }

    public ShippedGameRig(int seed, params string[] levels)
    {
        bundles = new(("blockpuzzle", ["Scripts"], [.. levels.Select(p => (p, File.ReadAllText(Path.Combine(BlockPuzzleFixture.ContentFolder, p))))]));
        F = new BlockPuzzleFixture();
        Client.Update.AssetCache.Instance.Package = bundles.Package;
        F.Engine.Host.FrameStep = 0.02f;
        GlobalRandom.InitState(seed);
        PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
    }

    public void Dispose()
    {
        Client.Update.AssetCache.Instance.Package = null;
        F.Dispose();
        bundles.Dispose();
    }
}
