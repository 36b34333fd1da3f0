/*
 * Feeds broken or excessive content to the engine's loaders and checks that it is refused with an
 * error or runs within limits. Write puts a file into the content folder of HostileFolders, which
 * is disposed after each test. Content that is merely malformed is loaded in this process, with
 * LogCapture collecting the errors. Content that could hang or exhaust the process goes to
 * HostileRun, which starts a child process, and the tests read the lines it printed.
 * AssertFinished comes first there, since those lines only mean something once the child has
 * ended.
 */
using System.Diagnostics;
using Hostile.CrashHelper.Run;

namespace Engine.Tests;

/// <summary>
/// Content files that fail every frame, end, hang or exhaust a process: each loader refuses them with one error
/// naming the asset, and what it accepts plays in bounded time and memory.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    private readonly HostileFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// The relative path may name folders that do not exist yet; they are made first, as writing
    /// the file would fail without them.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(folders.Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// A state that can play, so that in the case using it the null conditions are the only thing
    /// to refuse.
    /// </summary>
    private const string SoundState = """{"Name":"s","Length":1,"Loop":true}""";

    /// <summary>
    /// Each case pairs a controller with the part of the error that names the faulty member or
    /// value. Lengths of zero, below zero and 1e-30 are all refused, so testing for zero alone
    /// would not be enough.
    /// </summary>
    public static TheoryData<string, string> Controllers => new()
    {
        { """{"Parameters":null}""", "Parameters is null" },
        { """{"Layers":null}""", "Layers is null" },
        { """{"Layers":[null]}""", "Layers[0] is null" },
        { """{"Layers":[{"Name":"l","States":[{"Name":"s","Clip":null}]}]}""", "Layers[0].States[0].Clip is null" },
        { """{"Layers":[{"Name":"l","States":[{"Name":"s","Events":[null]}]}]}""", "Events[0] is null" },
        { """{"Layers":[{"Name":"l","States":[{"Name":"s","Length":1e-30,"Loop":true}]}]}""", "lasts 1E-30 s" },
        { """{"Layers":[{"Name":"l","States":[{"Name":"s","Length":0}]}]}""", "lasts 0 s" },
        { """{"Layers":[{"Name":"l","States":[{"Name":"s","Length":-1}]}]}""", "lasts -1 s" },
        { """{"Layers":[{"Name":"l","States":[{"Name":"s","Speed":3e38}]}]}""", "speed 3E+38" },
        { """{"Layers":[{"Name":"l","Transitions":[{"To":"s","Conditions":null}],"States":[""" + SoundState + "]}]}", "Conditions is null" },
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void AControllerThatCannotPlayIsRefusedNamingTheAsset(string json, string reason)
    {
        Write("anim/bad.json", json);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = folders.Content, DataRoot = folders.Data });
        using var log = new LogCapture();

        Assert.Null(Resources.Load<AnimatorController>("anim/bad"));

        // One fault must give exactly one error, and that error has to name both the asset and the
        // reason.
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains("anim/bad", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> Templates => new()
    {
        { """{"components":[{"type":"Engine.ParticleSystem","fields":{"emission":{"Bursts":null}}}]}""", "Bursts", "may not be null" },
        { """{"components":[{"type":"Engine.ParticleSystem","fields":{"main":null}}]}""", "main", "may not be null" },
        { """{"tag":"\ud800"}""", "tag", "" },
        { """{"children":[{"name":"\udc00"}]}""", "", "" },
        { """{"components":[{"type":"\ud800"}]}""", "type", "" },
        { """{"components":[{"type":"Engine.ParticleSystem","fields":{"emission":{"RateOverTime":"\ud800"}}}]}""", "fx/bad", "" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void ATemplateWithNullsOrBrokenTextIsRefusedNamingTheAsset(string json, string member, string reason)
    {
        Write("fx/bad.template", json);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = folders.Content, DataRoot = folders.Data });
        using var log = new LogCapture();

        // Loading must end in null; an exception that escaped from the broken text would fail the
        // test here.
        Assert.Null(Resources.Load<GameObject>("fx/bad"));

        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains("fx/bad", error, StringComparison.Ordinal);
        Assert.Contains(member, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null character cannot be part of a file name, so the file calls would throw; the loader
    /// has to turn that into null and one error.
    /// </summary>
    [Theory]
    [InlineData("a\0b")]
    [InlineData("dir/\0")]
    [InlineData("*")]
    public void AResourcePathNoFileCanHaveGivesNullAndAnError(string path)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = folders.Content, DataRoot = folders.Data });
        using var log = new LogCapture();

        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Single(log.Of(LogType.Error));
    }

    [Fact]
    public void ContentThatLinksOutOrIsADeviceOrPipeIsNeverReadInAChildUnderAHeapLimit()
    {
        Directory.CreateDirectory(Path.Combine(folders.Content, "text"));
        HostileFolders.Link(Path.Combine(folders.Content, "text", "zero.txt"), "/dev/zero");
        HostileFolders.Link(Path.Combine(folders.Content, "text", "secret.txt"), folders.Secret);
        // The pipe has to exist before a child tries to load it.
        using (var mkfifo = Process.Start("mkfifo", [Path.Combine(folders.Content, "text", "pipe.txt")])) mkfifo.WaitForExit(TimeSpan.FromSeconds(30));
        Write("text/fine.txt", "fine");

        // Reading zero would never end, secret lies outside the content folder, and pipe would
        // block as nobody writes to it.
        foreach (var name in new[] { "zero", "secret", "pipe" })
        {
            var run = HostileRun.Start("load", folders.Content, folders.Data, "text", "text/" + name, "0").AssertFinished();
            // Exactly one line may match, so the child must report the text as missing and may not
            // also report it as loaded.
            Assert.Equal(["missing"], run.Of(""). Where(l => l is "missing" || l.StartsWith("loaded", StringComparison.Ordinal)));
            Assert.Contains(run.Of("error: "), e => e.Contains("not a regular file inside the content folder", StringComparison.Ordinal));
        }
        // An ordinary file in the same folder still loads, with the 4 characters of fine, so the
        // refusals above come from the files and not from the setup.
        Assert.Contains("loaded 4", HostileRun.Start("load", folders.Content, folders.Data, "text", "text/fine", "0").AssertFinished().Lines);
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void AnAnimatorAtAHugeSpeedSendsBoundedEventsAndFinishesItsFrames()
    {
        // The state lasts 0.001 s and holds one event, so sending it once for every loop would
        // take practically forever at a speed of 3e38, close to the largest float.
        Write("anim/fast.json", """{"Layers":[{"Name":"l","DefaultState":"s","States":[{"Name":"s","Length":0.001,"Loop":true,"Events":[{"Time":0.5,"Method":"Nothing"}]}]}]}""");

        var run = HostileRun.Start("load", folders.Content, folders.Data, "controller", "anim/fast", "30", "3e38").AssertFinished();

        Assert.Contains("loaded", run.Lines);
        // Reaching the 30th frame is the proof: a frame that tried to send all its events would
        // not end.
        Assert.Contains("frames: 30", run.Lines);
    }

    [Fact]
    public void ALoopingStateOfAnInstantIsRefusedInAChildWithoutHanging()
    {
        // With a length of 1e-30 s, stepping loop by loop through a single frame would not finish,
        // so the state must be refused on loading.
        Write("anim/instant.json", """{"Layers":[{"Name":"l","DefaultState":"s","States":[{"Name":"s","Length":1e-30,"Loop":true,"Events":[{"Time":0.5,"Method":"Nothing"}]}]}]}""");

        var run = HostileRun.Start("load", folders.Content, folders.Data, "controller", "anim/instant", "30").AssertFinished();

        // The controller never gets as far as playing, so the child reports it missing and ends
        // normally.
        Assert.Contains("missing", run.Lines);
    }

    [Fact]
    public void AParticleSystemAskingForBillionsHoldsAtMostTheLimitInAChildUnderAHeapLimit()
    {
        // The particle limit and the burst are both 2147483647, the largest int, and the rate is
        // 1e30 on top, so room reserved as asked would exceed the heap.
        Write("fx/flood.template", """
            {"components":[{"type":"Engine.ParticleSystem","fields":{
              "main":{"Duration":1,"Loop":true,"StartLifetime":{"Mode":"Constant","ConstantMin":100,"ConstantMax":100},"MaxParticles":2147483647},
              "emission":{"RateOverTime":{"Mode":"Constant","ConstantMin":1e30,"ConstantMax":1e30},"Bursts":[{"Time":0,"Count":2147483647}]}}}]}
            """);

        var run = HostileRun.Start("load", folders.Content, folders.Data, "template", "fx/flood", "6").AssertFinished();

        // The count must equal the limit exactly: the excess is cut off and the template is still
        // accepted.
        Assert.Equal([ParticleSystem.MaxParticlesLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)], run.Of("particles: "));
    }

    [Fact]
    public void ASimulationOfAgesRunsABoundedNumberOfStepsInAChild()
    {
        // The settings themselves are modest, so only the length of the simulation, 1e30, can make
        // this run long.
        Write("fx/steady.template", """
            {"components":[{"type":"Engine.ParticleSystem","fields":{
              "main":{"Duration":1,"Loop":true,"StartLifetime":{"Mode":"Constant","ConstantMin":2,"ConstantMax":2},"MaxParticles":500},
              "emission":{"RateOverTime":{"Mode":"Constant","ConstantMin":50,"ConstantMax":50}}}}]}
            """);

        // Fixed steps over such a time would never end, so the number of steps has to be capped.
        var run = HostileRun.Start("load", folders.Content, folders.Data, "template", "fx/steady", "1", "1e30").AssertFinished();

        // Two seconds of lifetime at 50 a second: the last steps of the simulation hold about a hundred.
        Assert.InRange(int.Parse(Assert.Single(run.Of("particles: ")), System.Globalization.CultureInfo.InvariantCulture), 1, 500);
    }
}
