using Client.Common;
using Engine;
using Scripting.Binding;

namespace Client.Games.Physics;

/// <summary>
/// The sounds of a peg board, which its balls, holes and scripts play: a node's contact, a ball entering a hole
/// and a big node's contact, each on a source of its own. Each board has its own singleton of it.
/// </summary>
public abstract class BoardAudio<TSelf> : SingletonComponent<TSelf> where TSelf : BoardAudio<TSelf>, new()
{
    public AudioSource? contactNodeSrc;
    public AudioSource? downHoleSrc;
    public AudioSource? bigNodeAudioSrc;

    protected override void Initialize() { }

    /// <summary>Stops the node source's own sounds, then plays the clip once on it.</summary>
    [ScriptMember]
    public void PlayContactNodeOneShot(AudioClip clip)
    {
        if (!contactNodeSrc)
            return;
        contactNodeSrc!.Stop();
        contactNodeSrc.PlayOneShot(clip);
    }

    [ScriptMember]
    public void PlayContactNode() => Play(contactNodeSrc);

    [ScriptMember]
    public void PlayDownHole() => Play(downHoleSrc);

    [ScriptMember]
    public void PlayBigNode() => Play(bigNodeAudioSrc);

    private static void Play(AudioSource? source)
    {
        if (source)
            source!.Play();
    }
}
