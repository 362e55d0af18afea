using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The endless menu's map choice: a button per map with its picture, dimmed and locked until the map has been
/// played once. An unlocked one hides the menu and loads its map behind the loading panel.
/// </summary>
public static class MapButtons
{
    public static readonly (int Index, string Name)[] Maps = [(2, MapScene.Beach), (3, MapScene.Night), (4, MapScene.Day)];

    public static EndlessButton[] Build(Transform canvas, GameObject menu)
    {
        var column = UIFactory.CreateElement("Maps", canvas);
        HudFactory.Anchor(column, new Vector2(1f, 0.5f), new Vector2(-180f, -10f), new Vector2(300f, 420f));
        var title = HudFactory.Label("Title", column.transform, "MAPS", 26, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(300f, 36f));

        var buttons = new EndlessButton[Maps.Length];
        for (var k = 0; k < Maps.Length; k++)
        {
            var (index, name) = Maps[k];
            buttons[k] = MapButton(column.transform, index, name, new Vector2(0f, 130f - k * 124f), menu);
        }

        return buttons;
    }

    private static EndlessButton MapButton(Transform parent, int index, string name, Vector2 position, GameObject menu)
    {
        var button = UIFactory.CreateButton("Map" + index, parent);
        button.gameObject.name = name;
        var picture = (Image)button.targetGraphic!;
        picture.color = Color.white;
        picture.sprite = LoadingPanel.MapPicture(index);
        HudFactory.Anchor(picture.rectTransform, new Vector2(0.5f, 0.5f), position, new Vector2(280f, 112f));
        var label = button.GetComponentInChildren<Text>()!;
        label.text = "";

        var band = UIFactory.CreateImage("Band", button.transform, Palette.PanelBack);
        HudFactory.Anchor(band.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 17f), new Vector2(280f, 34f));
        band.raycastTarget = false;
        var caption = HudFactory.Label("Name", band.transform, name.ToUpperInvariant(), 22, TextAnchor.MiddleCenter);
        caption.fontStyle = FontStyle.Bold;
        caption.rectTransform.Stretch();

        var lockObject = UIFactory.CreateImage("Lock", button.transform, Palette.PanelBack);
        lockObject.rectTransform.Stretch();
        lockObject.rectTransform.offsetMin = new Vector2(0f, 34f);
        lockObject.raycastTarget = false;
        var locked = HudFactory.Label("Text", lockObject.transform, "LOCKED", 24, TextAnchor.MiddleCenter);
        locked.fontStyle = FontStyle.Bold;
        locked.color = Palette.Accent;
        locked.rectTransform.Stretch();

        var endless = button.gameObject.AddComponent<EndlessButton>();
        endless.mapIndex = index;
        endless.screenshot = picture;
        endless.lockObject = lockObject.gameObject;
        button.onClick.AddListener(() =>
        {
            endless.ButtonClicked();
            // The load began (the map is unlocked and nothing else was loading): the menu gives way to the panel.
            var scenes = SceneController.Instance;
            if (IsLoading(scenes) && EngineObject.IsAlive(menu))
            {
                menu.SetActive(false);
            }
        });
        return endless;
    }

    private static bool IsLoading(SceneController? scenes) => EngineObject.IsAlive(scenes) && scenes.IsBusy;
}
