/*
 * Builds small JSON texts in memory and passes them to the layout, shape and level readers,
 * checking refusals and the defaults of good input. The constants are valid fragments and the
 * helper methods wrap them into whole documents, so a refusal case differs from a good file in one
 * place. The readers take the text and a file name separately; the name serves for messages and
 * for naming the result, and nothing is read from disk.
 */
using System.Numerics;
using Pindle.Content.Layouts;
using Pindle.Content.Levels;
using Pindle.Content.Shapes;
using Pindle.Platform.Json;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Levels;
using Xunit;

namespace Pindle.Tests.Platform;

/// <summary>The level, shape and layout files share one field reader: every refusal names the file and the JSON path.</summary>
public class ContentReaderTests
{
    private const string Spawn = "{\"size\":\"Small\",\"cell\":[0,0],\"yaw\":0}";
    /// <summary>
    /// The least a cube needs; points, top and neighbours are left to their defaults.
    /// </summary>
    private const string Cube = "{\"cell\":[0,0,0]}";
    private const string Shape = "{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}";

    private static string Layout(string spawners) => "{\"spawners\":[" + spawners + "]}";
    /// <summary>
    /// The extra text is spliced in after a finished value, so it must be empty or begin with a
    /// comma. The same holds for Level.
    /// </summary>
    private static string ShapeText(string cubes, string extra = "") => "{\"colour\":\"#ffffff\",\"mask\":[\"Blocks\"]" + extra + ",\"cubes\":[" + cubes + "]}";
    private static string Level(string shapes, string extra = "") =>
        "{\"levelId\":\"t\",\"neededPoints\":3,\"foreground\":\"floor-sand\",\"background\":\"sky-dawn\"" + extra + ",\"shapes\":[" + shapes + "]}";

    /// <summary>
    /// Rows hold the kind of file, its text and the message without the file name. Indexes in paths
    /// count from zero, so spawners[1] is the second spawner. With two cubes only 0 and 1 are valid
    /// neighbours, hence the refusal of 5; 1099511627776 is 2^40, too large for 32 bits. A shape
    /// may omit its side lists, as the good file below does, but once topBlocks and bottomBlocks
    /// are given a missing leftBlocks is refused.
    /// </summary>
    public static TheoryData<string, string, string> Refusals() => new()
    {
        { "layout", "[]", "$: must be an object" },
        { "layout", Layout(""), "$.spawners: must be a non-empty array" },
        { "layout", Layout(Spawn + ",{\"size\":\"Small\",\"cell\":[1,2,3],\"yaw\":0}"), "$.spawners[1].cell: must be an array of two integers" },
        { "layout", Layout("{\"size\":\"Huge\",\"cell\":[0,0],\"yaw\":0}"), "$.spawners[0].size: must be \"Small\", \"Medium\" or \"Large\"" },
        { "layout", Layout("{\"size\":\"Small\",\"cell\":[0,0]}"), "$.spawners[0].yaw: is missing" },
        { "layout", Layout("7"), "$.spawners[0]: must be an object" },
        { "shape", ShapeText("{\"cell\":[0,0,0],\"top\":1}"), "$.cubes[0].top: must be a boolean" },
        { "shape", ShapeText(Cube + ",{\"cell\":[1,0,0],\"neighbours\":[0,5]}"), "$.cubes[1].neighbours[1]: 5 is not a cube index" },
        { "shape", ShapeText(Cube + "," + Cube), "$.cubes[1]: cell (0, 0, 0) is taken by an earlier cube" },
        { "shape", ShapeText(Cube, ",\"points\":\"2\""), "$.points: must be a 32-bit integer" },
        { "shape", ShapeText(Cube, ",\"name\":3"), "$.name: must be a string" },
        { "shape", ShapeText(Cube, ",\"topBlocks\":[0],\"bottomBlocks\":[0]"), "$.leftBlocks: is missing" },
        { "level", Level(Shape.Replace("}", ",\"points\":1099511627776}")), "$.shapes[0].points: must be a 32-bit integer" },
        { "level", Level("{\"name\":\"A\",\"cell\":[0,0,0],\"cells\":[[0,0,0],[0,0]],\"colour\":\"#ffffff\"}"), "$.shapes[0].cells[1]: must be an array of three integers" },
        { "level", Level(Shape).Replace("\"levelId\":\"t\",", ""), "$.levelId: is missing" },
        { "level", Level(Shape, ",\"specials\":{}"), "$.specials: must be an array" },
        { "level", Level(""), "$.shapes: a level needs at least one shape" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalNamesTheFileAndThePath(string kind, string text, string expected)
    {
        var file = kind switch { "layout" => "Market.layout.json", "shape" => "Block.shape.json", _ => "one.level.json" };
        // Only chooses the reader; the call has to run inside Assert.Throws for the exception to
        // be caught there.
        Action read = kind switch
        {
            "layout" => () => LayoutLoader.Build(text, file),
            "shape" => () => ShapeFile.Build(text, file, new LevelMaterials()),
            _ => () => LevelFile.Parse(text, file),
        };
        var e = Assert.Throws<JsonFormatException>(read);
        Assert.Equal($"{file}: {expected}", e.Message);
        // The path is the text before the first colon and space: "$.shapes: a level needs at least
        // one shape" gives "$.shapes". A new row must keep that form.
        Assert.Equal(expected[..expected.IndexOf(": ", StringComparison.Ordinal)], e.Path);
    }

    [Fact]
    public void ASyntaxErrorNamesTheFileAndWhereItStands()
    {
        // The array is left open, so parsing fails before any field is looked at. Only the start
        // of the message is compared, which leaves the wording of the position free.
        var e = Assert.Throws<JsonFormatException>(() => LayoutLoader.Build("{\"spawners\": [", "Market.layout.json"));
        Assert.StartsWith("Market.layout.json: Invalid JSON at ", e.Message);
    }

    [Fact]
    public void GoodFilesReadWithTheirDefaults()
    {
        var layout = LayoutLoader.Build(Layout(Spawn + ",{\"size\":\"Large\",\"cell\":[-4,2],\"yaw\":-90}"), "Market.layout.json");
        Assert.Equal("Market.layout.json", layout.Name);
        var spawners = layout.GetComponent<LevelLayout>()!.spawners;
        Assert.Equal(new[] { SpawnSize.Small, SpawnSize.Large }, spawners.Select(s => s.size));
        // A cell is 0.25 wide and the spawner stands at its centre: (-4 + 0.5) * 0.25 = -0.875 and
        // (2 + 0.5) * 0.25 = 0.625. The cell's second number goes to Z; the height is a constant
        // of the loader.
        Assert.Equal(new Vector3(-0.875f, LayoutLoader.SpawnHeight, 0.625f), spawners[1].Transform.LocalPosition);

        var shape = ShapeFile.Build(ShapeText(Cube + ",{\"cell\":[1,0,0],\"neighbours\":[0],\"top\":true}"), "Sub/Block.shape.json", new LevelMaterials());
        // A shape is named without its folder and ".shape.json" ending, whereas a layout keeps the
        // full file name.
        Assert.Equal("Block", shape.Name);
        var cubes = shape.GetComponentsInChildren<StandardBlock>();
        // Neither cube states its points, so both get 1; top is false unless given.
        Assert.Equal(new[] { 1, 1 }, cubes.Select(c => c.points));
        Assert.Equal(new[] { false, true }, cubes.Select(c => c.top));
        // Neighbour indexes are resolved to the block objects themselves: index 0 becomes the
        // first cube, not a copy of it.
        Assert.Same(cubes[0], Assert.Single(cubes[1].neighbours));
        Assert.True(shape.GetComponent<ShapePrefab>()!.doUpdate);

        var level = LevelFile.Parse(Level(Shape), "one.level.json");
        Assert.Equal(1, level.Shapes[0].Points);
        // A missing specials list reads as empty, so callers can loop over it without a null
        // check.
        Assert.Empty(level.Specials);
        Assert.Equal("one.level.json", level.FileName);
    }
}
