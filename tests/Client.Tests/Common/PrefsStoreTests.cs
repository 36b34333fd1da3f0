/*
 * Runs a Lua script that stores preferences through PrefsStore on a headless engine, then checks
 * what reached the disk. The first engine is closed before prefs.json is parsed, and a second
 * engine on the same data root reads the float back, so the value must have passed through the
 * file.
 */
using System.Text.Json.Nodes;
using Client.Common;
using Engine;

namespace Client.Tests.Common;

/// <summary>The preferences as the scripts reach them, read back from the file on disk.</summary>
public sealed class PrefsStoreTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "prefs-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    [Fact]
    public void AScriptsFloatThatIsNotANumberIsAnErrorNamingItsKeyAndTheSaveStillWritesTheRest()
    {
        var options = new EngineOptions { DataRoot = root };
        using (new HeadlessHost(options))
        {
            using var lua = new Scripting.LuaState();
            lua.Log = (_, _) => { };
            lua.Install(Client.Shell.HostBindings.All);
            // The three divisions give not-a-number, plus infinity and minus infinity. A value
            // accepted by mistake leaves "stored" in the table, which fails the message checks
            // below.
            lua.DoString("""
                PrefsStore.SetFloat("k", 0.25)
                refused = {}
                for _, value in ipairs({ 0/0, 1/0, -1/0 }) do
                  local ok, message = pcall(PrefsStore.SetFloat, "k", value)
                  refused[#refused + 1] = not ok and tostring(message) or "stored"
                end
                PrefsStore.SetInt("n", 5)
                PrefsStore.Save()
                """, "test", Scripting.ScriptErrorMode.Raise);
            for (int i = 1; i <= 3; i++)
            {
                // Lua tables count from 1, and each entry is copied to a global because GetGlobal
                // reads by a global's name.
                lua.DoString($"test_refused = refused[{i}]", "test", Scripting.ScriptErrorMode.Raise);
                string message = lua.GetGlobal<string>("test_refused");
                Assert.Contains("SetFloat", message);
                Assert.Contains(PrefsStore.KeyPrefix + "k", message);
            }
        }
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "persistent", "prefs.json")))!.AsObject();
        // The refused writes went to the same key and left its earlier value in place.
        Assert.Equal(0.25f, file[PrefsStore.KeyPrefix + "k"]!["float"]!.GetValue<float>());
        Assert.Equal(5, file[PrefsStore.KeyPrefix + "n"]!["int"]!.GetValue<int>());
        using (new HeadlessHost(options))
            Assert.Equal(0.25f, PrefsStore.GetFloat("k"));
    }
}
