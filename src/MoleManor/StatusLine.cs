using System.Text;
using System.Text.Json;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Rendering;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Creature;
using MoleManor.Game.Economy;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;

namespace MoleManor;

/// <summary>
/// The test-only status line (<c>--status-lines</c>): one line of JSON of what the screen shows, for a
/// robot that plays the game the way a player does. It holds every line of text of the last frame with
/// its centre in pixels from the top-left, the two gauges' fill (battery, health), where the player stands
/// and looks, where the mole is while it is out, whether the cursor is locked to the view, whether the
/// opening fly-over plays and whether the game is paused.
/// </summary>
public static class StatusLine
{
    /// <summary>What every status line in the log starts with.</summary>
    public const string Prefix = "status ";

    /// <summary>Lines of text fainter than this are not seen.</summary>
    public const float MinimumAlpha = 0.2f;

    private static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The status of the host's current frame; texts are the lines the frame before it showed.</summary>
    public static string Describe(EngineHost host, IReadOnlyList<ShownText> texts)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, Compact))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Round(host.Time.Elapsed));
            json.WriteString("scene", host.Scenes.ActiveScene?.Name ?? "");
            json.WriteNumber("w", host.Devices.Window.Width);
            json.WriteNumber("h", host.Devices.Window.Height);
            json.WriteBoolean("locked", host.Input.CursorLocked);
            json.WriteBoolean("intro", CameraManager.Instance?.IsPlaying() == true);
            json.WriteBoolean("paused", GameManager.GamePaused);

            PlayerController? player = SceneObject.FindWithTag("Player")?.GetComponent<PlayerController>();
            if (player is not null)
            {
                Engine.Maths.Vec3 p = player.Transform.Position;
                json.WriteStartObject("player");
                json.WriteNumber("x", Round(p.x));
                json.WriteNumber("y", Round(p.y));
                json.WriteNumber("z", Round(p.z));
                json.WriteNumber("yaw", Round(player.Transform.EulerAngles.y));
                json.WriteNumber("pitch", Round(player.verticalRotation));
                json.WriteEndObject();
            }
            SceneObject? mole = AIManager.Instance?.aiObject;
            if (mole is not null && mole.IsAlive && mole.ActiveInHierarchy)
            {
                Engine.Maths.Vec3 m = mole.Transform.Position;
                json.WriteStartObject("mole");
                json.WriteNumber("x", Round(m.x));
                json.WriteNumber("y", Round(m.y));
                json.WriteNumber("z", Round(m.z));
                json.WriteEndObject();
            }
            BatteryUI? battery = SceneObject.FindFirstOfType<BatteryUI>();
            if (battery?.batteryFillImage is { } fill && fill.SceneObject.ActiveInHierarchy)
                json.WriteNumber("battery", Round(fill.FillAmount));
            PlayerHealth? health = SceneObject.FindFirstOfType<PlayerHealth>();
            if (health?.healthFill is { } bar && bar.SceneObject.ActiveInHierarchy)
                json.WriteNumber("health", Round(bar.FillAmount));

            json.WriteStartArray("texts");
            foreach (ShownText text in texts)
            {
                if (text.Alpha < MinimumAlpha || string.IsNullOrWhiteSpace(text.Text))
                    continue;
                json.WriteStartArray();
                json.WriteStringValue(text.Text);
                json.WriteNumberValue(MathF.Round(text.Rect.center.x));
                json.WriteNumberValue(MathF.Round(text.Rect.center.y));
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static double Round(float value) => Math.Round(value, 2);
}
