/*
 * Runs Lua snippets against a live UiScene and checks from C# what they did to widgets, anchors
 * and value types. The constructor installs the host bindings in a fresh Lua state and publishes
 * the scene's panel as the global `panel`. Run executes a chunk that must succeed; the chunk
 * leaves its results in Lua globals, which the test reads back with GetGlobal. Errors the state
 * logs gather in `errors`, so a test can demand none or look for one message.
 */
using System.Numerics;
using Client.Shell;
using Client.UI.Core;
using Engine;
using Scripting;

namespace Client.Tests.UI.Core;

/// <summary>Scripts build and change a widget tree through the toolkit's generated bindings.</summary>
public sealed class UIScriptTests : IDisposable
{
    private readonly UiScene scene = new();
    private readonly LuaState lua = new();
    private readonly List<string> errors = [];

    public UIScriptTests()
    {
        // Errors only: a warning such as the compiler turning itself off when the process is short of address space
        // near the library says nothing of the bindings.
        lua.Log = (level, text) =>
        {
            if (level == ScriptLogLevel.Error) errors.Add(text);
        };
        // An EngineObject answers through its own conversion to bool; a host object of another
        // kind has no such state and counts as alive.
        lua.IsAlive = o => o is not EngineObject e || e;
        lua.Install(HostBindings.All);
        lua.SetGlobal("panel", scene.Panel);
    }

    public void Dispose()
    {
        // The Lua state goes first because its globals refer to objects that belong to the scene.
        lua.Dispose();
        scene.Dispose();
    }

    [Fact]
    public void AScriptBuildsMovesAndTweensAPanelWithASpriteAndATexture()
    {
        Run("""
            local atlas = TarnAtlas.Load('atlases/sample')
            holder = TarnTools.AddChild(panel.gameObject)
            inner = holder:AddComponent('UIPanel')
            inner.depth = 3
            inner.clipping = UIDrawCall.Clipping.SoftClip
            inner.baseClipRegion = Vector4.New(0, 0, 400, 300)
            inner.clipSoftness = Vector2.New(8, 8)
            sprite = TarnTools.AddSpriteChild(holder, atlas, 'frame', 1)
            sprite.type = UIBasicSprite.Type.Sliced
            sprite:SetDimensions(120, 60)
            sprite.pivot = UIWidget.Pivot.BottomLeft
            sprite.color = Color.New(1, 0.5, 0.25, 1)
            local t = TarnTools.AddChild(holder)
            texture = t:AddComponent('UITexture')
            texture.mainTexture = atlas:GetTexture()
            texture.width, texture.height = 64, 32
            texture.fixedAspect = false
            t.transform.localPosition = Vector3.New(50, 20, 0)
            move = TweenPosition.Begin(t, 1, Vector3.New(50, 20, 0), Vector3.New(150, 20, 0))
            fade = TweenAlpha.Begin(sprite.gameObject, 1, 0.5, 0)
            corners = texture.worldCorners
            cornerCount = #corners
            sameSprite = sprite == TarnTools.AddSpriteChild ~= nil and sprite == holder.transform:GetChild(0).gameObject:GetComponent('UISprite')
            pivotOffset = TarnMath.GetPivotOffset(UIWidget.Pivot.TopRight)
            text = tostring(sprite)
            """);
        // The asserts want the end values of both tweens of duration 1, so the frames must carry
        // them past their ends. The panel also needs frames to give the texture its draw call.
        scene.Frame(90);
        Run("panels = #UIPanel.list; firstPanel = UIPanel.list[1]");

        var texture = lua.GetGlobal<UITexture>("texture");
        var sprite = lua.GetGlobal<UISprite>("sprite");
        var inner = lua.GetGlobal<UIPanel>("inner");
        Assert.Equal((64, 32), (texture.width, texture.height));
        Assert.Same(texture.GetMainTexture(), TarnAtlas.Load("atlases/sample")!.GetTexture());
        Assert.Equal(150f, texture.Transform.LocalPosition.X, 1);
        Assert.Equal(0.5f, sprite.alpha, 2);
        Assert.Equal(UIBasicSprite.Type.Sliced, sprite.type);
        Assert.Equal(UIWidget.Pivot.BottomLeft, sprite.GetPivot());
        // The script set alpha 1 and the fade then took it to 0.5, while red, green and blue must
        // come through untouched.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), sprite.color);
        Assert.Equal((3, UIDrawCall.Clipping.SoftClip, new Vector4(0, 0, 400, 300)), (inner.depth, inner.clipping, inner.GetClipRegion()));
        Assert.Same(inner, texture.panel);
        Assert.NotNull(texture.drawCall);
        Assert.Equal(4.0, lua.GetGlobal<double>("cornerCount"));
        // True only if fetching the component again through the holder's first child gives Lua a
        // value equal to `sprite`.
        Assert.True(lua.GetGlobal<bool>("sameSprite"));
        Assert.Equal(new Vector2(1, 1), lua.GetGlobal<Vector2>("pivotOffset"));
        Assert.Equal(sprite.ToString(), lua.GetGlobal<string>("text"));
        Assert.Equal(UIPanel.list.Count, lua.GetGlobal<double>("panels"));
        // Lua reads the list from 1, so its first entry is index 0 here.
        Assert.Same(UIPanel.list[0], lua.GetGlobal<UIPanel>("firstPanel"));
        Assert.Empty(errors);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// SetAnchor takes pairs of a relative position and an absolute offset: left gets (0, 10) and
    /// right (1, -10), which is what leftAbs and rightRel read back.
    /// </summary>
    [Fact]
    public void AnchorsAreSetAndReadFromScripts()
    {
        Run("""
            local go = TarnTools.AddChild(panel.gameObject)
            w = go:AddComponent('UITexture')
            w:SetAnchor(panel.gameObject, 0, 10, 0, 10, 1, -10, 1, -10)
            w:UpdateAnchors()
            left = w.leftAnchor
            leftAbs = left.absolute
            rightRel = w.rightAnchor.relative
            point = UIRect.AnchorPoint.New(0.5)
            point:Set(0.25, 4)
            w.topAnchor = point
            w.updateAnchors = UIRect.AnchorUpdate.AtStart
            root = w.root
            """);
        var w = lua.GetGlobal<UITexture>("w");
        Assert.Equal(10.0, lua.GetGlobal<double>("leftAbs"));
        Assert.Equal(1.0, lua.GetGlobal<double>("rightRel"));
        // The point starts at 0.5, Set makes it (0.25, 4), and assigning it replaces the pair that
        // SetAnchor gave the top side.
        Assert.Equal((0.25f, 4), (w.topAnchor.relative, w.topAnchor.absolute));
        Assert.Equal(UIRect.AnchorUpdate.AtStart, w.updateAnchors);
        Assert.Same(scene.Root, lua.GetGlobal<UIRoot>("root"));
        Assert.Empty(errors);
    }

    [Fact]
    public void VectorsAndColoursComputeInScripts()
    {
        Run("""
            local a, b = Vector3.New(1, 2, 3), Vector3.New(4, 5, 6)
            sum = a + b
            scaled = a * 2
            same = (a + b) == Vector3.New(5, 7, 9)
            tinted = Color.white * Color.New(0.5, 0.5, 0.5, 1)
            across = Vector2.Distance(Vector2.New(0, 0), Vector2.New(3, 4))
            """);
        Assert.Equal(new Vector3(5, 7, 9), lua.GetGlobal<Vector3>("sum"));
        Assert.Equal(new Vector3(2, 4, 6), lua.GetGlobal<Vector3>("scaled"));
        // The two vectors are built separately, so this holds only if Lua's == compares the
        // components and not the references.
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), lua.GetGlobal<Color>("tinted"));
        Assert.Equal(5.0, lua.GetGlobal<double>("across"), 5);
    }

    /// <summary>
    /// Each row is a chunk that must fail and a part of its message. Report makes DoString return
    /// false and pass the error to lua.Log, so both can be checked without catching an exception.
    /// </summary>
    [Theory]
    [InlineData("panel.hasClipping = true", "'UIPanel.hasClipping' is read-only")]
    [InlineData("panel.gameObject:AddComponent('Nope')", "'Nope' is not a component class scripts can add")]
    [InlineData("local v = Vector3.New(1, 2, 3); v.x = 2", "'Vector3.x' is read-only")]
    public void WhatScriptsCannotChangeIsAClearError(string code, string message)
    {
        Assert.False(lua.DoString(code, "t", ScriptErrorMode.Report));
        Assert.Contains(errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The arguments are evaluated in order, so the joined text already holds the errors of this
    /// very run when the assertion fails.
    /// </summary>
    private void Run(string code) => Assert.True(lua.DoString(code, "t", ScriptErrorMode.Report), string.Join("\n", errors));
}
