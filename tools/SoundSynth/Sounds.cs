/*
 * Turns an asset name into a rendered mono clip and lists the names to render. The command-line
 * program walks Names, passes each to Render and writes the clip to a WAV file of that name.
 * Render matches fixed names itself and hands the rest to Take, which splits off a trailing take
 * number. The list and the switches are kept by hand, so a new sound needs both; a listed name
 * without a case throws and stops the export.
 */
using MoleManor.Engine.Audio;

namespace SoundSynth;

/// <summary>The game's sounds by asset name, as mono 22050 Hz clips.</summary>
public static class Sounds
{
    /// <summary>Takes of each dig and step sound (the game never plays one take twice in a row).</summary>
    public const int DigTakes = 3, BedrockTakes = 2, StepTakes = 3;

    public static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new List<string> { "bgm", "dig", "collect", "signal", "tick", "roar", "hit" };
        // Takes count from 1, the lowest number Take accepts; changing a constant moves both this
        // list and the matching guard there.
        for (int i = 1; i <= DigTakes; i++)
            names.AddRange(["dig_grass_" + i, "dig_soil_" + i, "dig_rock_" + i]);
        for (int i = 1; i <= BedrockTakes; i++)
            names.Add("dig_bedrock_" + i);
        for (int i = 1; i <= StepTakes; i++)
            names.AddRange(["step_lawn_" + i, "step_gravel_" + i]);
        names.AddRange(["pickup_common", "pickup_rare", "pickup_legendary", "sale", "upgrade", "jetpack", "mole_rumble"]);
        return [.. names];
    }

    /// <summary>Renders one sound; the same name always gives the same samples.</summary>
    public static AudioClip Render(string name)
    {
        float[] samples = name switch
        {
            "bgm" => PastoralTune.Render(),
            "dig" => Effects.Dig(),
            "collect" => Effects.Collect(),
            "signal" => Effects.Signal(),
            "tick" => Effects.Tick(),
            "roar" => Effects.Roar(),
            "hit" => Effects.Hit(),
            "pickup_common" => MaterialSounds.Pickup(0),
            "pickup_rare" => MaterialSounds.Pickup(1),
            "pickup_legendary" => MaterialSounds.Pickup(2),
            "sale" => MaterialSounds.Sale(),
            "upgrade" => MaterialSounds.Upgrade(),
            "jetpack" => MaterialSounds.Jetpack(),
            "mole_rumble" => MaterialSounds.MoleRumble(),
            _ => Take(name),
        };
        return new AudioClip(name, Dsp.ToPcm16(samples), channels: 1, Dsp.SampleRate);
    }

    // "dig_rock_2", "step_gravel_1": a numbered take of a material's sound.
    private static float[] Take(string name)
    {
        // The last underscore is the split, because the part before it has one of its own:
        // "dig_rock_2" gives cut 8, key "dig_rock" and take 2.
        int cut = name.LastIndexOf('_');
        // A name with no underscore stops at the first test, before anything is sliced.
        if (cut < 0 || !int.TryParse(name.AsSpan(cut + 1), out int take) || take < 1)
            throw new ArgumentException($"No sound called '{name}'", nameof(name));
        // The guards set the upper limit per material, so "dig_bedrock_3" falls through to the
        // exception while "dig_rock_3" renders.
        return name[..cut] switch
        {
            "dig_grass" when take <= DigTakes => MaterialSounds.DigGrass(take),
            "dig_soil" when take <= DigTakes => MaterialSounds.DigSoil(take),
            "dig_rock" when take <= DigTakes => MaterialSounds.DigRock(take),
            "dig_bedrock" when take <= BedrockTakes => MaterialSounds.DigBedrock(take),
            "step_lawn" when take <= StepTakes => MaterialSounds.StepLawn(take),
            "step_gravel" when take <= StepTakes => MaterialSounds.StepGravel(take),
            _ => throw new ArgumentException($"No sound called '{name}'", nameof(name)),
        };
    }
}
