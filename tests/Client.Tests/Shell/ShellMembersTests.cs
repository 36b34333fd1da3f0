/*
 * Checks small shell helpers against a headless engine: channel text, data paths, digests, child
 * removal, clip playback and JPEG encoding. Most tests call the host members directly; the JPEG
 * test alone makes a script state, to see the same encoder from the script side. Each test gets a
 * new engine, which Dispose shuts down afterwards.
 */
using Client.Common;
using Client.Shell;
using Engine;
using Engine.Rendering;
using Scripting;

namespace Client.Tests.Shell;

public sealed class ShellMembersTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Two separate classes must format alike. The negative Svn and the non-ASCII AppName show that
    /// both pass through unchanged.
    /// </summary>
    [Fact]
    public void BothChannelAssetsShareTheSixSlotTextForm()
    {
        var current = new QorChannelData { ChannelID = "gp", Version = "2.1.0", Branch = "beta", Svn = -3, ModuleCtl = 1, AppName = "Qör" };
        var older = new ChannelData { ChannelID = "gp", Version = "2.1.0", Branch = "beta", Svn = -3, ModuleCtl = 1, AppName = "Qör" };
        Assert.Equal("Channel: gp, Version: 2.1.0, Branch: beta, Svn: -3, ModuleCtl: 1, AppName: Qör", current.ToString());
        Assert.Equal(current.ToString(), older.ToString());
    }

    [Fact]
    public void TheStopwatchMarkerIsAnOrdinaryComponentAndTheDataFoldersLieUnderTheDataPath()
    {
        var go = new GameObject("stopwatch");
        Assert.NotNull(go.AddComponent<QorStopwatchTime>());
        // The slash is part of the expected prefix, so a sibling folder whose name merely begins
        // with the data path would fail.
        foreach (var path in new[] { AppPaths.ConfigRoot, AppPaths.LuaRoot, AppPaths.UIRoot })
            Assert.StartsWith(Application.DataPath + "/", path);
        Assert.EndsWith("/", AppPaths.DataRoot);
    }

    [Fact]
    public void TextAndFileDigestsAreLowerCaseHexOfTheUtf8Bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.GetMD5Hash("abc"));
        // 'é' is the two bytes C3 A9 in UTF-8; hashing it in another encoding would give a
        // different digest.
        Assert.Equal("66ddcd97cfdeabb2f6fb8a999b4bc76f", Util.GetMD5Hash("é"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.GetMD5Hash(""));

        string file = Util.FormatTempCachePath("digest/é.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // WriteAllText uses UTF-8 without a byte order mark, so the file holds exactly the bytes
        // that the text digest covers.
        File.WriteAllText(file, "é");
        Assert.Equal(Util.GetMD5Hash("é"), Util.GetFileMD5Hash(file));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileMD5Hash(file + ".missing"));
    }

    /// <summary>
    /// The second case goes down one folder and up two, ending one level above the root. The third
    /// is rooted, and Path.Combine would return such a path as it stands, dropping the folder in
    /// front.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    public void PathFormatsStayUnderTheirFolder(string relative)
    {
        Assert.StartsWith(Path.GetFullPath(Util.GetDataDirectory()), Util.FormatDataPath("logs/a.txt"));
        Assert.Throws<ArgumentException>(() => Util.FormatDataPath(relative));
        Assert.Throws<ArgumentException>(() => Util.FormatTempCachePath(relative));
        Assert.Throws<ArgumentException>(() => Util.FormatContentPath(relative));
    }

    [Fact]
    public void RemovingTheChildrenLeavesTheParentAndTheMemoryCleanUpRunsWithoutAScriptState()
    {
        var parent = new GameObject("parent");
        var children = Enumerable.Range(0, 3).Select(i => new GameObject("child" + i)).ToList();
        foreach (var child in children)
            child.Transform.SetParent(parent.Transform);
        Util.RemoveAllChildren(parent);
        // A null parent is accepted and does nothing.
        Util.RemoveAllChildren(null);
        // A frame runs before the checks, so destruction that waits for the end of a frame has
        // taken effect.
        engine.Host.RunFrame();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(parent.IsAlive);
        Assert.All(children, c => Assert.False(c.IsAlive));
        Util.ClearMemory();
    }

    [Fact]
    public void TheAnimationFacadePlaysAndStopsClipsByName()
    {
        var animation = new GameObject("animated").AddComponent<Animation>();
        animation.AddClip(new AnimationClip("slide"), "slide");
        animation.AddClip(new AnimationClip("fade"), "fade");
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(AnimationFacade.Play(animation, "missing"));
        Assert.True(AnimationFacade.Play(animation, "slide"));
        Assert.True(animation.IsPlayingClip("slide"));
        AnimationFacade.Stop(animation, "slide");
        Assert.False(animation.IsPlaying);
        AnimationFacade.Play(animation, "fade");
        // Without a name, Stop must end the clip that is playing, here "fade".
        AnimationFacade.Stop(animation);
        Assert.False(animation.IsPlaying);
        Assert.Same(animation.Transform, AnimationFacade.GetTransform(animation));
    }

    [Fact]
    public void AScriptEncodesATextureToJpegBytesAndAnUnreadableOneIsAScriptError()
    {
        using var lua = new LuaState { Log = (_, _) => { } };
        lua.Install(HostBindings.All);
        var texture = new Texture2D(8, 4) { Name = "shot" };
        lua.SetGlobal("shot", texture);
        // The bytes arrive as a Lua string: # gives their count, and byte(1) is the first one,
        // since Lua counts from 1. A JPEG stream starts with 0xFF.
        lua.DoString("__jpeg = ImageFacade.EncodeToJPG(shot, 90); __length = #__jpeg; __head = __jpeg:byte(1)", "test", ScriptErrorMode.Raise);
        Assert.Equal(0xFF, lua.GetGlobal<int>("__head"));
        Assert.Equal(texture.EncodeToJPG(90).Length, lua.GetGlobal<int>("__length"));

        // From here on the pixels can't be read, so this must come after both successful
        // encodings. The host failure then has to reach the caller as a ScriptException that keeps
        // its message.
        texture.Apply(makeNoLongerReadable: true);
        var error = Assert.Throws<ScriptException>(() => lua.DoString("ImageFacade.EncodeToJPG(shot, 90)", "test", ScriptErrorMode.Raise));
        Assert.Contains("not readable", error.Message);
    }
}
