/*
 * Checks how content files are found, read and refused, using a real temporary content folder and
 * a headless host whose log collects the error lines. The constructor writes a small set of JSON
 * files, and a test adds or overwrites files before its first load of them, because loaded assets
 * and refusals are remembered by path. A failed load answers null and leaves its reason in the
 * log, and in some tests also in the recorded refusals. A second temporary folder outside the
 * content root holds the targets that links try to reach.
 */
using Vornel.Platform;

namespace Vornel.Platform.Tests;

/// <summary>
/// Its public fields are filled from JSON members of the same name. Next is written in the file as
/// a content path and arrives as the loaded asset.
/// </summary>
sealed class Sample : DataAsset
{
    public int Count;
    public string Label = "";
    public Sample? Next;
}

/// <summary>
/// A list lets one small file hold as many faults as a test wants, one for each null element.
/// </summary>
sealed class Tagged : DataAsset
{
    public List<string> Tags = [];
}

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// host is given it as its content root.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("vornel-content-").FullName;
    readonly HeadlessHost host;

    public ResourcesTests()
    {
        host = new HeadlessHost(contentRoot: root);
        Write("Configs/A", """{ "Count": 3, "Label": "a", "Next": "Configs/B" }""");
        Write("Configs/B", """{ "Count": 4 }""");
        // The value of Label is missing on the second line, which gives the parser a fault whose
        // line number can be checked.
        Write("Configs/Broken", "{ \"Count\": 3,\n  \"Label\": }");
    }

    /// <summary>
    /// Takes a content path without its extension, as Load does, and creates the folders above the
    /// file first because writing a file does not create them.
    /// </summary>
    void Write(string path, string json)
    {
        var file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    readonly string outside = Directory.CreateTempSubdirectory("vornel-outside-").FullName;

    /// <summary>
    /// The host goes first, then the folders. Deleting recursively removes a link itself and does
    /// not descend into its target, so links between the two folders do no harm here.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    [Fact]
    public void One_path_gives_one_shared_object_and_referenced_assets_come_from_the_cache()
    {
        var a = Resources.Load<Sample>("Configs/A")!;
        Assert.Same(a, Resources.Load<Sample>("Configs/A"));
        Assert.Equal(3, a.Count);
        // Loading A has already loaded B through Next, so asking for B by its own path must give
        // that same object and not a second copy.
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
        // Requires exactly one line, so a refusal that stayed silent or was reported twice would
        // fail as well.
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
        // No picture file is written in this test: the answer depends on where the path leads, not
        // on whether a file is there.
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
        // One misspelt member refuses the whole file; Count is not left at its default in an
        // otherwise loaded asset.
        Assert.Null(Resources.Load<Sample>("Configs/Typo"));
        Assert.Contains("Cuont", Assert.Single(host.Log.Errors));
    }

    // Each row: the bytes of the Label's text (hex), and the byte offset of the fault (-1: the file loads).
    [Theory]
    [InlineData("54 61 62 62 79 C3 28 20 47 75 61 72 64", 16)]
    [InlineData("FF", 11)]
    [InlineData("C0 AF", 11)]
    [InlineData("ED A0 80", 11)]
    [InlineData("41 E2 80", 12)]
    [InlineData("54 61 62 62 79 20 E2 80 93 20 47 75 61 72 64", -1)]
    public void Content_is_read_as_strict_utf8_and_an_invalid_byte_refuses_the_file_with_its_offset(string label, int offset)
    {
        var file = Path.Combine(root, "Configs", "Text.json");
        // The text before the label is 11 bytes long, so the label's first byte has offset 11. In
        // the first row five letters come before the C3, which puts the fault at 11 + 5 = 16: C3
        // opens a two-byte character, but 28 cannot continue it.
        byte[] bytes = [.. "{\"Label\": \""u8, .. Convert.FromHexString(label.Replace(" ", "")), .. "\"}"u8];
        File.WriteAllBytes(file, bytes);

        var loaded = Resources.Load<Sample>("Configs/Text");

        if (offset < 0)
        {
            Assert.Equal("Tabby – Guard", loaded!.Label);
            Assert.Empty(host.Log.Errors);
            return;
        }
        Assert.Null(loaded);
        var line = Assert.Single(host.Log.Errors);
        Assert.Equal("[Content] -> Configs/Text.json $: is not valid UTF-8: byte offset " + offset + " (0x" + bytes[offset].ToString("X2") + ") begins no character", line);
    }

    [Fact]
    public void A_byte_order_mark_is_allowed_and_counted_in_the_offsets()
    {
        // The mark's three bytes count towards the offset: 3 + 11 bytes of opening text put the FE
        // at 14 in the second file.
        File.WriteAllBytes(Path.Combine(root, "Configs", "Marked.json"), [0xEF, 0xBB, 0xBF, .. "{\"Label\": \"ok\"}"u8]);
        File.WriteAllBytes(Path.Combine(root, "Configs", "MarkedBroken.json"), [0xEF, 0xBB, 0xBF, .. "{\"Label\": \""u8, 0xFE, .. "\"}"u8]);

        Assert.Equal("ok", Resources.Load<Sample>("Configs/Marked")!.Label);
        Assert.Null(Resources.Load<Sample>("Configs/MarkedBroken"));
        Assert.Contains("byte offset 14 (0xFE)", Assert.Single(host.Log.Errors));
    }

    [Theory]
    [InlineData("a file link to a file outside", false)]
    [InlineData("a folder link to a folder outside", false)]
    [InlineData("a relative link that climbs out", false)]
    [InlineData("a link to a file inside", true)]
    [InlineData("a loop of links", false)]
    public void A_link_is_followed_and_refused_when_the_real_file_lies_outside_the_content_folder(string layout, bool loads)
    {
        // The target is valid JSON that would load if it were reached, so a null answer comes from
        // where the file lies and not from its content.
        File.WriteAllText(Path.Combine(outside, "Secret.json"), """{ "Count": 99 }""");
        var configs = Path.Combine(root, "Configs");
        string path = "Configs/Linked";
        switch (layout)
        {
            case "a file link to a file outside":
                File.CreateSymbolicLink(Path.Combine(configs, "Linked.json"), Path.Combine(outside, "Secret.json"));
                break;
            case "a folder link to a folder outside":
                // Here the file is an ordinary one and a folder above it is the link, so looking
                // at the last part of the path alone would miss it.
                Directory.CreateSymbolicLink(Path.Combine(configs, "Elsewhere"), outside);
                path = "Configs/Elsewhere/Secret";
                break;
            case "a relative link that climbs out":
                File.CreateSymbolicLink(Path.Combine(configs, "Linked.json"), Path.GetRelativePath(configs, Path.Combine(outside, "Secret.json")));
                break;
            case "a link to a file inside":
                // A relative target is resolved from the link's own folder, so this leads to
                // Configs/B.json, whose Count is 4.
                File.CreateSymbolicLink(Path.Combine(configs, "Linked.json"), "B.json");
                break;
            case "a loop of links":
                File.CreateSymbolicLink(Path.Combine(configs, "Linked.json"), "Loop.json");
                File.CreateSymbolicLink(Path.Combine(configs, "Loop.json"), "Linked.json");
                break;
        }

        var loaded = Resources.Load<Sample>(path);

        if (loads)
        {
            Assert.Equal(4, loaded!.Count);
            Assert.Empty(host.Log.Errors);
            return;
        }
        Assert.Null(loaded);
        var line = Assert.Single(host.Log.Errors);
        Assert.Contains("\"" + path + "\"", line);
        Assert.Contains(layout == "a loop of links" ? "could not be followed" : "outside the content folder", line);
    }

    [Fact]
    public void A_content_folder_reached_through_a_link_is_its_real_folder()
    {
        // Files below the link resolve to real paths under root. The content root must be resolved
        // in the same way, or its own files would seem to lie outside it.
        var link = Path.Combine(outside, "content-link");
        Directory.CreateSymbolicLink(link, root);
        Resources.ContentRoot = link;

        Assert.Equal(4, Resources.Load<Sample>("Configs/B")!.Count);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(3, 3, "")]
    [InlineData(20, 20, "")]
    [InlineData(21, 20, "… and 1 more faults in this file")]
    [InlineData(5000, 20, "… and 4,980 more faults in this file")]
    public void One_file_writes_at_most_twenty_fault_lines_and_counts_the_rest(int faults, int lines, string summary)
    {
        // Each null is one fault. With 21 of them, 20 fault lines are written and a closing line
        // counts the 1 that was left out.
        Write("Configs/Tagged", "{ \"Tags\": [" + string.Join(", ", Enumerable.Repeat("null", faults)) + "] }");

        Assert.Null(Resources.Load<Tagged>("Configs/Tagged"));

        var errors = host.Log.Errors.ToList();
        Assert.Equal(lines, errors.Count(e => e.Contains("must not be null", StringComparison.Ordinal)));
        Assert.Equal(lines + (summary.Length > 0 ? 1 : 0), errors.Count);
        if (summary.Length > 0)
            Assert.Equal("[Content] -> Configs/Tagged.json: " + summary, errors[^1]);
        var refusal = Resources.RefusalOf("Configs/Tagged")!;
        // The refusal counts the faults found, not the lines written: 5,000 faults give 20 lines
        // and a count of 5,000.
        Assert.Equal(faults, refusal.FaultCount);
        Assert.Equal("Configs/Tagged.json $.Tags[0]: must not be null; expected a string", refusal.FirstFault);
    }

    [Theory]
    [InlineData("Configs/Missing", "Configs/A.json $.Next names Configs/Missing.json, which is missing", new[] { "Configs/A.json" })]
    [InlineData("Configs/Broken", "Configs/A.json $.Next names Configs/Broken.json, which was refused", new[] { "Configs/Broken.json", "Configs/A.json" })]
    public void A_reference_to_a_file_that_cannot_serve_names_the_file_and_member_that_ask_for_it(string referred, string fault, string[] refusedInOrder)
    {
        // Replaces the A written by the constructor, before anything has loaded it.
        Write("Configs/A", "{ \"Count\": 3, \"Next\": \"" + referred + "\" }");

        Assert.Null(Resources.Load<Sample>("Configs/A"));

        Assert.Equal(fault, Resources.RefusalOf("Configs/A")!.FirstFault);
        Assert.Contains("[Content] -> " + fault, host.Log.Errors);
        // The panel shows the first of these: the file at fault, never a missing file another one asks for.
        Assert.Equal(refusedInOrder, Resources.Refusals.Select(r => r.File));
        // Asked for again, the missing file is still named by the asking file, and nothing new is written.
        int before = host.Log.Errors.Count();
        // The earlier refusal is remembered, so this second load answers null without writing its
        // error lines again.
        Assert.Null(Resources.Load<Sample>("Configs/A"));
        Assert.Equal(before, host.Log.Errors.Count());
    }
}
