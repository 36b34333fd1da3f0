/*
 * Proves field by field that JSON templates can set what scenes store on components. Each instance
 * fills a temporary content folder with tiny assets and starts a headless engine host on it. A row
 * then goes through Template, which writes the JSON, Templates.Parse, which builds the object,
 * StoredField, which finds the field by reflection, and Describe, which turns the value into text
 * to compare with the row. A second table covers members that must be refused, and one test reads
 * two templates through the typed members. The asset names in the rows depend on what the
 * constructor writes, so the two have to change together.
 */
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
    /// <summary>
    /// Each instance has its own folder, because the test framework constructs the class anew for
    /// every row; rows cannot disturb each other through the disk.
    /// </summary>
    private readonly string content = Directory.CreateTempSubdirectory("qor-scene-fields-").FullName;
    /// <summary>
    /// Assigned in the constructor and not here, since it needs the filled content folder. The test
    /// bodies do not pass it on: Templates.Parse gets only the JSON and a name, so the engine has
    /// to be running before a body starts.
    /// </summary>
    private readonly HeadlessHost host;

    /// <summary>
    /// Writes one small asset for each kind that the rows refer to, then starts the engine on the
    /// folder. Rows name an asset by folder and base name without the extension, as in
    /// "fixtures/beep", so the base names written here are part of the table: renaming one breaks
    /// each row that uses it, and its expected text too.
    /// </summary>
    public SceneFieldTests()
    {
        // The subfolder gives the assets the "fixtures/" prefix that the rows use, and it must
        // exist before the writes below, which do not create folders.
        Directory.CreateDirectory(Path.Combine(content, "fixtures"));
        // 800 samples at 8000 Hz are a tenth of a second of silence. The audio rows check only
        // that the clip was found, by its name in "clip:beep", so the sound itself does not
        // matter.
        File.WriteAllBytes(Path.Combine(content, "fixtures", "beep.wav"), Wave(8000, 800));
        // Loaded as plain text by the ConfigText row, which expects "text:config". The row reads
        // back the asset's name, not its content.
        File.WriteAllText(Path.Combine(content, "fixtures", "config.json"), """{ "frames": [] }""");
        // An empty object is enough for the many rows that take a settings asset, because they
        // compare only the name in "asset:settings". It names no class, unlike the gems asset
        // below.
        File.WriteAllText(Path.Combine(content, "fixtures", "settings.asset"), "{}");
        // This asset states its class, and the resourceObject row of ResourceLabel uses it in
        // place of the plain settings asset. A field can hold only a value of its own type, so an
        // asset of another class could not be read back from there.
        File.WriteAllText(Path.Combine(content, "fixtures", "gems.asset"), """{ "class": "ResourceItem", "defaultValue": 5 }""");
        // The content is not a font at all. That works because the rasterizer installed below
        // opens any bytes as a face; with a real rasterizer the font rows would need a real font.
        File.WriteAllText(Path.Combine(content, "fixtures", "face.ttf"), "a face");
        // The picture has to be a real PNG, as opposed to the font, since no replacement decoder
        // is installed for pictures. It serves the sprite written next.
        File.WriteAllBytes(Path.Combine(content, "fixtures", "dot.png"), Convert.FromBase64String(WhiteDot));
        // The sprite names its picture by file name alone, without the "fixtures/" prefix, so both
        // have to stay in the same folder. The rows refer to the sprite and the picture by the
        // same base name, "fixtures/dot", and the type of the field decides that a sprite is
        // wanted.
        File.WriteAllText(Path.Combine(content, "fixtures", "dot.sprite"), """{ "texture": "dot.png" }""");
        // The two exposed names are the ones that the soundParameter and musicParameter rows set
        // on SoundBase and MusicBase, so the mixer and those fields fit together.
        File.WriteAllText(Path.Combine(content, "fixtures", "mixer.asset"), """{ "exposedParameters": ["Effects", "Music"] }""");
        // The shader is the same one that the blurShader and shadowReplaceShader rows name
        // directly. Those rows give a shader by its name as a string, while material rows go
        // through this asset.
        File.WriteAllText(Path.Combine(content, "fixtures", "glow.mat"), """{ "shader": "Unlit/Texture" }""");
        // The keys are pairs of time and value: the local x scale goes from 1 at time 0 to 2 at
        // time 1. The rows never play the clip; they look only at its name, both alone and inside
        // the otherAnims list.
        File.WriteAllText(Path.Combine(content, "fixtures", "pop.anim"), """{ "curves": [ { "component": "Transform", "property": "localScale.x", "keys": [[0, 1], [1, 2]] } ] }""");
        // The host is created after all assets are written, so the content root is complete from
        // its first moment and no row depends on a file being noticed later.
        host = new HeadlessHost(new EngineOptions { ContentRoot = content });
        // Set before any template is parsed, because rows such as trueTypeFont and mTrueTypeFont
        // load the font while the template is being built.
        host.Context.Fonts = new BlankFonts();
    }

    public void Dispose()
    {
        // The host is disposed before its content folder is deleted, so the engine is not left
        // running on a folder that has gone. The reverse order could also fail on a platform that
        // refuses to delete files still in use.
        host.Dispose();
        Directory.Delete(content, recursive: true);
    }

    // A reference names the child "Other", whose components each row lists; "@Other:UILabel" reads back as the
    // label of that child, "@Other" as the object itself, "clip:beep" as the clip of the fixture folder, and other
    // assets of that folder (a material, a mixer, an animation clip, a font, a sprite, a settings asset) as "asset:"
    // and their name. A two-dimensional array reads back row by row.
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
        { "TweenAlpha", "onFinished", """[ { "mTarget": { "ref": "Other", "component": "UILabel" }, "mMethodName": "MarkAsChanged", "mParameters": [ { "obj": { "ref": "Other" }, "field": "name" } ], "oneShot": true } ]""", "mTarget=@Other:UILabel & mMethodName=MarkAsChanged & obj=@Other & field=name & oneShot=true", "UILabel" },
        // Host and UI views.
        { "StartGame", "ShowTime", "1.5", "1.5", "" },
        { "QorLuaObjectBridge", "LuaObjectID", "7", "7", "" },
        { "QorVersionManager", "maxDownloadRetries", "2", "2", "" },
        { "QorLoadingView", "statusLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "QorLoadingView", "percentLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "QorLoadingView", "progressTexture", """{ "ref": "Other" }""", "@Other:UITexture", "UITexture" },
        { "QorLoadingView", "progressMarker", """{ "ref": "Other" }""", "@Other", "" },
        { "QorLoadingView", "versionLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "QorLoadingView", "progressBar", """{ "ref": "Other" }""", "@Other", "" },
        { "QorUIContainer", "items", """[ { "name": "title", "type": { "ref": "Other", "component": "UILabel" }, "sceneObject": { "ref": "Other" }, "mold": "Table", "children": [ { "name": "icon", "type": { "ref": "Other" }, "mold": "Reference" } ] } ]""", "name=title & type=@Other:UILabel & sceneObject=@Other & mold=Table & name=icon & mold=Reference", "UILabel" },
        { "QorModifyRenderQPanel", "offset", "3", "3", "" },
        { "QorModifyRenderQ", "RenderQ", "3100", "3100", "" },
        { "QorModifyRenderQPanelOri", "bindTarget", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "ModifyRenderQPanelCG", "offset", "2", "2", "" },
        { "QorModifyRenderQPanelShare", "offset", "-1", "-1", "" },
        { "QorPSShareMatInstanceRenderQ", "shareFlag", "\"sparks\"", "sparks", "" },
        { "QorPSShareMatInstanceRenderQ", "offset", "5", "5", "" },
        { "QorModifyRenderQPanel1", "renderType", "\"AutoSet\"", "AutoSet", "" },
        { "QorModifyRenderQPanel1", "offset", "4", "4", "" },
        { "ModifyRenderQOffsetPanel", "bindTarget", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "ModifyRenderQOffsetPanel", "offset_renderQueue", "6", "6", "" },
        { "QorModifyRenderClip", "m_clipType", "\"Spine\"", "Spine", "" },
        { "QorModifyRenderClipR", "m_clipType", "\"TarnShader\"", "TarnShader", "" },
        { "QorModifyRenderClipR", "centerX", "10", "10", "" },
        { "QorModifyRenderClipR", "centerY", "-5", "-5", "" },
        { "QorModifyRenderClipR", "reduceSize", "[4, 2]", "4 2", "" },
        { "QorModifyRenderClipR", "m_widget", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "ParticleSystemClipperPanel", "useOptimizedClipping", "true", "true", "" },
        { "QorFrameAnimPlayer", "AnimationName", "\"spin\"", "spin", "" },
        { "QorFrameAnimPlayer", "ConfigText", """{ "asset": "fixtures/config" }""", "text:config", "" },
        { "QorFrameAnimPlayer", "StartDelay", "0.5", "0.5", "" },
        { "QorFrameAnimPlayer", "IsAutoPlay", "false", "false", "" },
        { "QorUIAnimationPlayer", "inAnimation", """{ "asset": "fixtures/pop" }""", "asset:pop", "" },
        { "QorUIAnimationPlayer", "otherAnims", "[]", "[]", "" },
        { "QorUIAnimationPlayer", "otherAnims", """[ { "asset": "fixtures/pop" } ]""", "[asset:pop]", "" },
        { "QorUIAnimationPlayer", "isBlock", "false", "false", "" },
        { "QorUIAnimationPlayer", "isTimeScaleIndependent", "true", "true", "" },
        { "QorUIAnimationPlayer", "group", "\"dialogs\"", "dialogs", "" },
        { "QorUIAnimationPlayer", "inTime", "0.3", "0.3", "" },
        { "QorUIAnimationPlayer", "outTime", "0.2", "0.2", "" },
        { "QorUIAnimationPlayer", "outAnimation", """{ "asset": "fixtures/pop" }""", "asset:pop", "" },
        { "QorZelBlurEffect1", "blurShader", "\"Unlit/Texture\"", "shader:Unlit/Texture", "" },
        { "QorZelBlurEffect1", "iterations", "2", "2", "" },
        { "QorZelBlurEffect1", "aniDuration", "0.4", "0.4", "" },
        { "QorZelBlurEffect1", "blurSpread", "0.9", "0.9", "" },
        { "QorFlickerControl", "range", "0.3", "0.3", "" },
        { "PFX_ProjectileObject", "FXToDeatch", """{ "ref": "Other" }""", "@Other:ParticleSystem", "ParticleSystem" },
        { "PFX_ProjectileObject", "Speed", "20", "20", "" },
        { "PFX_ProjectileObject", "ImpactFX", """{ "ref": "Other" }""", "@Other", "" },
        { "PFX_ProjectileObject", "ImpactFXDestroyDelay", "1", "1", "" },
        { "PFX_ProjectileObject", "ImpactOffset", "0.3", "0.3", "" },
        { "PFX_ProjectileObjectWeapon", "FireRate", "0.25", "0.25", "" },
        { "PFX_ProjectileObjectWeapon", "Speed", "12", "12", "" },
        { "PFX_ProjectileObjectWeapon", "ImpactOffset", "0.2", "0.2", "" },
        { "PFX_ProjectileObjectWeapon", "FlashFX", """{ "ref": "Other" }""", "@Other", "" },
        { "PFX_ProjectileObjectWeapon", "ProjectileFX", """{ "ref": "Other" }""", "@Other:PFX_ProjectileObject", "PFX_ProjectileObject" },
        { "PFX_ProjectileObjectWeapon", "ImpactFX", """{ "ref": "Other" }""", "@Other", "" },
        { "PFX_ProjectileObjectWeapon", "DestroyDelay", "4", "4", "" },
        { "PFX_ProjectileObjectWeapon", "FlashFXDestroyDelay", "1.5", "1.5", "" },
        { "PFX_ProjectileObjectWeapon", "ImpactFXDestroyDelay", "2.5", "2.5", "" },
        { "PFX_ProjectileParticlesWeapon", "ParticleSystems", """[ { "ref": "Other" } ]""", "[@Other:ParticleSystem]", "ParticleSystem" },
        { "PFX_ProjectileParticlesWeapon", "FireRate", "0.5", "0.5", "" },
        { "QorUIEffectScale", "width", "1280", "1280", "" },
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
        { "UIPopupList", "atlas", """{ "ref": "Other" }""", "@Other:UIAtlas", "UIAtlas" },
        { "UIPopupList", "bitmapFont", """{ "ref": "Other" }""", "@Other:UIFont", "UIFont" },
        { "UIPopupList", "trueTypeFont", """{ "asset": "fixtures/face" }""", "asset:face", "" },
        { "UIPopupList", "fontSize", "24", "24", "" },
        { "UIPopupList", "fontStyle", "\"Bold\"", "Bold", "" },
        { "UIPopupList", "backgroundSprite", "\"panel\"", "panel", "" },
        { "UIPopupList", "highlightSprite", "\"glow\"", "glow", "" },
        { "UIPopupList", "background2DSprite", """{ "asset": "fixtures/dot" }""", "asset:dot", "" },
        { "UIPopupList", "highlight2DSprite", """{ "asset": "fixtures/dot" }""", "asset:dot", "" },
        { "UIPopupList", "position", "\"Below\"", "Below", "" },
        { "UIPopupList", "selection", "\"OnClick\"", "OnClick", "" },
        { "UIPopupList", "alignment", "\"Center\"", "Center", "" },
        { "UIPopupList", "padding", "[6, 2]", "6 2", "" },
        { "UIPopupList", "textColor", "[0, 0, 0]", "0 0 0 1", "" },
        { "UIPopupList", "backgroundColor", "[0.5, 0.5, 0.5, 1]", "0.5 0.5 0.5 1", "" },
        { "UIPopupList", "highlightColor", "[1, 1, 0, 0.5]", "1 1 0 0.5", "" },
        { "UIPopupList", "isAnimated", "false", "false", "" },
        { "UIPopupList", "isLocalized", "true", "true", "" },
        { "UIPopupList", "textModifier", "\"ToUppercase\"", "ToUppercase", "" },
        { "UIPopupList", "separatePanel", "false", "false", "" },
        { "UIPopupList", "overlap", "3", "3", "" },
        { "UIPopupList", "openOn", "\"DoubleClick\"", "DoubleClick", "" },
        { "UIPopupList", "keepValue", "true", "true", "" },
        { "UISpriteCollection", "mAtlas", """{ "ref": "Other", "component": "UIAtlas" }""", "@Other:UIAtlas", "UIAtlas" },
        { "UI2DSprite", "mSprite", """{ "asset": "fixtures/dot" }""", "asset:dot", "" },
        { "SkeletalPanelClip", "isClip", "false", "false", "" },
        { "UIInvisibleWidget", "mMat", """{ "asset": "fixtures/glow" }""", "asset:glow", "" },
        { "UIInvisibleWidgetRoot", "mMat", """{ "asset": "fixtures/glow" }""", "asset:glow", "" },
        { "UIInvisibleWidgetOri", "mMat", """{ "asset": "fixtures/glow" }""", "asset:glow", "" },
        { "UITarnEffect", "curMaterial", """{ "asset": "fixtures/glow" }""", "asset:glow", "" },
        { "UIInput", "label", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "UIInput", "selectOnTab", """{ "ref": "Other" }""", "@Other", "" },
        { "UIButtonColor", "tweenTarget", """{ "ref": "Other" }""", "@Other", "" },
        { "TweenAlpha", "eventReceiver", """{ "ref": "Other" }""", "@Other", "" },
        { "UITable", "ifAverageByArea", "true", "true", "" },
        { "UITable", "averageArea", "[500, 0]", "500 0", "" },
        { "QorDynamicFontFix", "baseFonts", """[ { "asset": "fixtures/face" } ]""", "[asset:face]", "" },
        { "UILabel", "mTrueTypeFont", """{ "asset": "fixtures/face" }""", "asset:face", "" },
        { "GridCurve", "movement", "\"Vertical\"", "Vertical", "" },
        { "GridCurve", "posValue", "40", "40", "" },
        { "GridCurve", "posCurve", """[[0, -1], [0.5, 0], [1, -1]]""", "curve:0=-1,0.5=0,1=-1", "" },
        { "GridCurve", "angleValue", "15", "15", "" },
        { "GridCurve", "angleCurve", """[[0, -1], [1, 1]]""", "curve:0=-1,1=1", "" },
        { "GridCurve", "scaleValue", "0.8", "0.8", "" },
        { "GridCurve", "scaleCurve", """[[0, 0.5], [0.5, 1], [1, 0.5]]""", "curve:0=0.5,0.5=1,1=0.5", "" },
        { "GridCurve", "posOffset", "12", "12", "" },
        { "QorUIAutoScale", "aspect", "\"BasedOnHeight\"", "BasedOnHeight", "" },
        { "QorUIAutoScale", "follow", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "UIScrollViewWithDeceleration", "scrollView", """{ "ref": "Other" }""", "@Other:UIScrollView", "UIPanel,UIScrollView" },
        { "UIScrollViewWithDeceleration", "decelerationCurve", """[[0, 1], [2, 0]]""", "curve:0=1,2=0", "" },
        { "UIScrollViewWithDeceleration", "decayDuration", "2", "2", "" },
        { "QorScrollViewAnimController", "animGap", "0.1", "0.1", "" },
        { "QorScrollViewAnimController", "animDuration", "0.5", "0.5", "" },
        { "QorScrollViewAnimController", "isTweenPos", "false", "false", "" },
        { "QorScrollViewAnimController", "isTweenAlpha", "false", "false", "" },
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
        { "PlinkoBallTestManager", "shotForce", "7", "7", "" },
        { "PlinkoBallTestManager", "efForce", "12", "12", "" },
        { "PlinkoBallTestManager", "clearSlider", "true", "true", "" },
        { "PlinkoBallTestManager", "shotPosId", "3", "3", "" },
        { "PlinkoBallTestManager", "startShotForce", "8", "8", "" },
        { "PlinkoBallTestManager", "maxShotForce", "40", "40", "" },
        { "PlinkoBallTestManager", "isSingle", "true", "true", "" },
        { "PlinkoBallTestManager", "jsonFilePath", "\"check.json\"", "check.json", "" },
        { "PlinkoBallTestManager", "minTestBallID", "2", "2", "" },
        { "PlinkoBallTestManager", "maxTestBallID", "9", "9", "" },
        { "PlinkoBallTestManager", "resultTestShotId", "4", "4", "" },
        { "PlinkoBallTestManager", "resultTestID", "5", "5", "" },
        { "PlinkoBallTestManager", "shotLimitCount", "12", "12", "" },
        { "PlinkoBallTestManager", "isTestAllData", "true", "true", "" },
        { "LuckyPlinkoBallTestManager", "launchConfigFile", "\"pairs.json\"", "pairs.json", "" },
        { "LuckyPlinkoBallTestManager", "ball", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyPlinkoBallTestManager", "testIterations", "20", "20", "" },
        { "LuckyPlinkoBallTestManager", "testDuration", "5", "5", "" },
        { "LuckyPlinkoBallTestManager", "physicsStepsPerFrame", "4", "4", "" },
        { "LuckyPlinkoBallTestManager", "saveToFile", "false", "false", "" },
        { "LuckyPlinkoBallTestManager", "printToConsole", "false", "false", "" },
        { "LuckyPlinkoBallTestManager", "outputFileName", "\"report\"", "report", "" },
        { "BilliardTestScene", "powerInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "cornersList", """[ { "ref": "Other" }, { "ref": "" } ]""", "[@Other:Transform, @:Transform]", "" },
        { "BilliardTestScene", "rotationInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "guideLineInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "mainDampingInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "dampingInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "powerRatioInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "rotationRatioInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "guideLineRatioInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "powerLevelInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "rotationLevelInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "guideLineLevelInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "mainBallMassInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "ballMassInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "mainBallBounceInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "ballBounceInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "wallBounceInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "BilliardTestScene", "mainBallItem", """{ "ref": "Other" }""", "@Other:QorBilliardMainBall", "QorBilliardMainBall" },
        { "BilliardTestScene", "directionLineHelpTrans", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "BilliardTestScene", "directionLineHelpPointTrans", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "BilliardTestScene", "ballItemList", """[ { "ref": "Other" }, { "ref": "Other" } ]""", "[@Other:QorBilliardBall, @Other:QorBilliardBall]", "QorBilliardBall" },
        { "BilliardTestScene", "wallItemList", """[ { "ref": "Other" } ]""", "[@Other:QorBilliardBaseNode]", "QorBilliardBaseNode" },
        { "BilliardTestScene", "bgDragGo", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "billiardPanelGo", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "directionalBallLineGo", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "directionalLineSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "BilliardTestScene", "directionalMainLineGo", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "directionalMainLineSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "BilliardTestScene", "hitCircleGo", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "directionalLineGo", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "directionalBallLineSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "BilliardTestScene", "hitIconSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "BilliardTestScene", "forceProgressGo", """{ "ref": "Other" }""", "@Other", "" },
        { "BilliardTestScene", "forceProgress", """{ "ref": "Other" }""", "@Other:UIProgressBar", "UIProgressBar" },
        { "BilliardTestScene", "forceProgressFGSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "BilliardTestScene", "powerLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "BilliardTestScene", "forcePosOffsetProgress", """{ "ref": "Other" }""", "@Other:UISlider", "UISlider" },
        { "BilliardTestScene", "forcePosOffsetLab", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "BilliardTestScene", "forcePosMax", "2.5", "2.5", "" },
        { "BilliardTestScene", "forcePosMaxInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "LuckyShotTestDrag", "targetTrans", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LuckyShotTestScene", "quan1Input", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "LuckyShotTestScene", "quan2Input", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "LuckyShotTestScene", "quan3Input", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "LuckyShotTestScene", "quan4Input", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "LuckyShotTestScene", "sceneIDInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "LuckyShotTestScene", "readSceneIDInput", """{ "ref": "Other" }""", "@Other:UIInput", "UIInput" },
        { "LuckyShotTestScene", "quan1Widget", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "LuckyShotTestScene", "quan2Widget", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "LuckyShotTestScene", "quan3Widget", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "LuckyShotTestScene", "quan4Widget", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "LuckyShotTestScene", "ballObj", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "keyBallList", """[ { "ref": "Other" } ]""", "[@Other]", "" },
        { "LuckyShotTestScene", "ballList", """[ { "ref": "Other" }, { "ref": "" } ]""", "[@Other, @]", "" },
        { "LuckyShotTestScene", "ballRootTrans", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LuckyShotTestScene", "mainBallObj", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "rewardRootObj", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "cornersList", """[ { "ref": "Other" } ]""", "[@Other:Transform]", "" },
        { "LuckyShotTestScene", "mainBallItem", """{ "ref": "Other" }""", "@Other:QorBilliardMainBall", "QorBilliardMainBall" },
        { "LuckyShotTestScene", "directionLineHelpTrans", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LuckyShotTestScene", "directionLineHelpPointTrans", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LuckyShotTestScene", "ballItemList", """[ { "ref": "Other" }, { "ref": "Other" } ]""", "[@Other:QorBilliardBall, @Other:QorBilliardBall]", "QorBilliardBall" },
        { "LuckyShotTestScene", "wallItemList", """[ { "ref": "Other" } ]""", "[@Other:QorBilliardBaseNode]", "QorBilliardBaseNode" },
        { "LuckyShotTestScene", "bgDragGo", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "billiardPanelGo", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "directionalBallLineGo", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "directionalLineSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LuckyShotTestScene", "directionalMainLineGo", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "directionalMainLineSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LuckyShotTestScene", "hitCircleGo", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "directionalLineGo", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "directionalBallLineSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LuckyShotTestScene", "hitIconSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LuckyShotTestScene", "forceProgressGo", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckyShotTestScene", "forceProgress", """{ "ref": "Other" }""", "@Other:UIProgressBar", "UIProgressBar" },
        { "LuckyShotTestScene", "forceProgressFGSpr", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LuckyShotTestScene", "powerLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        // Prize wheel and colour cube.
        { "WheelSpeed", "speedCurve", """[[0, 0], [0.5, 1], [1, 0.25]]""", "curve:0=0,0.5=1,1=0.25", "" },
        { "WheelSpeed", "dampingCurve", """[[0, 1, 0, -1], [2, 0]]""", "curve:0=1,2=0", "" },
        { "QorColorGameScene", "cubeNum", "6", "6", "" },
        { "QorColorGameScene", "topLight", """{ "ref": "Other" }""", "@Other", "" },
        { "QorColorGameScene", "PlusCubeTopMid", """{ "pos": [1, 2, 3], "cubeObj": { "ref": "Other" }, "cubeComponent": { "ref": "Other" }, "posType": "TopMid", "isTop": true }""",
            "pos=1 2 3 & cubeObj=@Other & cubeComponent=@Other:QorColorGameCube & posType=TopMid & isTop=true", "QorColorGameCube" },
        { "QorColorGameScene", "flatLight", """{ "ref": "Other" }""", "@Other", "" },
        { "QorColorGameScene", "handDrailObj", """{ "ref": "Other" }""", "@Other", "" },
        { "QorColorGameScene", "classicCubesObj", """{ "ref": "Other" }""", "@Other", "" },
        { "QorColorGameScene", "plusCubesObj", """{ "ref": "Other" }""", "@Other", "" },
        { "QorColorGameScene", "ClassicCubeLeft", """{ "pos": [0, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "BottomLeft", "isTop": false }""", "pos=0 0 1 & cubeObj=@Other & cubeComponent=null & posType=BottomLeft & isTop=false", "" },
        { "QorColorGameScene", "ClassicCubeCenter", """{ "pos": [1, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "BottomMid", "isTop": false }""", "pos=1 0 1 & cubeObj=@Other & cubeComponent=null & posType=BottomMid & isTop=false", "" },
        { "QorColorGameScene", "ClassicCubeRight", """{ "pos": [2, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "BottomRight", "isTop": false }""", "pos=2 0 1 & cubeObj=@Other & cubeComponent=null & posType=BottomRight & isTop=false", "" },
        { "QorColorGameScene", "PlusCubeTopLeft", """{ "pos": [3, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "TopLeft", "isTop": true }""", "pos=3 0 1 & cubeObj=@Other & cubeComponent=null & posType=TopLeft & isTop=true", "" },
        { "QorColorGameScene", "PlusCubeTopRight", """{ "pos": [4, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "TopRight", "isTop": true }""", "pos=4 0 1 & cubeObj=@Other & cubeComponent=null & posType=TopRight & isTop=true", "" },
        { "QorColorGameScene", "PlusCubeBottomLeft", """{ "pos": [5, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "BottomLeft", "isTop": false }""", "pos=5 0 1 & cubeObj=@Other & cubeComponent=null & posType=BottomLeft & isTop=false", "" },
        { "QorColorGameScene", "PlusCubeBottomMid", """{ "pos": [6, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "BottomMid", "isTop": false }""", "pos=6 0 1 & cubeObj=@Other & cubeComponent=null & posType=BottomMid & isTop=false", "" },
        { "QorColorGameScene", "PlusCubeBottomRight", """{ "pos": [7, 0, 1], "cubeObj": { "ref": "Other" }, "posType": "BottomRight", "isTop": false }""", "pos=7 0 1 & cubeObj=@Other & cubeComponent=null & posType=BottomRight & isTop=false", "" },
        { "QorShadowProjector", "shadowReplaceShader", "\"Unlit/Texture\"", "shader:Unlit/Texture", "" },
        { "QorShadowProjector", "downstep", "2", "2", "" },
        { "QorColorCamera", "originPos", "[0, 1, -10]", "0 1 -10", "" },
        // Block puzzle.
        { "BlockPuzzleGameManager", "GameSettings", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "BlockPuzzleGameManager", "blockButtons", "true", "true", "" },
        { "BlockPuzzleGameManager", "debugSettings", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "StateManager", "mainMenus", """[ { "ref": "Other" } ]""", "[@Other]", "" },
        { "StateManager", "maps", """[ { "ref": "Other" }, { "ref": "" } ]""", "[@Other, @]", "" },
        { "SceneLoader", "loadingPopup", """{ "ref": "Other" }""", "@Other:Loading", "Loading" },
        { "StateManager", "games", """[ { "ref": "Other" } ]""", "[@Other]", "" },
        { "ClassicModeHandler", "scoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "ClassicModeHandler", "rhombusImage", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "ClassicModeHandler", "bestScoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "TimedModeHandler", "scoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "TimedModeHandler", "bestScoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "LevelManager", "pool", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LevelManager", "gamePanel", """{ "ref": "Other" }""", "@Other:UIPanel", "UIPanel" },
        { "LevelManager", "lineExplosionTemplate", """{ "ref": "Other" }""", "@Other:LineExplosion", "LineExplosion" },
        { "LevelManager", "comboTextTemplate", """{ "ref": "Other" }""", "@Other:ComboText", "ComboText" },
        { "LevelManager", "fxPool", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LevelManager", "shakeCanvas", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "LevelManager", "scoreTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "LevelManager", "tutorialManager", """{ "ref": "Other" }""", "@Other:TutorialManager", "TutorialManager" },
        { "LevelManager", "timerPanel", """{ "ref": "Other" }""", "@Other", "" },
        { "LevelManager", "words", """[ { "ref": "Other" } ]""", "[@Other]", "" },
        { "LevelManager", "OnLevelLoaded", """{ "listeners": [ { "target": { "ref": "Other", "component": "TargetManager" }, "method": "OnLevelLoaded" } ] }""",
            "target=@Other:TargetManager & method=OnLevelLoaded", "TargetManager" },
        { "TimerManager", "timerText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "TimerManager", "timerPanel", """{ "ref": "Other" }""", "@Other", "" },
        { "TutorialManager", "levelManager", """{ "ref": "Other" }""", "@Other:LevelManager", "LevelManager" },
        { "TutorialManager", "tutorialSettings", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "TutorialManager", "cellDeckManager", """{ "ref": "Other" }""", "@Other:CellDeckManager", "CellDeckManager" },
        { "TutorialManager", "itemFactory", """{ "ref": "Other" }""", "@Other:ItemFactory", "ItemFactory" },
        { "FieldManager", "field", """{ "ref": "Other" }""", "@Other:UIWidget", "UIWidget" },
        { "FieldManager", "outline", """{ "ref": "Other" }""", "@Other", "" },
        { "FieldManager", "grid", """{ "ref": "Other" }""", "@Other:UIGrid", "UIGrid" },
        { "FieldManager", "cellTemplate", """{ "ref": "Other" }""", "@Other:Cell", "Cell" },
        { "FieldManager", "cells", """[ [ { "ref": "Other" }, null, null ], [ null, null, { "ref": "Other" } ] ]""", "[[@Other:Cell, null, null], [null, null, @Other:Cell]]", "Cell" },
        { "FieldManager", "cells", """[]""", "[]", "" },
        { "FieldManager", "itemFactory", """{ "ref": "Other" }""", "@Other:ItemFactory", "ItemFactory" },
        { "ItemFactory", "field", """{ "ref": "Other" }""", "@Other:FieldManager", "FieldManager" },
        { "ItemFactory", "cellDeck", """{ "ref": "Other" }""", "@Other:CellDeckManager", "CellDeckManager" },
        { "ItemFactory", "targetManager", """{ "ref": "Other" }""", "@Other:TargetManager", "TargetManager" },
        { "ItemFactory", "levelManager", """{ "ref": "Other" }""", "@Other:LevelManager", "LevelManager" },
        { "CellDeckManager", "cellDecks", """[ { "ref": "Other" }, { "ref": "Other" }, { "ref": "Other" } ]""", "[@Other:CellDeck, @Other:CellDeck, @Other:CellDeck]", "CellDeck" },
        { "CellDeckManager", "shapeObjectTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "CellDeck", "fxTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "Item", "itemTemplate", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "Item", "backgroundColor", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "Item", "underlayColor", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "Item", "bottomColor", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "Item", "topColor", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "Item", "leftColor", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "Item", "rightColor", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "Item", "overlayColor", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "Shape", "shapeTemplate", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "Shape", "row", """[ { "cells": [ { "ref": "Other" }, null, null, null, null ] } ]""", "[{cells=[@Other:Item, null, null, null, null]}]", "Item" },
        { "HighlightManager", "outlineTemplate", """{ "ref": "Other" }""", "@Other:Outline", "Outline" },
        { "HighlightManager", "panel", """{ "ref": "Other" }""", "@Other:UIPanel", "UIPanel" },
        { "ComboHandlerUI", "rhombusImage", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "ComboHandlerUI", "pulseDuration", "0.75", "0.75", "" },
        { "ComboHandlerUI", "lineDestroyParticles", """{ "ref": "Other" }""", "@Other:ParticleSystem", "ParticleSystem" },
        { "ComboText", "animator", """{ "ref": "Other" }""", "@Other:Animator", "Animator" },
        { "Outline", "image1", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "PoolObject", "objectTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "InitialAmountPool", "objectTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "InitialAmountPool", "initialCapacity", "8", "8", "" },
        { "AutoReturnToPool", "timeToReturn", "1.5", "1.5", "" },
        { "Popup", "instantClose", "true", "true", "" },
        { "Popup", "closeButton", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "PreFailed", "timerText", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "PrePlayScore", "scoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "PreWin", "messageText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "PreWinBonus", "targetPanel", """{ "ref": "Other" }""", "@Other:TargetPanelInPopup", "TargetPanelInPopup" },
        { "PreWinScore", "scoreTarget", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "PreWinScore", "scoreSlider", """{ "ref": "Other" }""", "@Other:TargetScoreGUIElement", "TargetScoreGUIElement" },
        { "PreWinScore", "curScore", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "PreWinScore", "totalScore", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "Win", "nextLevelButton", """{ "ref": "Other" }""", "@Other:CustomButton", "CustomButton" },
        { "WinScore", "scoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "WinScore", "scoreTarget", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "PreFailed", "retryBtn", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "PreFailed", "continueButton", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "Failed", "retryButton", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "FailedClassic", "scoreText", """[ { "ref": "Other" }, { "ref": "Other" } ]""", "[@Other:UILabel, @Other:UILabel]", "UILabel" },
        { "FailedClassic", "bestScoreStuff", """{ "ref": "Other" }""", "@Other", "" },
        { "FailedClassic", "failedStuff", """{ "ref": "Other" }""", "@Other", "" },
        { "FailedClassic", "bestScoreText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "FailedTimed", "timeText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "FailedScore", "scorePosition", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "PreFailedTitleManager", "titleText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "MainMenu", "timedMode", """{ "ref": "Other" }""", "@Other:CustomButton", "CustomButton" },
        { "MainMenu", "classicMode", """{ "ref": "Other" }""", "@Other:CustomButton", "CustomButton" },
        { "MainMenu", "adventureMode", """{ "ref": "Other" }""", "@Other:CustomButton", "CustomButton" },
        { "MainMenu", "luckySpin", """{ "ref": "Other" }""", "@Other", "" },
        { "MainMenu", "playObject", """{ "ref": "Other" }""", "@Other", "" },
        { "MainMenu", "freeSpinMarker", """{ "ref": "Other" }""", "@Other", "" },
        { "MainMenu", "background", """{ "ref": "Other" }""", "@Other:Image", "Image" },
        { "DailyBonus", "dayHandlesParent", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "DailyBonus", "dayTemplates", """[ { "ref": "Other" }, null, { "ref": "Other" } ]""", "[@Other:DayHandle, null, @Other:DayHandle]", "DayHandle" },
        { "DailyBonus", "dayHandles", """[ { "ref": "Other" }, { "ref": "Other" } ]""", "[@Other:DayHandle, @Other:DayHandle]", "DayHandle" },
        { "DayHandle", "dayText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "DayHandle", "coinsCountText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "DayHandle", "sparkleTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "AnimateTransform", "position", """{ "startValue": [0, 0, 0], "targetValue": [1, 2, 3], "duration": 2, "loop": true }""", "targetValue=1 2 3 & duration=2 & loop=true", "" },
        { "AnimateTransform", "rotation", """{ "targetValue": [0, 0, 90], "duration": 0.5, "delay": 0.25, "easeType": "InOutSine" }""", "targetValue=0 0 90 & duration=0.5 & delay=0.25 & easeType=InOutSine", "" },
        { "AnimateTransform", "scale", """{ "targetValue": [2, 2, 1], "duration": 0.5, "delay": 0.25, "easeType": "InOutSine" }""", "targetValue=2 2 1 & duration=0.5 & delay=0.25 & easeType=InOutSine", "" },
        { "AnimateTransform", "sizeDelta", """{ "targetValue": [300, 100, 0], "duration": 0.5, "delay": 0.25, "easeType": "InOutSine" }""", "targetValue=300 100 0 & duration=0.5 & delay=0.25 & easeType=InOutSine", "" },
        { "AnimateTransform", "rectTransform", """{ "ref": "Other" }""", "@Other:RectTransform", "RectTransform" },
        { "OutlineField", "imageToFade", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LabelAnim", "effectTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "LabelAnim", "icon", """{ "ref": "Other" }""", "@Other:UISprite", "UISprite" },
        { "LabelAnim", "textTemplate", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "ResourceLabel", "resourceObject", """{ "asset": "fixtures/gems" }""", "asset:gems", "" },
        { "ResourceLabel", "text", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "LuckySpin", "velocity", "400", "400", "" },
        { "LuckySpin", "stoptime", "2", "2", "" },
        { "LuckySpin", "costToSpinText", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "LuckySpin", "spin", """{ "ref": "Other" }""", "@Other", "" },
        { "LuckySpin", "lights", """[ { "ref": "Other" }, { "ref": "Other" } ]""", "[@Other:Image, @Other:Image]", "Image" },
        { "LuckySpin", "freeSpinButton", """{ "ref": "Other" }""", "@Other:CustomButton", "CustomButton" },
        { "LuckySpin", "buySpinButton", """{ "ref": "Other" }""", "@Other:CustomButton", "CustomButton" },
        { "LuckySpin", "rewardedAdButton", """{ "ref": "Other" }""", "@Other:CustomButton", "CustomButton" },
        { "LuckySpin", "spinSettings", """{ "asset": "fixtures/settings" }""", "asset:settings", "" },
        { "SafeArea", "rectCanvasTransform", """{ "ref": "Other" }""", "@Other:RectTransform", "RectTransform" },
        { "TargetManager", "targetParent", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "TargetManager", "bonusAnimationTemplate", """{ "ref": "Other" }""", "@Other:BonusAnimation", "BonusAnimation" },
        { "TargetManager", "targetPanel", """{ "ref": "Other" }""", "@Other:TargetsUIHandler", "TargetsUIHandler" },
        { "TargetManager", "fxPool", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "TargetPanel", "targetTemplate", """{ "ref": "Other" }""", "@Other:TargetBonusGUIElement", "TargetBonusGUIElement" },
        { "BonusAnimation", "curveX", "[[0, 0], [1, 2]]", "curve:0=0,1=2", "" },
        { "BonusAnimation", "curveY", "[[0, 1], [0.5, 3], [1, 0]]", "curve:0=1,0.5=3,1=0", "" },
        { "BonusAnimation", "sparkleTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "MapTypeManager", "mapBindings", """[ { "mapContainer": { "ref": "Other" }, "mapType": "Scrollable" } ]""", "mapContainer=@Other & mapType=Scrollable", "" },
        { "MapField", "rowTemplate", """{ "ref": "Other" }""", "@Other:HorizontalLayoutGroup", "HorizontalLayoutGroup" },
        { "MapField", "cellTemplate", """{ "ref": "Other" }""", "@Other:Cell", "Cell" },
        { "MapField", "backButton", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "MapField", "levelButton", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "MapField", "mapItemTemplate", """[ { "asset": "fixtures/settings" }, { "asset": "fixtures/settings" }, null ]""", "[asset:settings, asset:settings, null]", "" },
        { "ScrollableMapManager", "levelSegmentGap", "120", "120", "" },
        { "ScrollableMapManager", "levelTemplate", """{ "ref": "Other" }""", "@Other:LevelPin", "LevelPin" },
        { "ScrollableMapManager", "circleTemplate", """{ "ref": "Other" }""", "@Other", "" },
        { "ScrollableMapManager", "randomDecorationTemplates", """[ { "ref": "Other" }, null ]""", "[@Other, null]", "" },
        { "ScrollableMapManager", "replacementChance", "0.5", "0.5", "" },
        { "ScrollableMapManager", "levelsGrid", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "ScrollableMapManager", "contentStretchController", """{ "ref": "Other" }""", "@Other:ContentStretchController", "ContentStretchController" },
        { "ScrollableMapManager", "mapDecorator", """{ "ref": "Other" }""", "@Other:MapDecorator", "MapDecorator" },
        { "ScrollableMapManager", "scrollMap", """{ "ref": "Other" }""", "@Other:ScrollMap", "ScrollMap" },
        { "ScrollableMapManager", "backButton", """{ "ref": "Other" }""", "@Other:UIButton", "UIButton" },
        { "LevelPin", "lockObj", """{ "ref": "Other" }""", "@Other", "" },
        { "LevelPin", "openedObj", """{ "ref": "Other" }""", "@Other", "" },
        { "LevelPin", "currentObj", """{ "ref": "Other" }""", "@Other", "" },
        { "LevelPin", "numberLabel", """{ "ref": "Other" }""", "@Other:UILabel", "UILabel" },
        { "LevelPin", "normalTextColor", "[0.5, 0.5, 0.5]", "0.5 0.5 0.5 1", "" },
        { "LevelPin", "currentTextColor", "[1, 0.5, 0, 1]", "1 0.5 0 1", "" },
        { "ScrollMap", "scrollRect", """{ "ref": "Other" }""", "@Other:ScrollRect", "ScrollRect" },
        { "ContentStretchController", "rectTransform", """{ "ref": "Other" }""", "@Other:RectTransform", "RectTransform" },
        { "MapDecorator", "decorativeSprites", """[ { "asset": "fixtures/dot" }, null ]""", "[asset:dot, null]", "" },
        { "MapDecorator", "decorationStartOffset", "30", "30", "" },
        { "MapDecorator", "decorationStepDistance", "150", "150", "" },
        { "MapDecorator", "leftPadding", "10", "10", "" },
        { "MapDecorator", "rightPadding", "15", "15", "" },
        { "MapDecorator", "targetContainer", """{ "ref": "Other" }""", "@Other:Transform", "" },
        { "OrientationTransformableObject", "landscapeConfig", """{ "name": "wide", "position": [1, 2, 0], "rotationEuler": [0, 0, 90], "anchorMin": [0, 0.5], "fillParent": true, "width": 300 }""", "name=wide & position=1 2 0 & rotationEuler=0 0 90 & scale=1 1 1 & anchorMin=0 0.5 & fillParent=true & width=300", "" },
        { "OrientationTransformableObject", "portraitConfig", """{ "name": "tall", "sizeDelta": [5, 0], "anchoredPosition": [10, 0], "height": 200 }""", "name=tall & sizeDelta=5 0 & anchoredPosition=10 0 & height=200 & pivot=0.5 0.5", "" },
        { "BezierGridLayout", "controlPoints", """[[0, 0, 0], [1, 2, 0], [3, 2, 0], [4, 0, 0]]""", "[0 0 0, 1 2 0, 3 2 0, 4 0 0]", "" },
        { "SoundBase", "mixer", """{ "asset": "fixtures/mixer" }""", "asset:mixer", "" },
        { "SoundBase", "click", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "swish", """[ { "asset": "fixtures/beep" }, null ]""", "[clip:beep, null]", "" },
        { "SoundBase", "soundParameter", "\"Effects\"", "Effects", "" },
        { "SoundBase", "coins", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "coinsSpend", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "luckySpin", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "warningTime", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "placeShape", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "fillEmpty", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "alert", """{ "asset": "fixtures/beep" }""", "clip:beep", "" },
        { "SoundBase", "combo", """[ { "asset": "fixtures/beep" }, { "asset": "fixtures/beep" }, null ]""", "[clip:beep, clip:beep, null]", "" },
        { "MusicBase", "mixer", """{ "asset": "fixtures/mixer" }""", "asset:mixer", "" },
        { "MusicBase", "musicParameter", "\"Music\"", "Music", "" },
        { "UISoundSequence", "clips", """[ { "asset": "fixtures/beep" }, null ]""", "[clip:beep, null]", "" },
    };

    /// <summary>
    /// Runs one row from JSON to component and back. A row fails in one of three places: Parse
    /// throws when the template system does not accept the field, StoredField finds nothing when
    /// the name is no longer a field, or the text differs when the value was lost or converted
    /// wrongly. Two rows may name the same field with different values, as the empty and the filled
    /// onFinished lists do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void ASceneFieldIsSetFromATemplate(string component, string field, string value, string expected, string others)
    {
        // The row's component sits on the root object, and the child "Other" carries the
        // components that references in the value point to. Parse therefore has to resolve
        // references to an object that comes later in the same JSON text.
        var template = Templates.Parse(Template(component, field, value, others), "fields");

        // The type is taken from the built object, not looked up by name, so the row can use a
        // short class name without knowing its namespace. Single makes the row fail both when the
        // component is absent and when two of that name are present. Only the root is searched, so
        // a component of the same type on "Other" does not count.
        var type = template.GetComponents<Component>().Select(c => c.GetType()).Single(t => t != typeof(Transform) && t.Name == component);
        // The field is looked up on the concrete type first and then on its base classes, so a row
        // may name a derived component and a field that it inherits.
        var stored = StoredField(type, field);
        // Turning a field into a property ends here even if the template could still set it: a
        // property has a differently named backing field, so the lookup gives null.
        Assert.NotNull(stored);
        string read = Describe(stored!.GetValue(template.GetComponent(type)), template);
        // A record is compared part by part: the expected text is split at " & " and each part
        // only has to occur somewhere in the description, so a row may leave out fields. The
        // position row of AnimateTransform, for example, lists targetValue, duration and loop but
        // not startValue. Curves also contain "=", so they come this way as one part. Text that
        // starts with "[" is compared whole, even with "=" inside, as in the row field of Shape.
        // Everything else must match exactly.
        if (expected.Contains('=') && !expected.StartsWith('['))
            foreach (string part in expected.Split(" & "))
                Assert.Contains(part, read);
        else
            Assert.Equal(expected, read);
        // The object is removed immediately. No frame runs in this test, so a removal that waited
        // for the next frame would not take place before the host is disposed.
        EngineObject.DestroyImmediate(template);
    }

    // Members that the scene does not set: the template refuses them by name and builds nothing.
    public static TheoryData<string, string, string> RunTimeMembers => new()
    {
        { "LocalVoiceController", "RecordedPackets", "[]" },
        { "EngineAudioPlayer", "WritePosition", "5" },
        { "TypewriterEffect", "label", "null" },
    };

    /// <summary>
    /// The counterpart of the table above: these members exist for the running component, and a
    /// template that names one is an error, not something to be silently ignored. A typing mistake
    /// in a template would otherwise load without a sign.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunTimeMembers))]
    public void AMemberTheSceneDoesNotSetIsRefusedByName(string component, string member, string value)
    {
        // No components are given to "Other", since the values refer to nothing. The values are
        // plain JSON such as [], 5 and null, which leaves the member's name as the reason for the
        // refusal.
        var error = Assert.Throws<InvalidDataException>(() => Templates.Parse(Template(component, member, value, ""), "fields"));

        // The message must contain both the component and the member, so that someone who writes a
        // template can find the wrong entry. Only this piece is checked; the text around it is
        // free to change.
        Assert.Contains($"{component} has no stored field \"{member}\"", error.Message);
        // Every game object has a Transform, so finding none, inactive ones included, shows that
        // the refused template left no half-built object behind. The host belongs to this case
        // alone, so objects of other cases cannot disturb the search.
        Assert.Null(EngineObject.FindObjectOfType<Transform>(includeInactive: true));
    }

    /// <summary>
    /// Reads two templates through the typed members instead of reflection, so it also fails to
    /// compile when a member is renamed, whereas the rows of the table hold the names as strings.
    /// </summary>
    [Fact]
    public void TheSplashAndTypewriterTemplatesLoad()
    {
        // This template gives the type with its namespace and the next one gives only the class
        // name, so the test covers both ways of writing a type. Neither has a child object or a
        // name for the root.
        var splash = Templates.Parse("""{"components": [{"type": "Client.Voice.SplashScreen", "fields": {"SplashDuration": 1.0, "LoadScene": ""}}]}""", "splash");
        var typewriter = Templates.Parse("""{"components": [{"type": "TypewriterEffect", "fields": {"charsPerSecond": 5, "onFinished": []}}]}""", "typewriter");

        // The empty scene name has to arrive as an empty string and not as null. The tuple
        // compares both values in one assertion.
        Assert.Equal((1f, ""), (splash.GetComponent<Client.Voice.SplashScreen>()!.SplashDuration, splash.GetComponent<Client.Voice.SplashScreen>()!.LoadScene));
        // Reading the number back also shows that the empty onFinished list beside it did not stop
        // the remaining fields from being set.
        Assert.Equal(5, typewriter.GetComponent<Client.UI.Controls.TypewriterEffect>()!.charsPerSecond);
    }

    /// <summary>
    /// Builds the JSON for one root object with the tested component and one child called "Other".
    /// The value is inserted as it stands, so a row has to supply valid JSON: text needs its own
    /// quotes, as in "\"spin\"", while numbers, arrays and objects go in directly. Component and
    /// field names are inserted without escaping as well.
    /// </summary>
    private static string Template(string component, string field, string value, string others)
    {
        // The list is separated by commas without spaces; "UIPanel,UIScrollView" becomes two
        // component entries in that order. An empty string gives no entries, because empty parts
        // are dropped, and the child then has nothing but what each object has anyway. A space
        // after a comma would become part of the type name.
        string otherComponents = string.Join(", ", others.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => $$"""{ "type": "{{c}}" }"""));
        // With two dollar signs, only double braces are filled in and single braces stay as JSON.
        // The child is written even when the row refers to nothing, so every row has the same
        // shape and "Other" can always be resolved.
        return $$"""
            { "components": [ { "type": "{{component}}", "fields": { "{{field}}": {{value}} } } ],
              "children": [ { "name": "Other", "components": [ {{otherComponents}} ] } ] }
            """;
    }

    /// <summary>
    /// Finds an instance field by name, public or not, on the type or a base class below Component.
    /// It looks at the name alone and ignores attributes; whether a field may be stored is decided
    /// by Templates.Parse, which has already accepted or refused it by then.
    /// </summary>
    private static FieldInfo? StoredField(Type type, string name)
    {
        // The search climbs one class at a time because reflection does not return the private
        // fields of base classes when asked on a derived type. It starts at the most derived
        // class, so a field that hides an inherited one wins. It stops before Component, so fields
        // of the engine's own base are not found.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // DeclaredOnly limits each step to the class at hand; the loop supplies the
            // inheritance. Static fields are left out, since a template sets values on one
            // component.
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null) return field;
        }
        // The caller turns this null into a failed assertion, so a wrong name in a row is reported
        // as a missing field and not as a null reference.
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
        Array { Rank: 2 } grid => "[" + string.Join(", ", Enumerable.Range(0, grid.GetLength(0)).Select(r =>
            "[" + string.Join(", ", Enumerable.Range(0, grid.GetLength(1)).Select(c => Describe(grid.GetValue(r, c), root))) + "]")) + "]",
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(item => Describe(item, root))) + "]",
        _ => "{" + string.Join(", ", value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)) && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))))
            .Select(f => f.Name + "=" + Describe(f.GetValue(value), root))) + "}",
    };

    /// <summary>
    /// Writes numbers with spaces between them, the form in which the rows give vectors, colours
    /// and rectangles: 0.5 and 0.25 become "0.5 0.25". The invariant culture keeps the decimal
    /// point on a machine whose language uses a comma, which would otherwise fail the rows. Curves
    /// call it with one number at a time for the time and the value of a key.
    /// </summary>
    private static string Join(params float[] parts) => string.Join(" ", parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Gives the path from the root down to the object, without the root's own name. A child of the
    /// root gives "Other", and one level deeper would give "Other/" and the name. The root itself
    /// gives an empty string, which is why the rows with an empty ref expect "@" for an object and
    /// "@:Transform" for its transform.
    /// </summary>
    private static string PathOf(Transform t, GameObject root)
    {
        var names = new List<string>();
        // The walk goes upwards, so each name is put in front to end in reading order. It stops at
        // the root or when there is no parent left; an object outside the template would therefore
        // show its whole path from the top and not match a row.
        for (var at = t; at is not null && at != root.Transform; at = at.Parent) names.Insert(0, at.GameObject.Name);
        // With no names collected the result is an empty string, the case of the root object.
        return string.Join("/", names);
    }

    // A PNG picture of one white pixel.
    private const string WhiteDot = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAAC0lEQVR4nGP4DwQACfsD/fteaysAAAAASUVORK5CYII=";

    // Dynamic fonts need a rasterizer; this one opens any file as a face without glyphs.
    private sealed class BlankFonts : Engine.Rendering.IFontRasterizer
    {
        /// <summary>
        /// The bytes are ignored, which lets the fixture's "a face" text pass as a font. Each call
        /// gives a new face, so disposing one does not affect another.
        /// </summary>
        public Engine.Rendering.IFontFace Open(ReadOnlyMemory<byte> trueType) => new BlankFace();
    }

    /// <summary>
    /// A face that satisfies the font interface without drawing anything; the font rows only ask
    /// which asset a field holds.
    /// </summary>
    private sealed class BlankFace : Engine.Rendering.IFontFace
    {
        /// <summary>
        /// The result is empty whatever characters and size are asked for, so a label using this
        /// font gets no glyph pictures. A test that measures or draws text cannot rely on it.
        /// </summary>
        public IReadOnlyList<Engine.Rendering.GlyphBitmap> Render(ReadOnlySpan<int> codepoints, int pixelSize) => [];

        /// <summary>
        /// The face holds no resources, so there is nothing to release and repeated calls do no
        /// harm.
        /// </summary>
        public void Dispose() { }
    }

    // A mono 16-bit wave of silence.
    private static byte[] Wave(int rate, int samples)
    {
        // The stream grows with the writes; its content is copied out at the end, before the
        // writer and the stream are disposed.
        using var memory = new MemoryStream();
        // The writer puts numbers down in little-endian order on every machine, as the WAV format
        // needs, so no conversion is done here.
        using var w = new BinaryWriter(memory);
        // The u8 literal is written as its four bare bytes. Writing an ordinary string with this
        // writer would put a length in front and spoil the header.
        w.Write("RIFF"u8);
        // The size counts everything after the first eight bytes: 36 bytes of header and two bytes
        // per sample. For the 800 samples of the fixture that is 1636, in a file of 1644 bytes.
        w.Write(36 + samples * 2);
        // Two tags are written together: the file's kind and the name of the format block. The
        // space after "fmt" belongs to the tag, which has to be four bytes long.
        w.Write("WAVEfmt "u8);
        // The format block is 16 bytes long: the six values that follow take 2, 2, 4, 4, 2 and 2
        // bytes.
        w.Write(16);
        // The cast chooses the two-byte overload; a plain 1 would be written as four bytes and
        // shift everything after it. The value 1 marks uncompressed samples.
        w.Write((short)1);
        // One channel, so a sample and a sample frame are the same thing in the sizes below.
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: one channel of two bytes per sample, so 16000 for a rate of 8000. It
        // would have to change together with the channel count or the sample width.
        w.Write(rate * 2);
        // Bytes for one sample across all channels, here one channel of two bytes.
        w.Write((short)2);
        // Bits per sample, which has to agree with the two bytes per sample used in every size of
        // this method.
        w.Write((short)16);
        w.Write("data"u8);
        // The length of the sample data alone, 1600 bytes for 800 samples. It must equal the size
        // of the array written next, or a reader would stop early or run past the end.
        w.Write(samples * 2);
        // A new array holds only zeros, and zero is silence for signed 16-bit samples.
        w.Write(new byte[samples * 2]);
        // Anything the writer still holds back has to reach the stream before its content is
        // copied.
        w.Flush();
        // ToArray copies exactly the bytes written, without the unused rest of the stream's
        // buffer, and the copy stays valid after the stream is disposed.
        return memory.ToArray();
    }
}
