namespace Art;
internal static class TableArt { public static void Draw(string content, List<string> written) { } }
