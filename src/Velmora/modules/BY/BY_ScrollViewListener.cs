using System.Numerics;
using Engine;

/// <summary>
/// Tells the scripts (hub field <c>OnScrollValueChanged</c>) when its vertical list is pulled past
/// the bottom ("bottom") or the top ("top"), once per pull: the report comes again only after the
/// list has been back inside its range. Wired to the list's value-changed event in the scene.
/// </summary>
public sealed class BY_ScrollViewListener : Component
{
    public bool isCallChangeToBottom;
    public bool isCallChangeToTop;

    /// <summary>The list's normalised position; y is 0 at the bottom and 1 at the top.</summary>
    public void OnVerticalValueChanged(Vector2 position)
    {
        float y = position.Y;
        if (y < 0f)
        {
            if (!isCallChangeToBottom)
            {
                isCallChangeToBottom = true;
                BY_NotificationToLua.OnScrollValueChanged?.Invoke("bottom", Transform);
            }
        }
        else
        {
            isCallChangeToBottom = false;
        }
        if (y > 1f)
        {
            if (!isCallChangeToTop)
            {
                isCallChangeToTop = true;
                BY_NotificationToLua.OnScrollValueChanged?.Invoke("top", Transform);
            }
        }
        else
        {
            isCallChangeToTop = false;
        }
    }

    protected internal override void OnDestroyed() => isCallChangeToBottom = isCallChangeToTop = false;
}
