/*
 * Checks the host services the block puzzle relies on: posting events to the native side, loading
 * levels by path, and a few fixed texts. Failures do not throw here; they show up as null results
 * and as entries in the log of the fixture's engine, which the tests read.
 */
using Client.Common;
using Client.Native;
using Client.Shell;
using Client.Update;
using Gridmoor.Scripts.LevelsData;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The host services the game calls: results out, levels in, and the texts the error reporter labels reports with.</summary>
public sealed class NeighbouringServicesTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void AMessageWithoutItsKindIsDroppedWithAWarning()
    {
        // The first message lacks the event key. The second has it but carries a plain object as a
        // value, which cannot be sent.
        DeviceServices.PostSdkEvent(new List<KeyValuePair<string, object?>> { new("mode", 1) });
        DeviceServices.PostSdkEvent(new List<KeyValuePair<string, object?>> { new(SdkEventKeys.EventKey, SdkEventKeys.BlockPuzzleResult), new("bad", new object()) });

        Assert.Equal(DeviceServices.NoEventKeyWarning, f.Engine.Warnings()[0]);
        // Only the start is compared, as the warning may go on with details of the failure.
        Assert.StartsWith(DeviceServices.SendFailedWarning, f.Engine.Warnings()[1]);
    }

    [Fact]
    public void ALevelPathThatDoesNotLoadGivesNoneWithAnErrorAndAnAssetOfAnotherTypeGivesNone()
    {
        Assert.Null(QorVersionManager.Instance.LoadAsset<Level>("Games/BlockPuzzle/levels/Level_0.json"));
        // Read before the second load, so the error belongs to the path above.
        Assert.NotEmpty(f.Engine.Errors());
        Assert.Null(QorVersionManager.Instance.LoadAsset<Level>(""));
    }

    [Fact]
    public void TheRevisionFallsBackToZeroAndTheLocalAddressStaysTheSame()
    {
        // Without channel data there is no revision to read, which forces the fallback.
        AppData.ChannelData = null;
        Assert.Equal("0", AppConstants.GetDataRevisionText());
        Assert.Equal(QorLocalHotfix.BuildLocalUrl(), QorLocalHotfix.BuildLocalUrl());
        Assert.Equal(NativeModule.EventKey, SdkEventKeys.EventKey);
        // The values are spelled out so that changing one of these constants fails here.
        Assert.Equal(
            ["show_ad_request", "level_state", "popup_action", "pre_fail_prompt"],
            new[] { SdkEventKeys.BlockPuzzleResult, SdkEventKeys.BlockPuzzleLevelWon, SdkEventKeys.BlockPuzzlePopupClosed, SdkEventKeys.BlockPuzzleContinueAd });
    }
}
