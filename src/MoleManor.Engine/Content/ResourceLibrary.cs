using MoleManor.Engine.Audio;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;

namespace MoleManor.Engine.Content;

/// <summary>
/// Assets by resource path ("Items/lamp", "Audios/click"). Code registers templates and records;
/// files of the content folder answer the rest: "path.json" as a plain record, "path.txt" or
/// "path.json" as a text asset, "path.wav" as a sound clip. A missing path answers none. Loaded
/// files are cached.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> _cache = new();
    private readonly HashSet<string> _unusable = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public ResourceLibrary(string contentRoot) => ContentRoot = contentRoot;

    /// <summary>Absolute folder of the content files.</summary>
    public string ContentRoot { get; }

    /// <summary>Registers an asset made in code under a path (replaces an earlier one).</summary>
    public void Register(string path, object asset)
    {
        _registered[path] = asset;
        _cache.Clear();
    }

    public bool IsRegistered(string path) => _registered.ContainsKey(path);

    /// <summary>The asset at path as T, or none when there is no such asset or it is not a T.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_registered.TryGetValue(path, out object? asset))
            return asset as T;
        if (_cache.TryGetValue((path, typeof(T)), out object? cached))
            return cached as T;
        object? loaded = LoadFile<T>(path);
        _cache[(path, typeof(T))] = loaded;
        return loaded as T;
    }

    /// <summary>
    /// <see cref="Load{T}"/> for an asset the game needs: when there is none, one warning (once per path)
    /// says it is missing and what happens instead. An unusable file has its own error line already.
    /// </summary>
    public T? LoadRequired<T>(string path, string instead) where T : class
    {
        T? asset = Load<T>(path);
        if (asset is null && !_unusable.Contains(path) && _reportedMissing.Add(path))
            Log.Warning("Resource {0} is missing; {1}", path, instead);
        return asset;
    }

    /// <summary>All registered assets whose path starts with folder + "/", in registration order.</summary>
    public IEnumerable<(string Path, T Asset)> LoadAll<T>(string folder) where T : class
    {
        string prefix = folder.TrimEnd('/') + "/";
        foreach (var (path, asset) in _registered)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && asset is T t)
                yield return (path, t);
        }
    }

    /// <summary>Full file path for a content file (path relative to the content root, with extension).</summary>
    public string FilePath(string relative) => Path.Combine(ContentRoot, relative.Replace('/', Path.DirectorySeparatorChar));

    private object? LoadFile<T>(string path) where T : class
    {
        if (!IsSafeRelativePath(path))
        {
            Log.Warning("Resource path rejected: {0}", path);
            return null;
        }
        try
        {
            if (typeof(T) == typeof(TextAsset))
            {
                foreach (string ext in new[] { ".json", ".txt" })
                {
                    string file = FilePath(path + ext);
                    if (File.Exists(file))
                        return new TextAsset(System.IO.Path.GetFileName(path), File.ReadAllText(file));
                }
                return null;
            }
            if (typeof(T) == typeof(AudioClip))
            {
                string wav = FilePath(path + ".wav");
                return File.Exists(wav) ? WavReader.Load(System.IO.Path.GetFileName(path), File.ReadAllBytes(wav)) : null;
            }
            string json = FilePath(path + ".json");
            if (!File.Exists(json))
                return null;
            T? record = JsonRecords.TryFromJson<T>(File.ReadAllText(json), out string? error);
            if (record is null)
            {
                _unusable.Add(path);
                Log.Error("Resource {0} is not a valid {1}: {2}", path, typeof(T).Name, error);
            }
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _unusable.Add(path);
            Log.Error("Resource {0} could not be read: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Resource paths stay inside the content folder: no rooted paths, no "..".</summary>
    private static bool IsSafeRelativePath(string path) =>
        path.Length > 0 && !System.IO.Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
