using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Plays <see cref="sound"/> on the shared effects source (the object tagged <see cref="soundSourceTag"/>) or on its
/// own, at a random pitch within <see cref="pitchRange"/> that follows the game's speed; by default on every press
/// of its button.
/// </summary>
public sealed class VtrPlaySound : Behaviour
{
    public AudioClip? sound;
    public string soundSourceTag = "Sound";
    public bool playOnStart;
    public bool playOnClick = true;
    public Vector2 pitchRange = new(0.9f, 1.1f);

    protected override void Start()
    {
        if (playOnStart)
        {
            PlayCurrentSound();
        }

        if (playOnClick)
        {
            var button = GetComponent<Button>();
            if (IsAlive(button))
            {
                button.onClick.AddListener(PlayCurrentSound);
            }
        }
    }

    public void PlayCurrentSound() => PlaySound(sound);

    public void PlaySound(AudioClip? clip)
    {
        AudioSource? source = null;
        if (!string.IsNullOrEmpty(soundSourceTag) && clip is not null)
        {
            var tagged = GameObject.FindWithTag(soundSourceTag);
            source = IsAlive(tagged) ? tagged.GetComponent<AudioSource>() : null;
        }
        else
        {
            source = GetComponent<AudioSource>();
        }

        if (!IsAlive(source) || !source.isActiveAndEnabled)
        {
            return;
        }

        // Sounds follow the game's speed, but a stopped game (a pause screen's buttons) still clicks at its own
        // pitch: at pitch 0 the click would be silent and never end.
        var speed = Time.timeScale > 0f ? Time.timeScale : 1f;
        source.pitch = PresentationRandom.Current.Range(pitchRange.x, pitchRange.y) * speed;
        source.PlayOneShot(clip, 1f);
    }
}

/// <summary>
/// A MUSIC or SOUND button: it applies the stored volumes when it is made and flips its own between on and off
/// when pressed, storing the choice. Music plays on a source that ignores the listener volume, so the sound toggle
/// silences effects but never the music.
/// </summary>
public sealed class VtrAudioControl : Behaviour
{
    public const float MusicOnVolume = 0.25f;
    public const float SoundOnVolume = 1f;

    public static float currentSoundVolume = SoundOnVolume;
    public static float currentMusicVolume = MusicOnVolume;
    public Color onColor = Color.white;
    public Color offColor = Color.red;

    private enum Kind
    {
        None,
        Music,
        Sound,
    }

    [NonSerialized] private Kind _kind;
    [NonSerialized] private Text? _label;

    static VtrAudioControl() => HostServices.ResetWithEachHost(static () =>
    {
        currentSoundVolume = SoundOnVolume;
        currentMusicVolume = MusicOnVolume;
    });

    /// <summary>The audio source the music plays at: the surviving music player's, else the one tagged "Music".</summary>
    public static AudioSource? MusicSource()
    {
        // A menu that loads again makes a second music object that removes itself only at the end of the frame.
        if (IsAlive(VtrGlobalMusic.instance))
        {
            return VtrGlobalMusic.instance.GetComponent<AudioSource>();
        }

        var tagged = GameObject.FindWithTag("Music");
        return IsAlive(tagged) ? tagged.GetComponent<AudioSource>() : null;
    }

    /// <summary>The shared effects source (tagged "Sound"), if there is one.</summary>
    public static AudioSource? SoundSource()
    {
        var tagged = GameObject.FindWithTag("Sound");
        return IsAlive(tagged) ? tagged.GetComponent<AudioSource>() : null;
    }

    public bool IsMusic => KindOf() == Kind.Music;

    /// <summary>
    /// Puts the stored music and sound levels on their sources and the listener without a button to show them: the
    /// settings screen that holds the buttons is made only when it first opens.
    /// </summary>
    public static void ApplyStoredLevels()
    {
        currentMusicVolume = SecurePrefs.GetFloat(StoredKeys.MusicVolume, currentMusicVolume);
        var music = MusicSource();
        if (IsAlive(music))
        {
            music.volume = currentMusicVolume;
        }

        currentSoundVolume = SecurePrefs.GetFloat(StoredKeys.SoundVolume, currentSoundVolume);
        var sound = SoundSource();
        if (IsAlive(sound))
        {
            sound.volume = currentSoundVolume;
        }

        AudioListener.volume = currentSoundVolume;
    }

    protected override void Awake()
    {
        var music = MusicSource();
        if (IsAlive(music))
        {
            music.ignoreListenerVolume = true;
        }

        currentMusicVolume = SecurePrefs.GetFloat(StoredKeys.MusicVolume, currentMusicVolume);
        if (IsAlive(music))
        {
            music.volume = currentMusicVolume;
        }

        currentSoundVolume = SecurePrefs.GetFloat(StoredKeys.SoundVolume, currentSoundVolume);
        AudioListener.volume = currentSoundVolume;
        // A button made after start-up (the settings screen is made on its first opening) shows the stored choice.
        if (KindOf() != Kind.None)
        {
            Paint(IsMusic ? currentMusicVolume : currentSoundVolume);
        }

        ShowText();
    }

    public void ToggleMusic()
    {
        currentMusicVolume = currentMusicVolume >= MusicOnVolume ? 0f : MusicOnVolume;
        Paint(currentMusicVolume);
        ShowText();
        var music = MusicSource();
        if (IsAlive(music))
        {
            music.volume = currentMusicVolume;
        }

        SecurePrefs.SetFloat(StoredKeys.MusicVolume, currentMusicVolume);
    }

    public void ToggleSound()
    {
        // Exactly 1 turns off; anything else (an odd stored value too) turns on.
        currentSoundVolume = currentSoundVolume == SoundOnVolume ? 0f : SoundOnVolume;
        Paint(currentSoundVolume);
        ShowText();
        AudioListener.volume = currentSoundVolume;
        var sound = SoundSource();
        if (IsAlive(sound))
        {
            sound.volume = currentSoundVolume;
        }

        SecurePrefs.SetFloat(StoredKeys.SoundVolume, currentSoundVolume);
    }

    /// <summary>The press of either kind of button: music or sound, by the button's name or text.</summary>
    public void Toggle()
    {
        switch (KindOf())
        {
            case Kind.Music:
                ToggleMusic();
                break;
            case Kind.Sound:
                ToggleSound();
                break;
        }
    }

    /// <summary>
    /// Brings this button and its source in line with the store. Called on buttons that may not have woken yet (they
    /// sit on a closed panel), so the choice of the last session holds from the first frame.
    /// </summary>
    public void MusicAndSoundCheck()
    {
        if (name.Contains("Music", StringComparison.Ordinal))
        {
            currentMusicVolume = SecurePrefs.GetFloat(StoredKeys.MusicVolume, currentMusicVolume);
            Paint(currentMusicVolume);
            var music = MusicSource();
            if (IsAlive(music))
            {
                music.volume = currentMusicVolume;
            }
        }
        else if (name.Contains("Sound", StringComparison.Ordinal))
        {
            currentSoundVolume = SecurePrefs.GetFloat(StoredKeys.SoundVolume, currentSoundVolume);
            Paint(currentSoundVolume);
            var sound = SoundSource();
            if (IsAlive(sound))
            {
                sound.volume = currentSoundVolume;
            }

            // The button's own creation waits until its panel first opens; the effects must be silent before that.
            AudioListener.volume = currentSoundVolume;
        }

        ShowText();
    }

    private Kind KindOf()
    {
        if (_kind != Kind.None)
        {
            return _kind;
        }

        var label = Label();
        var text = label?.text ?? "";
        _kind = text.Contains("MUSIC", StringComparison.Ordinal) || name.Contains("Music", StringComparison.Ordinal) ? Kind.Music
            : text.Contains("SOUND", StringComparison.Ordinal) || name.Contains("Sound", StringComparison.Ordinal) ? Kind.Sound
            : Kind.None;
        return _kind;
    }

    private Text? Label()
    {
        if (!IsAlive(_label))
        {
            var child = transform.Find("Text");
            _label = IsAlive(child) ? child.GetComponent<Text>() : null;
        }

        return _label;
    }

    private void Paint(float volume)
    {
        var graphic = GetComponent<Graphic>();
        if (IsAlive(graphic))
        {
            graphic.color = volume <= 0f ? offColor : onColor;
        }
    }

    /// <summary>"MUSIC:ON" / "MUSIC:OFF" or "SOUND:ON" / "SOUND:OFF", in the player's language when the text table has it.</summary>
    private void ShowText()
    {
        var kind = KindOf();
        var label = Label();
        if (kind == Kind.None || !IsAlive(label))
        {
            return;
        }

        var off = (kind == Kind.Music ? currentMusicVolume : currentSoundVolume) <= 0f;
        var english = (kind == Kind.Music ? "MUSIC" : "SOUND") + (off ? ":OFF" : ":ON");
        var key = (kind == Kind.Music ? "fx.music" : "fx.sound") + (off ? ".off" : ".on");
        var localized = label.GetComponent<TextLocalized>();
        if (IsAlive(localized))
        {
            localized.Set(TextTable.Get(key, english));
        }
        else
        {
            label.text = english;
        }
    }
}

/// <summary>
/// The one music player: it survives scene loads, and a second one (a menu scene loaded again) removes itself as
/// soon as it is made. On its first frame it brings the music and sound buttons in line with the store.
/// </summary>
public sealed class VtrGlobalMusic : Behaviour
{
    public string musicTag = "Music";
    [NonSerialized] internal float instanceTime;
    public GameObject[] MusicAndSound = Array.Empty<GameObject>();
    public int PromoDis;
    public static VtrGlobalMusic? instance;
    public static bool IsPromoDisplayed;
    public static bool IsGooglePlayInited;

    static VtrGlobalMusic() => HostServices.ResetWithEachHost(static () =>
    {
        instance = null;
        IsPromoDisplayed = false;
        IsGooglePlayInited = false;
    });

    [NonSerialized] private bool _leaving;

    protected override void Awake()
    {
        if (!IsAlive(instance))
        {
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Leave();
            return;
        }

        if (GameObject.FindGameObjectsWithTag(musicTag).Length > 1 && instanceTime <= 0f)
        {
            Leave();
        }
    }

    /// <summary>
    /// A second player goes at once, but the buttons of its scene (a menu loaded again) are brought in line with the
    /// store first: the player that stays only knows the buttons of the first menu.
    /// </summary>
    private void Leave()
    {
        _leaving = true;
        CheckButtons();
        Destroy(gameObject);
    }

    protected override void Start()
    {
        if (_leaving)
        {
            return;
        }

        CheckButtons();
        DontDestroyOnLoad(gameObject);
    }

    private void CheckButtons()
    {
        VtrAudioControl.ApplyStoredLevels();
        foreach (var go in MusicAndSound)
        {
            var control = IsAlive(go) ? go.GetComponent<VtrAudioControl>() : null;
            if (IsAlive(control))
            {
                control.MusicAndSoundCheck();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}

/// <summary>
/// Plays the menu theme in the menu and the run theme during a run, crossfading between them, on two looping
/// voices under the music object. The music object's own source sets the level: whatever the music toggle puts
/// there is heard at once.
/// </summary>
public sealed class MusicCrossfade : Behaviour
{
    public AudioClip? menuTheme;
    public AudioClip? runTheme;
    public AudioSource? voiceA;
    public AudioSource? voiceB;

    /// <summary>Real seconds a change of theme takes.</summary>
    public float fadeSeconds = 1.5f;

    /// <summary>
    /// Real seconds after the first frame before anything plays: the first theme is rendered when first played,
    /// and that should not land on the frames that open the game.
    /// </summary>
    public float startDelay = 0.6f;

    /// <summary>
    /// Real seconds after the first theme starts at which the other is played silently for a frame, so the player
    /// renders it in the menu rather than on the frame a run begins.
    /// </summary>
    public float warmAfter = 2f;

    [NonSerialized] private AudioSource? _level;
    [NonSerialized] private float _played;
    [NonSerialized] private int _warm;
    [NonSerialized] private float _wait;
    [NonSerialized] private float _weightA;
    [NonSerialized] private float _weightB;
    [NonSerialized] private bool _aInFront = true;

    /// <summary>The theme the player should hear now.</summary>
    public AudioClip? Wanted
    {
        get
        {
            var controller = VtrGameController.instance;
            return IsAlive(controller) && controller.gameStarted ? runTheme : menuTheme;
        }
    }

    /// <summary>The theme fading in or playing alone.</summary>
    public AudioClip? Playing => (_aInFront ? voiceA : voiceB) is { } v && IsAlive(v) ? v.clip : null;

    protected override void Awake()
    {
        _level = GetComponent<AudioSource>();
        _wait = startDelay;
    }

    protected override void Update()
    {
        if (!IsAlive(voiceA) || !IsAlive(voiceB))
        {
            return;
        }

        var dt = Time.unscaledDeltaTime;
        if (_wait > 0f)
        {
            _wait -= dt;
            Mix();
            return;
        }

        var front = _aInFront ? voiceA : voiceB;
        var back = _aInFront ? voiceB : voiceA;
        if (Warm(front, back, dt))
        {
            Mix();
            return;
        }

        var wanted = Wanted;
        if (wanted is not null && !ReferenceEquals(front.clip, wanted))
        {
            if (ReferenceEquals(back.clip, wanted) && back.isActiveAndEnabled && BackWeight > 0f)
            {
                // Turning back before a fade ended: the theme still fading out comes back from where it is.
                _aInFront = !_aInFront;
            }
            else
            {
                back.Stop();
                back.clip = wanted;
                back.Play();
                SetBackWeight(0f);
                _aInFront = !_aInFront;
            }

            (front, back) = (back, front);
        }

        var step = fadeSeconds > 0f ? dt / fadeSeconds : 1f;
        SetFrontWeight(Math.Min(1f, FrontWeight + step));
        SetBackWeight(Math.Max(0f, BackWeight - step));
        if (BackWeight <= 0f && back.clip is not null)
        {
            back.Stop();
            back.clip = null;
        }

        Mix();
    }

    /// <summary>The silent one-frame play of the theme not yet heard; true on the frame it is under way.</summary>
    private bool Warm(AudioSource front, AudioSource back, float dt)
    {
        if (_warm == 2 || front.clip is null || back.clip is not null && _warm == 0)
        {
            return false;
        }

        if (_warm == 1)
        {
            back.Stop();
            back.clip = null;
            _warm = 2;
            return false;
        }

        _played += dt;
        var other = ReferenceEquals(front.clip, menuTheme) ? runTheme : menuTheme;
        if (_played < warmAfter || other is null || !ReferenceEquals(Wanted, front.clip))
        {
            return false;
        }

        SetBackWeight(0f);
        back.clip = other;
        back.Play();
        _warm = 1;
        return true;
    }

    private float FrontWeight => _aInFront ? _weightA : _weightB;

    private float BackWeight => _aInFront ? _weightB : _weightA;

    private void SetFrontWeight(float w)
    {
        if (_aInFront)
        {
            _weightA = w;
        }
        else
        {
            _weightB = w;
        }
    }

    private void SetBackWeight(float w)
    {
        if (_aInFront)
        {
            _weightB = w;
        }
        else
        {
            _weightA = w;
        }
    }

    private void Mix()
    {
        var level = IsAlive(_level) ? _level.volume : 1f;
        var ignore = !IsAlive(_level) || _level.ignoreListenerVolume;
        // Equal-power curves keep the loudness even through the middle of a crossfade.
        voiceA!.volume = level * MathF.Sin(_weightA * MathF.PI * 0.5f);
        voiceB!.volume = level * MathF.Sin(_weightB * MathF.PI * 0.5f);
        voiceA.ignoreListenerVolume = ignore;
        voiceB.ignoreListenerVolume = ignore;
    }
}
