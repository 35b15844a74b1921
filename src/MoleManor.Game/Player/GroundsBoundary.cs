using MoleManor.Game.Hud;

namespace MoleManor.Game.Player;

/// <summary>
/// Keeps the player on the grounds. The fence and the ceiling of air are solid colliders of the scene;
/// this shows a faint barrier where the player comes close to one of them, and puts a player who still
/// ends up outside the box (below <see cref="min"/>.y, beyond the fence, above the ceiling) back at
/// <see cref="startPoint"/> with a tip.
/// </summary>
public sealed class GroundsBoundary : Behaviour
{
    public const string RETURN_TIP = "你离开了庄园，已回到起点。";

    /// <summary>The player's body; the object tagged "Player" when unset.</summary>
    public Rigidbody? player;

    /// <summary>World corner of the grounds: the fence's west and south lines and the lowest height allowed.</summary>
    public Vec3 min;

    /// <summary>World corner of the grounds: the fence's east and north lines and the ceiling's height.</summary>
    public Vec3 max;

    /// <summary>Where a player who left the grounds is put back (the body's centre).</summary>
    public Vec3 startPoint;

    /// <summary>How far beyond the box the player may be before being put back (the body's half size).</summary>
    public float tolerance = 1.5f;

    /// <summary>A faint wall shown where the player comes near the boundary; its −z side faces the player.</summary>
    public MeshRenderer? barrier;

    /// <summary>Distance from the boundary at which the barrier starts to show.</summary>
    public float barrierRange = 3f;

    /// <summary>The barrier's colour when the player touches the boundary; it fades out with distance.</summary>
    public Color4 barrierColor = new(0.7f, 0.9f, 1f, 0.35f);

    protected override void OnStart()
    {
        if (player is null)
            player = SceneObject.FindWithTag("Player")?.GetComponent<Rigidbody>();
        ShowBarrier(false);
    }

    protected override void OnUpdate()
    {
        if (!player.Exists())
            return;
        Vec3 p = player.Transform.Position;
        if (IsOutside(p))
        {
            ReturnToStart();
            return;
        }
        PlaceBarrier(p);
    }

    /// <summary>True when a body centred at p has left the grounds.</summary>
    public bool IsOutside(Vec3 p) =>
        !(p.y >= min.y - tolerance && p.y <= max.y + tolerance
          && p.x >= min.x - tolerance && p.x <= max.x + tolerance
          && p.z >= min.z - tolerance && p.z <= max.z + tolerance);

    /// <summary>Puts the player back at the start point, at rest, and says so (by default: that they had left the grounds).</summary>
    public void ReturnToStart(string tip = RETURN_TIP)
    {
        if (!player.Exists())
            return;
        player.Velocity = Vec3.Zero;
        player.Position = startPoint;
        player.Transform.Position = startPoint;
        TipManager.Instance?.ShowTip(tip, false);
        ShowBarrier(false);
    }

    // The nearest of the four fence lines and the ceiling; the barrier stands on it, facing the player.
    private void PlaceBarrier(Vec3 p)
    {
        if (barrier is null)
            return;
        float west = p.x - min.x, east = max.x - p.x, south = p.z - min.z, north = max.z - p.z, up = max.y - p.y;
        float d = MathF.Min(MathF.Min(MathF.Min(west, east), MathF.Min(south, north)), up);
        if (d > barrierRange)
        {
            ShowBarrier(false);
            return;
        }

        Vec3 at, outward;
        if (d == up)
            (at, outward) = (new Vec3(p.x, max.y, p.z), Vec3.Up);
        else if (d == west)
            (at, outward) = (new Vec3(min.x, p.y, p.z), Vec3.Left);
        else if (d == east)
            (at, outward) = (new Vec3(max.x, p.y, p.z), Vec3.Right);
        else if (d == south)
            (at, outward) = (new Vec3(p.x, p.y, min.z), Vec3.Back);
        else
            (at, outward) = (new Vec3(p.x, p.y, max.z), Vec3.Forward);

        Transform t = barrier.Transform;
        t.Position = at;
        t.Rotation = Quat.LookRotation(outward, MathF.Abs(outward.y) > 0.5f ? Vec3.Forward : Vec3.Up);
        Material? material = barrier.Material;
        if (material is not null)
        {
            float fade = 1f - Mathf.Clamp01(d / barrierRange);
            material.Color = new Color4(barrierColor.r, barrierColor.g, barrierColor.b, barrierColor.a * fade);
        }
        ShowBarrier(true);
    }

    private void ShowBarrier(bool shown)
    {
        if (barrier.Exists() && barrier.SceneObject.ActiveSelf != shown)
            barrier.SceneObject.SetActive(shown);
    }
}
