/*
 * Runs JSON content through Resources.Load and checks the objects, the sharing between them and
 * the error lines that come out. ContentFolder writes fixtures into a temporary folder with a
 * headless host on it, and the tests load them by resource path and then read that host's log.
 * StatsAsset and StatsHolder give an attribute set an owner, one as a loaded asset and one as a
 * component. The content root is static state, so a ContentFolder must be disposed before other
 * tests load anything. One test reads the game's own content instead of fixtures.
 */
using halvoria.Utils;
using Vornel.Platform;

namespace Vornel.Tests;

/// <summary>A stand-in for a unit template or spell asset: an attribute set stored inline.</summary>
public sealed class StatsAsset : DataAsset
{
    /// <summary>
    /// The field name is also the JSON key in the unit and spell fixtures, so renaming it means
    /// changing them too.
    /// </summary>
    public AttributeSystem AttributeSystem = new();
}

/// <summary>A stand-in component holding a set, to see what a template copy does with it.</summary>
public sealed class StatsHolder : Component
{
    public AttributeSystem AttributeSystem = new();
}

/// <summary>Writes JSON fixtures into a temporary content folder and boots a host on it.</summary>
sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps each instance in a folder of its own, so files left by an aborted run can't
    /// mix with new fixtures.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vornel-tests-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;

    public ContentFolder()
    {
        Directory.CreateDirectory(Root);
        Host = GameHost.Create(contentRoot: Root);
    }

    /// <summary>
    /// The path has no extension and its slashes become subfolders, so "Units/Knight" lands in
    /// Units/Knight.json under the root. It runs after the host exists, so a test must add its
    /// files before it loads them. Returning this lets calls be chained inside a using declaration.
    /// </summary>
    public ContentFolder With(string resourcePath, string json)
    {
        var file = Path.Combine(Root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Resources.ContentRoot is shared by the whole process. Without this reset, later loads
        // could look in the folder deleted on the next line.
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.Delete(Root, recursive: true);
    }
}

public class AttributeContentTests
{
    const string HitPoints = """
        { "Name": "HitPoints", "MinMaxValue": [0, 100000], "FlagOptions": [], "StackPenaults": [1, 0.5],
          "HasCapacity": true, "AllowExceedCapacity": false, "MinCapacity": 0 }
        """;

    /// <summary>
    /// Leaves out the capacity members on purpose or not, it still loads without an error line:
    /// absent members are accepted, unlike unknown ones.
    /// </summary>
    const string Level = """{ "Name": "Level", "MinMaxValue": [0, 100] }""";

    /// <summary>
    /// AttributeInfo holds a resource path, not an inline object, so both configurations must be in
    /// the folder before this unit is loaded; a missing one makes the whole unit load as null.
    /// </summary>
    const string Unit = """
        { "AttributeSystem": { "Attributes": [
            { "AttributeInfo": "Configs/Attributes/HitPoints", "Type": "Attribute", "Flat": 100, "Factor": 0, "Capacity": 100 },
            { "AttributeInfo": "Configs/Attributes/Level", "Type": "Attribute", "Flat": 2, "Factor": 0, "Capacity": 0,
              "FlagOperator": "AddFlag", "Modifiers": [],
              "TargetAttributeModifier": [ { "TargetAttributeName": "HitPoints",
                 "ModApplicationConditions": [ { "AttributeName": "Level", "Operator": "GreaterOrEquals", "Value": 1 } ] } ] }
        ] } }
        """;

    [Fact]
    public void A_configuration_loads_with_bounds_as_a_pair()
    {
        using var content = new ContentFolder().With("Configs/Attributes/HitPoints", HitPoints);

        var config = Resources.Load<AttributeConfig>("Configs/Attributes/HitPoints");

        Assert.NotNull(config);
        Assert.Equal(AttributeName.HitPoints, config.Name);
        Assert.Equal(new System.Numerics.Vector2(0, 100000), config.MinMaxValue);
        Assert.Equal([1f, 0.5f], config.StackPenaults!);
        Assert.True(config.HasCapacity);
        Assert.False(config.AllowExceedCapacity);
        Assert.Empty(content.Host.Log.Errors);
    }

    [Fact]
    public void One_configuration_path_gives_one_shared_object_and_each_owner_has_its_own_attributes()
    {
        using var content = new ContentFolder()
            .With("Configs/Attributes/HitPoints", HitPoints)
            .With("Configs/Attributes/Level", Level)
            .With("Units/Knight", Unit)
            .With("Spells/Heal", """{ "AttributeSystem": { "Attributes": [ { "AttributeInfo": "Configs/Attributes/HitPoints", "Flat": 7 } ] } }""");

        var knight = Resources.Load<StatsAsset>("Units/Knight")!;
        var heal = Resources.Load<StatsAsset>("Spells/Heal")!;

        var hp = knight.AttributeSystem.GetAttributeByID(AttributeName.HitPoints)!;
        var spellHp = heal.AttributeSystem.GetAttributeByID(AttributeName.HitPoints)!;
        // Loading the path again gives the object the knight already refers to. Since owners share
        // it, a change to a loaded configuration would show in each of them.
        Assert.Same(Resources.Load<AttributeConfig>("Configs/Attributes/HitPoints"), hp.AttributeInfo);
        Assert.Same(hp.AttributeInfo, spellHp.AttributeInfo);
        Assert.NotSame(hp, spellHp);
        Assert.Equal((100f, 100f), (hp.Value, hp.Capacity));
        Assert.Equal(7f, spellHp.Value);
        var level = knight.AttributeSystem.GetAttributeByID(AttributeName.Level)!;
        Assert.Equal(2f, level.Flat);
        // Assert.Single returns the only element, so this checks that there is one target modifier
        // with one condition and then hands over that condition.
        var condition = Assert.Single(Assert.Single(level.TargetAttributeModifier).ModApplicationConditions);
        Assert.Equal((AttributeName.Level, AttributeModOperator.GreaterOrEquals, 1f), (condition.AttributeName, condition.Operator, condition.Value));
        Assert.True(AttributeChecks.HasLevel(knight.AttributeSystem, "Knight"));
        Assert.False(AttributeChecks.HasLevel(heal.AttributeSystem, "Heal"));
        // Comparing the whole log also proves that the loads above wrote nothing: the one line
        // comes from the HasLevel check on the spell, which has no Level attribute.
        Assert.Equal(["[AttributeChecks:HasLevel(Heal)] -> Unit template Heal has no Level attribute"], content.Host.Log.Errors);
    }

    [Fact]
    public void A_template_copy_owns_its_attributes_shares_the_configuration_and_drops_handlers()
    {
        using var content = new ContentFolder()
            .With("Configs/Attributes/HitPoints", HitPoints)
            .With("Configs/Attributes/Level", Level)
            .With("Units/Knight", Unit);
        content.Host.BootEmpty();
        var template = SceneObject.CreateTemplate("Knight").AddComponent<StatsHolder>();
        // The template takes the loaded asset's own set, not a copy, so templateHp below is the
        // asset's attribute.
        template.AttributeSystem = Resources.Load<StatsAsset>("Units/Knight")!.AttributeSystem;
        var templateHp = template.AttributeSystem.Attributes[0];
        int calls = 0;
        // Subscribed before the copy is made. If copying carried handlers along, the removal on
        // the copy further down would raise calls to 1.
        templateHp.OnAttributeCapacityChange += (_, _) => calls++;

        var copy = SceneObject.Instantiate(template);
        var copyHp = copy.AttributeSystem.Attributes[0];
        // The copy alone is initialised. Its attribute must then name the copied set as ParentSet
        // while the template's stays null, which shows that the two sets are not tied together.
        copy.AttributeSystem.Init(null!);

        Assert.NotSame(template.AttributeSystem, copy.AttributeSystem);
        Assert.NotSame(templateHp, copyHp);
        Assert.Same(templateHp.AttributeInfo, copyHp.AttributeInfo);
        Assert.True(copyHp.CapacityRemove(40));
        // Removing 40 takes the copy from 100 to 60, and the template keeps its 100.
        Assert.Equal((60f, 100f), (copyHp.Capacity, templateHp.Capacity));
        Assert.Equal(0, calls);
        Assert.Same(copy.AttributeSystem, copyHp.ParentSet);
        Assert.Null(templateHp.ParentSet);
    }

    [Fact]
    public void The_game_content_has_one_configuration_per_stat()
    {
        // With no content root given, the host uses its default content, so this test depends on
        // the real files.
        using var host = GameHost.Create();
        foreach (var name in Enum.GetValues<AttributeName>())
        {
            // The file name must equal the enum member's name. Adding a member to AttributeName
            // without a configuration file of that name fails here.
            var config = Resources.Load<AttributeConfig>("Configs/Attributes/" + name);
            Assert.NotNull(config);
            Assert.Equal(name, config.Name);
            Assert.True(config.MinMaxValue.X <= config.MinMaxValue.Y, name + " bounds");
        }
        var hp = Resources.Load<AttributeConfig>("Configs/Attributes/HitPoints")!;
        Assert.True(hp.HasCapacity && !hp.HasFlags && hp.MinCapacity <= 0); // what combat expects of the hit-point pool
        // Pins the real Level range at 0 to 10; the Level fixture above uses 0 to 100 and has no
        // bearing on it.
        Assert.Equal(new System.Numerics.Vector2(0, 10), Resources.Load<AttributeConfig>("Configs/Attributes/Level")!.MinMaxValue);
        Assert.Empty(host.Log.Errors);
    }

    // resource, json, fragments the single error line must contain
    public static TheoryData<string, string, string[]> Malformed => new()
    {
        { "Configs/Attributes/Bad", """{ "Name": "HitPoint", "MinMaxValue": [0, 1] }""", ["$.Name", "unknown stat name \"HitPoint\""] },
        { "Configs/Attributes/Bad", """{ "Name": 14, "MinMaxValue": [0, 1] }""", ["$.Name", "unknown stat number 14"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "MinMaxValue": [0] }""", ["$.MinMaxValue", "pair"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "MinMaxValue": [0, 1, 2] }""", ["$.MinMaxValue", "more than two"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "MinMaxValue": { "x": 0, "y": 1 } }""", ["$.MinMaxValue", "pair"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "MinMaxValue": [0, "10"] }""", ["$.MinMaxValue", "entry 1"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "HasCapacity": "yes" }""", ["$.HasCapacity", "Boolean"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "MinCapacity": null }""", ["$.MinCapacity"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "StackPenaults": 1 }""", ["$.StackPenaults"] },
        { "Configs/Attributes/Bad", """{ "Name": "Damage", "Bounds": [0, 1] }""", ["'Bounds'"] },
        { "Units/Bad", """{ "AttributeSystem": { "Attributes": [ { "AttributeInfo": 5 } ] } }""", ["Attributes[0].AttributeInfo", "resource path"] },
        { "Units/Bad", """{ "AttributeSystem": { "Attributes": [ { "Flat": "many" } ] } }""", ["Attributes[0].Flat"] },
        { "Units/Bad", """{ "AttributeSystem": { "Attributes": [ { "TargetAttributeModifier": [ { "TargetAttributeName": "Mana" } ] } ] } }""",
            ["Attributes[0].TargetAttributeModifier[0].TargetAttributeName", "unknown stat name \"Mana\""] },
        { "Units/Bad", """{ "AttributeSystem": { "Attributes": [ { "Type": "Buff" } ] } }""", ["Attributes[0].Type"] },
        { "Grids/Bad", """{ "width": 2, "height": 2, "values": [true, false, true] }""", ["grid member values", "has 3 entries, width × height is 4"] },
        { "Grids/Bad", """{ "width": -1, "height": 2, "values": [] }""", ["grid member width"] },
        { "Grids/Bad", """{ "width": 1, "height": 1, "values": [1] }""", ["$.values"] },
    };

    /// <summary>
    /// Each row breaks one thing in a file, and the load must return null and log a single line.
    /// For example, a 2 by 2 grid with three values must be reported as having 3 entries where 4
    /// are needed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_content_writes_one_line_naming_file_and_field_and_never_throws(string resource, string json, string[] fragments)
    {
        using var content = new ContentFolder().With(resource, json);

        // The type to load follows from the path's first folder. Any prefix other than Configs/ or
        // Units/ is loaded as a boolean grid, so a row for another type needs a new branch here.
        object? loaded = resource.StartsWith("Configs/") ? Resources.Load<AttributeConfig>(resource)
            : resource.StartsWith("Units/") ? Resources.Load<StatsAsset>(resource)
            : Resources.Load<MultiBoolArray>(resource);

        Assert.Null(loaded);
        var line = Assert.Single(content.Host.Log.Errors);
        // The file name is followed by a space and the $ that starts the JSON path, so the line
        // tells both which file and where in it.
        Assert.Contains(resource + ".json $", line);
        foreach (var fragment in fragments)
            Assert.Contains(fragment, line);
    }

    [Fact]
    public void A_missing_configuration_path_refuses_the_file_that_names_it()
    {
        using var content = new ContentFolder()
            .With("Units/Lost", """{ "AttributeSystem": { "Attributes": [ { "AttributeInfo": "Configs/Attributes/Nowhere", "Flat": 5 } ] } }""");

        Assert.Null(Resources.Load<StatsAsset>("Units/Lost"));
        // The second load must fail like the first. Together they leave just two different lines,
        // the missing resource and then the refused file, so repeating a refused load does not
        // repeat its messages.
        Assert.Null(Resources.Load<StatsAsset>("Units/Lost"));

        Assert.Equal(2, content.Host.Log.Errors.Count());
        Assert.Contains("Missing resource \"Configs/Attributes/Nowhere\"", content.Host.Log.Errors.First());
        Assert.Equal("[Content] -> Units/Lost.json $.AttributeSystem.Attributes[0].AttributeInfo names Configs/Attributes/Nowhere.json, which is missing", content.Host.Log.Errors.Last());
    }

    [Fact]
    public void A_grid_is_stored_as_width_height_and_flat_values()
    {
        using var content = new ContentFolder()
            .With("Grids/Bools", """{ "width": 3, "height": 2, "values": [false, false, false, false, false, true] }""")
            .With("Grids/Ints", """{ "width": 2, "height": 2, "values": [1, 2, 3, 4] }""");

        var bools = Resources.Load<MultiBoolArray>("Grids/Bools")!;
        var ints = Resources.Load<MultiIntArray>("Grids/Ints")!;

        Assert.Equal((3, 2), (bools.Width, bools.Height));
        // Values run row by row and the indexer takes the column first: [2, 1] is entry 2 + 1 * 3
        // = 5, the only true one, while [1, 1] is entry 4.
        Assert.True(bools[2, 1]);
        Assert.False(bools[1, 1]);
        // The four values differ, so swapped indices would show: [1, 0] is entry 1 with value 2,
        // and [0, 1] is entry 2 with value 3.
        Assert.Equal([1, 2, 3, 4], new[] { ints[0, 0], ints[1, 0], ints[0, 1], ints[1, 1] });
        // Writing with the loader's own options must give back the same three members in the same
        // order, so a saved grid has the shape that loading expects.
        var json = System.Text.Json.JsonSerializer.Serialize(ints, Resources.JsonOptions);
        Assert.Equal("""{"width":2,"height":2,"values":[1,2,3,4]}""", json);
        Assert.Empty(content.Host.Log.Errors);
    }
}
