using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The menu's map buttons as endless-mode map buttons: each shows a band of its map's picture, dimmed with a lock
/// until the map has been played once, and then loads its map behind the loading panel for an endless run.
/// </summary>
public static class MapButtons
{
    /// <summary>The band of the map picture a button shows (texture pixels, origin top-left): its middle third.</summary>
    private const float BandTop = 0.36f;

    private const float BandHeight = 0.26f;

    public static EndlessButton Dress(Button button, int mapIndex)
    {
        var picture = (Image)button.targetGraphic!;
        if (LoadingPanel.MapPicture(mapIndex) is { } full && full.texture is Texture2D tex)
        {
            picture.sprite = Sprite.Create(tex, new Rect(0f, tex.height * BandTop, tex.width, tex.height * BandHeight), name: full.name + " band");
        }

        // A dark band behind the name keeps it readable over the picture.
        var label = button.GetComponentInChildren<Text>()!;
        var band = UIFactory.CreateImage("NameBand", button.transform, Palette.PanelBack);
        band.rectTransform.Stretch();
        band.rectTransform.offsetMin = new Vector2(44f, 9f);
        band.rectTransform.offsetMax = new Vector2(-48f, -9f);
        band.raycastTarget = false;
        band.transform.SetSiblingIndex(label.transform.GetSiblingIndex());

        var lockObject = UIFactory.CreateImage("Lock", button.transform, Palette.PanelBack);
        lockObject.rectTransform.anchorMin = new Vector2(1f, 0.5f);
        lockObject.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        lockObject.rectTransform.pivot = new Vector2(1f, 0.5f);
        lockObject.rectTransform.anchoredPosition = Vector2.zero;
        lockObject.rectTransform.sizeDelta = new Vector2(44f, 52f);
        lockObject.raycastTarget = false;
        var locked = HudFactory.Label("Text", lockObject.transform, "LOCK", 11, TextAnchor.MiddleCenter);
        locked.fontStyle = FontStyle.Bold;
        locked.color = Palette.Accent;
        locked.rectTransform.Stretch();
        HudFactory.Localize(locked, "menu.map.lock");

        var endless = button.gameObject.AddComponent<EndlessButton>();
        endless.mapIndex = mapIndex;
        endless.screenshot = picture;
        endless.lockObject = lockObject.gameObject;
        button.onClick.AddListener(() => Clicked(endless));
        return endless;
    }

    /// <summary>
    /// The button's click: the map loads if it is unlocked; once its load has begun the menu gives way to the panel
    /// and the level switcher marks the map as the chosen one.
    /// </summary>
    private static void Clicked(EndlessButton endless)
    {
        // A locked car cannot start a run: the offers under it say how to unlock it.
        var menu = endless.GetComponentInParent<PlaceholderMenu>();
        if (EngineObject.IsAlive(menu) && EngineObject.IsAlive(menu.flow) && menu.flow.shop is { } shop
            && EngineObject.IsAlive(shop) && !shop.CurrentIsUnlocked)
        {
            shop.ShowLockedNote();
            return;
        }

        var scenes = SceneController.Instance;
        var wasBusy = EngineObject.IsAlive(scenes) && scenes.IsBusy;
        endless.ButtonClicked();
        if (wasBusy || !EngineObject.IsAlive(scenes) || !scenes.IsBusy)
        {
            return;
        }

        if (EngineObject.IsAlive(menu))
        {
            menu.gameObject.SetActive(false);
        }

        var switcher = LevelSwitcherManager.Instance;
        if (EngineObject.IsAlive(switcher))
        {
            SecurePrefs.SetInt(switcher.SCENE_KEY, endless.mapIndex);
            switcher.MarkVariant(endless.mapIndex);
        }
    }
}
