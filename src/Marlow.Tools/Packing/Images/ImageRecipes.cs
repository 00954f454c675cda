using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Tools.Packing.Images;

/// <summary>
/// "images.json" of a content folder: pictures the packer draws itself and packs as if they were files of
/// "res/", publishes as remote images of "cdn/", or ships as built-in resources of "builtin/" (see the packer's README). Each image is a size and a list of shapes drawn in order; the output
/// is a PNG, the same bytes for the same recipe.
/// </summary>
internal static class ImageRecipes
{
    public const string FileName = "images.json";

    private const int MaxSide = 4096;

    // Where drawn images may go: resources of bundles, remote images, built-in resources.
    private static readonly string[] DrawnFolders = [ContentScanner.ResourceFolder, Packer.RemoteImageFolder, Packer.BuiltInFolder];

    private static readonly string[] Shapes = ["gradient", "checker", "speckle", "rect", "circle", "star", "polygon"];

    /// <summary>The drawn images by content path ("res/...", "cdn/..." or "builtin/..."); every problem is added to <paramref name="problems"/>.</summary>
    public static Dictionary<string, byte[]> Render(string contentDirectory, List<string> problems, PackMemo? memo = null)
    {
        var images = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path))
        {
            return images;
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"{FileName}: cannot be read as JSON: {e.Message}");
            return images;
        }

        if (root?["images"] is not JsonArray list)
        {
            problems.Add($"{FileName}: must be an object with an \"images\" array");
            return images;
        }

        // Checked and looked up in order; the pictures left to draw are drawn side by side (each is its own
        // canvas), then kept in order, so the problems and the bytes are the same as one by one.
        var jobs = new List<DrawJob>();
        var planned = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var where = $"{FileName}: images[{i}]";
            if (list[i] is not JsonObject image)
            {
                problems.Add($"{where}: must be an object");
                continue;
            }

            var file = image["file"] is JsonValue f && f.TryGetValue<string>(out var s) ? s : null;
            if (file == null || !DrawnFolders.Any(d => file.StartsWith(d + "/", StringComparison.Ordinal)) ||
                !file.EndsWith(".png", StringComparison.Ordinal) || file.Contains("..", StringComparison.Ordinal) || file.Contains('\\'))
            {
                problems.Add($"{where}: \"file\" must be a path \"{ContentScanner.ResourceFolder}/.../name.png\", \"{Packer.RemoteImageFolder}/.../name.png\" or \"{Packer.BuiltInFolder}/.../name.png\"");
                continue;
            }

            if (images.ContainsKey(file) || planned.Contains(file))
            {
                problems.Add($"{where}: {file} is drawn twice");
                continue;
            }

            var width = Int(image, "width");
            var height = Int(image, "height");
            if (width is not (> 0 and <= MaxSide) || height is not (> 0 and <= MaxSide))
            {
                problems.Add($"{where}: \"width\" and \"height\" must be whole numbers from 1 to {MaxSide}");
                continue;
            }

            // The same recipe always draws the same bytes, so a memo of an earlier pack saves drawing it again.
            var recipe = image.ToJsonString();
            if (memo != null && memo.TryImage(recipe, out var drawn))
            {
                images[file] = drawn;
                continue;
            }

            // Touched here, on this thread: a node's children are read from the parsed text on first use.
            var draw = image["draw"] as JsonArray;
            planned.Add(file);
            jobs.Add(new DrawJob(file, width.Value, height.Value, draw, where, recipe, problems.Count));
        }

        Parallel.ForEach(jobs, job => job.Draw());
        var inserted = 0;
        foreach (var job in jobs)
        {
            problems.InsertRange(job.ProblemsAt + inserted, job.Problems);
            inserted += job.Problems.Count;
            if (job.Png is { } png)
            {
                images[job.File] = png;
                memo?.KeepImage(job.Recipe, png);
            }
        }

        return images;
    }

    private static void DrawShape(Canvas canvas, JsonObject? shape, string where, List<string> problems)
    {
        var kind = shape?.Select(p => p.Key).Where(Shapes.Contains).ToList();
        if (shape == null || kind is not { Count: 1 })
        {
            problems.Add($"{where}: must be an object with exactly one of {string.Join(", ", Shapes)}");
            return;
        }

        Rgba Colour(string key, Rgba fallback)
        {
            if (shape[key] is null)
            {
                return fallback;
            }

            if (shape[key] is JsonValue v && v.TryGetValue<string>(out var text) && Rgba.TryParse(text, out var colour))
            {
                return colour;
            }

            problems.Add($"{where}: \"{key}\" must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            return fallback;
        }

        float Number(string key, float fallback)
        {
            if (shape[key] is null)
            {
                return fallback;
            }

            if (shape[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d))
            {
                return (float)d;
            }

            problems.Add($"{where}: \"{key}\" must be a number");
            return fallback;
        }

        var white = new Rgba(1, 1, 1, 1);
        switch (kind[0])
        {
            case "gradient" when Colours(shape["gradient"], 2, where, problems) is { } colours:
                canvas.Gradient(colours[0], colours[1]);
                break;
            case "checker" when Numbers(shape["checker"], 1, where, problems) is { } cell && Colours(shape["colors"], 2, where, problems) is { } pair:
                canvas.Checker((int)cell[0], pair[0], pair[1]);
                break;
            case "speckle" when Numbers(shape["speckle"], 3, where, problems) is { } speckle:
                var area = shape["area"] is null ? [0, 0, canvas.Width, canvas.Height] : Numbers(shape["area"], 4, where, problems);
                if (area != null)
                {
                    canvas.Speckle((int)speckle[0], speckle[1], speckle[2], Colour("fill", white), (int)Number("seed", 1), (area[0], area[1], area[2], area[3]));
                }

                break;
            case "rect" when Numbers(shape["rect"], 4, where, problems) is { } r:
                var fill = Colour("fill", white);
                canvas.RoundedRect(r[0], r[1], r[2], r[3], Number("radius", 0), fill, Colour("fill2", fill), Colour("border", default), Number("borderWidth", 0));
                break;
            case "circle" when Numbers(shape["circle"], 3, where, problems) is { } c:
                canvas.Circle(c[0], c[1], c[2], Colour("fill", white), Colour("border", default), Number("borderWidth", 0));
                break;
            case "star" when Numbers(shape["star"], 3, where, problems) is { } star:
                canvas.Polygon(StarPoints(star[0], star[1], star[2], (int)Number("points", 5), Number("inner", 0.45f), Number("rotation", 0)), Colour("fill", white));
                break;
            case "polygon" when Numbers(shape["polygon"], -1, where, problems) is { Length: >= 6 } flat && flat.Length % 2 == 0:
                canvas.Polygon(Enumerable.Range(0, flat.Length / 2).Select(k => (flat[2 * k], flat[2 * k + 1])).ToList(), Colour("fill", white));
                break;
            case "polygon":
                problems.Add($"{where}: \"polygon\" must list at least three x, y pairs");
                break;
        }
    }

    private static List<(float X, float Y)> StarPoints(float cx, float cy, float r, int points, float inner, float rotationDegrees)
    {
        points = Math.Clamp(points, 3, 32);
        var list = new List<(float X, float Y)>();
        for (var k = 0; k < points * 2; k++)
        {
            var angle = (rotationDegrees - 90) * MathF.PI / 180 + k * MathF.PI / points;
            var radius = k % 2 == 0 ? r : r * inner;
            list.Add((cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle)));
        }

        return list;
    }

    /// <summary>An array of <paramref name="count"/> numbers (any count when negative); null after reporting.</summary>
    private static float[]? Numbers(JsonNode? node, int count, string where, List<string> problems)
    {
        if (node is JsonValue single && count == 1 && single.TryGetValue<double>(out var one))
        {
            return [(float)one];
        }

        if (node is JsonArray array && (count < 0 || array.Count == count) &&
            array.All(n => n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)))
        {
            return array.Select(n => (float)n!.GetValue<double>()).ToArray();
        }

        problems.Add($"{where}: needs {(count < 0 ? "an array of" : count.ToString(System.Globalization.CultureInfo.InvariantCulture))} numbers");
        return null;
    }

    private static Rgba[]? Colours(JsonNode? node, int count, string where, List<string> problems)
    {
        if (node is JsonArray array && array.Count == count)
        {
            var colours = new Rgba[count];
            var ok = true;
            for (var i = 0; i < count; i++)
            {
                ok &= array[i] is JsonValue v && v.TryGetValue<string>(out var text) && Rgba.TryParse(text, out colours[i]);
            }

            if (ok)
            {
                return colours;
            }
        }

        problems.Add($"{where}: needs {count} colours \"#RRGGBB\" or \"#RRGGBBAA\"");
        return null;
    }

    private static int? Int(JsonObject image, string key) =>
        image[key] is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;

    private static byte[] EncodePng(Canvas canvas) => PngEncoder.Encode(canvas.ToBytes(), canvas.Width, canvas.Height);

    /// <summary>One picture to draw: its problems are its own until they are merged in the recipes' order.</summary>
    private sealed class DrawJob(string file, int width, int height, JsonArray? draw, string where, string recipe, int problemsAt)
    {
        public string File { get; } = file;

        public string Recipe { get; } = recipe;

        /// <summary>Where its problems go in the whole list (before those of the images after it).</summary>
        public int ProblemsAt { get; } = problemsAt;

        public List<string> Problems { get; } = [];

        /// <summary>The PNG, or null when the recipe has a problem.</summary>
        public byte[]? Png { get; private set; }

        public void Draw()
        {
            var canvas = new Canvas(width, height);
            if (draw is null)
            {
                Problems.Add($"{where}: \"draw\" must be an array of shapes");
                return;
            }

            for (var j = 0; j < draw.Count; j++)
            {
                DrawShape(canvas, draw[j] as JsonObject, $"{where}.draw[{j}]", Problems);
            }

            if (Problems.Count == 0)
            {
                Png = EncodePng(canvas);
            }
        }
    }
}
