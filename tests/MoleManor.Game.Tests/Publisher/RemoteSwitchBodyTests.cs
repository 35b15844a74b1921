/*
 * Checks how RemoteSwitchBody.Apply reads a text body into two integer switches passed by ref.
 * Hand-picked bodies pin the exact results, one test checks that stored values are logged, and a
 * seeded random run checks that odd input neither throws nor stores more than one digit. Each test
 * starts the switches at known values, so an untouched one can be recognised.
 */
using MoleManor.Engine.Logging;
using MoleManor.Game.Publisher;

namespace MoleManor.Game.Tests.Publisher;

public sealed class RemoteSwitchBodyTests
{
    // Switches start at (7, 8) so "unchanged" is told apart from a stored 0.
    [Theory]
    [InlineData("GG3", 3, 8)]
    [InlineData("a#xGG2&1", 2, 8)]
    [InlineData("GG1GD4", 1, 4)]
    [InlineData("GD4GG1", 1, 4)]
    [InlineData("GG5#GG6#GG9&2", 9, 8)]
    [InlineData("GG5#GG6&0", 5, 8)]
    [InlineData("GG5#GG6", 5, 8)]
    [InlineData("GG5#GG6&3", 7, 8)]
    [InlineData("GG5#GG6&-1", 7, 8)]
    [InlineData("GG5#GG6&x", 5, 8)]
    [InlineData("GG5#GG6& 1 ", 6, 8)]
    [InlineData("GG5&1&0", 7, 8)]
    [InlineData("GGx", 7, 8)]
    [InlineData("GGxGD2", 7, 2)]
    [InlineData("GD2GG", 7, 8)]
    [InlineData("GG", 7, 8)]
    [InlineData("GD", 7, 8)]
    [InlineData("GG٣", 7, 8)]
    [InlineData("GG12", 1, 8)]
    [InlineData("gg3", 7, 8)]
    [InlineData("", 7, 8)]
    [InlineData("&", 7, 8)]
    [InlineData("###&&&", 7, 8)]
    [InlineData("GG3GG4", 3, 8)]
    [InlineData("GG0", 0, 8)]
    public void BodiesSetOnlyWhatTheyHold(string body, int gg, int gd)
    {
        // The rows show that # separates entries and the number after & picks one, counted from
        // zero: "GG5#GG6#GG9&2" stores 9. No number, or an unreadable one, picks entry 0; an index
        // out of range changes nothing.
        int getGGType = 7, GD = 8;
        RemoteSwitchBody.Apply(body, ref getGGType, ref GD);
        Assert.Equal(gg, getGGType);
        Assert.Equal(gd, GD);
    }

    [Fact]
    public void EachStoredValueIsLogged()
    {
        using var log = new CaptureLogSink();
        int gg = 0, gd = 0;
        RemoteSwitchBody.Apply("GG2GD3", ref gg, ref gd);
        Assert.Contains("getGGType: 2", log.Messages);
        Assert.Contains("GD: 3", log.Messages);
    }

    [Fact]
    public void RandomBodiesNeverThrowAndOnlyEverStoreDigits()
    {
        var random = new Random(20261224);
        const string alphabet = "GGDD##&&0123456789-+ x中\u0663\n";
        for (int round = 0; round < 20000; round++)
        {
            int length = random.Next(0, 24);
            var chars = new char[length];
            for (int i = 0; i < length; i++)
                chars[i] = alphabet[random.Next(alphabet.Length)];
            // Starting at -1 lets the range check accept an untouched switch as well as one stored
            // digit.
            int gg = -1, gd = -1;
            RemoteSwitchBody.Apply(new string(chars), ref gg, ref gd);
            Assert.InRange(gg, -1, 9);
            Assert.InRange(gd, -1, 9);
        }
    }
}
