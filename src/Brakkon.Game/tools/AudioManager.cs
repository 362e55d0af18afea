using System.Collections;
using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Plays each sound on its own short-lived object with an audio source, keeps the pitch of the sounds it started
/// equal to the time scale whenever that changes (so they slow down in slow motion), and can call back when a
/// sound ends. One instance, on a nameless object that survives scene loads, created on first use.
/// </summary>
public sealed class AudioManager : Behaviour
{
    internal const string NoClipError = "No Audio Clip Given";

    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    /// <summary>The time scale last applied to the sounds.</summary>
    public float lastTimeScale;

    public static AudioManager? instance => HostServices.Current.Find<AudioManager>();

    /// <summary>Every source started by <see cref="Play"/>; destroyed ones are skipped (and pruned on the next play).</summary>
    internal static List<AudioSource> audioSources => HostServices.Current.Get<SourceList>();

    /// <summary>A new list of the managed sources that still exist and loop.</summary>
    public static List<AudioSource> GetLoopAudioSources => Sources(loop: true);

    /// <summary>A new list of the managed sources that still exist and do not loop.</summary>
    public static List<AudioSource> GetNoneLoopAudioSources => Sources(loop: false);

    private static AudioManager Instance => HostServices.Current.Get(static () =>
    {
        var go = new GameObject("");
        var manager = go.AddComponent<AudioManager>();
        DontDestroyOnLoad(go);
        return manager;
    });

    /// <summary>
    /// Plays <paramref name="clip"/> on a new object named after it and returns its source, or none without a clip.
    /// A one-shot without a destroy time lives for the clip's length of game time; a loop without one lives until
    /// its caller ends it. <paramref name="options"/> is read, never changed.
    /// </summary>
    public static AudioSource? Play(AudioClip? clip, AudioPlayOptions? options = null)
    {
        if (!clip)
        {
            Log.Error(NoClipError);
            return null;
        }

        var manager = Instance;
        var o = options ?? new AudioPlayOptions();
        audioSources.RemoveAll(static s => !s);

        var go = new GameObject(clip!.name);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        audioSources.Add(source);

        if (o.parent)
        {
            go.transform.SetParent(o.parent, true);
        }

        if (o.callback is not null)
        {
            manager.StartCoroutine(WaitForEnd(source, o.callback));
        }

        var destroyTime = o.destroyTime == 0f && !o.loop ? clip.length : o.destroyTime;
        go.transform.position = o.position;
        source.spatialBlend = o.blend;
        source.volume = o.volume;
        source.pitch = o.pitch;
        source.loop = o.loop;
        source.priority = o.priority;
        if (destroyTime != 0f)
        {
            Destroy(go, destroyTime);
        }

        source.PlayScheduled(o.startTime);
        return source;
    }

    protected override void FixedUpdate() => FollowTimeScale();

    // Also on the frame tick: at time scale 0 no physics tick runs, and the pause must reach the pitch too.
    protected override void Update() => FollowTimeScale();

    private void FollowTimeScale()
    {
        var scale = Time.timeScale;
        if (scale == lastTimeScale)
        {
            return;
        }

        lastTimeScale = scale;
        var list = audioSources;
        for (var i = 0; i < list.Count; i++)
        {
            var source = list[i];
            if (source)
            {
                source.pitch = scale;
            }
        }
    }

    private static IEnumerator WaitForEnd(AudioSource source, Action callback)
    {
        yield return s_endOfFrame;
        yield return new WaitUntil(() => !source || !source.isPlaying);
        audioSources.Remove(source);
        callback();
    }

    private static List<AudioSource> Sources(bool loop)
    {
        var result = new List<AudioSource>();
        foreach (var source in audioSources)
        {
            if (source && source.loop == loop)
            {
                result.Add(source);
            }
        }

        return result;
    }

    private sealed class SourceList : List<AudioSource>;

    /// <summary>How <see cref="Play"/> plays a clip.</summary>
    public sealed record AudioPlayOptions
    {
        public Vector3 position = Vector3.zero;
        public int priority = 128;

        /// <summary>Seconds of game time until the object is destroyed; 0: the clip's length, or never for a loop.</summary>
        public float destroyTime;

        public float volume = 1f;

        /// <summary>Used until the time scale next changes; from then on the pitch follows the time scale.</summary>
        public float pitch = 1f;

        /// <summary>Spatial blend: 0 plays as 2D, 1 fully 3D.</summary>
        public float blend;

        /// <summary>Audio-clock time of the start; a time already past (such as 0) starts at once.</summary>
        public float startTime;

        public bool loop;
        public Transform? parent;

        /// <summary>Called once the sound has stopped or its object is gone.</summary>
        public Action? callback;
    }
}
