using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Platform.Spine;

/// <summary>One named event of a skeletal animation, at a time from the animation's start.</summary>
public sealed record SkeletonEvent(float Time, string Name);

/// <summary>
/// The part of a skeletal-animation player that the host uses: play the default animation on a
/// track and hear its named events. The desktop build has no skeleton runtime: it draws the
/// skeleton's still image, and the animation runs on the engine's scaled time so that its events
/// arrive when they would on the phone.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    /// <summary>Length of the default animation in seconds.</summary>
    public float Duration = 2.5f;

    /// <summary>The default animation's events, in time order.</summary>
    public List<SkeletonEvent> Events = [];

    /// <summary>The skeleton's still image: a PNG file under the content folder, or empty for none.</summary>
    public string Image = "";

    /// <summary>Width and height of the drawn image in world units.</summary>
    public Vector2 Size = new(4f, 2f);

    private float elapsed;
    private int nextEvent;
    private bool playing;
    private bool loop;

    /// <summary>Raised with the event's name when the animation reaches it.</summary>
    public event Action<string>? AnimationEvent;

    public int Track { get; private set; } = -1;

    public bool IsPlaying => playing;

    /// <summary>Plays the default animation on a track from its start.</summary>
    public void PlayDefault(int track, bool loop)
    {
        ShowImage();
        Track = track;
        this.loop = loop;
        elapsed = 0f;
        nextEvent = 0;
        playing = true;
    }

    private void ShowImage()
    {
        if (Image.Length == 0 || GetComponent<MeshFilter>() is not null)
            return;
        string path = Path.Combine(Application.ContentPath, Image);
        var texture = File.Exists(path) ? new Texture2D(2, 2) { Name = Image } : null;
        if (texture is null || !texture.LoadImage(File.ReadAllBytes(path)))
        {
            if (texture is not null)
                Destroy(texture);
            Debug.LogWarning($"The skeleton image {path} could not be read.");
            return;
        }
        float x = Size.X / 2, y = Size.Y / 2;
        var mesh = new Mesh { Name = Image };
        mesh.SetVertices(new Vector3[] { new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0) });
        mesh.SetUVs(0, new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        mesh.SetColors(new[] { Color.White, Color.White, Color.White, Color.White });
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        GameObject.AddComponent<MeshFilter>().Mesh = mesh;
        GameObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = texture };
    }

    protected override void Update()
    {
        if (!playing)
            return;
        elapsed += Time.DeltaTime;
        while (nextEvent < Events.Count && Events[nextEvent].Time <= elapsed)
            AnimationEvent?.Invoke(Events[nextEvent++].Name);
        if (elapsed < Duration)
            return;
        if (loop)
        {
            elapsed -= Duration;
            nextEvent = 0;
        }
        else
        {
            playing = false;
        }
    }
}
