/*
 * Runs the drawing classes in turn against one content folder, which is the first argument or is
 * looked up from the program's own location. They share a list to which they add each path they
 * write; it is then printed and, given a second argument, its PNG files are read back and combined
 * into one overview picture. A missing content folder ends the run with code 2 before anything is
 * drawn.
 */
namespace Art;

/// <summary>
/// Draws the demo modules' pictures and meshes into the content folder:
/// <c>dotnet run --project tools/Art</c> writes them all again (the output is committed).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string content = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "content");
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"Art: no content folder at {content}");
            return 2;
        }
        var written = new List<string>();
        SlotArt.Draw(content, written);
        FishingArt.Draw(content, written);
        BattleArt.Draw(content, written);
        TableArt.Draw(content, written);
        foreach (var f in written) Console.WriteLine("Art: " + Path.GetRelativePath(content, f));
        if (args.Length > 1) Sheet(written.Where(f => f.EndsWith(".png", StringComparison.Ordinal)).ToList(), args[1]);
        return 0;
    }

    /// <summary>All pictures side by side on a grey sheet, for looking them over in one go.</summary>
    private static void Sheet(List<string> files, string output)
    {
        var pictures = files.Select(f => Engine.Texture.WritableCopy(new Engine.Texture(f, File.ReadAllBytes(f)))).ToList();
        const int cell = 260, columns = 6;
        // Rounds up, so a part-filled last row still gets its space: 13 pictures need 3 rows.
        int rows = (pictures.Count + columns - 1) / columns;
        var sheet = new byte[cell * columns * cell * rows * 4];
        for (int i = 0; i < sheet.Length; i += 4) (sheet[i], sheet[i + 1], sheet[i + 2], sheet[i + 3]) = (90, 90, 100, 255);
        for (int k = 0; k < pictures.Count; k++)
        {
            var t = pictures[k];
            int ox = k % columns * cell, oy = k / columns * cell;
            // Pictures only ever shrink, to at most 256 pixels a side, which leaves a gap in the
            // 260 pixel cell. A 420 pixel wheel is scaled by about 0.61, a 120 pixel symbol by 1.
            float scale = Math.Min(1f, (cell - 4f) / Math.Max(t.Width, t.Height));
            for (int y = 0; y < (int)(t.Height * scale); y++)
                for (int x = 0; x < (int)(t.Width * scale); x++)
                {
                    var c = t.GetPixel((int)(x / scale), (int)(y / scale));
                    int i = ((oy + y) * cell * columns + ox + x) * 4;
                    // The sheet is opaque already, so only its colours are blended and its alpha
                    // stays 255.
                    float a = c.A / 255f;
                    sheet[i] = (byte)(c.R * a + sheet[i] * (1 - a));
                    sheet[i + 1] = (byte)(c.G * a + sheet[i + 1] * (1 - a));
                    sheet[i + 2] = (byte)(c.B * a + sheet[i + 2] * (1 - a));
                }
        }
        File.WriteAllBytes(output, Engine.PngEncoder.Encode(cell * columns, cell * rows, sheet));
    }

    private static string RepoRoot()
    {
        // Climbs from the program's folder, not the working directory, so the result does not
        // depend on where the run was started.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
