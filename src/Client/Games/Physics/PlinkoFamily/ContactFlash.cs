using System.Collections;
using Engine;

namespace Client.Games.Physics;

/// <summary>A board node with a flash: the object it shows, the time the flash has left and the routine that runs it.</summary>
public interface IContactFlash
{
    /// <summary>The object the flash shows; none, and the node does not flash.</summary>
    GameObject? FlashObject { get; }

    /// <summary>The time the flash still shows, in seconds.</summary>
    ref float FlashLeft { get; }

    /// <summary>The running flash; none (or a finished one) while nothing shows.</summary>
    ref Routine? FlashRun { get; }
}

/// <summary>
/// The flash of a board node after a ball's contact: its object shows, and hides again once the time the node
/// gives it has run out, counted down in ticks of 0.1 s. A contact during a flash can give it more time.
/// </summary>
public static class ContactFlash
{
    /// <summary>The step of the countdown, in seconds of engine time.</summary>
    public const float Tick = 0.1f;

    /// <summary>A ring's flash object: the node's first child, hidden; none when the node has no child.</summary>
    public static GameObject? HiddenFirstChild(Transform node)
    {
        var first = node.ChildCount > 0 ? node.GetChild(0).GameObject : null;
        first?.SetActive(false);
        return first;
    }

    /// <summary>A ring's answer to a contact: a showing flash gets the time again; otherwise a new flash starts on its remaining time.</summary>
    public static void Extend<TNode>(TNode node, float time) where TNode : Behaviour, IContactFlash
    {
        if (!node.FlashObject)
            return;
        if (node.FlashObject!.ActiveSelf)
        {
            node.FlashLeft = time;
            return;
        }
        if (node.FlashRun is null || node.FlashRun.IsDone)
            node.FlashRun = node.StartRoutine(Show(node));
    }

    /// <summary>Shows the object, counts the node's time down tick by tick, hides the object once it ran out and clears the run.</summary>
    public static IEnumerator Show(IContactFlash node)
    {
        node.FlashObject!.SetActive(true);
        while (true)
        {
            yield return new WaitForSeconds(Tick);
            node.FlashLeft -= Tick;
            if (node.FlashLeft <= 0f)
                break;
        }
        if (node.FlashObject is { } shown && shown)
            shown.SetActive(false);
        node.FlashRun = null;
    }
}
