/*
 * Lays out the manor's scenery in code: each builder works out world positions and sizes and hands
 * them to the Scenery helper. AddManor is the way in; it passes props to five builders, and also
 * root to House and Trees, which place solid volumes and posts under it. The builders share
 * anchors such as HouseFront, NorthGate, FieldSize and the grounds' corners, so moving one shifts
 * geometry in several of them, while some clearances in TreeFits are plain numbers that do not
 * follow. GroundsMin and GroundsMax are Vec2, so their y is a world z.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Game.Hud;

namespace MoleManor.Scenes;

// What makes the grounds a manor: the house beyond the yard, the iron fence with its gate, gravel paths,
// lamp posts, hedges, and trees and bushes of a few kinds inside the fence and out into the haze.
public static partial class GameScenes
{
    /// <summary>Middle of the house's front wall, at ground level; the door is here.</summary>
    public static readonly Vec3 HouseFront = new(64f, 0f, 152f);

    /// <summary>
    /// The palette shared by the builders. Variants are made by scaling, such as Plaster * 0.97f
    /// for the wings, so a change here carries into those shades too.
    /// </summary>
    private static readonly Color4 Plaster = new(0.92f, 0.87f, 0.76f);
    private static readonly Color4 RoofTiles = new(0.55f, 0.24f, 0.19f);
    private static readonly Color4 Brick = new(0.6f, 0.33f, 0.25f);
    private static readonly Color4 Glass = new(0.23f, 0.34f, 0.46f);
    private static readonly Color4 Frame = new(0.97f, 0.96f, 0.92f);
    private static readonly Color4 Gravel = new(0.74f, 0.7f, 0.62f);
    private static readonly Color4 Hedge = new(0.2f, 0.4f, 0.17f);
    private static readonly Color4 Bark = new(0.38f, 0.27f, 0.17f);

    private static void AddManor(SceneObject root, Scenery props)
    {
        House(root, props, HouseFront);
        Paths(props);
        Fence(props);
        Lamps(props);
        Trees(root, props);
    }

    // A two-storey house with a gable roof, two lower wings, a porch on columns, rows of windows and two chimneys.
    private static void House(SceneObject root, Scenery props, Vec3 front)
    {
        const float width = 40f, depth = 16f, height = 10f;
        // HouseFront lies on the front wall, so the centre is half the depth behind it. The front
        // faces negative z, which is why everything set before the wall has a negative z offset.
        Vec3 centre = front + new Vec3(0f, 0f, depth / 2f);
        props.Box(Plaster, centre + new Vec3(0f, height / 2f, 0f), new Vec3(width, height, depth));
        // The plinth is 0.4 larger than the walls, so it stands 0.2 proud on each side and its
        // faces never coincide with the plaster.
        props.Stone(centre + new Vec3(0f, 0.4f, 0f), new Vec3(width + 0.4f, 0.8f, depth + 0.4f));
        props.Box(Frame, centre + new Vec3(0f, height - 0.15f, 0f), new Vec3(width + 0.6f, 0.3f, depth + 0.6f));
        Quat alongX = Quat.AngleAxis(90f, Vec3.Up);
        // The quarter turn lays the prism's z along the world's x. Scale applies before the turn,
        // so the house's depth goes into x and its width into z; the extra 1.2 gives eaves of 0.6
        // on each side.
        props.Add(Scenery.Prism, RoofTiles, centre + new Vec3(0f, height, 0f), new Vec3(depth + 1.2f, 6f, width + 1.2f), alongX);
        // The solid is 13 high with its centre at 6.5, so it runs from the ground to halfway up
        // the 6-high roof.
        Scenery.Solid(root, "House", centre + new Vec3(0f, (height + 3f) / 2f, 0f), new Vec3(width, height + 3f, depth))
            .AddComponent<MapFeature>().kind = MapFeature.Kind.Building;

        foreach (float side in new[] { -1f, 1f })
        {
            // Wings, a storey lower and set a little forward.
            Vec3 wing = front + new Vec3(side * (width / 2f + 6f), 0f, 6f);
            // The wing's centre is 26 from the middle, so its 12 width spans 20 to 32 and meets
            // the main block's end wall at 20. In depth it spans 0 to 12 behind HouseFront, level
            // with the main front.
            props.Box(Plaster * 0.97f, wing + new Vec3(0f, 3.5f, 0f), new Vec3(12f, 7f, 12f));
            props.Stone(wing + new Vec3(0f, 0.4f, 0f), new Vec3(12.4f, 0.8f, 12.4f));
            props.Add(Scenery.Prism, RoofTiles * 0.92f, wing + new Vec3(0f, 7f, 0f), new Vec3(13f, 4.5f, 13f));
            Scenery.Solid(root, "Wing", wing + new Vec3(0f, 4.5f, 0f), new Vec3(12f, 9f, 12f))
                .AddComponent<MapFeature>().kind = MapFeature.Kind.Building;
            for (int i = 0; i < 2; i++)
                Window(props, wing + new Vec3(-3f + 6f * i, 3.4f, -6.05f));

            // Chimneys on the main roof.
            Vec3 chimney = centre + new Vec3(side * 12f, height + 4f, 2f);
            // Centred at 14 and 5 tall, the stack runs from 11.5 to 16.5: its foot is sunk in the
            // roof and its top clears the ridge at 16.
            props.Box(Brick, chimney, new Vec3(1.6f, 5f, 1.6f));
            props.Box(Brick * 0.8f, chimney + new Vec3(0f, 2.6f, 0f), new Vec3(2f, 0.3f, 2f));
        }

        // Two rows of windows across the front, leaving the porch free.
        for (int row = 0; row < 2; row++)
        {
            // Nine columns 4.2 apart put the outermost centres at 16.8, inside the wall's half
            // width of 20.
            for (int i = -4; i <= 4; i++)
            {
                // Only the middle column of the lower row is dropped, since the door stands there;
                // the upper row keeps all nine.
                if (row == 0 && Math.Abs(i) < 1)
                    continue;
                Window(props, front + new Vec3(i * 4.2f, 2.8f + row * 4f, -0.05f));
            }
        }

        // The door under a porch roof on two columns, three steps up.
        props.Box(new Color4(0.36f, 0.2f, 0.12f), front + new Vec3(0f, 1.9f, -0.08f), new Vec3(2.4f, 3.4f, 0.2f));
        // The surround is larger than the door but its face is at -0.09 against the door's -0.18,
        // so it shows only as a border.
        props.Box(Frame, front + new Vec3(0f, 1.95f, -0.04f), new Vec3(3f, 3.8f, 0.1f));
        props.Glow(Scenery.Ball, front + new Vec3(0.8f, 1.8f, -0.22f), new Vec3(0.12f, 0.12f, 0.12f));
        for (int step = 0; step < 3; step++)
            props.Stone(front + new Vec3(0f, 0.12f + step * 0.24f, -2.4f + step * 0.6f), new Vec3(5f - step * 0.5f, 0.24f, 1.8f - step * 0.6f));
        props.Box(Frame, front + new Vec3(0f, 4.4f, -2.2f), new Vec3(6f, 0.3f, 4.4f));
        props.Add(Scenery.Prism, RoofTiles, front + new Vec3(0f, 4.55f, -2.2f), new Vec3(6.4f, 1.8f, 4.6f));
        foreach (float x in new[] { -2.6f, 2.6f })
        {
            // A cylinder's y scale is half its height: 2.2 around a centre at 2.2 spans 0 to 4.4,
            // matching the 4.4 height given to the post, which is placed by its foot instead.
            props.Add(Scenery.Cylinder, Frame, front + new Vec3(x, 2.2f, -4f), new Vec3(0.4f, 2.2f, 0.4f));
            Scenery.Post(root, "PorchColumn", front + new Vec3(x, 0f, -4f), 0.2f, 4.4f);
        }

        // Hedges along the front, either side of the porch.
        foreach (float side in new[] { -1f, 1f })
            props.Box(Hedge, front + new Vec3(side * 11.5f, 0.6f, -1.6f), new Vec3(15f, 1.2f, 1.4f));
    }

    /// <summary>
    /// Builds a window for a wall facing negative z, from layers that each reach further out: frame
    /// 0.06, glass 0.09, glazing bars 0.11, sill 0.27. Changing a depth or offset can bury one
    /// layer in another.
    /// </summary>
    private static void Window(Scenery props, Vec3 centre)
    {
        props.Box(Frame, centre, new Vec3(2f, 2.6f, 0.12f));
        props.Box(Glass, centre + new Vec3(0f, 0f, -0.04f), new Vec3(1.6f, 2.2f, 0.1f));
        props.Box(Frame, centre + new Vec3(0f, 0f, -0.08f), new Vec3(0.1f, 2.2f, 0.06f));
        props.Box(Frame, centre + new Vec3(0f, 0.2f, -0.08f), new Vec3(1.6f, 0.1f, 0.06f));
        props.Box(Frame, centre + new Vec3(0f, -1.35f, -0.12f), new Vec3(2.3f, 0.14f, 0.3f));
    }

    // Gravel from the field's north gate to the door, with a cross path to the stall and the workbench.
    private static void Paths(Scenery props)
    {
        float fromZ = FieldSize + WallThickness, toZ = HouseFront.z - 2.4f;
        // The strip is centred between its two ends and as long as their difference, so toZ must
        // stay greater than fromZ.
        props.Box(Gravel, new Vec3(NorthGate.x, 0.01f, (fromZ + toZ) / 2f), new Vec3(3.4f, 0.04f, toZ - fromZ));
        float crossZ = StallPosition.z - 3.4f;
        // Raised 0.002 above the main path so that the two top faces do not flicker where they
        // cross. The strip is centred on the gate, so it overshoots both stands by 4 only when the
        // gate is midway between them, and the stall must have the smaller x.
        props.Box(Gravel * 0.97f, new Vec3(NorthGate.x, 0.012f, crossZ), new Vec3(WorkbenchPosition.x - StallPosition.x + 8f, 0.04f, 2.6f));
        // A path to the grounds' gate in the south fence.
        props.Box(Gravel, new Vec3(NorthGate.x, 0.01f, (GroundsMin.y - WallThickness) / 2f), new Vec3(3.4f, 0.04f, -GroundsMin.y - WallThickness));
    }

    // Iron railings on the fence line, stone pillars at the corners and every so often, and the grounds'
    // gate in the south fence (shut: the world ends here).
    private static void Fence(Scenery props)
    {
        Vec2 lo = GroundsMin, hi = GroundsMax;
        // Only this run has a gap, because the gate stands in it; gapAt is a world x and so means
        // something only for a run along x.
        FenceRun(props, new Vec3(lo.x, 0f, lo.y), new Vec3(hi.x, 0f, lo.y), gapAt: NorthGate.x);
        FenceRun(props, new Vec3(lo.x, 0f, hi.y), new Vec3(hi.x, 0f, hi.y));
        FenceRun(props, new Vec3(lo.x, 0f, lo.y), new Vec3(lo.x, 0f, hi.y));
        FenceRun(props, new Vec3(hi.x, 0f, lo.y), new Vec3(hi.x, 0f, hi.y));

        // The gate: two tall pillars with lamps and a pair of barred leaves.
        Color4 iron = new(0.16f, 0.17f, 0.19f);
        foreach (float side in new[] { -1f, 1f })
        {
            // The 3.4 offset must match the half gap in FenceRun, which leaves out posts and rails
            // between these pillars.
            Vec3 pillar = new(NorthGate.x + side * 3.4f, 0f, lo.y);
            props.Stone(pillar + new Vec3(0f, 1.7f, 0f), new Vec3(1.2f, 3.4f, 1.2f));
            props.Stone(pillar + new Vec3(0f, 3.5f, 0f), new Vec3(1.5f, 0.25f, 1.5f));
            props.Glow(Scenery.Ball, pillar + new Vec3(0f, 3.9f, 0f), new Vec3(0.5f, 0.5f, 0.5f));
            for (int i = 0; i < 7; i++)
                props.Box(iron, new Vec3(NorthGate.x + side * (0.3f + i * 0.4f), 1.35f, lo.y), new Vec3(0.07f, 2.7f, 0.07f));
            // Each leaf's rails run from 0.05 to 2.85 off the centre: a slit of 0.1 stays between
            // the leaves, and the outer ends reach 0.05 into the pillars, whose inner faces are at
            // 2.8.
            props.Box(iron, new Vec3(NorthGate.x + side * 1.45f, 2.4f, lo.y), new Vec3(2.8f, 0.1f, 0.08f));
            props.Box(iron, new Vec3(NorthGate.x + side * 1.45f, 0.4f, lo.y), new Vec3(2.8f, 0.1f, 0.08f));
        }
    }

    /// <summary>
    /// Builds one straight run of posts, rails and bars. The boxes are not rotated, so a run must
    /// be parallel to x or z.
    /// </summary>
    private static void FenceRun(Scenery props, Vec3 from, Vec3 to, float? gapAt = null)
    {
        Color4 iron = new(0.16f, 0.17f, 0.19f);
        Vec3 along = to - from;
        float length = along.Magnitude;
        Vec3 dir = along * (1f / length);
        bool alongX = MathF.Abs(dir.x) > 0.5f;
        // The bay count is rounded and the length shared out again, so the last post lands exactly
        // on the end: 101 units give 40 bays of 2.525. A run must be longer than 1.25, or the
        // count rounds to zero and the division below fails to give a usable width.
        int bays = (int)MathF.Round(length / 2.5f);
        float bay = length / bays;
        // There is one more post than bays, hence the inclusive bound; the last pass sets the
        // closing pillar and stops before the rails.
        for (int i = 0; i <= bays; i++)
        {
            Vec3 p = from + dir * (i * bay);
            if (gapAt is float g && MathF.Abs(p.x - g) < 3.4f)
                continue;
            // With 43 bays the pillars fall at 0, 10, 20, 30, 40 and 43.
            bool pillar = i == 0 || i == bays || i % 10 == 0;
            if (pillar)
            {
                props.Stone(p + new Vec3(0f, 1.3f, 0f), new Vec3(0.9f, 2.6f, 0.9f));
                props.Stone(p + new Vec3(0f, 2.68f, 0f), new Vec3(1.1f, 0.18f, 1.1f));
            }
            else
            {
                props.Box(iron, p + new Vec3(0f, 1.1f, 0f), new Vec3(0.08f, 2.2f, 0.08f));
                props.Add(Scenery.Cone, iron, p + new Vec3(0f, 2.2f, 0f), new Vec3(0.16f, 0.25f, 0.16f));
            }
            if (i == bays)
                continue;
            Vec3 mid = p + dir * (bay / 2f);
            // Half a bay is added because the test uses the bay's middle: a bay goes as soon as
            // any of it would reach into the gap.
            if (gapAt is float gap && MathF.Abs(mid.x - gap) < 3.4f + bay / 2f)
                continue;
            Vec3 rail = alongX ? new Vec3(bay, 0.07f, 0.07f) : new Vec3(0.07f, 0.07f, bay);
            props.Box(iron, mid + new Vec3(0f, 0.35f, 0f), rail);
            props.Box(iron, mid + new Vec3(0f, 1.9f, 0f), rail);
            // Bars between the posts.
            for (int b = 1; b < 4; b++)
                props.Box(iron, p + dir * (bay * b / 4f) + new Vec3(0f, 1.1f, 0f), new Vec3(0.05f, 1.7f, 0.05f));
        }
    }

    // Lamp posts along the path to the house and beside the stall and the workbench.
    private static void Lamps(Scenery props)
    {
        for (int i = 0; i < 3; i++)
        {
            float z = FieldSize + 4f + i * 7.5f;
            // The path is 3.4 wide, so at 2.6 from its middle the posts stand 0.9 off the gravel.
            Lamp(props, new Vec3(NorthGate.x - 2.6f, 0f, z));
            Lamp(props, new Vec3(NorthGate.x + 2.6f, 0f, z));
        }
        Lamp(props, StallPosition + new Vec3(3.6f, 0f, -2.2f));
        Lamp(props, WorkbenchPosition + new Vec3(-3.4f, 0f, -2.2f));
    }

    /// <summary>
    /// Stacks a lamp up from its foot: the pole ends at 3.4, a plate follows, the light fills 3.5
    /// to 4 and the cone sits on top. Changing one height means moving all the parts above it.
    /// </summary>
    private static void Lamp(Scenery props, Vec3 foot)
    {
        Color4 iron = new(0.14f, 0.15f, 0.17f);
        props.Add(Scenery.Cylinder, iron, foot + new Vec3(0f, 0.25f, 0f), new Vec3(0.34f, 0.25f, 0.34f));
        props.Add(Scenery.Cylinder, iron, foot + new Vec3(0f, 1.7f, 0f), new Vec3(0.14f, 1.7f, 0.14f));
        props.Box(iron, foot + new Vec3(0f, 3.45f, 0f), new Vec3(0.5f, 0.08f, 0.5f));
        props.Glow(Scenery.Cube, foot + new Vec3(0f, 3.75f, 0f), new Vec3(0.36f, 0.5f, 0.36f));
        props.Add(Scenery.Cone, iron, foot + new Vec3(0f, 4f, 0f), new Vec3(0.65f, 0.4f, 0.65f));
    }

    // Trees and bushes: a few inside the fence around the field and the house, many more outside it, so
    // that the grounds sit in a park that fades into the haze.
    private static void Trees(SceneObject root, Scenery props)
    {
        // The fixed seed gives the same park on each run. Position is drawn for every attempt, but
        // size, kind and shade only for accepted ones, so an added draw or a changed rule in
        // TreeFits rearranges all later trees.
        var rng = new Random(7);
        var placed = new List<Vec3>();
        int attempts = 0;
        // The attempt limit ends the search when free ground runs short, so there may be fewer
        // than 90 trees.
        while (placed.Count < 90 && attempts++ < 4000)
        {
            float x = -110f + (float)rng.NextDouble() * 350f;
            float z = -110f + (float)rng.NextDouble() * 400f;
            var p = new Vec3(x, 0f, z);
            if (!TreeFits(p, placed))
                continue;
            placed.Add(p);
            bool inside = x > GroundsMin.x && x < GroundsMax.x && z > GroundsMin.y && z < GroundsMax.y;
            float size = 0.8f + (float)rng.NextDouble() * 0.6f;
            // Kind 3 is the bush, which gets no trunk post below; trees outside the fence get none
            // either and are only drawn.
            int kind = rng.Next(4);
            Tree(props, kind, p, size, (float)rng.NextDouble());
            if (inside && kind != 3)
                Scenery.Post(root, "Trunk", p, 0.35f * size, 4f * size);
        }
    }

    /// <summary>
    /// Tells whether a tree may stand at p, given those already accepted. It checks the trunk's
    /// point alone, so the margins have to leave room for the crown.
    /// </summary>
    private static bool TreeFits(Vec3 p, List<Vec3> placed)
    {
        const float margin = 5f;
        // Not on the field, the yard, the house or the paths.
        if (p.x > -margin && p.x < FieldSize + margin && p.z > -margin && p.z < FieldSize + margin)
            return false;
        // Covers the yard and the house, whose back wall is 16 behind the front, leaving 6 clear
        // behind it. The x limits are fixed numbers, so they need changing if the house moves
        // sideways.
        if (p.x > 12f && p.x < 116f && p.z > FieldSize - margin && p.z < HouseFront.z + 22f)
            return false;
        if (MathF.Abs(p.x - NorthGate.x) < 5f && p.z < 0f && p.z > GroundsMin.y - 12f)
            return false;
        // Not on the fence line.
        bool nearX = MathF.Abs(p.x - GroundsMin.x) < 3f || MathF.Abs(p.x - GroundsMax.x) < 3f;
        bool nearZ = MathF.Abs(p.z - GroundsMin.y) < 3f || MathF.Abs(p.z - GroundsMax.y) < 3f;
        bool withinZ = p.z > GroundsMin.y - 3f && p.z < GroundsMax.y + 3f;
        bool withinX = p.x > GroundsMin.x - 3f && p.x < GroundsMax.x + 3f;
        // Being near a fence coordinate counts only within the fence's own extent; otherwise bare
        // strips would continue through the park beyond the corners.
        if ((nearX && withinZ) || (nearZ && withinX))
            return false;
        foreach (Vec3 other in placed)
        {
            // Compares squares to avoid a root: trunks must be at least 6 apart.
            if ((other - p).SqrMagnitude < 36f)
                return false;
        }
        return true;
    }

    // Kinds: 0 a round broadleaf, 1 a fir, 2 a tall poplar, 3 a bush.
    private static void Tree(Scenery props, int kind, Vec3 foot, float size, float shade)
    {
        // Shade runs from 0 up to 1 and lightens the leaves, green going from 0.42 towards 0.52,
        // so that neighbours differ.
        Color4 leaves = new Color4(0.2f + 0.08f * shade, 0.42f + 0.1f * shade, 0.16f + 0.04f * shade);
        switch (kind)
        {
            case 0:
                props.Add(Scenery.Cylinder, Bark, foot + new Vec3(0f, 2f * size, 0f), new Vec3(0.6f * size, 2f * size, 0.6f * size));
                props.Add(Scenery.Ball, leaves, foot + new Vec3(0f, 5.4f * size, 0f), new Vec3(5.6f, 4.6f, 5.6f) * size);
                props.Add(Scenery.Ball, leaves * 1.08f, foot + new Vec3(1.3f * size, 6.6f * size, 0.6f * size), new Vec3(3.6f, 3.2f, 3.6f) * size);
                break;
            case 1:
                Color4 needles = new(0.13f + 0.05f * shade, 0.3f + 0.06f * shade, 0.17f);
                props.Add(Scenery.Cylinder, Bark * 0.8f, foot + new Vec3(0f, 1.2f * size, 0f), new Vec3(0.45f * size, 1.2f * size, 0.45f * size));
                // Three tiers start at 1.6, 3.7 and 5.8 times size, each 3.6 tall, so each covers
                // the tip of the one below; they narrow from 5 to 2.4 and lighten upwards.
                for (int i = 0; i < 3; i++)
                    props.Add(Scenery.Cone, needles * (1f + 0.06f * i), foot + new Vec3(0f, (1.6f + i * 2.1f) * size, 0f), new Vec3(5f - i * 1.3f, 3.6f, 5f - i * 1.3f) * size);
                break;
            case 2:
                props.Add(Scenery.Cylinder, Bark * 1.2f, foot + new Vec3(0f, 1.8f * size, 0f), new Vec3(0.4f * size, 1.8f * size, 0.4f * size));
                props.Add(Scenery.Ball, leaves * 0.95f, foot + new Vec3(0f, 6.2f * size, 0f), new Vec3(2.6f, 9f, 2.6f) * size);
                break;
            // Takes kind 3, the highest Trees can draw, and would make a bush of any other number
            // too.
            default:
                props.Add(Scenery.Ball, leaves * 0.9f, foot + new Vec3(0f, 0.6f * size, 0f), new Vec3(2.2f, 1.6f, 2f) * size);
                props.Add(Scenery.Ball, leaves, foot + new Vec3(0.9f * size, 0.5f * size, 0.4f * size), new Vec3(1.6f, 1.3f, 1.5f) * size);
                break;
        }
    }
}
