using System.Numerics;
using Engine;
using Engine.UI;
using Lua;
using Velmora;

/// <summary>Script access to a dropdown: its options, its value, switching it off and its value change.</summary>
public sealed class DropdownUI
{
    /// <summary>Bundle the option pictures come from.</summary>
    public const string PictureBundle = "image";

    public static void DropdownEnabled(Transform trans)
    {
        try
        {
            trans.SceneObject.GetComponent<Dropdown>()!.Enabled = false;
        }
        catch (Exception ex)
        {
            Log.Error("DropdownEnabled Error" + ex);
        }
    }

    /// <summary>
    /// Replaces the options with one per entry of the longer array (texts and pictures by
    /// position; a picture not found leaves the option without one), then selects the value
    /// (clamped by the dropdown) and shows it in the caption when it lies inside the array.
    /// </summary>
    public static void SetDropdown(Transform trans, int value, string[]? texts, string[]? pictures)
    {
        try
        {
            var dropdown = trans.SceneObject.GetComponent<Dropdown>()!;
            dropdown.ClearOptions();
            if (texts is null && pictures is null)
            {
                Log.Info("SetDropdown  null");
                return;
            }
            int n = Math.Max(texts?.Length ?? 0, pictures?.Length ?? 0);
            var options = new List<DropdownOption>(n);
            for (int i = 0; i < n; i++)
            {
                string? text = texts is not null && i < texts.Length ? texts[i] : null;
                Sprite? sprite = pictures is not null && i < pictures.Length && pictures[i] is { } name ? ResourceManager.LoadAssetSprite(PictureBundle, name) : null;
                options.Add(new DropdownOption(text, sprite));
            }
            dropdown.AddOptions(options);
            dropdown.Value = value;
            // Empty arrays leave no option to read: the range is checked before the current option is.
            if (dropdown.CaptionText.IsAlive() && texts is not null && value >= 0 && value < texts.Length)
                dropdown.CaptionText!.Content = dropdown.Options[dropdown.Value].Text;
            if (dropdown.CaptionImage.IsAlive() && pictures is not null && value >= 0 && value < pictures.Length)
                dropdown.CaptionImage!.Sprite = dropdown.Options[dropdown.Value].Image;
        }
        catch (Exception ex)
        {
            Log.Error("SetDropdown Error" + ex);
        }
    }

    public static void AddDropdownOnValueChange(Transform trans, LuaFunction? func) =>
        UIEvent.Guard("AddDropdownOnValueChange", () =>
        {
            if (trans.SceneObject.GetComponent<Dropdown>() is { } d) d.OnValueChanged.AddListener(new ScriptListener<int>(func, static (f, v) => f.Push(v)).Invoke);
        });

    public static void SetCurrentNode(Transform trans, int index) => trans.SceneObject.GetComponent<Dropdown>()!.Value = index;
}

/// <summary>
/// A dropdown for the hall screens: opening scrolls its list so the selected option is at the top
/// and paints that option's label in <see cref="textHighlightedColor"/>; scripts can resize the
/// template, order the open list's canvas and replace the options with texts.
/// </summary>
public sealed class CustomDropdown : Dropdown
{
    public Color32 textHighlightedColor = new(255, 255, 255, 255);

    /// <summary>Replaces the options with the texts and shows the first in the caption; an empty list fails after clearing.</summary>
    public void UpdateDropdownView(List<string> list)
    {
        ClearOptions();
        AddOptions(list);
        CaptionText!.Content = list[0];
    }

    public void SetTempleteRect(float width, float height)
    {
        if (Transform.Find("Template") is RectTransform t) t.SizeDelta = new Vector2(width, height);
    }

    /// <summary>Orders the open list's canvas; an order of 0 or less becomes 3000. Nothing while the list is closed.</summary>
    public void SetCanvasSoringOrder(string sortingLayerName, int order)
    {
        if (Transform.Find("Dropdown List") is not { } list) return;
        var canvas = list.SceneObject.GetComponent<Canvas>()!;
        canvas.SortingLayerName = sortingLayerName;
        canvas.SortingOrder = order <= 0 ? 3000 : order;
    }

    public void SetHighlightedColor(Color32 color) => textHighlightedColor = color;

    public override void Show()
    {
        base.Show();
        if (Options.Count == 0 || Transform.Find("Dropdown List/Viewport/Content") is not RectTransform content) return;
        if (content.Find("Item") is RectTransform item)
        {
            float itemHeight = item.Size.Y;
            float contentHeight = content.Size.Y;
            float offset = itemHeight * Value;
            var p = content.LocalPosition;
            content.LocalPosition = offset >= contentHeight ? p with { Y = p.Y + contentHeight } : p with { Y = p.Y + offset };
        }
        int seen = 0;
        for (int i = 0; i < content.ChildCount && seen < Options.Count; i++)
        {
            var child = content.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            seen++;
            if (child.GetComponent<Toggle>() is { IsOn: true } && child.Transform.Find("Item Label")?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.Color = textHighlightedColor;
            }
        }
    }

    public override void OnPointerClick(PointerEvent e) => Show();
}
