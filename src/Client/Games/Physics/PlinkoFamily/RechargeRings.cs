using Client.UI.Core;
using Engine;

namespace Client.Games.Physics;

/// <summary>The two rings of a recharge node, which show a board's recharge power.</summary>
public static class RechargeRings
{
    /// <summary>Each ring's fill becomes the power / 100; a missing ring is logged as an error of the node.</summary>
    public static void Show(EngineObject node, UISprite? firstRing, UISprite? secondRing, int power)
    {
        float fill = power / 100f;
        if (firstRing)
            firstRing!.SetFillAmount(fill);
        else
            Debug.LogError(PlinkoTexts.MissingFirstRing, node);
        if (secondRing)
            secondRing!.SetFillAmount(fill);
        else
            Debug.LogError(PlinkoTexts.MissingSecondRing, node);
    }

    /// <summary>Both rings show no power; a missing ring is passed over.</summary>
    public static void Empty(UISprite? firstRing, UISprite? secondRing)
    {
        if (firstRing)
            firstRing!.SetFillAmount(0f);
        if (secondRing)
            secondRing!.SetFillAmount(0f);
    }
}
