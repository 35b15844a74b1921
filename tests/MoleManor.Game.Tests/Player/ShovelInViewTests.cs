/*
 * Swaps a chosen shovel model into the player's hand, plays its dig swing and projects the blade's
 * corners to the screen at small time steps. Corners collects the points, and the test turns them
 * into fractions of the window size, so one set of limits serves every window shape. Two things
 * must hold: no corner leaves the picture, and the blade's top edge visibly drops during the
 * swing.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Player;

namespace MoleManor.Game.Tests.Player;

/// <summary>The held shovel's blade stays in the picture through a whole dig swing, whatever the window's shape.</summary>
public sealed class ShovelInViewTests
{
    [Theory]
    [InlineData(1920, 1080, 60f, "木铲子")]
    [InlineData(1280, 720, 60f, "金铲子")]
    [InlineData(1024, 768, 60f, "金铲子")]
    [InlineData(2560, 1080, 60f, "金铲子")]
    [InlineData(720, 720, 60f, "金铲子")]
    [InlineData(720, 1280, 60f, "金铲子")]
    [InlineData(1920, 1080, 50f, "木铲子")]
    [InlineData(1920, 1080, 50f, "金铲子")]
    [InlineData(1024, 768, 50f, "金铲子")]
    [InlineData(720, 720, 50f, "金铲子")]
    [InlineData(1920, 1080, 100f, "木铲子")]
    [InlineData(1920, 1080, 100f, "金铲子")]
    [InlineData(720, 1280, 100f, "金铲子")]
    public void TheBladeStaysInViewThroughADigSwing(int width, int height, float fieldOfView, string model)
    {
        using var f = new PlayerFixture(width: width, height: height);
        f.Camera.FieldOfView = fieldOfView;
        f.Host.RunFrames(1);
        var saved = f.Host.Resources.Load<Engine.Content.Template>(ShovelModels.FOLDER + model)!;
        Transform held = f.Player.shovelTransform!;
        SceneObject shovel = SceneObject.Instantiate(saved, held.Parent);
        // The new shovel takes over the held one's parent and pose, so these must be read before
        // the old object is destroyed.
        shovel.Transform.LocalPosition = held.LocalPosition;
        shovel.Transform.LocalRotation = held.LocalRotation;
        SceneObject.Destroy(held.SceneObject);
        // The controller must be pointed at the new model, as its earlier reference was to the
        // shovel just destroyed.
        f.Player.UpdateShovelReference(shovel);
        f.Host.RunFrames(1);

        Transform swing = shovel.Transform.Find(ShovelModels.SWING_PATH)!;
        // Not each model has a Tip; where there is one, its corners are checked together with the
        // blade's.
        Transform[] blade = [swing.Find("Blade")!, .. swing.Find("Tip") is { } tip ? [tip] : Array.Empty<Transform>()];
        ShovelAnimator animator = shovel.GetComponent<ShovelAnimator>()!;
        animator.PlayDigAnimation();
        var outside = new List<string>();
        float restTop = 0f, restBottom = 0f, lowestTop = 1f;
        // Takes 21 samples from 0 to 0.32 s. Time advances at the end of each pass, so step 0
        // measures the rest pose.
        for (int step = 0; step <= 20; step++)
        {
            // Starting from the opposite ends lets the first corner inside the picture replace
            // both values.
            float top = 0f, bottom = 1f;
            foreach (Vec3 corner in blade.SelectMany(Corners))
            {
                Vec3 p = f.Camera.WorldToScreenPoint(corner);
                float u = p.x / width, v = p.y / height;
                top = MathF.Max(top, v);
                bottom = MathF.Min(bottom, v);
                // Depth is tested along with u and v, because a corner behind the camera could
                // still project into the 0 to 1 range.
                if (p.z <= f.Camera.NearClip || u < 0f || u > 1f || v < 0f || v > 1f)
                    outside.Add($"t={step * 0.016f:F3}: ({u:F2}, {v:F2}, z {p.z:F2})");
            }
            // The rest height sets the scale for the last check: a blade spanning 0.2 to 0.4 at
            // rest must have its top sink by more than 0.03.
            if (step == 0)
                (restTop, restBottom) = (top, bottom);
            lowestTop = MathF.Min(lowestTop, top);
            f.Host.Advance(0.016f);
        }
        Assert.True(outside.Count == 0, "blade corners out of the picture:\n" + string.Join("\n", outside));
        // The blade's far edge drives down toward the ground where it bites, by a good part of the
        // blade's own height on screen: not just a twitch.
        Assert.True(restTop - lowestTop > 0.15f * (restTop - restBottom), $"the blade's top went only from {restTop:F2} to {lowestTop:F2} of the screen height (its bottom at {restBottom:F2})");
    }

    /// <summary>
    /// Treats the part as a unit cube about its own origin, with the three low bits of i choosing
    /// the side on x, y and z. For i = 5 (binary 101) the corner is (0.5, -0.5, 0.5), which
    /// TransformPoint then takes to world space.
    /// </summary>
    private static IEnumerable<Vec3> Corners(Transform part)
    {
        for (int i = 0; i < 8; i++)
            yield return part.TransformPoint(new Vec3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
    }
}
