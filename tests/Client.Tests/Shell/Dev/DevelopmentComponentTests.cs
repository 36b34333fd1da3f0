/*
 * Checks two development components on a live TestEngine: a recorder that pairs hash ids with
 * transforms, and an editor scene initialiser that raises the connection limit and starts the
 * package's initialisation.
 */
using Calyx.PSD2UI;
using Client.Shell.Dev;
using Client.Update;
using Engine;

namespace Client.Tests.Shell.Dev;

public sealed class DevelopmentComponentTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheRecorderLooksUpBothWaysAndItsMapsKeepWhatTheyWereBuiltFrom()
    {
        var recorder = new GameObject("psd").AddComponent<PsdDataRecorder>();
        var first = new GameObject("first").Transform;
        var second = new GameObject("second").Transform;
        var late = new GameObject("late").Transform;
        recorder.AddNode(11, first);
        recorder.AddNode(-22, second);

        Assert.Same(second, recorder.GetTransform(-22));
        Assert.Null(recorder.GetTransform(33));
        Assert.Equal(11, recorder.GetHashID(first));
        // -1 means not found; other negative numbers, such as -22, are valid ids.
        Assert.Equal(-1, recorder.GetHashID(late));

        // Both lookups have been used by now, so these edits change only the list, 2 + 1 - 1 = 2
        // nodes. The lookups keep answering from what they were built on: 11 still resolves after
        // its node is removed, and 33 does not although it was added.
        recorder.AddNode(33, late);
        recorder.RemoveNode(0);
        Assert.Equal(2, recorder.psdHashIDNodeList.Count);
        Assert.Null(recorder.GetTransform(33));
        Assert.Same(first, recorder.GetTransform(11));
        Assert.Equal(-1, recorder.GetHashID(late));
        Assert.Equal(11, recorder.GetHashID(first));
    }

    [Fact]
    public void TheEditorSceneRaisesTheConnectionLimitAndStartsThePackagesInitialisation()
    {
        // The limit is static, so it is set to another value first; 1000 can then only come from
        // the component.
        WebRequest.DefaultConnectionLimit = 4;
        new GameObject("editor").AddComponent<AnimationEditorSceneInit>();
        engine.Host.RunFrame();

        Assert.Equal(1000, WebRequest.DefaultConnectionLimit);
        var initialisation = QorVersionManager.Instance.Package.Initialization;
        Assert.NotNull(initialisation);
        engine.RunUntil(() => initialisation.IsDone);
    }
}
