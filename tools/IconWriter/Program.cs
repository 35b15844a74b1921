/*
 * Checks and renders the requested sizes one at a time, so files written before a bad size stay on
 * disk when the run ends with code 2.
 */
using System.Globalization;
using MoleManor;
using MoleManor.Engine.Rendering;

namespace IconWriter;

/// <summary>Writes the game's icon as PNG files for the desktop packages: FOLDER/SIZE.png for each SIZE given.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("Usage: IconWriter FOLDER SIZE...");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        foreach (string text in args[1..])
        {
            // NumberStyles.None admits digits only: no sign, spaces or separators.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size is < 8 or > 1024)
            {
                Console.Error.WriteLine($"IconWriter: '{text}' is not a size from 8 to 1024");
                return 2;
            }
            Texture icon = WindowIcon.Create(size);
            // The name comes from the parsed number, so "016" gives 16.png.
            string path = Path.Combine(args[0], size.ToString(CultureInfo.InvariantCulture) + ".png");
            File.WriteAllBytes(path, Png.Encode(icon.Width, icon.Height, icon.Pixels));
        }
        return 0;
    }
}
