using System.Globalization;
using Brakkon.Engine;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// Owns the one <see cref="SaveData"/>: loads it lazily from the stored "SaveData" JSON and writes it back on
/// every pause, focus change and quit (and after every finished run). A stored text that cannot be read gives
/// empty progress, but is first copied beside the store so the player's progress is never silently lost.
/// </summary>
public sealed class MissionSaveDataManager : Behaviour
{
    public const string ObjectName = "Mission Save Data Manager";

    /// <summary>File name of the copy kept of an unreadable stored text, in the player's data folder.</summary>
    public const string UnreadableCopyName = "SaveData.unreadable";

    private SaveData? saveData;

    private sealed class Holder
    {
        public MissionSaveDataManager? instance;
    }

    private static MissionSaveDataManager? instance
    {
        get => HostServices.Current.Find<Holder>()?.instance is { } m && m ? m : null;
        set => HostServices.Current.Get<Holder>().instance = value;
    }

    /// <summary>The live manager; made on a scene object of its own when there is none.</summary>
    public static MissionSaveDataManager Instance
    {
        get
        {
            if (instance is { } live)
            {
                return live;
            }

            var go = new GameObject(ObjectName);
            var made = go.AddComponent<MissionSaveDataManager>();
            return instance ?? made;
        }
    }

    /// <summary>The saved progress, loaded on first read.</summary>
    public static SaveData SaveData
    {
        get
        {
            var m = Instance;
            return m.saveData ??= Load();
        }
        private set => Instance.saveData = value;
    }

    /// <summary>Writes the progress to the store now (loading it first when it was never read).</summary>
    public static void Save() => SecurePrefs.SetString(StoredKeys.SaveData, SaveData.ToJson());

    protected override void Awake()
    {
        if (instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        instance = this;
        transform.SetParent(null);
        DontDestroyOnLoad(gameObject);
        SceneManager.sceneLoaded += OnSceneLoaded;
        saveData ??= Load();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
        }
    }

    protected override void OnApplicationPause(bool paused) => Save();

    protected override void OnApplicationFocus(bool focused) => Save();

    protected override void OnApplicationQuit() => Save();

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _ = SaveData;

    /// <summary>Reads the stored progress; absent, empty or unreadable text gives fresh empty progress.</summary>
    internal static SaveData Load()
    {
        var status = SecurePrefs.TryGetString(StoredKeys.SaveData, out var text);
        if (status == SecureReadStatus.Found)
        {
            if (SaveData.FromJson(text) is { } data)
            {
                return data;
            }

            if (!string.IsNullOrWhiteSpace(text))
            {
                KeepUnreadable(text, "is not valid progress JSON");
            }
        }
        else if (status is SecureReadStatus.Malformed or SecureReadStatus.WrongType
                 && SecurePrefs.RawEntry(StoredKeys.SaveData) is { Length: > 0 } raw)
        {
            KeepUnreadable(raw, "cannot be decoded");
        }

        return new SaveData();
    }

    /// <summary>Copies an unreadable stored text beside the store before anything can overwrite it; one log line.</summary>
    private static void KeepUnreadable(string text, string problem)
    {
        var folder = Application.persistentDataPath;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, UnreadableCopyName + ".txt");
            for (var n = 2; File.Exists(path); n++)
            {
                // An earlier copy is never replaced: it may be the only one that still holds real progress.
                path = Path.Combine(folder, UnreadableCopyName + "." + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            }

            File.WriteAllText(path, text);
            Log.Error($"Missions: the stored mission progress {problem}; starting with empty progress, the old text is kept in {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Missions: the stored mission progress {problem} and could not be copied to {folder} ({e.Message}); starting with empty progress");
        }
    }
}
