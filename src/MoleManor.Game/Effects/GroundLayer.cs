namespace MoleManor.Game.Effects;

/// <summary>What a dig goes through, by depth below the lawn: the dig's particles and its sound follow it.</summary>
public enum GroundLayer
{
    Grass,
    Soil,
    Rock,
    Bedrock,
}

/// <summary>The ground's layers by depth, as the ground's shading shows them.</summary>
public static class GroundLayers
{
    /// <summary>Depth below the lawn down to which a dig still cuts turf.</summary>
    public const float GRASS_DEPTH = 0.6f;

    /// <summary>Depth below the lawn from which the soil gives way to rock.</summary>
    public const float ROCK_DEPTH = 4.5f;

    /// <summary>How close to the bedrock a dig's bottom must come to strike it.</summary>
    public const float BEDROCK_REACH = 0.3f;

    /// <summary>
    /// The layer a dig whose bottom lies bottomDepth below the lawn (positive down) cuts into, with the
    /// bedrock bedrockDepth below the lawn (infinity for none).
    /// </summary>
    public static GroundLayer At(float bottomDepth, float bedrockDepth = float.PositiveInfinity)
    {
        if (bottomDepth >= bedrockDepth - BEDROCK_REACH)
            return GroundLayer.Bedrock;
        if (bottomDepth <= GRASS_DEPTH)
            return GroundLayer.Grass;
        return bottomDepth < ROCK_DEPTH ? GroundLayer.Soil : GroundLayer.Rock;
    }
}
