using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>The plain menu: the title, the chosen car turning on a stand with its stats, and "Play".</summary>
public static class MenuFactory
{
    public static GameObject Build(Transform shop, RunFlow flow)
    {
        var canvas = UIFactory.CreateCanvas("MenuCanvas", 5);
        var title = HudFactory.Label("Title", canvas.transform, "BRAKKON", 92, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(900f, 120f));
        var tagline = HudFactory.Label("Tagline", canvas.transform, "Outrun the police. Survive. Get paid.", 26, TextAnchor.MiddleCenter);
        HudFactory.Anchor(tagline.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(900f, 40f));

        var wallet = HudFactory.Panel("Wallet", canvas.transform, new Vector2(1f, 1f), new Vector2(-150f, -50f), new Vector2(260f, 76f));
        var money = HudFactory.Label("Money", wallet.transform, "$0", 30, TextAnchor.MiddleCenter);
        money.rectTransform.Stretch();
        money.color = Palette.Accent;
        money.fontStyle = FontStyle.Bold;
        var best = HudFactory.Label("Best", canvas.transform, "Best 0", 24, TextAnchor.MiddleCenter);
        HudFactory.Anchor(best.rectTransform, new Vector2(1f, 1f), new Vector2(-150f, -108f), new Vector2(260f, 34f));

        var card = HudFactory.Panel("CarCard", canvas.transform, new Vector2(0f, 0.5f), new Vector2(210f, 50f), new Vector2(340f, 290f));
        var carName = HudFactory.Label("CarName", card.transform, "", 38, TextAnchor.MiddleCenter);
        carName.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(carName.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(320f, 50f));
        var bars = new Image[4];
        var labels = new[] { "Speed", "Handling", "Armour", "Ram" };
        for (var i = 0; i < 4; i++)
        {
            var l = HudFactory.Label(labels[i] + "Label", card.transform, labels[i], 22, TextAnchor.MiddleLeft);
            HudFactory.Anchor(l.rectTransform, new Vector2(0.5f, 1f), new Vector2(-90f, -100f - i * 46f), new Vector2(130f, 30f));
            var back = UIFactory.CreateImage(labels[i] + "Back", card.transform, new Color(1f, 1f, 1f, 0.12f));
            HudFactory.Anchor(back.rectTransform, new Vector2(0.5f, 1f), new Vector2(65f, -100f - i * 46f), new Vector2(170f, 16f));
            var fill = UIFactory.CreateImage(labels[i] + "Fill", back.transform, Palette.Accent);
            fill.rectTransform.Stretch();
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Horizontal;
            bars[i] = fill;
        }

        var prev = HudFactory.MakeButton("PrevCar", canvas.transform, "<", new Vector2(0.5f, 0f), new Vector2(-260f, 160f), new Vector2(80f, 80f));
        var next = HudFactory.MakeButton("NextCar", canvas.transform, ">", new Vector2(0.5f, 0f), new Vector2(260f, 160f), new Vector2(80f, 80f));
        var play = HudFactory.MakeButton("Play", canvas.transform, "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(300f, 96f));
        ((Image)play.targetGraphic!).color = new Color(0.95f, 0.55f, 0.12f, 1f);
        play.GetComponentInChildren<Text>()!.fontSize = 44;
        var hint = HudFactory.Label("Hint", canvas.transform, "← → choose a car      Enter play", 20, TextAnchor.MiddleCenter);
        HudFactory.Anchor(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(700f, 30f));
        hint.color = new Color(1f, 1f, 1f, 0.7f);

        var menu = canvas.gameObject.AddComponent<PlaceholderMenu>();
        menu.flow = flow;
        menu.carName = carName;
        menu.money = money;
        menu.best = best;
        menu.statBars = bars;
        menu.playButton = play;
        prev.onClick.AddListener(() => menu.Browse(-1));
        next.onClick.AddListener(() => menu.Browse(1));
        play.onClick.AddListener(menu.Play);
        canvas.transform.SetParent(shop, false);
        return canvas.gameObject;
    }
}

/// <summary>
/// The menu until the shop is built: browse the catalogue, see the car turn on its stand, press Play for an
/// endless run on the day map. Locked cars can be looked at; the first one is always playable.
/// </summary>
public sealed class PlaceholderMenu : Behaviour
{
    public RunFlow? flow;
    public Text? carName;
    public Text? money;
    public Text? best;
    public Image[] statBars = Array.Empty<Image>();
    public Button? playButton;
    public float spinSpeed = 40f;

    [NonSerialized] private GameObject? _preview;
    [NonSerialized] private GameObject? _stand;
    [NonSerialized] private float _yaw = 150f;
    [NonSerialized] private float _browseCooldown;

    private VtrShop? Shop => IsAlive(flow) && flow.shop ? flow.shop : null;

    protected override void OnEnable()
    {
        // A showroom floor and turntable, only while the menu shows (a map brings its own ground).
        _stand = new GameObject("MenuStand");
        var floor = Primitives.Create(PrimitiveType.Plane, "Floor", _stand.transform, new Color(0.30f, 0.40f, 0.56f));
        floor.transform.localScale = new Vector3(30f, 1f, 30f);
        floor.GetComponent<MeshRenderer>()!.castShadows = false;
        var disc = Primitives.Create(PrimitiveType.Cylinder, "Turntable", _stand.transform, new Color(0.93f, 0.62f, 0.20f));
        disc.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        disc.transform.localScale = new Vector3(7f, 0.02f, 7f);
        disc.GetComponent<MeshRenderer>()!.castShadows = false;
        Refresh();
        if (IsAlive(playButton))
        {
            EventSystem.current.SetSelectedGameObject(playButton.gameObject);
        }
    }

    protected override void OnDisable()
    {
        if (_stand)
        {
            Destroy(_stand);
            _stand = null;
        }

        if (_preview)
        {
            Destroy(_preview);
            _preview = null;
        }
    }

    protected override void Update()
    {
        _browseCooldown -= Time.unscaledDeltaTime;
        var axis = Input.GetAxisRaw("Horizontal");
        if (axis != 0f && _browseCooldown <= 0f)
        {
            Browse(axis > 0f ? 1 : -1);
            _browseCooldown = 0.3f;
        }
        else if (axis == 0f)
        {
            _browseCooldown = 0f;
        }

        if (IsAlive(_preview))
        {
            _yaw += spinSpeed * Time.deltaTime;
            _preview.transform.rotation = Quaternion.Euler(0f, _yaw, 0f);
        }
    }

    public void Browse(int step)
    {
        var shop = Shop;
        if (shop is null || shop.items.Length == 0)
        {
            return;
        }

        shop.currentItem = (shop.currentItem + step + shop.items.Length) % shop.items.Length;
        SecurePrefs.SetInt(VtrShop.currentPrefsKey, shop.currentItem);
        Refresh();
    }

    public void Play()
    {
        if (IsAlive(flow))
        {
            flow.StartEndless(MainScene.DefaultMap);
        }
    }

    private void Refresh()
    {
        var shop = Shop;
        if (shop is null || shop.items.Length == 0)
        {
            return;
        }

        shop.currentItem = Math.Clamp(SecurePrefs.GetInt(VtrShop.currentPrefsKey, shop.currentItem), 0, shop.items.Length - 1);
        var item = shop.items[shop.currentItem];
        var car = IsAlive(item.itemIcon) ? item.itemIcon.GetComponent<VtrCar>() : null;
        if (IsAlive(carName))
        {
            carName.text = IsAlive(item.itemIcon) ? item.itemIcon.name : "";
        }

        if (IsAlive(money))
        {
            money.text = "$" + SecurePrefs.GetInt(StoredKeys.Money, 0).ToString("N0", CultureInfo.InvariantCulture);
        }

        if (IsAlive(best))
        {
            best.text = "Best " + SecurePrefs.GetInt(StoredKeys.HighScore, 0).ToString(CultureInfo.InvariantCulture);
        }

        if (car is not null && statBars.Length == 4)
        {
            statBars[0].fillAmount = Mathf.Clamp01(car.speed / 14f);
            statBars[1].fillAmount = Mathf.Clamp01(car.rotateSpeed / 280f);
            statBars[2].fillAmount = Mathf.Clamp01(car.health / 18f);
            statBars[3].fillAmount = Mathf.Clamp01(car.damage / 2f);
        }

        // Play the selected car for real: the shop hands it to the run controller.
        var controller = VtrGameController.instance;
        if (IsAlive(controller) && car is not null)
        {
            controller.playerObject = car;
        }

        if (_preview)
        {
            Destroy(_preview);
        }

        if (IsAlive(item.itemIcon))
        {
            _preview = Instantiate(item.itemIcon.gameObject, new Vector3(0f, 0.06f, 0f), Quaternion.Euler(0f, _yaw, 0f));
            _preview.name = "MenuPreview";
            // A display model: it neither drives nor makes noise.
            var previewCar = _preview.GetComponent<VtrCar>();
            if (IsAlive(previewCar))
            {
                previewCar.enabled = false;
            }

            foreach (var source in _preview.GetComponentsInChildren<AudioSource>())
            {
                source.enabled = false;
            }

            foreach (var c in _preview.GetComponentsInChildren<Collider>())
            {
                c.enabled = false;
            }
        }
    }
}
