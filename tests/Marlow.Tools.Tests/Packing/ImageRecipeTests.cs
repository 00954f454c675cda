using Marlow.Engine.Bundles;
using Marlow.Tools.Packing;
using StbImageSharp;

namespace Marlow.Tools.Tests.Packing;

/// <summary>Images drawn from "images.json" and packed as resources, and the remote images published beside the bundles.</summary>
[Collection(RunAlone.Name)]
public sealed class ImageRecipeTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Drawn_shapes_land_in_their_resource_bundle_as_pngs_with_the_pixels_asked_for()
    {
        _content.Write("images.json", """
            {
              // a sky, a sun with a border, and a square
              "images": [ { "file": "res/Lobby/Resources/UI/sky.png", "width": 40, "height": 20,
                "draw": [
                  { "gradient": ["#000000", "#ff0000"] },
                  { "circle": [10, 10, 6], "fill": "#00ff00", "border": "#0000ff", "borderWidth": 2 },
                  { "rect": [30, 5, 8, 8], "fill": "#ffffff80" },
                  { "polygon": [20, 0, 28, 0, 20, 8], "fill": "#ffff00" }
                ] } ]
            }
            """);

        _content.Pack();

        var bundle = ResourceBundle.LoadFromFile(Path.Combine(_content.Output, "Android", "lobby_ui.asset3d"));
        try
        {
            Assert.Contains("assets/resproject/lobby/resources/ui/sky.png", bundle.GetAllAssetNames());
        }
        finally
        {
            bundle.Unload(true);
        }

        var problems = new List<string>();
        var png = Marlow.Tools.Packing.Images.ImageRecipes.Render(_content.Content, problems)["res/Lobby/Resources/UI/sky.png"];
        Assert.Empty(problems);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((40, 20), (image.Width, image.Height));
        Assert.Equal((0, 255, 0, 255), Pixel(image, 10, 10));   // the circle's centre
        Assert.Equal((0, 0, 255, 255), Pixel(image, 10, 5));    // its border
        Assert.Equal((0, 0, 0, 255), Pixel(image, 0, 0));       // the gradient's top row
        Assert.Equal((255, 0, 0, 255), Pixel(image, 0, 19));    // and its bottom row
        Assert.Equal((255, 255, 0, 255), Pixel(image, 21, 1));  // inside the triangle
        Assert.Equal(0, Pixel(image, 26, 5).G);                 // beyond its slanted side
        Assert.InRange(Pixel(image, 23, 4).G, 90, 170);         // on it: about half covered
        var half = Pixel(image, 34, 9);                         // the half-transparent white over the gradient
        Assert.InRange(half.R, 180, 200);
        Assert.InRange(half.G, 120, 135);
    }

    [Fact]
    public void The_same_recipe_gives_the_same_bytes()
    {
        _content.Write("images.json", """{ "images": [ { "file": "res/Lobby/Resources/UI/s.png", "width": 64, "height": 64, "draw": [ { "star": [32, 32, 30] }, { "speckle": [50, 1, 3], "seed": 4 } ] } ] }""");
        var first = _content.Pack().Files.Single(f => f.Name == "lobby_ui.asset3d").Md5;

        var second = _content.Pack(Path.Combine(_content.Root, "again")).Files.Single(f => f.Name == "lobby_ui.asset3d").Md5;

        Assert.Equal(first, second);
    }

    [Fact]
    public void Many_images_give_each_its_own_bytes_and_their_problems_in_the_recipes_order()
    {
        string Recipe(string name, string draw) => $$"""{ "file": "res/Lobby/Resources/UI/{{name}}.png", "width": 48, "height": 32, "draw": [ {{draw}} ] }""";
        var recipes = new[]
        {
            Recipe("a", """{ "circle": [1, 1] }"""),
            Recipe("b", """{ "gradient": ["#102030", "#f0e0d0"] }, { "star": [24, 16, 14] }"""),
            Recipe("c", """{ "rect": [0, 0, 1, 1], "fill": "blue" }, { "polygon": [0, 0, 1, 1] }"""),
            """{ "file": "res/Lobby/Resources/UI/x.png", "width": 0, "height": 4, "draw": [] }""",
            Recipe("d", """{ "checker": [4], "colors": ["#000000", "#ffffff"] }, { "speckle": [30, 1, 2], "seed": 9 }"""),
            Recipe("e", """{ "gradient": ["#000000"] }"""),
        };
        _content.Write("images.json", $$"""{ "images": [ {{string.Join(", ", recipes)}} ] }""");

        var problems = new List<string>();
        var drawn = Marlow.Tools.Packing.Images.ImageRecipes.Render(_content.Content, problems);

        Assert.Equal(["res/Lobby/Resources/UI/b.png", "res/Lobby/Resources/UI/d.png"], drawn.Keys.Order(StringComparer.Ordinal));
        Assert.Collection(problems,
            p => Assert.StartsWith("images.json: images[0].draw[0]", p, StringComparison.Ordinal),
            p => Assert.StartsWith("images.json: images[2].draw[0]", p, StringComparison.Ordinal),
            p => Assert.StartsWith("images.json: images[2].draw[1]", p, StringComparison.Ordinal),
            p => Assert.StartsWith("images.json: images[3]: \"width\"", p, StringComparison.Ordinal),
            p => Assert.StartsWith("images.json: images[5].draw[0]", p, StringComparison.Ordinal));
        foreach (var (name, index) in new[] { ("b", 1), ("d", 4) })
        {
            using var alone = new ContentFolder();
            alone.Write("images.json", $$"""{ "images": [ {{recipes[index]}} ] }""");
            var own = Marlow.Tools.Packing.Images.ImageRecipes.Render(alone.Content, []);
            Assert.Equal(own[$"res/Lobby/Resources/UI/{name}.png"], drawn[$"res/Lobby/Resources/UI/{name}.png"]);
        }
    }

    public static TheoryData<string, string> BrokenRecipes => new()
    {
        { "not JSON", "cannot be read as JSON" },
        { """{ "pictures": [] }""", "\"images\" array" },
        { """{ "images": [ { "file": "lua/x.png", "width": 4, "height": 4, "draw": [] } ] }""", "\"file\" must be a path" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.jpg", "width": 4, "height": 4, "draw": [] } ] }""", "\"file\" must be a path" },
        { """{ "images": [ { "file": "res/Lobby/Resources/../x.png", "width": 4, "height": 4, "draw": [] } ] }""", "\"file\" must be a path" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 0, "height": 4, "draw": [] } ] }""", "from 1 to 4096" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 5000, "height": 4, "draw": [] } ] }""", "from 1 to 4096" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4 } ] }""", "\"draw\" must be an array" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [ { "blob": 1 } ] } ] }""", "exactly one of" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [ { "circle": [1, 1, 1], "rect": [0, 0, 1, 1] } ] } ] }""", "exactly one of" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [ { "circle": [1, 1] } ] } ] }""", "needs 3 numbers" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [ { "circle": [1, 1, 1], "fill": "red" } ] } ] }""", "must be a colour" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [ { "gradient": ["#000000"] } ] } ] }""", "needs 2 colours" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [ { "polygon": [0, 0, 1, 1] } ] } ] }""", "at least three" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [] }, { "file": "res/Lobby/Resources/UI/x.png", "width": 4, "height": 4, "draw": [] } ] }""", "drawn twice" },
        { """{ "images": [ { "file": "res/Lobby/Resources/UI/Panel.txt.png", "width": 4, "height": 4, "draw": [] } ] }""", "more than one in the file name" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void A_broken_recipe_fails_the_pack_with_a_problem_that_names_it(string recipe, string expected)
    {
        _content.Write("images.json", recipe);

        var failure = Assert.Throws<PackException>(() => _content.Pack());

        Assert.Contains(failure.Problems, p => p.Contains(expected, StringComparison.Ordinal));
        Assert.False(Directory.Exists(_content.Output));
    }

    [Fact]
    public void A_drawn_image_may_not_replace_a_file_of_the_content_folder()
    {
        _content.Write("images.json", """{ "images": [ { "file": "res/Lobby/Resources/UI/common.png", "width": 4, "height": 4, "draw": [] } ] }""");

        var failure = Assert.Throws<PackException>(() => _content.Pack());

        Assert.Contains(failure.Problems, p => p.Contains("is both a file and drawn", StringComparison.Ordinal));
    }

    [Fact]
    public void Remote_images_files_and_drawn_are_published_under_cdn_and_kept_out_of_bundles_and_manifests()
    {
        byte[] photo = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3];
        _content.Write("cdn/icons/hero.jpg", photo);
        _content.Write("images.json", """{ "images": [ { "file": "cdn/banner/news.png", "width": 8, "height": 4, "draw": [ { "gradient": ["#ff0000", "#0000ff"] } ] } ] }""");

        var result = _content.Pack();

        Assert.Equal(photo, File.ReadAllBytes(Path.Combine(_content.Output, "cdn", "icons", "hero.jpg")));
        var drawn = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_content.Output, "cdn", "banner", "news.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((8, 4, (255, 0, 0, 255)), (drawn.Width, drawn.Height, Pixel(drawn, 0, 0)));
        Assert.DoesNotContain(result.Files, f => f.Name.Contains("news", StringComparison.Ordinal) || f.Name.Contains("hero", StringComparison.Ordinal));
        Assert.DoesNotContain("cdn", File.ReadAllText(Path.Combine(_content.Output, "files.txt")), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_content.Output, "StreamingAssets", "cdn")));
    }

    [Fact]
    public void Built_in_resources_files_and_drawn_ship_in_the_packaged_resources_folder_and_nowhere_else()
    {
        _content.Write("builtin/map/1/notes.txt", "grass everywhere");
        _content.Write("images.json", """{ "images": [ { "file": "builtin/map/1/grass.png", "width": 4, "height": 4, "draw": [ { "gradient": ["#00ff00", "#00ff00"] } ] } ] }""");

        var result = _content.Pack();

        var shipped = Path.Combine(_content.Output, "StreamingAssets", "Resources", "map", "1");
        Assert.Equal("grass everywhere", File.ReadAllText(Path.Combine(shipped, "notes.txt")));
        var drawn = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(shipped, "grass.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((4, 4, (0, 255, 0, 255)), (drawn.Width, drawn.Height, Pixel(drawn, 1, 1)));
        Assert.DoesNotContain(result.Files, f => f.Name.Contains("grass", StringComparison.Ordinal) || f.Name.Contains("builtin", StringComparison.Ordinal));
        Assert.DoesNotContain("map", File.ReadAllText(Path.Combine(_content.Output, "files.txt")), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_content.Output, "builtin")));
    }

    private static (int R, int G, int B, int A) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }
}
