using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

public static partial class MainScene
{
    static partial void WireOnFoot(MainSceneContext ctx)
    {
        var characters = CharacterAssets.Current;
        var managerGo = new GameObject("CharacterManager");
        var manager = managerGo.AddComponent<CharacterSwitcherManager>();
        manager.defaultPlayerIdle = characters.PlayerIdle;
        manager.defaultPlayerRunning = characters.PlayerRunning;
        manager.defaultPlayerRagdoll = characters.PlayerRagdoll;

        var controller = ctx.Controller;
        controller.CopsRagdoll = characters.CopRagdoll;
        controller.PLayerRagdoll = characters.PlayerRagdoll;

        BuildLevelSwitcher(ctx);
        var lead = controller.gameObject.AddComponent<ChaseCameraLead>();
        lead.controller = controller;
        lead.pivot = AddShakeRig(ctx.CameraHolder);
        var covers = controller.gameObject.AddComponent<SeeThroughCovers>();
        covers.controller = controller;
        covers.measureCoverage = GameSetup.Launch.MeasureCovers;
    }

    /// <summary>
    /// The level switcher and its three map buttons. The buttons join the menu canvas when the scene wakes, so they
    /// show and hide with the menu.
    /// </summary>
    private static void BuildLevelSwitcher(MainSceneContext ctx)
    {
        var canvas = HudFactory.Canvas("LevelCanvas", 6);
        canvas.transform.SetParent(ctx.Shop.transform, false);
        var panel = HudFactory.Panel("Levels", canvas.transform, new Vector2(1f, 0.5f), new Vector2(-150f, -10f), new Vector2(250f, 250f));
        var title = HudFactory.Label("Title", panel.transform, "MAP", 24, TextAnchor.MiddleCenter);
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(220f, 34f));
        title.color = Palette.Accent;
        HudFactory.Localize(title, "menu.map");

        var switcher = new GameObject("LevelSwitcher").AddComponent<LevelSwitcherManager>();
        switcher.InActiveBeach = LevelButton(panel, "Beach", "BEACH", 0, Palette.MapBeach);
        switcher.InActiveNight = LevelButton(panel, "Night", "NIGHT", 1, Palette.MapNight);
        switcher.InActiveDay = LevelButton(panel, "Day", "DAY", 2, Palette.MapDay);

        var join = canvas.gameObject.AddComponent<JoinMenuCanvas>();
        join.shop = ctx.Shop.transform;
        join.panel = panel;
    }

    /// <summary>One map button with its "InActive" marker (a bright frame, shown on the current map) and its lock.</summary>
    private static GameObject LevelButton(RectTransform panel, string name, string label, int row, Color tint)
    {
        var position = new Vector2(0f, 42f - row * 64f);
        var marker = UIFactory.CreateImage(name + "InActive", panel.transform, Palette.Accent);
        HudFactory.Anchor(marker.rectTransform, new Vector2(0.5f, 0.5f), position, new Vector2(216f, 62f));
        marker.raycastTarget = false;
        marker.gameObject.SetActive(false);
        var button = HudFactory.MakeButton(name, panel.transform, label, new Vector2(0.5f, 0.5f), position, new Vector2(204f, 52f));
        button.navigation = NavigationMode.Vertical; // left and right browse the cars in the menu
        ((Image)button.targetGraphic!).color = new Color(tint.r * 0.45f, tint.g * 0.45f, tint.b * 0.45f, 0.95f);
        button.GetComponentInChildren<Text>()!.fontSize = 26;
        HudFactory.Localize(button, "menu.map." + name.ToLowerInvariant());
        MapButtons.Dress(button, row + 2);
        return marker.gameObject;
    }

    /// <summary>
    /// A pivot above the animated shake object: a <see cref="CameraShake"/> here adds to the hit shake instead of
    /// overriding it (the car plays the animation on the camera's parent, which stays the camera's parent). Between
    /// the two sits the pivot the camera's lead moves; it is returned.
    /// </summary>
    private static Transform? AddShakeRig(Transform holder)
    {
        var animated = holder.Find("CameraShake");
        if (animated is null)
        {
            return null;
        }

        var rig = GameObject.CreateChild("ShakeRig", holder);
        var lead = GameObject.CreateChild("CameraLead", rig.transform);
        animated.SetParent(lead.transform, false);
        rig.AddComponent<CameraShake>();
        return lead.transform;
    }
}

/// <summary>Moves a panel under the menu canvas once the main scene is built, so it shares the menu's visibility.</summary>
public sealed class JoinMenuCanvas : Behaviour
{
    public Transform? shop;
    public RectTransform? panel;

    protected override void Awake()
    {
        var menu = IsAlive(shop) ? shop.Find("MenuCanvas") : null;
        if (menu is null || !IsAlive(panel))
        {
            return;
        }

        panel.transform.SetParent(menu, false);
        Destroy(gameObject);
    }
}
