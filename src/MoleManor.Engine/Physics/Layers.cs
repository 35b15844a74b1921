using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Physics;

/// <summary>
/// The 32 physics layers (an object's <see cref="Core.SceneObject.Layer"/>), their names, masks
/// (bit = 1 &lt;&lt; layer); the layer-pair collision switch is <see cref="Physics.IgnoreLayerCollision"/>. The engine names
/// only <see cref="Default"/>; the game names the rest at start-up with <see cref="SetName"/>.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;

    /// <summary>Every layer.</summary>
    public const int AllMask = -1;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        return names;
    }

    /// <summary>
    /// Names a layer for the life of the process. Naming a layer again with the same name does nothing;
    /// a second name for a layer, or one name for two layers, throws.
    /// </summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Names)
        {
            if (Names[layer] == name)
                return;
            if (Names[layer].Length > 0)
                throw new InvalidOperationException($"Layer {layer} is already named \"{Names[layer]}\"");
            int other = NameToLayer(name);
            if (other >= 0)
                throw new InvalidOperationException($"The name \"{name}\" already belongs to layer {other}");
            Names[layer] = name;
        }
    }

    /// <summary>The layer number of a named layer, or -1 for an unknown name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < Count; i++)
        {
            if (Names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing (and log a warning).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
                Log.Warning("Unknown physics layer \"{0}\" in a layer mask", name);
            else
                mask |= 1 << layer;
        }
        return mask;
    }
}
