namespace MoleManor.Game.Hud;

/// <summary>
/// The game scene's sound manager. Four channels on its own object: looping music, one-shot effects
/// (digging, purchases), the detector's beeps, which get their own channel so that a beep never cuts
/// into an effect, and the detector's soft tick below the first beep, with a volume of its own. Clips are loaded from "Audios/" + each setting's name when the manager is created.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Which clip a channel plays and at what gain and speed.</summary>
    public sealed class AudioSetting
    {
        public string name;
        public float volume = 1f;
        public float pitch = 1f;

        public AudioSetting(string name) => this.name = name;
    }

    public const string AUDIO_PATH = "Audios/";

    public static AudioManager? Instance { get; private set; }

    public AudioSetting bgmSetting = new("bgm");

    /// <summary>The dig sound; its volume and pitch are also those of the whole effects channel.</summary>
    public AudioSetting digSetting = new("dig");

    /// <summary>The purchase sound. Only its name counts: it plays on the effects channel at the dig settings.</summary>
    public AudioSetting collectSetting = new("collect");

    public AudioSetting signalSetting = new("signal");

    /// <summary>The detector's tick below the first beep; its channel's volume is the player's tick volume times this.</summary>
    public AudioSetting tickSetting = new("tick");

    public AudioSource? bgmSource;
    public AudioSource? sfxSource;
    public AudioSource? signalSource;
    public AudioSource? tickSource;

    public AudioClip? bgmClip;
    public AudioClip? digClip;
    public AudioClip? signalClip;
    public AudioClip? collectClip;
    public AudioClip? tickClip;

    /// <summary>The giant mole's roar as it starts a chase, and the thud of a strike that lands on it (effects channel).</summary>
    public AudioClip? roarClip;
    public AudioClip? hitClip;

    public const string ROAR_NAME = "roar";
    public const string HIT_NAME = "hit";

    protected override void OnCreate()
    {
        Instance = this;

        bgmSource = SceneObject.AddComponent<AudioSource>();
        sfxSource = SceneObject.AddComponent<AudioSource>();
        signalSource = SceneObject.AddComponent<AudioSource>();
        tickSource = SceneObject.AddComponent<AudioSource>();

        // A missing asset leaves its clip empty (and says so once); the matching call then plays nothing.
        bgmClip = LoadClip(bgmSetting.name);
        digClip = LoadClip(digSetting.name);
        signalClip = LoadClip(signalSetting.name);
        collectClip = LoadClip(collectSetting.name);
        tickClip = LoadClip(tickSetting.name);
        roarClip = LoadClip(ROAR_NAME);
        hitClip = LoadClip(HIT_NAME);

        bgmSource.Clip = bgmClip;
        bgmSource.Loop = true;
        bgmSource.Volume = bgmSetting.volume;
        bgmSource.Pitch = bgmSetting.pitch;

        signalSource.Volume = signalSetting.volume;
        signalSource.Pitch = signalSetting.pitch;

        sfxSource.Volume = digSetting.volume;

        tickSource.Volume = tickSetting.volume;
        tickSource.Pitch = tickSetting.pitch;
        sfxSource.Pitch = digSetting.pitch;
    }

    private AudioClip? LoadClip(string name) =>
        SceneObject.Host.Resources.LoadRequired<AudioClip>(AUDIO_PATH + name, "that sound stays silent");

    protected override void OnStart() => PlayBGM();

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Starts the music from the beginning unless it already plays.</summary>
    public void PlayBGM()
    {
        if (bgmSource.Exists() && !bgmSource.IsPlaying)
            bgmSource.Play();
    }

    /// <summary>One dig sound; rapid digs overlap.</summary>
    public void PlayDigSound(Effects.GroundLayer layer = Effects.GroundLayer.Soil)
    {
        if (sfxSource.Exists() && digClip is not null)
            sfxSource.PlayOneShot(digClip);
        CaptionUI.Instance?.Say(CaptionUI.DIG);
    }

    /// <summary>Collecting a mineral: the dig sound, captioned as collecting.</summary>
    public void PlayCollectPickup(Minerals.MineralRarity rarity)
    {
        if (sfxSource.Exists() && digClip is not null)
            sfxSource.PlayOneShot(digClip);
        CaptionUI.Instance?.Say(CaptionUI.COLLECT);
    }

    /// <summary>A sale of amount coins: the coins pouring into the purse.</summary>
    public void PlaySaleSound(int amount)
    {
        if (sfxSource.Exists() && collectClip is not null)
            sfxSource.PlayOneShot(collectClip);
        CaptionUI.Instance?.Say(CaptionUI.SALE);
    }

    /// <summary>One purchase chime, on the effects channel at the dig settings' volume and pitch.</summary>
    public void PlayCollectSound()
    {
        if (sfxSource.Exists() && collectClip is not null)
            sfxSource.PlayOneShot(collectClip);
        CaptionUI.Instance?.Say(CaptionUI.PURCHASE);
    }

    /// <summary>The giant mole roars: it has seen the player and starts to chase.</summary>
    public void PlayRoar()
    {
        if (sfxSource.Exists() && roarClip is not null)
            sfxSource.PlayOneShot(roarClip);
        CaptionUI.Instance?.Say(CaptionUI.ROAR);
    }

    /// <summary>A strike of the shovel lands on the giant mole.</summary>
    public void PlayStrikeHit()
    {
        if (sfxSource.Exists() && hitClip is not null)
            sfxSource.PlayOneShot(hitClip);
        CaptionUI.Instance?.Say(CaptionUI.HIT);
    }

    /// <summary>One beep, dropped (not queued) while the previous beep still sounds.</summary>
    public void PlaySignalBeep()
    {
        if (signalSource.Exists() && signalClip is not null && !signalSource.IsSounding)
            signalSource.PlayOneShot(signalClip);
    }

    /// <summary>One soft tick of the detector; a tick never waits for another, and no caption says it (the signal bar shows it).</summary>
    public void PlayTick()
    {
        if (tickSource.Exists() && tickClip is not null)
            tickSource.PlayOneShot(tickClip);
    }

    /// <summary>Starts a group of count beeps, beepInterval scaled seconds apart, as a routine on this manager.</summary>
    public void PlayMultipleBeeps(int count, float beepInterval)
    {
        CaptionUI.Instance?.Say(CaptionUI.Beeps(count));
        StartRoutine(PlayBeepsRoutine(count, beepInterval));
    }

    /// <summary>The beep group: a beep, then a wait before every beep but the first; none after the last.</summary>
    public IEnumerator<Wait> PlayBeepsRoutine(int count, float beepInterval)
    {
        for (int i = 0; i < count; i++)
        {
            PlaySignalBeep();
            if (i < count - 1)
                yield return Wait.Seconds(beepInterval);
        }
    }
}
