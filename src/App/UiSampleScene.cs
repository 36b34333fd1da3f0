using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace App;

/// <summary>
/// A sample of the UI toolkit in the window: a UI root with a soft-clipped panel holding a few filled quads (the
/// large backdrop quad overhangs the clip so that its edges fade out over the softness width), and below it sprites
/// of the sample atlas: a nine-slice frame and a disc filled radially to a quarter; between them a card that glides
/// from side to side and back while it fades out and in. Above the panel an outlined title sits on a plate
/// sprite, and a line of text types itself out. Beside the controls a text field edits with the desktop keys and a
/// language selector switches the localized texts between the table's languages.
/// </summary>
internal static class UiSampleScene
{
    /// <summary>The panel's clip region (centre x, centre y, width, height) in virtual pixels.</summary>
    public static readonly Vector4 ClipRegion = new(0f, 0f, 600f, 300f);

    public static readonly Vector2 Softness = new(40f, 40f);

    public static readonly Color Backdrop = new(0.9f, 0.9f, 0.9f);

    public static readonly Color Background = new(0.05f, 0.05f, 0.08f);

    public const string AtlasPath = "atlases/sample";

    /// <summary>Where the nine-slice frame lies (centre, size) in virtual pixels from the screen centre.</summary>
    public static readonly Vector4 FramePlace = new(-300f, -250f, 240f, 120f);

    /// <summary>Where the radially filled disc lies (centre, size).</summary>
    public static readonly Vector4 DiscPlace = new(300f, -250f, 128f, 128f);

    public const float DiscFill = 0.25f;

    /// <summary>The gliding card: the two ends of its track (local positions) and its size.</summary>
    public static readonly Vector3 GlideFrom = new(-120f, -250f, 0f);
    public static readonly Vector3 GlideTo = new(120f, -250f, 0f);
    public const int GlideSize = 80;

    public static readonly Color GlideColor = new(0.3f, 0.8f, 0.9f);

    public const string ButtonName = "Button";

    /// <summary>Where the sample button lies (centre, size) in the panel.</summary>
    public static readonly Vector4 ButtonPlace = new(0f, -60f, 160f, 50f);

    public static readonly Color ButtonIdle = new(0.55f, 0.35f, 0.75f);
    public static readonly Color ButtonHovered = new(0.75f, 0.55f, 0.95f);
    public static readonly Color ButtonPressed = new(0.35f, 0.2f, 0.5f);

    public const string FontPath = "fonts/sample";

    /// <summary>The outlined title and the plate below it (centre, size).</summary>
    public static readonly Vector4 TitlePlace = new(0f, 230f, 400f, 80f);

    public const string TitleText = "QOR POKER";

    public const int TitleSize = 32;

    public static readonly Color TitleColor = new(1f, 1f, 1f);

    public static readonly Color TitleOutline = new(0f, 0f, 0f);

    public static readonly Color PlateColor = new(0.2f, 0.3f, 0.7f);

    /// <summary>Where the typed line lies (centre, size) and what it types.</summary>
    public static readonly Vector4 TypedPlace = new(0f, 300f, 600f, 20f);

    public const string TypedText = "WELCOME TO THE TABLE. TAKE A SEAT.";

    /// <summary>The sample controls: a button, a check box, a radio group, a slider and a popup list.</summary>
    public static readonly Vector2 ControlsButton = new(-500f, 170f);

    public static readonly Vector2 ControlsCheck = new(-560f, 100f);

    public static readonly Vector2 ControlsRadio = new(-500f, 40f);

    public static readonly Vector2 ControlsSlider = new(-500f, -30f);

    public static readonly Vector4 PopupPlace = new(480f, 170f, 180f, 36f);

    public const string PopupName = "Game Choice";

    public static readonly string[] PopupItems = ["Hold'em", "Omaha", "Seven Card Stud", "Razz"];

    public static readonly Color PopupBackground = new(0.95f, 0.95f, 0.9f);

    public static readonly Color PopupHighlight = new(0.95f, 0.7f, 0.2f);

    /// <summary>The scrolling list: its clip region (centre and size), rows and scroll bar.</summary>
    public static readonly Vector4 ListPlace = new(530f, -180f, 160f, 280f);
    public const string ListName = "Sample List";
    public const int ListRows = 12;
    public const int ListRowHeight = 60;
    public static readonly Color ListRowEven = new(0.85f, 0.55f, 0.2f);
    public static readonly Color ListRowOdd = new(0.2f, 0.6f, 0.55f);
    public const int ListBarWidth = 12;
    public static readonly Color ListBarBack = new(0.3f, 0.3f, 0.35f);
    public static readonly Color ListBarThumb = new(0.95f, 0.95f, 0.95f);
    /// <summary>The sample text field (centre, size) and its name.</summary>
    public static readonly Vector4 FieldPlace = new(480f, 100f, 240f, 36f);

    public const string FieldName = "Sample Text Field";

    /// <summary>The language selector (centre, size) and its name.</summary>
    public static readonly Vector4 LanguagePlace = new(480f, 30f, 180f, 36f);

    public const string LanguageName = "Sample Language";

    /// <summary>The endless list: its clip region, and the rows it wraps round.</summary>
    public static readonly Vector4 WrapPlace = new(-530f, -200f, 160f, 240f);
    public const string WrapListName = "Sample Endless List";
    public const int WrapRows = 6;

    /// <summary>A frame drawn with the grey marker colour (0, 0, 1): the UI shaders show its texels in grey.</summary>
    public static readonly Vector4 GreyFramePlace = new(-520f, 290f, 160f, 70f);
    public static readonly Color GreyMarker = new(0f, 0f, 1f);

    public static void Build() => Build(false);

    /// <summary>Builds the sample; <paramref name="openPopup"/> opens the popup list at start.</summary>
    public static void Build(bool openPopup)
    {
        QuitOnEscape.Add();
        var root = TarnTools.CreateUiRoot(false);
        var camera = root.GetComponentInChildren<Camera>()!;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        camera.GameObject.AddComponent<UICamera>();

        var panelObject = TarnTools.AddChild(root.GameObject);
        panelObject.Name = "Sample Panel";
        var panel = panelObject.AddComponent<UIPanel>();
        panel.SetClipping(UIDrawCall.Clipping.SoftClip);
        panel.SetClipRegion(ClipRegion);
        panel.SetClipSoftness(Softness);

        var plain = new Material(Shader.Find(ShaderCatalog.UiDefault)!) { Name = "Sample" };
        Quad(panel, "Backdrop", 0, plain, Backdrop, new Vector2(0, 0), 800, 420);
        Quad(panel, "Red", 1, plain, new Color(0.85f, 0.25f, 0.25f), new Vector2(-150, 60), 100, 100);
        Quad(panel, "Green", 2, plain, new Color(0.25f, 0.75f, 0.35f), new Vector2(0, 60), 100, 100);
        Quad(panel, "Blue", 3, plain, new Color(0.25f, 0.4f, 0.9f), new Vector2(150, 60), 100, 100);
        Quad(panel, "Across the edge", 4, plain, new Color(0.95f, 0.75f, 0.2f), new Vector2(290, -100), 160, 40);

        Glider(root, plain);
        Button(panel, plain);
        List(root, plain);
        EndlessList(root, plain);

        var atlas = TarnAtlas.Load(AtlasPath);
        if (atlas is null)
        {
            Debug.LogError($"The sample atlas {AtlasPath} is missing.");
            return;
        }
        var frame = Sprite(root, atlas, "frame", FramePlace);
        frame.type = UIBasicSprite.Type.Sliced;
        var grey = Sprite(root, atlas, "frame", GreyFramePlace);
        grey.GameObject.Name = "Grey Frame";
        grey.type = UIBasicSprite.Type.Sliced;
        grey.color = GreyMarker;
        var disc = Sprite(root, atlas, "disc", DiscPlace);
        disc.type = UIBasicSprite.Type.Filled;
        disc.SetFillDirection(UIBasicSprite.FillDirection.Radial360);
        disc.SetFillAmount(DiscFill);

        var font = TarnFont.Load(FontPath);
        if (font is null)
        {
            Debug.LogError($"The sample font {FontPath} is missing.");
            return;
        }
        var plate = Sprite(root, atlas, "plain", TitlePlace);
        plate.color = PlateColor;
        var title = Label(root, font, TitleText, TitlePlace, 11);
        title.fontSize = TitleSize;
        title.color = TitleColor;
        title.effectStyle = UILabel.Effect.Outline8;
        title.effectColor = TitleOutline;

        var popup = Controls(root, atlas, font);
        if (openPopup) popup.Show();

        var typed = Label(root, font, TypedText, TypedPlace, 11);
        var typewriter = typed.GameObject.AddComponent<TypewriterEffect>();
        typewriter.charsPerSecond = 12;
        typewriter.delayOnPeriod = 0.6f;
        typewriter.fadeInTime = 0.2f;
    }

    private static UIPopupList Controls(UIPanel root, TarnAtlas atlas, TarnFont font)
    {
        var button = Sprite(root, atlas, "plain", new Vector4(ControlsButton, 160f, 44f));
        button.GameObject.Name = "Sample UIButton";
        button.color = ButtonIdle;
        TarnTools.AddColliderForWidgets(button.GameObject);
        var b = button.GameObject.AddComponent<UIButton>();
        b.tweenTarget = button.GameObject;
        // Lighter under the pointer and darker while pressed, in the button's own colour: it reads as enabled.
        b.hover = ButtonHovered;
        b.pressed = ButtonPressed;
        int clicks = 0;
        EventDelegate.Add(b.onClick, () => Debug.Log($"{b.Name} clicked ({++clicks})"));
        button.GameObject.AddComponent<UIButtonOffset>();
        var buttonText = Label(root, font, "Button", new Vector4(ControlsButton, 150f, 30f), 12);
        buttonText.color = TitleColor;
        buttonText.GameObject.AddComponent<UILocalize>().key = "Sample.Button";

        Toggle(root, atlas, "Sample Check Box", ControlsCheck, 0, true);
        Label(root, font, "Sound", new Vector4(ControlsCheck.X + 100f, ControlsCheck.Y, 120f, 30f), 12)
            .GameObject.AddComponent<UILocalize>().key = "Sample.Sound";
        for (int i = 0; i < 3; i++)
            Toggle(root, atlas, $"Sample Radio {i}", ControlsRadio + new Vector2((i - 1) * 60f, 0f), 1, i == 0);

        var back = Sprite(root, atlas, "plain", new Vector4(ControlsSlider, 200f, 16f));
        back.GameObject.Name = "Sample Slider";
        back.color = new Color(0.3f, 0.3f, 0.35f);
        TarnTools.AddColliderForWidgets(back.GameObject);
        var fill = Sprite(root, atlas, "plain", new Vector4(ControlsSlider, 200f, 16f));
        fill.Transform.Parent = back.Transform;
        fill.Transform.LocalPosition = Vector3.Zero;
        fill.SetDepth(11);
        fill.color = new Color(0.95f, 0.7f, 0.2f);
        var thumb = Sprite(root, atlas, "disc", new Vector4(ControlsSlider, 28f, 28f));
        thumb.Transform.Parent = back.Transform;
        thumb.SetDepth(12);
        var slider = back.GameObject.AddComponent<UISlider>();
        slider.backWidget = back;
        slider.fillWidget = fill;
        slider.thumb = thumb.Transform;
        slider.value = 0.4f;

        var popup = Popup(root, atlas, font, PopupName, PopupPlace);
        popup.keepValue = true;
        foreach (var item in PopupItems) popup.AddItem(item);
        popup.Set(PopupItems[0], false);

        TextField(root, atlas, font);
        LanguageSelector(root, atlas, font);
        return popup;
    }

    /// <summary>A single-line text field on a sliced plate; its placeholder is localized.</summary>
    private static void TextField(UIPanel root, TarnAtlas atlas, TarnFont font)
    {
        var plate = Sprite(root, atlas, "sliced", FieldPlace);
        plate.GameObject.Name = FieldName;
        plate.type = UIBasicSprite.Type.Sliced;
        TarnTools.AddColliderForWidgets(plate.GameObject);
        var text = Label(root, font, "Type here", new Vector4(FieldPlace.X, FieldPlace.Y, FieldPlace.Z - 20f, FieldPlace.W - 12f), 12);
        text.Transform.Parent = plate.Transform;
        text.Transform.LocalPosition = Vector3.Zero;
        text.alignment = Alignment.Left;
        text.overflowMethod = UILabel.Overflow.ClampContent;
        text.maxLineCount = 1;
        text.color = new Color(0.45f, 0.45f, 0.45f);
        var input = plate.GameObject.AddComponent<UIInput>();
        input.label = text;
        input.activeTextColor = new Color(0.1f, 0.1f, 0.1f);
        input.caretColor = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        input.characterLimit = 40;
        text.GameObject.AddComponent<UILocalize>().key = "Sample.Hint";
        EventDelegate.Add(input.onSubmit, () => Debug.Log($"{FieldName} submitted \"{UIInput.current?.value}\""));
    }

    /// <summary>A popup list of the localization table's languages; picking one switches the sample's texts.</summary>
    private static void LanguageSelector(UIPanel root, TarnAtlas atlas, TarnFont font)
    {
        var popup = Popup(root, atlas, font, LanguageName, LanguagePlace);
        popup.GameObject.AddComponent<LanguageSelection>();
        var caption = Label(root, font, "Language", new Vector4(LanguagePlace.X - 150f, LanguagePlace.Y, 110f, 30f), 12);
        caption.GameObject.AddComponent<UILocalize>().key = "Sample.Language";
    }

    /// <summary>A popup list on a sliced control, with a label beside it that shows the selection.</summary>
    private static UIPopupList Popup(UIPanel root, TarnAtlas atlas, TarnFont font, string name, Vector4 place)
    {
        var control = Sprite(root, atlas, "sliced", place);
        control.GameObject.Name = name;
        control.type = UIBasicSprite.Type.Sliced;
        TarnTools.AddColliderForWidgets(control.GameObject);
        var shown = Label(root, font, "", new Vector4(place.X, place.Y, place.Z - 16f, place.W - 8f), 12);
        shown.color = new Color(0.1f, 0.1f, 0.1f);
        var popup = control.GameObject.AddComponent<UIPopupList>();
        popup.atlas = atlas;
        popup.bitmapFont = font;
        popup.fontSize = 20;
        popup.backgroundSprite = "sliced";
        popup.highlightSprite = "plain";
        popup.backgroundColor = PopupBackground;
        popup.highlightColor = PopupHighlight;
        popup.textColor = new Color(0.1f, 0.1f, 0.1f);
        popup.position = UIPopupList.Position.Below;
        popup.isAnimated = false;
        EventDelegate.Add(popup.onChange, shown.ShowPopupSelection);
        return popup;
    }

    private static void Toggle(UIPanel root, TarnAtlas atlas, string name, Vector2 place, int group, bool on)
    {
        var box = Sprite(root, atlas, "frame", new Vector4(place, 36f, 36f));
        box.GameObject.Name = name;
        box.type = UIBasicSprite.Type.Sliced;
        TarnTools.AddColliderForWidgets(box.GameObject);
        var mark = Sprite(root, atlas, "disc", new Vector4(place, 22f, 22f));
        mark.Transform.Parent = box.Transform;
        mark.Transform.LocalPosition = Vector3.Zero;
        mark.SetDepth(11);
        var toggle = box.GameObject.AddComponent<UIToggle>();
        toggle.group = group;
        toggle.startsActive = on;
        toggle.activeSprite = mark;
    }

    private static UILabel Label(UIPanel root, TarnFont font, string text, Vector4 place, int depth)
    {
        var go = TarnTools.AddChild(root.GameObject);
        go.Name = text;
        go.Transform.LocalPosition = new Vector3(place.X, place.Y, 0f);
        var label = go.AddComponent<UILabel>();
        label.SetBitmapFont(font);
        label.SetDepth(depth);
        label.SetDimensions((int)place.Z, (int)place.W);
        label.text = text;
        return label;
    }

    /// <summary>A widget that answers the pointer: lighter while hovered, darker while pressed; its clicks go to the log.</summary>
    private static void Button(UIPanel panel, Material material)
    {
        var go = Quad(panel, ButtonName, 5, material, ButtonIdle, new Vector2(ButtonPlace.X, ButtonPlace.Y), (int)ButtonPlace.Z, (int)ButtonPlace.W);
        TarnTools.AddColliderForWidgets(go);
        var quad = go.GetComponent<SampleQuad>()!;
        bool hovered = false, pressed = false;
        void Tint() => quad.color = pressed ? ButtonPressed : hovered ? ButtonHovered : ButtonIdle;
        var listener = UIEventListener.Get(go);
        listener.onHover = (_, isOver) => { hovered = isOver; Tint(); };
        listener.onPress = (_, isDown) => { pressed = isDown; Tint(); };
        int clicks = 0;
        listener.onClick = _ => Debug.Log($"{ButtonName} clicked ({++clicks})");
    }

    /// <summary>A clipped vertical list of rows that scrolls by drag, fling and wheel, with a scroll bar beside it.</summary>
    private static void List(UIPanel root, Material material)
    {
        var go = TarnTools.AddChild(root.GameObject);
        go.Name = ListName;
        var panel = go.AddComponent<UIPanel>();
        panel.SetDepth(5);
        panel.SetClipping(UIDrawCall.Clipping.SoftClip);
        panel.SetClipRegion(ListPlace);
        panel.SetClipSoftness(new Vector2(0f, 8f));
        var view = go.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        view.scrollWheelFactor = 1f;
        var grid = TarnTools.AddChild(go).AddComponent<UIGrid>();
        grid.GameObject.Name = "List Grid";
        grid.Transform.LocalPosition = new Vector3(ListPlace.X, ListPlace.Y + ListPlace.W / 2f - ListRowHeight / 2f, 0f);
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = ListRowHeight;
        for (int i = 0; i < ListRows; i++) Row(grid, material, $"Row {i + 1}", i % 2 == 0 ? ListRowEven : ListRowOdd);
        float barX = ListPlace.X + ListPlace.Z / 2f + ListBarWidth;
        var back = Quad(root, "List Bar", 30, material, ListBarBack, new Vector2(barX, ListPlace.Y), ListBarWidth, (int)ListPlace.W);
        var thumb = Quad(root, "List Bar Thumb", 31, material, ListBarThumb, new Vector2(barX, ListPlace.Y), ListBarWidth, (int)ListPlace.W);
        TarnTools.AddColliderForWidgets(back);
        var bar = back.AddComponent<UIScrollBar>();
        bar.backWidget = back.GetComponent<UIWidget>();
        bar.fillWidget = thumb.GetComponent<UIWidget>();
        bar.fill = UIProgressBar.FillDirection.TopToBottom;
        bar.value = 0f;
        view.verticalScrollBar = bar;
        view.showScrollBars = UIScrollView.ShowCondition.Always;
    }

    private static GameObject Row(Component parent, Material material, string name, Color color)
    {
        var row = TarnTools.AddChild(parent.GameObject);
        row.Name = name;
        var quad = row.AddComponent<SampleQuad>();
        quad.SetMaterial(material);
        quad.SetDepth(1);
        quad.SetDimensions((int)ListPlace.Z, ListRowHeight);
        quad.color = color;
        TarnTools.AddColliderForWidgets(row);
        row.AddComponent<UIDragScrollView>();
        return row;
    }

    /// <summary>A clipped list of a few rows that wrap round as it scrolls, coloured by the index each row shows.</summary>
    private static void EndlessList(UIPanel root, Material material)
    {
        var go = TarnTools.AddChild(root.GameObject);
        go.Name = WrapListName;
        var panel = go.AddComponent<UIPanel>();
        panel.SetDepth(6);
        panel.SetClipping(UIDrawCall.Clipping.SoftClip);
        // The wrapping measures the view from the panel's origin: the clip region is centred on it.
        go.Transform.LocalPosition = new Vector3(WrapPlace.X, WrapPlace.Y, 0f);
        panel.SetClipRegion(new Vector4(0f, 0f, WrapPlace.Z, WrapPlace.W));
        panel.SetClipSoftness(new Vector2(0f, 8f));
        var view = go.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        view.scrollWheelFactor = 1f;
        var holder = TarnTools.AddChild(go);
        holder.Name = "Wrap";
        holder.SetActive(false);
        holder.Transform.LocalPosition = new Vector3(0f, WrapPlace.W / 2f - ListRowHeight / 2f, 0f);
        for (int i = 0; i < WrapRows; i++) Row(holder.Transform, material, $"Endless Row {i + 1}", ListRowEven);
        var wrap = holder.AddComponent<UIWrapContent>();
        wrap.itemSize = ListRowHeight;
        wrap.onInitializeItem = (item, _, realIndex) =>
            item.GetComponent<SampleQuad>()!.color = realIndex % 2 == 0 ? ListRowEven : ListRowOdd;
        holder.SetActive(true);
    }

    /// <summary>A card tweened back and forth in position and alpha, forever.</summary>
    private static void Glider(UIPanel root, Material material)
    {
        var go = Quad(root, "Glider", 20, material, GlideColor, new Vector2(GlideFrom.X, GlideFrom.Y), GlideSize, GlideSize);
        var move = TweenPosition.Begin(go, 2f, GlideFrom, GlideTo)!;
        move.style = UITweener.Style.PingPong;
        move.method = UITweener.Method.EaseInOut;
        var fade = TweenAlpha.Begin(go, 1.5f, 1f, 0.35f, 0f)!;
        fade.style = UITweener.Style.PingPong;
    }

    private static UISprite Sprite(UIPanel root, TarnAtlas atlas, string name, Vector4 place)
    {
        var sprite = TarnTools.AddSpriteChild(root.GameObject, atlas, name, 10);
        sprite.Transform.LocalPosition = new Vector3(place.X, place.Y, 0f);
        sprite.SetDimensions((int)place.Z, (int)place.W);
        return sprite;
    }

    private static GameObject Quad(UIPanel panel, string name, int depth, Material material, Color color, Vector2 position, int width, int height)
    {
        var go = TarnTools.AddChild(panel.GameObject);
        go.Name = name;
        go.Transform.LocalPosition = new Vector3(position, 0f);
        var quad = go.AddComponent<SampleQuad>();
        quad.SetMaterial(material);
        quad.SetDepth(depth);
        quad.SetDimensions(width, height);
        quad.color = color;
        return go;
    }
}

/// <summary>A widget that fills its rectangle with one quad of its colour; only for the sample.</summary>
internal sealed class SampleQuad : UIWidget
{
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var v = GetDrawingDimensions();
        verts.Add(new Vector3(v.X, v.Y, 0f));
        verts.Add(new Vector3(v.X, v.W, 0f));
        verts.Add(new Vector3(v.Z, v.W, 0f));
        verts.Add(new Vector3(v.Z, v.Y, 0f));
        uvs.Add(new Vector2(0f, 0f));
        uvs.Add(new Vector2(0f, 1f));
        uvs.Add(new Vector2(1f, 1f));
        uvs.Add(new Vector2(1f, 0f));
        var c = color with { A = finalAlpha };
        for (int i = 0; i < 4; i++) cols.Add(c);
    }
}
