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

        var icon = UIFactory.CreateImage("Icon", back.transform, Color.white);
        icon.raycastTarget = false;
        Place(icon.rectTransform, 0f, 22f, new Vector2(30f, 30f));
        HudFactory.MirrorInArabic(icon);

        var text = HudFactory.Label("Description", back.transform, "", 18, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(44f, 0f);
        text.rectTransform.offsetMax = new Vector2(-40f, 0f);
        // A long objective (or its Arabic) shrinks to fit its row rather than spilling under the star.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 11;
        text.resizeTextMaxSize = 18;
        HudFactory.MirrorInArabic(text, flipAlignment: true);

        var starOff = UIFactory.CreateImage("StarOff", back.transform, Palette.BarBack);
        starOff.raycastTarget = false;
        Place(starOff.rectTransform, 1f, -20f, new Vector2(22f, 22f));
        HudFactory.MirrorInArabic(starOff);
        var starOn = UIFactory.CreateImage("StarOn", back.transform, Palette.Accent);
        starOn.raycastTarget = false;
        Place(starOn.rectTransform, 1f, -20f, new Vector2(22f, 22f));
        HudFactory.MirrorInArabic(starOn);
        starOn.gameObject.SetActive(false);

        var viewer = back.gameObject.AddComponent<MissionObjectiveViewer>();
        viewer.icon = icon;
        viewer.description = text;
        viewer.starOff = starOff.gameObject;
        viewer.starOn = starOn.gameObject;
        return viewer;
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
