namespace Engine.UI;

/// <summary>Draws the world's sprites, then every enabled canvas, lowest sorting order first, each graphic in hierarchy order.</summary>
public static class UiRenderer
{
    private static readonly List<Graphic> s_graphics = new();

    /// <summary>Draw calls issued by the last <see cref="Draw"/>, for tests.</summary>
    public static int LastGraphicCount { get; private set; }

    public static void Draw(IUiDrawDevice device)
    {
        device.BeginUi();
        int count = 0;
        try
        {
            SpriteRenderer.DrawAll(device);
            foreach (var canvas in Canvas.Active)
            {
                canvas.Layout();
                s_graphics.Clear();
                canvas.CollectGraphics(s_graphics);
                foreach (var g in s_graphics)
                {
                    try
                    {
                        g.Draw(device);
                        count++;
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            }
        }
        finally
        {
            s_graphics.Clear();
            LastGraphicCount = count;
            device.EndUi();
        }
    }

    /// <summary>Adds the UI as a draw pass of the frame loop, drawn with <paramref name="device"/>.</summary>
    public static Action Install(IUiDrawDevice device)
    {
        UiDevice.Measurer = device;
        Action pass = () => Draw(device);
        EngineLoop.AddDrawPass(pass);
        return pass;
    }
}
