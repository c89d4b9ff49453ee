namespace Art;
internal static class BattleArt { public static void Draw(string content, List<string> written) { } }
