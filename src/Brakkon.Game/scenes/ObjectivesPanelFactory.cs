using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;

namespace Brakkon.Game;

/// <summary>
/// The run's objectives panel, under the health bar: room for a boss mission's five rows, each with the type's icon,
/// the objective's text with its progress and a star that lights once the objective is met.
/// </summary>
public static class ObjectivesPanelFactory
{
    public const int Rows = 5;
    public const float RowHeight = 38f;
    public const float RowGap = 4f;
    public const float Width = 356f;

    public static MissionObjectivesManager Build(Transform gameCanvas)
    {
        var holder = UIFactory.CreateElement("MissionObjectives", gameCanvas);
        holder.Stretch();
        var height = Rows * RowHeight + (Rows - 1) * RowGap;
        var panel = UIFactory.CreateElement("ObjectivesPanel", holder.transform);
        HudFactory.Anchor(panel, new Vector2(0f, 1f), new Vector2(218f, -88f - height / 2f), new Vector2(Width, height));
        HudFactory.MarkPanel(panel);
        var viewers = new MissionObjectiveViewer[Rows];
        for (var i = 0; i < Rows; i++)
        {
            viewers[i] = Row(panel, i);
        }

        var manager = holder.gameObject.AddComponent<MissionObjectivesManager>();
        manager.panel = panel.gameObject;
        manager.objectiveViewers = viewers;
        return manager;
    }

    private static MissionObjectiveViewer Row(RectTransform panel, int index)
    {
        var back = UIFactory.CreateImage("Row" + index, panel.transform, Palette.PanelBack);
        back.raycastTarget = false;
        var rt = back.rectTransform;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(0f, RowHeight);
        rt.anchoredPosition = new Vector2(0f, -RowHeight / 2f - index * (RowHeight + RowGap));

        return FillRow(back, HudRow);
    }

    /// <summary>The sizes and the empty star's colour of an objective row; the run's panel and the results screen draw the same row at two scales.</summary>
    internal readonly record struct RowLook(float IconInset, float IconSize, int FontSize, int MinFontSize, float TextLeft, float TextRight,
        float StarInset, float StarSize, Color StarOffColor);

    private static RowLook HudRow => new(22f, 30f, 18, 11, 44f, 40f, 20f, 22f, Palette.BarBack);

    /// <summary>
    /// An objective's row on <paramref name="back"/>: the type's icon, its text with the progress, and the star that
    /// lights when it is met (drawn with <paramref name="star"/> when given), with the viewer that keeps them.
    /// </summary>
    internal static MissionObjectiveViewer FillRow(Image back, RowLook look, Sprite? star = null)
    {
        var icon = UIFactory.CreateImage("Icon", back.transform, Color.white);
        icon.raycastTarget = false;
        Place(icon.rectTransform, 0f, look.IconInset, new Vector2(look.IconSize, look.IconSize));
        HudFactory.MirrorInArabic(icon);

        var text = HudFactory.Label("Description", back.transform, "", look.FontSize, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(look.TextLeft, 0f);
        text.rectTransform.offsetMax = new Vector2(-look.TextRight, 0f);
        // A long objective (or its Arabic) shrinks to fit its row rather than spilling under the star.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = look.MinFontSize;
        text.resizeTextMaxSize = look.FontSize;
        HudFactory.MirrorInArabic(text, flipAlignment: true);

        var starOff = Star(back, "StarOff", look.StarOffColor, look, star);
        var starOn = Star(back, "StarOn", Palette.Accent, look, star);
        starOn.gameObject.SetActive(false);

        var viewer = back.gameObject.AddComponent<MissionObjectiveViewer>();
        viewer.icon = icon;
        viewer.description = text;
        viewer.starOff = starOff.gameObject;
        viewer.starOn = starOn.gameObject;
        return viewer;
    }

    private static Image Star(Image back, string name, Color color, RowLook look, Sprite? star)
    {
        var image = UIFactory.CreateImage(name, back.transform, color);
        if (star is not null)
        {
            image.sprite = star;
        }

        image.raycastTarget = false;
        Place(image.rectTransform, 1f, -look.StarInset, new Vector2(look.StarSize, look.StarSize));
        HudFactory.MirrorInArabic(image);
        return image;
    }

    /// <summary>An element centred <paramref name="x"/> from the left (anchor 0) or right (anchor 1) edge of its row.</summary>
    private static void Place(RectTransform rt, float anchorX, float x, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(anchorX, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(x, 0f);
    }
}
