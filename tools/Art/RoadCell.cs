/*
 * Builds a UI object tree as JSON nodes and writes it to one file. Write makes the 54 places
 * first, then hangs them under the chart group next to three text labels, and puts all that under
 * a root that carries the background, the button and the layout size. The small helpers below it
 * each return a new piece of the tree, and the Node overloads all end in the one that takes
 * JsonArray values.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Art;

/// <summary>
/// The baccarat list's road cell: a table's number and its bead road of 54 places (9 columns of
/// 6, filled down each column), each place with its banker, player and tie marks, hidden until
/// the script shows the table's results. Written from code: the 54 places are alike.
/// </summary>
internal static class RoadCell
{
    /// <summary>
    /// Step is the distance between places and Mark their size, so neighbours stand 1 unit apart.
    /// The chart measures 9 * 16 = 144 by 6 * 16 = 96, which has to fit within Height.
    /// </summary>
    public const int Width = 340, Height = 132, Columns = 9, Rows = 6, Step = 16, Mark = 15;

    public static void Write(string file, List<string> written)
    {
        var places = new JsonArray();
        for (int i = 0; i < Columns * Rows; i++)
        {
            // Division gives the column and the remainder the row, so places run downwards first:
            // i = 13 is column 2, row 1, named Node14, at (32, -16).
            int col = i / Rows, row = i % Rows;
            var marks = new JsonArray();
            // The three marks lie on top of each other, each filling its place, and start inactive
            // so that an empty place shows just its faint background.
            foreach (var (name, picture) in new[] { ("result1", "road/banker"), ("result2", "road/player"), ("result3", "road/tie") })
                marks.Add(Node(name, Stretch(), Image(picture), active: false));
            places.Add(Node("Node" + (i + 1).ToString(CultureInfo.InvariantCulture),
                new JsonObject
                {
                    ["anchorMin"] = Pair(0, 1), ["anchorMax"] = Pair(0, 1), ["pivot"] = Pair(0, 1),
                    ["sizeDelta"] = Pair(Mark, Mark), ["anchoredPosition"] = Pair(col * Step, -row * Step),
                },
                new JsonArray { Component("Engine.UI.Image", new JsonObject { ["Color"] = "#FFFFFF18", ["RaycastTarget"] = false }) },
                marks));
        }
        // The labels start 14 from the left and are 150 wide, ending at 164. The chart hangs from
        // the top right corner, 12 in, so in a cell 340 wide it begins at 184 and clears them.
        var node = Node("Node", Stretch(), [],
        [
            Node("1", Rect(0, 1, 14, -12, 150, 30, pivot: (0, 1)), [Text("百家乐 Table", 20, "#E8F0E0FF", "MiddleLeft")]),
            Node("tableId", Rect(0, 1, 14, -44, 150, 44, pivot: (0, 1)), [Text("001", 36, "#FFE070FF", "MiddleLeft")]),
            Node("Summary", Rect(0, 1, 14, -92, 150, 28, pivot: (0, 1)), [Text("", 16, "#C8D8C8FF", "MiddleLeft")]),
            Node("chartGroup", Rect(1, 1, -12, -16, Columns * Step, Rows * Step, pivot: (1, 1)),
                [Component("Engine.UI.Image", new JsonObject { ["Color"] = "#00000040", ["RaycastTarget"] = false })], places),
        ]);
        // The root's image is the only one here with RaycastTarget on, and it sits beside the
        // Button, so the marks and texts above it do not take the pointer. Its anchors span the
        // parent's width, and only the height is fixed.
        var root = new JsonObject
        {
            ["name"] = "RoadCell",
            ["rect"] = true,
            ["transform"] = new JsonObject { ["anchorMin"] = Pair(0, 1), ["anchorMax"] = Pair(1, 1), ["pivot"] = Pair(0.5, 1), ["sizeDelta"] = Pair(0, Height) },
            ["components"] = new JsonArray
            {
                Component("Engine.UI.Image", new JsonObject { ["Color"] = "#1E5A3AFF", ["RaycastTarget"] = true }),
                Component("Engine.UI.Button", new JsonObject()),
                Component("Engine.UI.LayoutElement", new JsonObject { ["PreferredHeight"] = Height, ["PreferredWidth"] = Width }),
                Component("BJL_ScrollTableIndexCallback", new JsonObject()),
            },
            ["children"] = new JsonArray { node },
        };
        var doc = new JsonObject { ["root"] = root };
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
        written.Add(file);
    }

    /// <summary>
    /// A JSON node can have only one parent, and adding it to a second one throws, so pairs and
    /// transforms are made anew for each use and must not be cached.
    /// </summary>
    private static JsonArray Pair(double a, double b) => new(a, b);

    private static JsonObject Stretch() => new() { ["anchorMin"] = Pair(0, 0), ["anchorMax"] = Pair(1, 1), ["sizeDelta"] = Pair(0, 0) };

    private static JsonObject Rect(double ax, double ay, double x, double y, double w, double h, (double, double) pivot) => new()
    {
        ["anchorMin"] = Pair(ax, ay), ["anchorMax"] = Pair(ax, ay), ["pivot"] = Pair(pivot.Item1, pivot.Item2),
        ["sizeDelta"] = Pair(w, h), ["anchoredPosition"] = Pair(x, y),
    };

    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    private static JsonObject Image(string sprite) =>
        Component("Engine.UI.Image", new JsonObject { ["Sprite"] = new JsonObject { ["asset"] = sprite }, ["RaycastTarget"] = false });

    private static JsonObject Text(string content, int size, string colour, string alignment) =>
        Component("Engine.UI.Text", new JsonObject { ["Content"] = content, ["FontSize"] = size, ["Color"] = colour, ["Alignment"] = alignment, ["RaycastTarget"] = false });

    /// <summary>
    /// Writes "active", "components" and "children" only when they say something: a node without
    /// them is active, bare and childless. This keeps the 54 repeated places short.
    /// </summary>
    private static JsonObject Node(string name, JsonObject transform, JsonArray components, JsonArray? children = null, bool active = true)
    {
        var n = new JsonObject { ["name"] = name, ["rect"] = true, ["transform"] = transform };
        if (!active) n["active"] = false;
        if (components.Count > 0) n["components"] = components;
        if (children is { Count: > 0 }) n["children"] = children;
        return n;
    }

    private static JsonObject Node(string name, JsonObject transform, JsonObject[] components, JsonObject[]? children = null) =>
        Node(name, transform, new JsonArray(components), children is null ? null : new JsonArray(children));

    private static JsonObject Node(string name, JsonObject transform, JsonObject[] components, JsonArray children) =>
        Node(name, transform, new JsonArray(components), children);

    private static JsonObject Node(string name, JsonObject transform, JsonObject component, bool active) =>
        Node(name, transform, new JsonArray(component), null, active);
}
