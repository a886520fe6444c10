/*
 * Checks how ResourceLoader turns asset names into files below one folder, and which names it
 * refuses. The constructor lays out a temporary tree before each test case, with real files both
 * inside and outside the assets folder, and Dispose removes it. Missing assets and invalid names
 * are kept apart: both give null from TryLoadText, but the loading methods throw different
 * exceptions.
 */
using Overcity.Engine.Assets;
using Overcity.Engine.Tests.Support;

namespace Overcity.Engine.Tests.Assets;

public sealed class ResourceLoaderTests : IDisposable
{
    private readonly TempFolder root = new();
    private readonly ResourceLoader resources;

    public ResourceLoaderTests()
    {
        // root/assets is the assets folder; root/secret.txt and root/assets-other/x.txt lie outside it.
        var assets = Path.Combine(root.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Config"));
        File.WriteAllText(Path.Combine(assets, "EnLocalizationFile.txt"), "Play;Играть");
        File.WriteAllText(Path.Combine(assets, "Config", "MultiCamerasConfig.json"), "{\"cameras\":3}");
        File.WriteAllText(Path.Combine(assets, "Config", "Twin.txt"), "txt");
        File.WriteAllText(Path.Combine(assets, "Config", "Twin.json"), "json");
        // The outside files really exist, so a refusal can't be confused with a missing file.
        File.WriteAllText(Path.Combine(root.Path, "secret.txt"), "outside");
        // This folder's path begins with the same text as the assets folder's, so a plain prefix
        // comparison would take it for being inside.
        Directory.CreateDirectory(Path.Combine(root.Path, "assets-other"));
        File.WriteAllText(Path.Combine(root.Path, "assets-other", "x.txt"), "outside too");
        resources = new ResourceLoader(assets);
    }

    public void Dispose() => root.Dispose();

    [Theory]
    [InlineData("EnLocalizationFile", "Play;Играть")]
    [InlineData("Config/MultiCamerasConfig", "{\"cameras\":3}")]
    [InlineData("Config/MultiCamerasConfig.json", "{\"cameras\":3}")]
    [InlineData("Config/Twin", "json")]
    public void LoadText_FindsAssetsByNameWithAnyExtension(string name, string expected)
    {
        Assert.True(resources.Exists(name));
        Assert.Equal(expected, resources.LoadText(name));
        Assert.StartsWith(resources.Directory, resources.PathOf(name));
    }

    [Fact]
    public void AMissingAsset_IsAnErrorThatNamesIt()
    {
        Assert.Null(resources.TryLoadText("Config/PdoConfiguration"));
        Assert.False(resources.Exists("Config/PdoConfiguration"));
        var e = Assert.Throws<FileNotFoundException>(() => resources.LoadText("Config/PdoConfiguration"));
        Assert.Contains("'Config/PdoConfiguration'", e.Message);
        // FileName holds the asset name as the caller gave it, not a path on disk.
        Assert.Equal("Config/PdoConfiguration", e.FileName);
        Assert.Contains("'Config/Nope'", Assert.Throws<FileNotFoundException>(() => resources.LoadBytes("Config/Nope")).Message);
    }

    /// <summary>
    /// Some of these would resolve to a file inside the folder, such as ./EnLocalizationFile and
    /// Config//MultiCamerasConfig. They are refused for their form, before it matters where they
    /// lead.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("../secret.txt")]
    [InlineData("Config/../../secret")]
    [InlineData("../assets-other/x")]
    [InlineData("..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("./EnLocalizationFile")]
    [InlineData("Config//MultiCamerasConfig")]
    [InlineData("Config/*")]
    [InlineData("Config/Twin?")]
    [InlineData("")]
    [InlineData(" ")]
    public void NamesThatCouldLeaveTheFolder_AreRefused(string name)
    {
        Assert.False(ResourceLoader.IsValidName(name));
        Assert.False(resources.Exists(name));
        Assert.Null(resources.TryLoadText(name));
        // An invalid name is an ArgumentException, not the FileNotFoundException of a missing
        // asset. Callers of TryLoadText get null for both and need IsValidName to tell them apart.
        var e = Assert.Throws<ArgumentException>(() => resources.LoadText(name));
        Assert.Contains("not an asset name", e.Message);
        Assert.Throws<ArgumentException>(() => resources.LoadBytes(name));
    }
}
