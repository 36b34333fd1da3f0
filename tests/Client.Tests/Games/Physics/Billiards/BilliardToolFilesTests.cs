using Client.Games.Physics;

namespace Client.Tests.Games.Physics;

/// <summary>Where the tuning tools keep their files: beside the persistent folder inside the data root, under names without folders.</summary>
public sealed class BilliardToolFilesTests
{
    [Theory]
    [InlineData("/data/app/persistent", "/data/app/tuning")]
    [InlineData("/data/app/persistent/", "/data/app/tuning")]
    [InlineData("/data/persistent-old/persistent", "/data/persistent-old/tuning")]
    [InlineData("/data/app/elsewhere", "/data/app/elsewhere/tuning")]
    public void TheBaseFolderReplacesOnlyTheLastPartOfTheDataPath(string dataPath, string expected) =>
        Assert.Equal(expected, BilliardToolFiles.BaseFolder(dataPath));

    [Theory]
    [InlineData("../settings.json")]
    [InlineData("sub/settings.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void AFileNameWithAFolderIsRefused(string name) =>
        Assert.Throws<ArgumentException>(() => BilliardToolFiles.PathOf(name));
}
