using MoleManor.Engine.Audio;
using SoundSynth;

// Writes the game's sounds as 16-bit PCM WAV files: `dotnet run --project tools/SoundSynth [folder]`.
// The default folder is content/Audios of the repository this tool sits in.
string folder = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "content", "Audios");
Directory.CreateDirectory(folder);
foreach (string name in Sounds.Names)
{
    AudioClip clip = Sounds.Render(name);
    string path = Path.Combine(folder, name + ".wav");
    byte[] bytes = WavReader.Encode(clip);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{name,-16} {clip.Length,7:F3} s  {bytes.Length / 1024.0,8:F1} KiB  {path}");
}
return 0;

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "MoleManor.sln")))
            return dir.FullName;
    }
    return Directory.GetCurrentDirectory();
}
