using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Client.Tests;

/// <summary>
/// Every field that a scene sets on a component can be set from a template: a row per component field with a
/// sample value, each loaded from a small template and read back from the component the template holds. A field
/// that becomes a run-time property, or is marked not to be stored, fails its row.
/// </summary>
public sealed class SceneFieldTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("qor-scene-fields-").FullName;
    private readonly HeadlessHost host;

    public SceneFieldTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "fixtures"));
        File.WriteAllBytes(Path.Combine(content, "fixtures", "beep.wav"), Wave(8000, 800));
        File.WriteAllText(Path.Combine(content, "fixtures", "config.json"), """{ "frames": [] }""");
        File.WriteAllText(Path.Combine(content, "fixtures", "settings.asset"), "{}");
        host = new HeadlessHost(new EngineOptions { ContentRoot = content });
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(content, recursive: true);
    }

    // A reference names the child "Other", whose components each row lists; "@Other:UILabel" reads back as the
    // label of that child, "@Other" as the object itself, "clip:beep" as the clip of the fixture folder.
    public static TheoryData<string, string, string, string, string> Fields => new()
    {
        // Splash screen, voice components placed next to a local controller, typewriter and tweens.
        { "SplashScreen", "SplashDuration", "1.0", "1", "" },
        { "SplashScreen", "LoadScene", "\"\"", "", "" },
        { "LocalVoiceController", "PacketLoss", "0.5", "0.5", "" },
        { "LocalVoiceController", "DeliverOnStop", "false", "false", "" },
        { "LocalVoiceController", "DebugAudio", "false", "false", "" },
        { "LocalVoiceController", "Mute", "true", "true", "" },
        { "EngineAudioPlayer", "testClip", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "EngineAudioPlayer", "IsThreeDimensional", "true", "true", "" },
        { "EngineAudioPlayer", "Equalize", "true", "true", "" },
        { "EngineAudioPlayer", "TargetEqualizeVolume", "0.5", "0.5", "" },
        { "EngineAudioPlayer", "MaxEqualization", "3", "3", "" },
        { "EngineAudioPlayer", "SampleRate", "8000", "8000", "" },
        { "AudioClipInputDevice", "testClip", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "AudioClipInputDevice", "ResampleFrequency", "\"Narrow\"", "Narrow", "" },
        { "MicrophoneInputDevice", "ChunkSize", "160", "160", "" },
        { "MicrophoneInputDevice", "Mode", "\"UltraWide\"", "UltraWide", "" },
        { "MicrophoneInputDevice", "AmplitudeThreshold", "0.2", "0.2", "" },
        { "MicrophoneInputDevice", "maxRecordTime", "30", "30", "" },
        { "TypewriterEffect", "charsPerSecond", "5", "5", "" },
        { "TypewriterEffect", "fadeInTime", "0.25", "0.25", "" },
        { "TypewriterEffect", "delayOnPeriod", "0.5", "0.5", "" },
        { "TypewriterEffect", "delayOnNewLine", "0.75", "0.75", "" },
        { "TypewriterEffect", "scrollView", """{ "ref": "Other" }""", "@Other:UIScrollView", "UIPanel,UIScrollView" },
        { "TypewriterEffect", "keepFullDimensions", "true", "true", "" },
        { "TypewriterEffect", "onFinished", "[]", "[]", "" },
        { "TypewriterEffect", "onFinished", """[ { "mTarget": { "ref": "Other", "component": "UILabel" }, "mMethodName": "MarkAsChanged" } ]""", "mTarget=@Other:UILabel & mMethodName=MarkAsChanged", "UILabel" },
        { "TweenAlpha", "onFinished", "[]", "[]", "" },
        // Host and UI views.
        { "StartGame", "ShowTime", "1.5", "1.5", "" },
        { "QorLuaObjectBridge", "LuaObjectID", "7", "7", "" },
        { "QorVersionManager", "maxDownloadRetries", "2", "2", "" },
        { "QorLoadingView", "statusLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "QorLoadingView", "percentLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "QorLoadingView", "progressTexture", """{ "ref": "Other" }""", "@Other:UITexture", "UITexture" },
        { "QorLoadingView", "progressMarker", """{ "ref": "Other" }""", "@Other", "" },
        { "QorModifyRenderQPanel", "offset", "3", "3", "" },
        { "QorModifyRenderClipR", "m_widget", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "ParticleSystemClipperPanel", "useOptimizedClipping", "true", "true", "" },
        { "QorFrameAnimPlayer", "AnimationName", "\"spin\"", "spin", "" },
        { "QorFrameAnimPlayer", "ConfigText", """{ "asset": "fixtures/config" }""", "text:config", "" },
        { "QorUIAnimationPlayer", "otherAnims", "[]", "[]", "" },
        { "QorUIAnimationPlayer", "isBlock", "false", "false", "" },
        { "QorZelBlurEffect1", "blurShader", "\"Unlit/Texture\"", "shader:Unlit/Texture", "" },
        { "QorZelBlurEffect1", "iterations", "2", "2", "" },
        { "QorFlickerControl", "range", "0.3", "0.3", "" },
        { "UISprite", "mColor", "[1, 0, 0, 0.5]", "1 0 0 0.5", "" },
        { "UISprite", "mPivot", "\"TopLeft\"", "TopLeft", "" },
        { "UISprite", "mWidth", "200", "200", "" },
        { "UISprite", "mHeight", "50", "50", "" },
        { "UISprite", "mDepth", "4", "4", "" },
        { "UISprite", "autoResizeBoxCollider", "true", "true", "" },
        { "UISprite", "autoResizeAverageArea", "true", "true", "" },
        { "UISprite", "hideIfOffScreen", "true", "true", "" },
        { "UISprite", "keepAspectRatio", "\"BasedOnHeight\"", "BasedOnHeight", "" },
        { "UISprite", "mAtlas", """{ "ref": "Other", "component": "UIAtlas" }""", "@Other:UIAtlas", "UIAtlas" },
        { "UISprite", "mSpriteName", "\"button\"", "button", "" },
        { "UISprite", "mFixedAspect", "true", "true", "" },
        { "UISprite", "mFillCenter", "false", "false", "" },
        { "UISprite", "mIsMulitLanguage", "true", "true", "" },
        { "UISprite", "mMulitLanguageList", """["button_en", "button_fr", ""]""", "[button_en, button_fr, ]", "" },
        { "UISprite", "mCommonSupLang", """["en", "fr"]""", "[en, fr]", "" },
        { "UISprite", "mIsMulitLanguageSnap", "true", "true", "" },
        { "UITexture", "mRect", "[0, 0, 0.5, 0.25]", "0 0 0.5 0.25", "" },
        { "UITexture", "mBorder", "[1, 2, 3, 4]", "1 2 3 4", "" },
        { "UITexture", "mFixedAspect", "true", "true", "" },
        { "UI2DSprite", "mBorder", "[4, 3, 2, 1]", "4 3 2 1", "" },
        { "UI2DSprite", "mPixelSize", "2", "2", "" },
        { "SkeletalPanelClip", "isClip", "false", "false", "" },
        { "UIInput", "label", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "UIInput", "selectOnTab", """{ "ref": "Other" }""", "@Other", "" },
        { "UIButtonColor", "tweenTarget", """{ "ref": "Other" }""", "@Other", "" },
        { "TweenAlpha", "eventReceiver", """{ "ref": "Other" }""", "@Other", "" },
        { "UITable", "ifAverageByArea", "true", "true", "" },
        { "UITable", "averageArea", "[500, 0]", "500 0", "" },
        // Ball games.
        { "KeshPhysicsSphereEntity", "mass", "2", "2", "" },
        { "KeshPhysicsSphereEntity", "useSingleGravity", "true", "true", "" },
        { "KeshPhysicsSphereEntity", "gravityScale", "0.5", "0.5", "" },
        { "KeshPhysicsSphereEntity", "isStatic", "true", "true", "" },
        { "KeshPhysicsSphereEntity", "rootInScaled", "true", "true", "" },
        { "KeshPhysicsSphereEntity", "phyTransFromUseLocal", "true", "true", "" },
        { "KeshPhysicsSphereEntity", "useCutsomCollsionGroup", "true", "true", "" },
        { "KeshPhysicsSphereEntity", "customGroupType", "\"PinkoBallGroup\"", "PinkoBallGroup", "" },
        { "KeshPhysicsSphereEntity", "usePlusBouncinessScale", "true", "true", "" },
        { "KeshPhysicsSphereEntity", "plusBouncinessScale", "1.5", "1.5", "" },
        { "QorBilliardBall", "nodeType", "\"Hole\"", "Hole", "" },
        { "QorBilliardBall", "tuoweiGo", """{ "ref": "Other" }""", "@Other", "" },
        { "QorBilliardManager", "ballsRoot", """{ "ref": "Other" }""", "@Other", "" },
        { "QorBilliardManager", "ballPre", """{ "ref": "Other" }""", "@Other", "" },
        { "QorBilliardManager", "lineTargetGo", """{ "ref": "Other" }""", "@Other", "" },
        { "QorBilliardManager", "audioSourceList", """[ { "name": "hit", "audio": { "ref": "Other" } } ]""", "name=hit & audio=@Other:AudioSource", "AudioSource" },
        { "QorBilliardManager", "forceRatio", "500", "500", "" },
        { "PlinkoBallTestManager", "efDir", "\"Left\"", "Left", "" },
        { "PlinkoBallTestManager", "boarderGO", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "powerInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "cornersList", """[ { "ref": "Other" }, { "ref": "" } ]""", "[@Other:Transform, @:Transform]", "" },
        { "LuckyShotTestDrag", "targetTrans", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LuckyShotTestScene", "quan1Input", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        // Colour cube.
        { "QorColorGameScene", "cubeNum", "6", "6", "" },
        { "QorColorGameScene", "topLight", """{ "ref": "Other" }""", "@Other", "" },
        { "QorColorGameScene", "PlusCubeTopMid", """{ "pos": [1, 2, 3], "cubeObj": { "ref": "Other" }, "cubeComponent": { "ref": "Other" }, "posType": "TopMid", "isTop": true }""",
            "pos=1 2 3 & cubeObj=@Other & cubeComponent=@Other:QorColorGameCube & posType=TopMid & isTop=true", "QorColorGameCube" },
        { "QorShadowProjector", "shadowReplaceShader", "\"Unlit/Texture\"", "shader:Unlit/Texture", "" },
        { "QorShadowProjector", "downstep", "2", "2", "" },
        { "QorColorCamera", "originPos", "[0, 1, -10]", "0 1 -10", "" },
        // Block puzzle.
        { "BlockPuzzleGameManager", "GameSettings", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "BlockPuzzleGameManager", "blockButtons", "true", "true", "" },
        { "StateManager", "games", """[ { "ref": "Other" } ]""", "[@Other]", "" },
        { "ClassicModeHandler", "scoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "ClassicModeHandler", "rhombusImage", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LevelManager", "pool", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LevelManager", "gamePanel", """{ "ref": "Other" }""", "@Other:UIPanel", "UIPanel" },
        { "LevelManager", "words", """[ { "ref": "Other" } ]""", "[@Other]", "" },
        { "LevelManager", "OnLevelLoaded", """{ "listeners": [ { "target": { "ref": "Other", "component": "TargetManager" }, "method": "OnLevelLoaded" } ] }""",
            "target=@Other:TargetManager & method=OnLevelLoaded", "TargetManager" },
        { "TimerManager", "timerText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "TutorialManager", "levelManager", """{ "ref": "Other" }""", "@Other:LevelManager", "LevelManager" },
        { "FieldManager", "field", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "FieldManager", "outline", """{ "ref": "Other" }""", "@Other", "" },
        { "FieldManager", "grid", """{ "ref": "Other" }""", "@Other:UIGrid", "UIGrid" },
        { "ItemFactory", "field", """{ "ref": "Other" }""", "@Other:FieldManager", "FieldManager" },
        { "Popup", "instantClose", "true", "true", "" },
        { "Popup", "closeButton", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "PreFailed", "timerText", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "FailedClassic", "scoreText", """[ { "ref": "Other" }, { "ref": "Other" } ]""", "[@Other:UILabel, @Other:UILabel]", "UILabel" },
        { "FailedClassic", "bestScoreStuff", """{ "ref": "Other" }""", "@Other", "" },
        { "DailyBonus", "dayHandlesParent", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "DayHandle", "dayText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "AnimateTransform", "position", """{ "startValue": [0, 0, 0], "targetValue": [1, 2, 3], "duration": 2, "loop": true }""", "targetValue=1 2 3 & duration=2 & loop=true", "" },
        { "OutlineField", "imageToFade", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LabelAnim", "effectTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckySpin", "velocity", "400", "400", "" },
        { "LuckySpin", "stoptime", "2", "2", "" },
        { "LuckySpin", "costToSpinText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "SafeArea", "rectCanvasTransform", """{ "ref": "Other" }""", "@Other:RectTransform", "RectTransform" },
        { "TargetManager", "targetParent", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "TargetManager", "bonusAnimationTemplate", """{ "ref": "Other" }""", "@Other:BonusAnimation", "BonusAnimation" },
        { "BonusAnimation", "curveX", "[[0, 0], [1, 2]]", "curve:0=0,1=2", "" },
        { "BonusAnimation", "sparkleTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "MapTypeManager", "mapBindings", """[ { "mapContainer": { "ref": "Other" }, "mapType": "Scrollable" } ]""", "mapContainer=@Other & mapType=Scrollable", "" },
        { "SoundBase", "click", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "swish", """[ { "asset": "fixtures/beep" }, null ]""", "[clip:beep, null]", "" },
        { "SoundBase", "soundParameter", "\"Effects\"", "Effects", "" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void ASceneFieldIsSetFromATemplate(string component, string field, string value, string expected, string others)
    {
        var template = Templates.Parse(Template(component, field, value, others), "fields");

        var type = template.GetComponents<Component>().Select(c => c.GetType()).Single(t => t != typeof(Transform) && t.Name == component);
        var stored = StoredField(type, field);
        Assert.NotNull(stored);
        string read = Describe(stored!.GetValue(template.GetComponent(type)), template);
        if (expected.Contains('=') && !expected.StartsWith('['))
            foreach (string part in expected.Split(" & "))
                Assert.Contains(part, read);
        else
            Assert.Equal(expected, read);
        EngineObject.DestroyImmediate(template);
    }

    // Members that the scene does not set: the template refuses them by name and builds nothing.
    public static TheoryData<string, string, string> RunTimeMembers => new()
    {
        { "LocalVoiceController", "RecordedPackets", "[]" },
        { "EngineAudioPlayer", "WritePosition", "5" },
        { "TypewriterEffect", "label", "null" },
    };

    [Theory]
    [MemberData(nameof(RunTimeMembers))]
    public void AMemberTheSceneDoesNotSetIsRefusedByName(string component, string member, string value)
    {
        var error = Assert.Throws<InvalidDataException>(() => Templates.Parse(Template(component, member, value, ""), "fields"));

        Assert.Contains($"{component} has no stored field \"{member}\"", error.Message);
        Assert.Null(EngineObject.FindObjectOfType<Transform>(includeInactive: true));
    }

    [Fact]
    public void TheSplashAndTypewriterTemplatesLoad()
    {
        var splash = Templates.Parse("""{"components": [{"type": "Client.Voice.SplashScreen", "fields": {"SplashDuration": 1.0, "LoadScene": ""}}]}""", "splash");
        var typewriter = Templates.Parse("""{"components": [{"type": "TypewriterEffect", "fields": {"charsPerSecond": 5, "onFinished": []}}]}""", "typewriter");

        Assert.Equal((1f, ""), (splash.GetComponent<Client.Voice.SplashScreen>()!.SplashDuration, splash.GetComponent<Client.Voice.SplashScreen>()!.LoadScene));
        Assert.Equal(5, typewriter.GetComponent<Client.UI.Controls.TypewriterEffect>()!.charsPerSecond);
    }

    private static string Template(string component, string field, string value, string others)
    {
        string otherComponents = string.Join(", ", others.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => $$"""{ "type": "{{c}}" }"""));
        return $$"""
            { "components": [ { "type": "{{component}}", "fields": { "{{field}}": {{value}} } } ],
              "children": [ { "name": "Other", "components": [ {{otherComponents}} ] } ] }
            """;
    }

    private static FieldInfo? StoredField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null) return field;
        }
        return null;
    }

    // The value as the rows write it: numbers in invariant form, vectors by their parts, objects and components of
    // the template by their path, assets by kind and name, lists in brackets and records by their stored fields.
    private static string Describe(object? value, GameObject root) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        Enum e => e.ToString(),
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable n when value.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
        Vector2 v => Join(v.X, v.Y),
        Vector3 v => Join(v.X, v.Y, v.Z),
        Vector4 v => Join(v.X, v.Y, v.Z, v.W),
        Color c => Join(c.R, c.G, c.B, c.A),
        Rect r => Join(r.X, r.Y, r.Width, r.Height),
        GameObject g => "@" + PathOf(g.Transform, root),
        Component c => $"@{PathOf(c.Transform, root)}:{c.GetType().Name}",
        AudioClip clip => "clip:" + clip.Name,
        TextAsset text => "text:" + text.Name,
        Engine.Rendering.Shader shader => "shader:" + shader.Name,
        AnimationCurve curve => "curve:" + string.Join(",", curve.Keys.Select(k => Join(k.Time) + "=" + Join(k.Value))),
        EngineObject asset => "asset:" + asset.Name,
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(item => Describe(item, root))) + "]",
        _ => "{" + string.Join(", ", value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)) && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))))
            .Select(f => f.Name + "=" + Describe(f.GetValue(value), root))) + "}",
    };

    private static string Join(params float[] parts) => string.Join(" ", parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));

    private static string PathOf(Transform t, GameObject root)
    {
        var names = new List<string>();
        for (var at = t; at is not null && at != root.Transform; at = at.Parent) names.Insert(0, at.GameObject.Name);
        return string.Join("/", names);
    }

    // A mono 16-bit wave of silence.
    private static byte[] Wave(int rate, int samples)
    {
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return memory.ToArray();
    }
}
