namespace MoleManor.Engine.Rendering;

/// <summary>
/// The shaders a <see cref="Material"/> can name: the renderer's own two, and the ones registered by
/// name at start-up. Renderers compile the registered shaders when they start and, for later ones, before
/// the next scene they draw.
/// </summary>
public static class Shaders
{
    /// <summary>Lit: vertex colour times "_Color" times the texture, sun plus ambient, distance fog.</summary>
    public const string Standard = "Standard";

    /// <summary>Flat colour "_Color", no lighting.</summary>
    public const string Unlit = "Unlit/Color";

    /// <summary>
    /// Round sprites for <see cref="Particles.ParticleEmitter"/>: vertex colour times "_Color", the edge
    /// faded over "_Softness" (0 hard .. 1 soft) of the radius; alpha-blended, no depth writes, fogged.
    /// </summary>
    public const string Particle = "Particles/Alpha";

    /// <summary>As <see cref="Particle"/>, added onto the scene (sparks, glints).</summary>
    public const string ParticleAdditive = "Particles/Additive";

    private static readonly Dictionary<string, ShaderSource> Registered = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes a shader known by its name, for every renderer of the process. Registering a name again
    /// replaces its source (renderers compile it again before their next scene); the built-in names are refused.
    /// </summary>
    public static void Register(ShaderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Name is Standard or Unlit or Particle or ParticleAdditive)
            throw new ArgumentException($"\"{source.Name}\" is the renderer's own shader", nameof(source));
        lock (Registered)
        {
            if (Registered.GetValueOrDefault(source.Name) == source)
                return;
            Registered[source.Name] = source;
            Version++;
        }
    }

    /// <summary>Bumped by every <see cref="Register"/>: renderers compile what is new when it moves.</summary>
    public static int Version { get; private set; }

    /// <summary>Every registered shader, as a new array.</summary>
    public static ShaderSource[] All()
    {
        lock (Registered)
            return [.. Registered.Values];
    }

    /// <summary>The registered source of a shader name, or null for one nobody registered.</summary>
    public static ShaderSource? Find(string name)
    {
        lock (Registered)
            return Registered.GetValueOrDefault(name);
    }
}
