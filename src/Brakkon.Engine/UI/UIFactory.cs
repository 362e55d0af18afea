namespace Brakkon.Engine;

/// <summary>
/// Builds UI objects in code. A UI object is a plain <see cref="GameObject"/> with a <see cref="RectTransform"/>
/// component beside its Transform; <c>go.AddComponent&lt;RectTransform&gt;()</c> does the same by hand (graphics
/// and canvases add one themselves when it is missing). Elements start centred in their parent, 100 × 100.
/// </summary>
public static class UIFactory
{
    /// <summary>A root object with a canvas (and, through it, the event system).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child UI object under <paramref name="parent"/>.</summary>
    public static RectTransform CreateElement(string name, Transform parent)
    {
        var go = GameObject.CreateChild(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A child UI object sized <paramref name="size"/> at <paramref name="anchoredPosition"/>.</summary>
    public static RectTransform CreateElement(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = CreateElement(name, parent);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Color? color = null)
    {
        var rt = CreateElement(name, parent);
        var image = rt.gameObject.AddComponent<Image>();
        if (color.HasValue)
        {
            image.color = color.Value;
        }

        return image;
    }

    public static Text CreateText(string name, Transform parent, string text, int fontSize = 24)
    {
        var rt = CreateElement(name, parent);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        return label;
    }

    /// <summary>A button: an image background tinted by the button, with a centred label child "Text" filling it.</summary>
    public static Button CreateButton(string name, Transform parent, string label = "")
    {
        var image = CreateImage(name, parent);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = CreateText("Text", image.transform, label);
        text.rectTransform.Stretch();
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return button;
    }
}
