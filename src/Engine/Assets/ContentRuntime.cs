namespace Engine;

/// <summary>Brings the static state of assets, content and UI back to the start (with the rest of the engine).</summary>
internal static class ContentRuntime
{
    public static void ResetAll()
    {
        AssetBundle.UnloadAllForTests();
        BuiltinResources.ResetForTests();
        AudioOutput.ResetForTests();
        UI.ScreenReadback.ResetForTests();
        UI.Canvas.ClearForTests();
        UI.SpriteRenderer.ClearForTests();
        UI.UiDevice.ResetForTests();
        UI.CanvasUpdates.ResetForTests();
        UI.LayoutRebuilder.ResetForTests();
        UI.FontTextures.ResetForTests();
        UI.SortingLayers.ResetForTests();
        UI.EventSystem.ClearForTests();
    }
}
