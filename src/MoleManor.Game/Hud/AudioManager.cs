using MoleManor.Game.Effects;
using MoleManor.Game.Minerals;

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

    public static AudioManager? Instance { get => HostRegistry.Find<AudioManager>(); private set => HostRegistry.Put(value); }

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

    /// <summary>The dig by the layer it cuts (grass, soil, rock, bedrock), each a set of takes.</summary>
    public ClipVariety[] digTakes = Array.Empty<ClipVariety>();

    /// <summary>Steps on the lawn and on gravel.</summary>
    public ClipVariety? lawnSteps;
    public ClipVariety? gravelSteps;

    /// <summary>The pick-up chime by rarity (common, rare, legendary).</summary>
    public ClipVariety[] pickupChimes = Array.Empty<ClipVariety>();

    // The design's own clips (the dig for collecting, the purchase chime) and the sale and the upgrade
    // flourish, each played with a little pitch variation so that no two in a row are the same samples.
    private ClipVariety _collecting = new();
    private ClipVariety _purchase = new();
    private ClipVariety _sale = new();
    private ClipVariety _upgrade = new();
    private ClipVariety _roar = new();
    private ClipVariety _hit = new();

    /// <summary>The jetpack's hiss and the mole's rumble: loops on channels of their own, their gain following what drives them.</summary>
    public AudioSource? jetpackSource;
    public AudioSource? rumbleSource;

    private float _rumbleUntil = float.NegativeInfinity;
    private bool _jetpackCaptioned;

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
        // One roar for the chase and for breaking out of the ground, a little different every time.
        _roar = new ClipVariety(roarClip) { PitchSpread = 0.08f };
        _hit = new ClipVariety(hitClip);

        _collecting = new ClipVariety(digClip);
        _purchase = new ClipVariety(collectClip);
        digTakes = new[] { Takes("dig_grass_", 3), Takes("dig_soil_", 3), Takes("dig_rock_", 3), Takes("dig_bedrock_", 2) };
        lawnSteps = Takes("step_lawn_", 3);
        gravelSteps = Takes("step_gravel_", 3);
        pickupChimes = new[] { new ClipVariety(LoadClip("pickup_common")), new ClipVariety(LoadClip("pickup_rare")), new ClipVariety(LoadClip("pickup_legendary")) };
        _sale = new ClipVariety(LoadClip("sale"));
        _upgrade = new ClipVariety(LoadClip("upgrade"));

        jetpackSource = SceneObject.AddComponent<AudioSource>();
        jetpackSource.Clip = LoadClip("jetpack");
        jetpackSource.Loop = true;
        rumbleSource = SceneObject.AddComponent<AudioSource>();
        rumbleSource.Clip = LoadClip("mole_rumble");
        rumbleSource.Loop = true;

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

    private ClipVariety Takes(string prefix, int count)
    {
        var clips = new AudioClip?[count];
        for (int i = 0; i < count; i++)
            clips[i] = LoadClip(prefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new ClipVariety(clips);
    }

    /// <summary>
    /// One dig sound in the voice of the layer it cuts (the design's "dig" clip where the layer has no
    /// takes); rapid digs overlap and never repeat a take.
    /// </summary>
    public void PlayDigSound(GroundLayer layer = GroundLayer.Soil)
    {
        ClipVariety? takes = (int)layer < digTakes.Length && digTakes[(int)layer].Count > 0 ? digTakes[(int)layer] : null;
        (takes ?? _collecting).PlayOn(sfxSource);
        CaptionUI.Instance?.Say(CaptionUI.Dig(layer));
    }

    /// <summary>Collecting a mineral: the design's dig clip with the rarity's chime over it, captioned as collecting.</summary>
    public void PlayCollectPickup(MineralRarity rarity)
    {
        _collecting.PlayOn(sfxSource);
        if ((int)rarity < pickupChimes.Length)
            pickupChimes[(int)rarity].PlayOn(sfxSource, 0.8f);
        CaptionUI.Instance?.Say(CaptionUI.Collect(rarity));
    }

    /// <summary>A sale: coins pouring into the purse.</summary>
    public void PlaySaleSound(int amount)
    {
        if (amount <= 0)
            return;
        _sale.PlayOn(sfxSource);
        CaptionUI.Instance?.Say(CaptionUI.SALE);
    }

    /// <summary>One purchase chime, on the effects channel at the dig settings' volume and pitch.</summary>
    public void PlayCollectSound()
    {
        _purchase.PlayOn(sfxSource);
        CaptionUI.Instance?.Say(CaptionUI.PURCHASE);
    }

    /// <summary>The giant mole roars: it has seen the player and starts to chase.</summary>
    public void PlayRoar()
    {
        _roar.PlayOn(sfxSource);
        CaptionUI.Instance?.Say(CaptionUI.ROAR);
    }

    /// <summary>A strike of the shovel lands on the giant mole.</summary>
    public void PlayStrikeHit()
    {
        _hit.PlayOn(sfxSource);
        CaptionUI.Instance?.Say(CaptionUI.HIT);
    }

    /// <summary>The flourish of an upgrade bought (over the purchase chime).</summary>
    public void PlayUpgradeSound()
    {
        _upgrade.PlayOn(sfxSource, 0.8f);
        CaptionUI.Instance?.Say(CaptionUI.UPGRADE);
    }

    /// <summary>A footstep, on the lawn (the diggable ground) or on gravel.</summary>
    public void PlayFootstep(bool onLawn)
    {
        (onLawn ? lawnSteps : gravelSteps)?.PlayOn(sfxSource, 0.45f);
        CaptionUI.Instance?.SayQuietly(onLawn ? CaptionUI.STEP_LAWN : CaptionUI.STEP_GRAVEL);
    }

    /// <summary>The giant mole roars as it breaks out of the ground (the chase's roar, captioned as coming out).</summary>
    public void PlayMoleRoar()
    {
        _roar.PlayOn(sfxSource);
        CaptionUI.Instance?.Say(CaptionUI.EMERGE);
    }

    /// <summary>The ground rumbling over the mole for seconds of game time (a rumble under way is lengthened).</summary>
    public void PlayMoleRumble(float seconds)
    {
        _rumbleUntil = MathF.Max(_rumbleUntil, Time.Elapsed + seconds);
        if (rumbleSource.Exists() && !rumbleSource!.IsPlaying)
            rumbleSource.Play();
        CaptionUI.Instance?.Say(CaptionUI.RUMBLE);
    }

    /// <summary>
    /// The jetpack's hiss follows its thrust (0..1 of full): louder and a little higher as it pushes
    /// harder, silent at 0. Call every frame.
    /// </summary>
    public void SetJetpackThrust(float thrust)
    {
        if (!jetpackSource.Exists())
            return;
        thrust = Mathf.Clamp01(thrust);
        if (thrust <= 0.02f)
        {
            if (jetpackSource!.IsPlaying)
                jetpackSource.Stop();
            _jetpackCaptioned = false;
            return;
        }
        float gain = sfxSource.Exists() ? sfxSource!.Volume : digSetting.volume;
        jetpackSource!.Volume = gain * (0.35f + 0.5f * thrust);
        jetpackSource.Pitch = digSetting.pitch * (0.9f + 0.2f * thrust);
        if (!jetpackSource.IsPlaying)
            jetpackSource.Play();
        if (!_jetpackCaptioned)
            CaptionUI.Instance?.Say(CaptionUI.JETPACK);
        _jetpackCaptioned = true;
    }

    protected override void OnUpdate()
    {
        AdvanceBeepGroups();
        if (!rumbleSource.Exists() || !rumbleSource!.IsPlaying)
            return;
        float gain = sfxSource.Exists() ? sfxSource!.Volume : digSetting.volume;
        float left = _rumbleUntil - Time.Elapsed;
        rumbleSource.Volume = gain * Mathf.Clamp01(left / 0.5f);
        if (left <= 0f)
            rumbleSource.Stop();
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

    // The beep groups still sounding, oldest first: the beeps each has left, their interval, when the next
    // is due and the frame that started the group. A list kept, not a routine per group: a group every
    // couple of seconds allocates nothing.
    private struct BeepGroup
    {
        public int Left;
        public float Interval;
        public float NextAt;
        public long StartFrame;
    }

    private readonly List<BeepGroup> _beepGroups = new(4);

    /// <summary>True while a group of beeps has beeps left to sound.</summary>
    public bool IsBeeping => _beepGroups.Count > 0;

    /// <summary>
    /// Starts a group of count beeps, beepInterval scaled seconds apart: the first at once, each further
    /// one in the first frame after its time (never in the frame that started the group).
    /// </summary>
    public void PlayMultipleBeeps(int count, float beepInterval)
    {
        CaptionUI.Instance?.Say(CaptionUI.Beeps(count));
        if (count <= 0 || !SceneObject.ActiveInHierarchy)
            return;
        PlaySignalBeep();
        if (count > 1)
            _beepGroups.Add(new BeepGroup { Left = count - 1, Interval = beepInterval, NextAt = Time.Elapsed + beepInterval, StartFrame = Time.FrameCount });
    }

    // Each group's beeps whose time has come, in the order the groups started (so the drop rule of the
    // signal channel picks the same beeps as before).
    private void AdvanceBeepGroups()
    {
        if (_beepGroups.Count == 0)
            return;
        float now = Time.Elapsed;
        long frame = Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < _beepGroups.Count; i++)
        {
            BeepGroup group = _beepGroups[i];
            if (frame > group.StartFrame && now >= group.NextAt - 1e-6f)
            {
                PlaySignalBeep();
                group.Left--;
                group.NextAt = now + group.Interval;
                group.StartFrame = frame;
            }
            if (group.Left > 0)
                _beepGroups[kept++] = group;
        }
        _beepGroups.RemoveRange(kept, _beepGroups.Count - kept);
    }

    // A group cut off with the manager's object stays cut off (as the routine it replaced did).
    protected override void OnDisable() => _beepGroups.Clear();
}
