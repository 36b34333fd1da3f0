using System.Globalization;
using System.Numerics;
using Client.Native;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// Turns the texture widget on its object into a scratch card: while scratching is allowed and the pointer is held
/// on it, a round brush paints a private copy of the texture with <see cref="Col"/>, counting each pixel once and
/// telling the platform when new pixels were scratched.
/// </summary>
[ScriptClass]
public sealed class ChangeTexturePixel : Behaviour
{
    /// <summary>The share of pixels from which the card counts as scratched.</summary>
    public const float ScratchedRatio = 0.5f;

    [ScriptMember] public int Radius = 20;
    public Camera? cam;
    public Color Col = new(0f, 0f, 0f, 0f);

    private UITexture? card;
    private Texture2D? working;
    private int paintedCount;
    private float ratio;
    private bool inputEnabled;
    private bool notifyPending = true;
    private readonly Dictionary<string, object> eventMap = [];
    private HashSet<string> painted = [];

    /// <summary>The texture being painted, once made.</summary>
    public Texture2D? WorkingTexture => working;

    public int PaintedCount => paintedCount;

    public float Ratio => ratio;

    protected override void Awake()
    {
        card = GetComponent<UITexture>();
        MakeWorkingCopy();
    }

    /// <summary>True when at least half of the card is scratched.</summary>
    [ScriptMember]
    public bool GetModifiRatio() => ratio >= ScratchedRatio;

    /// <summary>Starts the count again on a fresh copy of the widget's current texture; scratching stays off until allowed.</summary>
    [ScriptMember]
    public void RestorePic()
    {
        notifyPending = true;
        paintedCount = 0;
        ratio = 0f;
        painted = [];
        inputEnabled = false;
        MakeWorkingCopy();
    }

    [ScriptMember]
    public void SetCom(Camera? camera) => cam = camera;

    [ScriptMember]
    public void SetCanChange(bool value) => inputEnabled = value;

    protected override void Update()
    {
        if (!inputEnabled || card is null || working is null) return;
        Vector2 pointer;
        if (Input.TouchCount > 0) pointer = Input.GetTouch(0).Position;
        else if (Input.GetMouseButton(0)) pointer = Input.MousePosition;
        else return;
        float z = cam is not null ? cam.WorldToScreenPoint(card.Transform.Position).Z : 0f;
        if (UICamera.currentCamera is not { } eventCamera) return;
        var world = eventCamera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, z));
        var local = card.Transform.InverseTransformPoint(world);
        int w = card.width, h = card.height;
        int tw = working.Width, th = working.Height;
        if (w <= 0 || h <= 0) return;
        int px = (int)((local.X + w / 2) / ((float)w / tw));
        int py = (int)((local.Y + h / 2) / ((float)h / th));
        if (px >= 0 && px < tw && py >= 0 && py < th) Scratch(px, py);
    }

    /// <summary>Paints the brush disc around a texture pixel, counts the new pixels and notifies when due.</summary>
    public void Scratch(int cx, int cy)
    {
        if (working is null) return;
        int r = Radius, tw = working.Width, th = working.Height;
        for (int i = -r; i < r; i++)
        {
            int y = cy + i;
            if (y < 0 || y >= th) continue;
            for (int j = -r; j < r; j++)
            {
                int x = cx + j;
                if (x < 0 || x >= tw) continue;
                if (MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) > r) continue;
                string key = string.Concat(x.ToString(CultureInfo.InvariantCulture), EffectTexts.PixelKeySeparator, y.ToString(CultureInfo.InvariantCulture));
                if (!painted.Add(key)) continue;
                notifyPending = true;
                working.SetPixel(x, y, Col);
                paintedCount++;
            }
        }
        working.Apply(false);
        ratio = (float)paintedCount / (tw * th);
        if (!notifyPending) return;
        eventMap.Clear();
        eventMap[SdkEventKeys.EventKey] = SdkEventKeys.TextureChangedEvent;
        DeviceServices.PostSdkEvent(eventMap);
        notifyPending = false;
    }

    private void MakeWorkingCopy()
    {
        if (card is null || card.GetMainTexture() is not Texture2D source) return;
        var pixels = source.GetPixels32();
        var copy = new Texture2D(source.Width, source.Height) { Name = source.Name };
        copy.SetPixels32(pixels);
        copy.Apply(false);
        var previous = working;
        card.SetMainTexture(copy);
        working = copy;
        // The previous copy is always the card's own; a texture the scripts set is only read.
        if (previous is not null) Destroy(previous);
    }

    protected override void OnDestroy()
    {
        if (working is not null) Destroy(working);
        working = null;
    }
}
