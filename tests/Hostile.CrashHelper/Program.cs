/*
 * Takes the case from the first argument and its inputs from the rest, runs it inside one try, and
 * tells the parent the outcome through printed lines and the exit code. All cases but "font" first
 * build a headless host with Host, which also turns logged problems into output lines; "load"
 * hands over to RunLoad, which has its own switch over asset kinds. A case that reaches its end
 * gives "finished" and 0, an exception that no case catches gives "raised: " and 1, and an unknown
 * case name gives 2.
 */
#pragma warning disable RS0030 // the helper process's entry point: it reports to its parent process on standard output.
using Client.Native;
using Client.Platform;
using Client.Skeletal;
using Client.Tracking;
using Client.UI.Core;
using Client.Voice;
using Engine;
using Engine.RaylibHost.Fonts;

// Runs one hostile input through a loader or path in a process of its own, so that an input that ends the
// process, hangs it or exhausts its heap shows as a failed case in the parent instead of taking the test run
// down. Prints one line per outcome ("refused: ", "result: ", "loaded", "frames: ", ...) and one per logged
// error or warning ("error: "), and "finished" when the case came to its end.
var output = Console.Out;
// The parent splits the output at line feeds and matches prefixes, so a message must stay on one
// line: a line feed inside it is printed as a backslash and an "n".
void Say(string line)
{
    output.WriteLine(line.Replace("\n", "\\n", StringComparison.Ordinal));
    // Flushed per line, so that what was reported before the process dies still reaches the
    // parent.
    output.Flush();
}

// Pictures decode as in the app.
Engine.Rendering.Texture2D.Decoder = new Engine.RaylibHost.Graphics.RaylibImageDecoder();
// Reading the arguments happens inside the try as well, so a missing or malformed one ends as
// "raised: " with exit code 1.
try
{
    switch (args[0])
    {
        case "font":
            foreach (var file in args.Skip(1))
            {
                // The try is inside the loop: a refused file leaves the remaining ones to run,
                // while any other exception type ends the whole case.
                try
                {
                    using var face = new RaylibFontRasterizer().Open(File.ReadAllBytes(file));
                    // The second argument of Range is a count, so this renders code points 32 to
                    // 126 at size 32, then 65 and 66 at the largest size allowed. The printed
                    // number is the sum of both result counts.
                    int rendered = face.Render([.. Enumerable.Range(32, 95)], 32).Count + face.Render([65, 66], RaylibFontRasterizer.MaxPixelSize).Count;
                    Say($"rendered: {Path.GetFileName(file)} {rendered}");
                }
                catch (InvalidDataException e)
                {
                    Say($"refused: {Path.GetFileName(file)} {e.Message}");
                }
            }
            break;
        case "load":
            // RunLoad takes the content folder before the data folder, the reverse of Host. The
            // time scale is optional and is 1 when only six arguments are given.
            RunLoad(args[1], args[2], args[3], args[4], int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(args.Length > 6 ? args[6] : "1", System.Globalization.CultureInfo.InvariantCulture));
            break;
        case "voice":
            using (var host = Host(args[1], null))
            {
                try
                {
                    var recorder = MicrophoneManager.Instance();
                    host.RunFrames(1);
                    var clip = recorder.Decode(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), File.ReadAllBytes(args[3]));
                    // A null clip prints the prefix with nothing after it.
                    Say($"result: {clip?.Samples}");
                }
                catch (InvalidDataException e)
                {
                    Say("refused: " + e.Message);
                }
            }
            break;
        case "csv":
            using (var host = Host(args[1], null))
            {
                // No table of the content folder: only what this file would load counts.
                Localization.loadFunction = _ => null;
                Say($"result: {Localization.LoadCsv(File.ReadAllBytes(args[2]))}");
                Say($"languages: {Localization.knownLanguages?.Length ?? 0}");
            }
            break;
        case "qr":
            using (var host = Host(args[1], null))
            {
                try
                {
                    // Only an ArgumentException counts as a refusal here; a size that is no valid
                    // int raises FormatException or OverflowException and goes to the outer catch.
                    QrCodeTools.Instance().CreateTexture2D(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), null, "hostile");
                    Say("result: made");
                }
                catch (ArgumentException e)
                {
                    Say("refused: " + e.Message);
                }
            }
            break;
        case "segment":
            using (var host = Host(args[1], null))
            {
                // The target is a loopback address, so the request stays on this machine. Only the
                // returned bool is reported.
                bool started = LogFileStore.SendFileSegmentToServer("hostile", "http://127.0.0.1:9/", args[2],
                    int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture));
                Say($"result: {started}");
            }
            break;
        case "upload":
            using (var host = Host(args[1], null))
                Say($"result: {LogFileStore.SendFileToServer("hostile", "http://127.0.0.1:9/", args[2])}");
            break;
        case "gallery":
            using (var host = Host(args[1], null))
            {
                // The platform and its simulation are set after the host exists and before the
                // gallery call that runs under them.
                Application.Platform = RuntimePlatform.Android;
                SimPlatform.Install(new SimScenario());
                try
                {
                    NativeToolkit.AddImageToGalleryV2(args[2], "hostile");
                    Say("result: called");
                }
                catch (PlatformCallException e)
                {
                    Say("refused: " + e.Message);
                }
                // Runs after a refusal too, so problems logged in these two frames still appear as
                // "error: " lines.
                host.RunFrames(2);
            }
            break;
        case "microphone":
            using (var host = Host(args[1], args[2]))
            {
                var microphone = new SimMicrophone(new SimMicrophoneSettings { WavFile = args[3] });
                var clip = microphone.Start(SimMicrophone.DeviceName, false, 1, 8000);
                Say($"result: {clip?.Samples}");
            }
            break;
        default:
            Say("unknown case " + args[0]);
            return 2;
    }
}
catch (Exception e)
{
    // The using blocks have unwound by now, so the host is already disposed when this is printed.
    Say("raised: " + e.GetType().Name + ": " + e.Message);
    return 1;
}
// Refused and missing inputs get here as well: "finished" says that the case ended in order, not
// that its input was accepted.
Say("finished");
return 0;

// Builds the host for a case; the caller owns and disposes it. Each case calls this once per
// process, so the log handler added here is attached once and no line is doubled.
HeadlessHost Host(string dataRoot, string? contentRoot)
{
    var host = new HeadlessHost(new EngineOptions { DataRoot = dataRoot, ContentRoot = contentRoot }, frameStep: 1f / 30f);
    // Standard output carries the lines the parent reads, so the logger's own console output is
    // off and the handler below picks what to print.
    Debug.Logger.WriteToConsole = false;
    Application.LogMessageReceivedThreaded += (message, _, type) =>
    {
        if (type is LogType.Error or LogType.Exception or LogType.Warning) Say("error: " + message);
    };
    return host;
}

// Loads one asset of the given kind and exercises it. Kinds that need frames afterwards break out
// of the switch to the shared run at the end; the others return once they have reported.
void RunLoad(string contentRoot, string dataRoot, string kind, string path, int frames, float timeScale)
{
    using var host = Host(dataRoot, contentRoot);
    switch (kind)
    {
        case "skeleton":
        {
            var data = Resources.Load<SkeletonDataAsset>(path);
            Say(data is null ? "missing" : "loaded");
            if (data is null) return;
            // Counts the materials that did get a texture, since a skeleton can load while a page
            // picture does not.
            int textured = data.AtlasAssets.SelectMany(a => a.Materials).Count(m => m.MainTexture is not null);
            Say($"textured pages: {textured}");
            var go = new GameObject("skeleton");
            // Kept inactive until the data is assigned, so the component is first activated with
            // its skeleton in place.
            go.SetActive(false);
            var skeleton = go.AddComponent<SkeletonAnimation>();
            skeleton.SkeletonDataAsset = data;
            go.SetActive(true);
            // Without a state or any animation nothing is set, but the frames below still run.
            if (skeleton.AnimationState is { } state && data.Animations.Count > 0)
            {
                state.TimeScale = timeScale;
                state.SetAnimation(0, data.DefaultAnimationName, true);
            }
            break;
        }
        case "controller":
        {
            var controller = Resources.Load<AnimatorController>(path);
            Say(controller is null ? "missing" : "loaded");
            if (controller is null) return;
            var animator = new GameObject("animated").AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            animator.Speed = timeScale;
            break;
        }
        // The frames run first, then the optional simulation, then the count, which therefore
        // includes its particles. A last argument of 1, also the default, means no simulation.
        case "template":
        {
            var template = Resources.Load<GameObject>(path);
            Say(template is null ? "missing" : "loaded");
            if (template is null) return;
            var made = EngineObject.Instantiate(template);
            host.RunFrames(frames);
            // The last argument, for a template, is a simulation of that many seconds at once.
            if (timeScale != 1f)
                foreach (var system in made.GetComponentsInChildren<ParticleSystem>()) system.Simulate(timeScale);
            Say($"particles: {made.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount)}");
            Say($"frames: {frames}");
            return;
        }
        case "text":
            Say(Resources.Load<TextAsset>(path) is { } text ? $"loaded {text.Bytes.Length}" : "missing");
            return;
        case "atlas":
            // Prints "loaded True" or "loaded False", depending on whether the atlas has a
            // material with a texture.
            Say(TarnAtlas.Load(path) is { } atlas ? $"loaded {atlas.GetMaterial()?.MainTexture is not null}" : "missing");
            return;
        case "font":
            Say(Client.UI.Controls.TarnFont.Load(path) is { } font ? "loaded" : "missing");
            return;
    }
    host.RunFrames(frames);
    Say($"frames: {frames}");
}
