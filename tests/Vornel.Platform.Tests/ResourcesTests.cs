using Vornel.Platform;

namespace Vornel.Platform.Tests;

sealed class Sample : DataAsset
{
    public int Count;
    public string Label = "";
    public Sample? Next;
}

public sealed class ResourcesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("vornel-content-").FullName;
    readonly HeadlessHost host;

    public ResourcesTests()
    {
        host = new HeadlessHost(contentRoot: root);
        Write("Configs/A", """{ "Count": 3, "Label": "a", "Next": "Configs/B" }""");
        Write("Configs/B", """{ "Count": 4 }""");
        Write("Configs/Broken", "{ \"Count\": 3,\n  \"Label\": }");
    }

    void Write(string path, string json)
    {
        var file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void One_path_gives_one_shared_object_and_referenced_assets_come_from_the_cache()
    {
        var a = Resources.Load<Sample>("Configs/A")!;
        Assert.Same(a, Resources.Load<Sample>("Configs/A"));
        Assert.Equal(3, a.Count);
        Assert.Same(Resources.Load<Sample>("Configs/B"), a.Next);
        Assert.Equal("Configs/A", a.ResourcePath);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("../outside", "leaves the content folder")]
    [InlineData("Configs/../../outside", "leaves the content folder")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:\\x", "absolute")]
    [InlineData("Configs/Missing", "Missing resource \"Configs/Missing\"")]
    [InlineData("Configs/A\0", "holds a character")]
    public void Paths_outside_the_content_folder_and_missing_files_answer_none_with_an_error_line(string path, string expected)
    {
        Assert.Null(Resources.Load<Sample>(path));
        var line = Assert.Single(host.Log.Errors);
        Assert.Contains(expected, line);
        Assert.Contains(path, line);
    }

    [Theory]
    [InlineData("sprites/cat", "sprites/cat.png")]
    [InlineData("../outside", null)]
    [InlineData("sprites/../../outside", null)]
    public void A_picture_made_in_code_is_read_only_from_inside_the_content_folder(string path, string? expectedFile)
    {
        var file = Resources.PictureFile(new Picture(path));

        Assert.Equal(expectedFile is null ? null : Path.Combine(root, expectedFile), file);
        if (expectedFile is null)
            Assert.Contains("leaves the content folder", Assert.Single(host.Log.Errors));
    }

    [Fact]
    public void Malformed_json_names_the_path_line_and_position()
    {
        Assert.Null(Resources.Load<Sample>("Configs/Broken"));
        var line = Assert.Single(host.Log.Errors);
        Assert.Contains("Configs/Broken", line);
        Assert.Contains("line 2", line);
        Assert.Contains("position", line);
    }

    [Fact]
    public void An_unknown_member_is_reported_instead_of_silently_ignored()
    {
        Write("Configs/Typo", """{ "Cuont": 3 }""");
        Assert.Null(Resources.Load<Sample>("Configs/Typo"));
        Assert.Contains("Cuont", Assert.Single(host.Log.Errors));
    }
}
