using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The scratch card's cover: erases the cover picture under the primary pointer with a round
/// brush, fills the gaps between pointer samples so fast strokes leave a continuous trail, counts
/// the erased pixels and reports a cleared card (every frame while the finger stays down) and each
/// cleared cell of an optional grid (once) through the fishing hub. The cover is a writable copy of
/// the image's texture; everything a frame erases is uploaded once, when the frame draws.
/// Pixel coordinates count from the texture's bottom-left corner; the image's local units are
/// texture pixels with the origin at its centre.
/// </summary>
public sealed class BY_ScratchImage : Component
{
    internal ICanvasCamera? viewCamera;
    internal Texture? MyTex;
    internal Vector3 curPos;
    internal Vector3 lastPos;
    internal Vector2 pointMax;
    internal Vector2 pointMin;
    internal Vector2 pStart;
    internal Vector2 pEnd;
    internal Vector2 disVect;
    internal (int x, int y) curPixPos;
    internal (int x, int y) lastPixPos;
    internal (int x, int y) drawPixPos;
    internal long pointCount;
    internal int divideWidth;
    internal int divideHeight;
    internal bool isDivide;
    public int scrapeRate = 70;
    public int Radius = 10;
    public bool isCanTouch;
    public string CameraPath = "Main/UiLayer/ViewCamera";
    public int divideHorizontalNum;
    public int divideVerticalNum;
    public int scrapeDivideRate;
    public Color Col = new(0f, 0f, 0f, 0f);

    // (W + 1) x (H + 1), row-major by y: 1 where a brush centre has been stamped.
    [NotCloned] private bool[] _pointMap = [];
    // Per cell, column-major like the reports: erased pixels, and whether the cell was reported.
    [NotCloned] private long[] _cellDrawn = [];
    [NotCloned] private bool[] _cellPosted = [];
    [NotCloned] private int _width, _height;
    [NotCloned] private bool _ready, _written;
    [NotCloned] private int _warnedRadius = 1;

    internal int TextureWidth => _width;

    internal int TextureHeight => _height;

    /// <summary>Erased pixels of cell (column, row), counted from 0.</summary>
    internal ref long CellPoints(int column, int row) => ref _cellDrawn[column * divideVerticalNum + row];

    internal bool PointMapAt(int x, int y) => _pointMap[y * (_width + 1) + x];

    protected internal override void OnCreated()
    {
        var image = GetComponent<Image>();
        var sprite = image?.Sprite;
        if (sprite is null || !sprite.IsAlive() || !sprite.Texture.IsAlive())
        {
            Log.Error($"BY_ScratchImage on \"{SceneObject.Name}\": the image needs a sprite over a readable texture; the card does not work");
            return;
        }
        var source = sprite.Texture;
        Texture copy;
        try
        {
            copy = Texture.WritableCopy(source, source.Name + " (scratch)");
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"BY_ScratchImage on \"{SceneObject.Name}\": the image needs a sprite over a readable texture ({ex.Message}); the card does not work");
            return;
        }
        (_width, _height) = (source.Width, source.Height);
        MyTex = copy;
        MyTex.Apply();
        image!.Sprite = new Sprite(sprite.Path, MyTex, sprite.Region, sprite.Pivot, sprite.Border, sprite.PixelsPerUnit);
        _pointMap = new bool[(_width + 1) * (_height + 1)];
        disVect = pointMax = pointMin = pStart = pEnd = Vector2.Zero;
        curPixPos = lastPixPos = drawPixPos = default;
        SetUpGrid();
        viewCamera = CanvasCameras.On(SceneObject.Find(CameraPath));
        _ready = true;
    }

    private void SetUpGrid()
    {
        if (divideHorizontalNum <= 0 && divideVerticalNum <= 0) return;
        // A grid needs both counts, and every cell at least one pixel wide and high.
        if (divideHorizontalNum <= 0 || divideVerticalNum <= 0 || _width / divideHorizontalNum < 1 || _height / divideVerticalNum < 1)
        {
            Log.Warning($"BY_ScratchImage on \"{SceneObject.Name}\": a {divideHorizontalNum} x {divideVerticalNum} grid does not fit a {_width} x {_height} card; no cells are reported");
            return;
        }
        isDivide = true;
        divideWidth = _width / divideHorizontalNum;
        divideHeight = _height / divideVerticalNum;
        _cellDrawn = new long[divideHorizontalNum * divideVerticalNum];
        _cellPosted = new bool[_cellDrawn.Length];
    }

    protected internal override void OnFrame()
    {
        if (!_ready) return;
        var pointer = Input.Primary;
        if (pointer.Released) curPos = lastPos = Vector3.Zero;
        if (!isCanTouch || !pointer.Held) return;

        if (pointCount * 100 / ((long)_width * _height) >= scrapeRate)
        {
            BY_NotificationToLua.OnTextureAllFixel?.Invoke(Transform);
            return;
        }
        if (isDivide) ReportCells();

        if (Transform is not RectTransform rect || !RectConversions.ScreenToLocal(rect, pointer.Position, viewCamera, out var local)) return;
        curPos = new Vector3(local, 0f);
        float distance;
        if (IsNone(lastPos))
        {
            lastPos = curPos;
            distance = 0f;
        }
        else
        {
            distance = Vector3.Distance(curPos, lastPos);
        }

        int radius = BrushRadius();
        if (distance < radius)
        {
            drawPixPos = PixelOf(curPos);
            StampOnce(drawPixPos.x, drawPixPos.y, radius);
        }
        else
        {
            curPixPos = PixelOf(curPos);
            lastPixPos = PixelOf(lastPos);
            FillLine(radius);
        }
        if (curPos != lastPos) lastPos = curPos;

        if (_written)
        {
            _written = false;
            MyTex!.Apply();
        }
    }

    private static bool IsNone(Vector3 v) => Vector3.DistanceSquared(v, Vector3.Zero) < 1e-10f;

    private int BrushRadius()
    {
        if (Radius >= 1) return Radius;
        if (_warnedRadius != Radius)
        {
            _warnedRadius = Radius;
            Log.Warning($"BY_ScratchImage on \"{SceneObject.Name}\": brush radius {Radius} is below 1; using 1");
        }
        return 1;
    }

    private (int x, int y) PixelOf(Vector3 p) => ((int)(p.X + _width / 2), (int)(p.Y + _height / 2));

    private void ReportCells()
    {
        long cellArea = (long)divideWidth * divideHeight;
        for (int c = 0; c < divideHorizontalNum; c++)
        {
            for (int r = 0; r < divideVerticalNum; r++)
            {
                int i = c * divideVerticalNum + r;
                if (_cellPosted[i] || _cellDrawn[i] * 100 / cellArea <= scrapeDivideRate) continue;
                _cellPosted[i] = true;
                BY_NotificationToLua.OnTextureDivideFixel?.Invoke(Transform, c + 1, r + 1);
            }
        }
    }

    /// <summary>Stamps at a centre once: centres outside 0..W x 0..H, or stamped before, are skipped.</summary>
    private void StampOnce(int x, int y, int radius)
    {
        if (x < 0 || x > _width || y < 0 || y > _height) return;
        ref bool seen = ref _pointMap[y * (_width + 1) + x];
        if (seen) return;
        seen = true;
        Brush(x, y, radius);
    }

    /// <summary>
    /// Paints <see cref="Col"/> into the pixels within the radius (offsets -R..R-1) that are not
    /// yet clear. Only the part of the brush that lies on the texture is walked, so the cost of a
    /// stamp is bounded by the texture whatever radius a script sets.
    /// </summary>
    private void Brush(int px, int py, int radius)
    {
        var pixels = MyTex!.Pixels;
        Color32 col = Col;
        long r2 = (long)radius * radius;
        int yFrom = (int)Math.Max(py - (long)radius, 0), yTo = (int)Math.Min(py + (long)radius, _height);
        int xFrom = (int)Math.Max(px - (long)radius, 0), xTo = (int)Math.Min(px + (long)radius, _width);
        for (int y = yFrom; y < yTo; y++)
        {
            long dy = y - py;
            int row = (_height - 1 - y) * _width;
            for (int x = xFrom; x < xTo; x++)
            {
                long dx = x - px;
                if (dx * dx + dy * dy > r2) continue;
                int i = (row + x) * 4;
                if (pixels[i + 3] == 0) continue;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (col.R, col.G, col.B, col.A);
                pointCount++;
                _written = true;
                if (isDivide)
                {
                    int c = x / divideWidth, cr = y / divideHeight;
                    // Pixels past the last whole cell belong to no cell.
                    if (c < divideHorizontalNum && cr < divideVerticalNum) _cellDrawn[c * divideVerticalNum + cr]++;
                }
            }
        }
    }

    /// <summary>One stamp per pixel step along the longer axis from the previous to the current pixel, clipped to the image.</summary>
    private void FillLine(int radius)
    {
        var l = new Vector2(lastPixPos.x, lastPixPos.y);
        var c = new Vector2(curPixPos.x, curPixPos.y);
        pStart = l;
        pEnd = c;
        pointMax = pointMin = Vector2.Zero;
        if (MathF.Abs(l.X - c.X) > MathF.Abs(l.Y - c.Y))
        {
            (pointMax, pointMin) = l.X >= c.X ? (l, c) : (c, l);
            float slope = (pointMin.Y - pointMax.Y) / (pointMin.X - pointMax.X);
            int from = Math.Max((int)pointMin.X, 0), to = (int)Math.Min(pointMax.X, _width);
            for (int x = from; x <= to; x++)
            {
                int y = (int)MathF.Round(pointMin.Y + slope * (x - pointMin.X));
                StampOnce(x, y, radius);
            }
        }
        else
        {
            (pointMax, pointMin) = l.Y >= c.Y ? (l, c) : (c, l);
            float dx = pointMax.X - pointMin.X, dy = pointMax.Y - pointMin.Y;
            int from = Math.Max((int)pointMin.Y, 0), to = (int)Math.Min(pointMax.Y, _height);
            for (int y = from; y <= to; y++)
            {
                // x = min.x + (y - min.y) / slope; a vertical line (or a pair of equal points) keeps min.x.
                float step = dy == 0f ? 0f : (y - pointMin.Y) * dx / dy;
                int x = (int)MathF.Round(pointMin.X + step);
                StampOnce(x, y, radius);
            }
        }
    }
}
