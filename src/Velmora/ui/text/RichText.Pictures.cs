/*
 * Loads the pictures named in the text, shows them as child objects, reports clicks on links and
 * ties the layout to the component's life cycle. PreLoadAsset must fill the picture table before a
 * layout, which takes the picture sizes from it. After a mesh build, OnFrame calls UpdateAssetGo,
 * which replaces the child objects using the positions the layout left in m_Lines and then fits
 * the rect to the text. A rebuilt font texture also only raises a flag, and OnFrame answers it
 * with a new layout.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora;

public sealed partial class RichText
{
    /// <summary>Fills the picture table from the last parse's preload map (first occurrence order).</summary>
    public void PreLoadAsset()
    {
        m_AssetDataDict.Clear();
        var refChild = _owner is null ? null : Transform.Find(m_RefHeightGoName) as RectTransform;
        foreach (var (key, code) in m_PreLoadAssetDic)
        {
            if (code != RichTextParser.RICHTEXT_RES_PATH_BASE) continue;
            // For "icons:ui/coin.png x=3" the bundle is "icons" and the path "ui/coin.png". The
            // table is keyed by the whole reference, attributes included, because CalcPic looks it
            // up that way.
            string first = key.Split(' ')[0];
            var parts = first.Split(':');
            if (parts.Length < 2)
            {
                // Without a bundle name the reference cannot be resolved; its tag stays text.
                Log.Warning($"RichText: picture reference \"{key}\" names no bundle (bundle:path); shown as text");
                continue;
            }
            var sprite = LoadAsset(parts[1], 0, parts[0]);
            if (sprite is null || m_AssetDataDict.ContainsKey(key)) continue;
            float width = sprite.Region.Width, height = sprite.Region.Height;
            // Scales to the reference child's height and keeps the proportions: 40 by 20 with a
            // reference of 30 becomes 60 by 30. The height check avoids a division by zero.
            if (refChild is not null && height > 0)
            {
                float h = refChild.SizeDelta.Y;
                width = width * h / height;
                height = h;
            }
            m_AssetDataDict[key] = new AssetData { obj = sprite, assetPath = key, width = width, height = height };
        }
    }

    /// <summary>Loads one picture through the resource manager: a sprite over the whole texture, or nothing (logged).</summary>
    public Sprite? LoadAsset(string assetPath, int assetType, string bundleName)
    {
        // Only the last path segment is used to load: "ui/coin.png" asks the bundle for
        // "coin.png".
        int slash = assetPath.LastIndexOf('/');
        string name = slash >= 0 ? assetPath[(slash + 1)..] : assetPath;
        var texture = ResourceManager.LoadAsset<Texture>(bundleName, name);
        if (texture is null || texture.Width <= 0 || texture.Height <= 0)
        {
            Log.Error("===============RichText.LoadAsset asset not exit!!! 资源不存在！！！：" + assetPath);
            return null;
        }
        return new Sprite(texture.Path, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Replaces the picture objects after a mesh rebuild, then applies the auto size.</summary>
    public void UpdateAssetGo()
    {
        // The old objects go first, or each mesh build would add another set of pictures.
        ClearAssetGo();
        foreach (var line in m_Lines)
        {
            foreach (var a in line.assetDatas)
            {
                var o = new SceneObject(a.assetPath, withRectTransform: true);
                o.Transform.SetParent(Transform, false);
                var rt = (RectTransform)o.Transform;
                // OnFinish stored the picture's centre, so the pivot has to be the centre as well.
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(0, 1);
                rt.LocalScale = Vector3.One;
                rt.LocalRotation = Quaternion.Identity;
                rt.SizeDelta = new Vector2(a.width, a.height);
                rt.LocalPosition = new Vector3(a.x + a.offsetX, a.y + a.offsetY, line.z);
                var image = o.AddComponent<Image>();
                image.Sprite = a.obj;
                // Keeps the picture from taking pointer hits meant for the text and its links.
                image.RaycastTarget = false;
                // This marker is how ClearAssetGo finds the object again.
                o.AddComponent<RichTextAssetIdentify>();
            }
        }
        AutoSize();
    }

    private void AutoSize()
    {
        if (!_isAutoAdaptiveWidthHeight || RectTransform is not { } rt) return;
        var size = rt.SizeDelta;
        bool hOver = _horizontalOverflow == RichTextWrapMode.Overflow, vOver = _verticalOverflow == RichTextVerticalWrapMode.Overflow;
        // Only an overflowing axis follows the text; on the other, the rect's size is the limit
        // the layout worked with and must stay.
        if (hOver) size.X = m_PreferredWidth;
        if (vOver) size.Y = m_PreferredHeight;
        if (size != rt.SizeDelta) rt.SizeDelta = size;
    }

    /// <summary>Destroys the picture objects this widget made.</summary>
    public void ClearAssetGo()
    {
        if (_owner is null) return;
        foreach (var marker in GetComponentsInChildren<RichTextAssetIdentify>())
        {
            // Skips this widget's own object, so that it cannot destroy itself, and markers that
            // are not active and enabled.
            if (!marker.IsActiveAndEnabled || marker.SceneObject == SceneObject) continue;
            EngineObject.Destroy(marker.SceneObject);
        }
    }

    // ---- pointer ----

    public void OnPointerClick(PointerEvent eventData)
    {
        if (eventData is null || onLinkClick is null || m_IsDrag || RectTransform is not { } rt) return;
        var camObject = SceneObject.FindWithTag("UICamera");
        if (CanvasCameras.On(camObject) is not { } camera) return;
        // Gives a point in the same pivot-relative space as the link rectangles.
        if (!RectConversions.ScreenToLocal(rt, eventData.Position, camera, out var local)) return;
        foreach (var line in m_Lines)
        {
            foreach (var link in line.linkDatas)
            {
                var r = link.rect;
                // The right and top edges are excluded, so a point on an edge shared by two links
                // belongs to one of them.
                if (local.X >= r.XMin && local.X < r.XMax && local.Y >= r.YMin && local.Y < r.YMax)
                {
                    onLinkClick(link.arg);
                    // Leaving at once also lets the handler change the text, which would otherwise
                    // alter the lists during the loop.
                    return;
                }
            }
        }
    }

    public void OnPointerDown(PointerEvent eventData) { }

    public void OnPointerUp(PointerEvent eventData) { }

    /// <summary>
    /// While the flag is set, OnPointerClick ignores clicks, so a drag ending over a link does not
    /// open it.
    /// </summary>
    public void OnBeginDrag(PointerEvent eventData) => m_IsDrag = true;

    public void OnEndDrag(PointerEvent eventData) => m_IsDrag = false;

    // ---- life cycle ----

    private bool _subscribed;

    protected internal override void OnStarted()
    {
        // No font set: the device's default font.
        if (!_subscribed)
        {
            FontTextures.Rebuilt += FontTextureRebuilt;
            _subscribed = true;
        }
        text = _text;
    }

    protected internal override void OnFrame()
    {
        if (m_IsPopulateMeshDone)
        {
            // Each flag is cleared before its work, so one raised again meanwhile is kept for the
            // next frame.
            m_IsPopulateMeshDone = false;
            UpdateAssetGo();
        }
        if (m_IsFontTextureDirty)
        {
            m_IsFontTextureDirty = false;
            UpdateLines();
        }
    }

    public void FontTextureRebuilt(FontAsset? changedFont)
    {
        // A null font equals an unset one here. The layout is left to OnFrame, so a signal that
        // arrives during a layout does not start another inside it.
        if (ReferenceEquals(changedFont, _font)) m_IsFontTextureDirty = true;
    }

    protected internal override void OnDestroyed()
    {
        // The static event would otherwise keep the destroyed widget reachable and go on calling
        // it.
        if (_subscribed) FontTextures.Rebuilt -= FontTextureRebuilt;
        _subscribed = false;
        ClearAssetGo();
        m_Lines.Clear();
        _lineStore.Clear();
        _quadStore.Clear();
        m_AssetDataDict.Clear();
        onLinkClick = null;
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var r = (RichText)copy;
        // The copy has to subscribe for itself in OnStarted. It also gets its own line list and
        // cursor, since shared ones would be overwritten by the other widget's layout.
        r._subscribed = false;
        r.onLinkClick = null;
        r.m_Lines = new List<LineData>();
        r._cursor = new CalcCharData();
    }
}
