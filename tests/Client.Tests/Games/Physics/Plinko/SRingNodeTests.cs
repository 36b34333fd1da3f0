using Client.Games.Physics;
using Engine;

namespace Client.Tests.Games.Physics;

/// <summary>The ring nodes of the plinko and pinko boards: a contact lights the first child for a moment.</summary>
public class SRingNodeTests
{
    /// <summary>The frames (0.02 s each) the highlight stays shown after contacts at the given frames.</summary>
    private static int ShownFrames(Func<GameObject, QorPlinkoBallNode?> plinko, Func<GameObject, QorPinkoBallNode?> pinko, bool usePinko, params int[] contactFrames)
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var node = new GameObject("ring");
        var child = new GameObject("light");
        child.Transform.SetParent(node.Transform, false);
        Action contact = usePinko ? pinko(node)!.OnBallContact : plinko(node)!.OnBallContact;
        host.RunFrame();
        Assert.False(child.ActiveSelf);
        int shown = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            if (contactFrames.Contains(frame))
                contact();
            host.RunFrame();
            if (child.ActiveSelf)
                shown++;
        }
        return shown;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneContactLightsTheRingForATenthOfASecondAndAContactWhileLitRefillsItToAFifth(bool usePinko)
    {
        Func<GameObject, QorPlinkoBallNode?> plinko = o => o.AddComponent<PlinkoBallSRingNode>();
        Func<GameObject, QorPinkoBallNode?> pinko = o => o.AddComponent<PinkoBallSRingNode>();
        // One contact: shown until the first 0.1 s tick takes the remaining time to or below 0.
        Assert.Equal(5, ShownFrames(plinko, pinko, usePinko, 0));
        // A second contact 0.06 s later refills the remaining time to 0.2 s, which the next two ticks use up.
        Assert.Equal(11, ShownFrames(plinko, pinko, usePinko, 0, 3));
    }
}
