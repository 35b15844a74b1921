using MoleManor.Engine.Input;

namespace MoleManor.Tests.Robot;

/// <summary>
/// The robot player's eyes and hands on a running game: what the screen shows, the keys and the mouse.
/// Headless it steps a host on the manual clock; in a window it reads the game's status lines and
/// drives the real keyboard and mouse.
/// </summary>
public interface IRobotBody
{
    /// <summary>What the screen shows now.</summary>
    RobotSight See();

    void Hold(Key key, bool down);
    void Hold(MouseButton button, bool down);

    /// <summary>Moves the mouse by (dx, dy) pixels (right and down positive), as a player turning the view.</summary>
    void Look(float dx, float dy);

    /// <summary>Moves the pointer to (x, y), pixels from the top-left, and clicks the left button.</summary>
    void Click(float x, float y);

    /// <summary>Lets the game run for about this many seconds of its own time.</summary>
    void Wait(float seconds);

    /// <summary>Lets go of every key and button.</summary>
    void ReleaseAll();
}
