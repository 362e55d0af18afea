using Brakkon.Engine;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// Per mission type: the objective item the run places, its icon and a generic description; and the pickup
/// templates a mission may choose to spawn. The four type lists are parallel to <see cref="missionTypes"/>.
/// </summary>
public sealed class MissionResources
{
    public const string ResourcePath = "Missions Resources";
    public const string NoDescription = "No description available";

    public List<MissionType> missionTypes = [];
    public List<GameObject?> missionItems = [];
    public List<Sprite?> missionIcons = [];
    public List<LocalizedString> missionDesriptions = [];
    public List<Transform?> pickups = [];

    private sealed class Holder
    {
        public MissionResources? instance;
    }

    /// <summary>Builds this host's resources the first time they are asked for (set by the scenes that own the templates).</summary>
    public static Func<MissionResources>? Loader { get; set; }

    /// <summary>The loaded resources of this host, made on first use.</summary>
    public static MissionResources Instance
    {
        get
        {
            var holder = HostServices.Current.Get<Holder>();
            return holder.instance ??= Loader?.Invoke() ?? WithDescriptions();
        }
        set => HostServices.Current.Get<Holder>().instance = value;
    }

    /// <summary>Every type with its generic description from the text table; no items or icons yet.</summary>
    public static MissionResources WithDescriptions()
    {
        var r = new MissionResources();
        foreach (var type in Enum.GetValues<MissionType>())
        {
            r.missionTypes.Add(type);
            r.missionItems.Add(null);
            r.missionIcons.Add(null);
            r.missionDesriptions.Add(TextTable.Get(MissionCatalog.DefaultTextKey(type, MissionOperator.BIGGER_EQUALS),
                MissionCatalog.DefaultEnglish(type, MissionOperator.BIGGER_EQUALS)));
        }

        return r;
    }

    public static GameObject? GetItem(MissionType key)
    {
        var r = Instance;
        var i = r.missionTypes.IndexOf(key);
        return i >= 0 && i < r.missionItems.Count ? r.missionItems[i] : null;
    }

    public static Sprite? GetIcon(MissionType key)
    {
        var r = Instance;
        var i = r.missionTypes.IndexOf(key);
        return i >= 0 && i < r.missionIcons.Count ? r.missionIcons[i] : null;
    }

    public static LocalizedString GetDescription(MissionType key)
    {
        var r = Instance;
        var i = r.missionTypes.IndexOf(key);
        return i >= 0 && i < r.missionDesriptions.Count ? r.missionDesriptions[i].Clone() : new LocalizedString("", NoDescription);
    }
}
