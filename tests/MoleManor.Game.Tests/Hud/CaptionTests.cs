/*
 * Checks which caption CaptionUI shows for each sound AudioManager plays, and when it goes away.
 * The constructor builds both components in one host over the game's real content and runs a
 * frame; tests then call the audio manager and read Showing straight away. Captions depend on the
 * shared GameSettings.Current, so each test sets the captions switch itself before playing
 * anything.
 */
using MoleManor.Engine.Audio;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Settings;

namespace MoleManor.Game.Tests.Hud;

/// <summary>Sound captions follow the setting and say what each sound was.</summary>
public sealed class CaptionTests : IDisposable
{
    private readonly EngineHost _host = GameTestHost.Create();
    private readonly AudioManager _audio;
    private readonly CaptionUI _captions;

    public CaptionTests()
    {
        // Both components are built in the same scope and get their first frame together, so
        // captions are ready before a test plays its first sound.
        using (_host.BeginBuild())
        {
            _audio = new SceneObject("AudioManager", _host).AddComponent<AudioManager>();
            _captions = new SceneObject("Captions", _host).AddComponent<CaptionUI>();
        }
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reasons for a sound, as constants that InlineData can carry. Play turns each into a call on
    /// the audio manager, so a new member needs a case there and a row in the theory.
    /// </summary>
    public enum Cause
    {
        DigGrass,
        DigSoil,
        DigRock,
        DigBedrock,
        CollectCommon,
        CollectLegendary,
        Sale,
        Purchase,
        Upgrade,
        Roar,
        Rumble,
    }

    /// <summary>
    /// There is no default branch: a cause without a case plays nothing, and the caption check then
    /// fails.
    /// </summary>
    private void Play(Cause cause)
    {
        switch (cause)
        {
            case Cause.DigGrass: _audio.PlayDigSound(GroundLayer.Grass); break;
            case Cause.DigSoil: _audio.PlayDigSound(GroundLayer.Soil); break;
            case Cause.DigRock: _audio.PlayDigSound(GroundLayer.Rock); break;
            case Cause.DigBedrock: _audio.PlayDigSound(GroundLayer.Bedrock); break;
            case Cause.CollectCommon: _audio.PlayCollectPickup(MineralRarity.Common); break;
            case Cause.CollectLegendary: _audio.PlayCollectPickup(MineralRarity.Legendary); break;
            case Cause.Sale: _audio.PlaySaleSound(120); break;
            // A purchase uses the plain collect sound, while picking up a mineral goes through
            // PlayCollectPickup; the two must be captioned differently.
            case Cause.Purchase: _audio.PlayCollectSound(); break;
            case Cause.Upgrade: _audio.PlayUpgradeSound(); break;
            case Cause.Roar: _audio.PlayMoleRoar(); break;
            case Cause.Rumble: _audio.PlayMoleRumble(1f); break;
        }
    }

    // The caption names why a sound played, not which file it was: collecting plays the design's dig
    // clip but is captioned as collecting, and each layer's dig says what the shovel went into.
    [Theory]
    [InlineData(Cause.DigGrass, CaptionUI.DIG_GRASS, "dig_grass_")]
    [InlineData(Cause.DigSoil, CaptionUI.DIG, "dig_soil_")]
    [InlineData(Cause.DigRock, CaptionUI.DIG_ROCK, "dig_rock_")]
    [InlineData(Cause.DigBedrock, CaptionUI.DIG_BEDROCK, "dig_bedrock_")]
    [InlineData(Cause.CollectCommon, CaptionUI.COLLECT, "dig")]
    [InlineData(Cause.CollectLegendary, CaptionUI.COLLECT_LEGENDARY, "dig")]
    [InlineData(Cause.Sale, CaptionUI.SALE, "sale")]
    [InlineData(Cause.Purchase, CaptionUI.PURCHASE, "collect")]
    [InlineData(Cause.Upgrade, CaptionUI.UPGRADE, "upgrade")]
    [InlineData(Cause.Roar, CaptionUI.EMERGE, "roar")]
    [InlineData(Cause.Rumble, CaptionUI.RUMBLE, "mole_rumble")]
    public void EachCauseHasItsOwnCaption(Cause cause, string caption, string clip)
    {
        GameSettings.Current.captions = true;
        // Leaves out whatever the constructor's frame played, such as music.
        _host.Audio.ClearHistory();
        Play(cause);
        Assert.Equal(caption, _captions.Showing);
        // A name ending in an underscore is a prefix, so "dig_soil_" accepts any clip whose name
        // starts that way; other names must match exactly, so "dig" does not match a layer's clip.
        // Exactly one play may match, though other clips may sound alongside it.
        PlayedSound first = Assert.Single(_host.Audio.History, p => p.Clip == clip || clip.EndsWith('_') && p.Clip.StartsWith(clip, StringComparison.Ordinal));
        Assert.NotEqual(0f, first.Volume);
    }

    // Footsteps say so only when nothing else is on screen, and never hide a dig or a find.
    [Fact]
    public void FootstepsNeverHideAnotherCaption()
    {
        GameSettings.Current.captions = true;
        _audio.PlayFootstep(onLawn: true);
        Assert.Equal(CaptionUI.STEP_LAWN, _captions.Showing);
        // One footstep may replace another's caption; only captions of other sounds are protected.
        _audio.PlayFootstep(onLawn: false);
        Assert.Equal(CaptionUI.STEP_GRAVEL, _captions.Showing);
        _audio.PlayCollectPickup(MineralRarity.Rare);
        _audio.PlayFootstep(onLawn: true);
        Assert.Equal(CaptionUI.COLLECT_RARE, _captions.Showing);
    }

    [Fact]
    public void WithCaptionsOffNothingIsSaid()
    {
        GameSettings.Current.captions = false;
        _audio.PlayDigSound();
        // A beep group is tried as well as a single sound, since both would show a caption with
        // the setting on.
        _audio.PlayMultipleBeeps(3, 0.5f);
        Assert.Equal(string.Empty, _captions.Showing);
    }

    [Fact]
    public void EachSoundSaysWhatItWasUntilItsTimeIsUp()
    {
        GameSettings.Current.captions = true;
        // Without a layer, a dig gets the same caption as digging soil. No frame runs from here to
        // the purchase check, so each caption must appear within the call itself and replace the
        // one before it.
        _audio.PlayDigSound();
        Assert.Equal(CaptionUI.DIG, _captions.Showing);
        _audio.PlayMultipleBeeps(2, 0.5f);
        // The text is for a group of two and is already complete at the first beep, half a second
        // before the second is due.
        Assert.Equal("（探测器：哔哔）", _captions.Showing);
        _audio.PlayCollectSound();
        Assert.Equal(CaptionUI.PURCHASE, _captions.Showing);

        // The extra 0.1 s carries the clock clearly past the display time, so the check doesn't
        // hang on the exact frame of expiry.
        _host.Advance(_captions.showSeconds + 0.1f);
        Assert.Equal(string.Empty, _captions.Showing);

        // Switched off while one shows: it goes at once.
        _audio.PlayDigSound();
        GameSettings.Current.captions = false;
        // Read without running a frame, so the switch has to take effect at once rather than at
        // the next update.
        Assert.Equal(string.Empty, _captions.Showing);
    }
}
