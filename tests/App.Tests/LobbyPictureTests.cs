/*
 * Starts the app twice over one data folder and tells from the saved prefs where the picture came
 * from: the first run must download it and leave the served bytes in the cache file, the second
 * must read that file.
 */
namespace App.Tests;

public class LobbyPictureTests
{
    private static async Task<string> Run(string dataHome)
    {
        var (code, output) = await AppProcess.RunHeadless(dataHome, "--frames", "200");
        Assert.True(code == 0, $"the app ended with {code}:\n{output}");
        // Read only after the process has ended with code 0; each run's text is returned before
        // the next run can change the file.
        return File.ReadAllText(Path.Combine(dataHome, "QorPoker", "persistent", "prefs.json"));
    }

    [Fact]
    public async Task TheLobbyPictureIsDownloadedIntoItsCacheFileAndLoadedFromItAtTheNextStart()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-picture-");
        try
        {
            string cache = Path.Combine(folder.FullName, "QorPoker", "persistent", "qorpoker", "webcache", "lobby", "picture.png");

            Assert.Contains("\"downloaded\"", await Run(folder.FullName));
            Assert.Equal(LocalServer.Http.FileHostServer.Picture, File.ReadAllBytes(cache));

            Assert.Contains("\"loaded from the cache\"", await Run(folder.FullName));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
