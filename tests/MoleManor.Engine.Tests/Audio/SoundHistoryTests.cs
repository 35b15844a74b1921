using MoleManor.Engine.Audio;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Tests.Audio;

// Alone: allocation counted on this thread must not take in what tests beside it make this thread do
// (format their log captures' lines, wait on a lock they hold).
[Collection(ProcessWide.Name)]
public sealed class SoundHistoryTests
{
    private const float Frame = 1f / 16f;

    // Hours of digging start a sound every few frames: the history stays at its limit, and from the
    // first sound on neither growing it nor dropping its oldest entry allocates.
    [Fact]
    public void ALongSessionKeepsTheHistoryAtItsLimitWithoutAllocating()
    {
        using EngineHost host = TestHost.Create();
        host.StepFrame(Frame);
        AudioSource source = new SceneObject("sfx").AddComponent<AudioSource>();
        var clip = new AudioClip("dig", new short[500], 1, 16000);
        source.PlayOneShot(clip);
        host.StepFrame(Frame);
        int limit = host.Audio.HistoryLimit;
        int plays = 4 * limit;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < plays; i++)
        {
            source.PlayOneShot(clip);
            host.StepFrame(Frame);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(limit, host.Audio.History.Count);
        Assert.Equal(plays - limit + 1, host.Audio.History[0].Frame);
        Assert.Equal(plays, host.Audio.History[^1].Frame);
    }
}
