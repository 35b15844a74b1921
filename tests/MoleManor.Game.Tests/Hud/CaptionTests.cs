/*
 * Plays sounds through an audio manager and reads back the text the caption display shows for
 * them. The constructor attaches both components inside one build block and runs a frame, so they
 * are live before a test acts. The captions switch sits in the static GameSettings.Current, which
 * the tests set themselves and Dispose replaces afterwards.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Game.Hud;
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
        using (_host.BeginBuild())
        {
            _audio = new SceneObject("AudioManager", _host).AddComponent<AudioManager>();
            _captions = new SceneObject("Captions", _host).AddComponent<CaptionUI>();
        }
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _host.Dispose();
        // The settings are static and outlive the host; without a fresh set, this test's captions
        // choice would carry over into later tests.
        GameSettings.MakeCurrent(new GameSettings());
    }

    [Fact]
    public void WithCaptionsOffNothingIsSaid()
    {
        GameSettings.Current.captions = false;
        _audio.PlayDigSound();
        _audio.PlayMultipleBeeps(3, 0.5f);
        Assert.Equal(string.Empty, _captions.Showing);
    }

    [Fact]
    public void EachSoundSaysWhatItWasUntilItsTimeIsUp()
    {
        GameSettings.Current.captions = true;
        _audio.PlayDigSound();
        Assert.Equal(CaptionUI.DIG, _captions.Showing);
        _audio.PlayMultipleBeeps(2, 0.5f);
        Assert.Equal("（探测器：哔哔）", _captions.Showing);
        _audio.PlayCollectSound();
        Assert.Equal(CaptionUI.PURCHASE, _captions.Showing);

        // The extra tenth of a second puts the last caption past its time whatever showSeconds is
        // set to.
        _host.Advance(_captions.showSeconds + 0.1f);
        Assert.Equal(string.Empty, _captions.Showing);

        // Switched off while one shows: it goes at once.
        _audio.PlayDigSound();
        GameSettings.Current.captions = false;
        Assert.Equal(string.Empty, _captions.Showing);
    }
}
