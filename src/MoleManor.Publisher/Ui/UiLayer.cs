namespace MoleManor.Publisher.Ui;

/// <summary>
/// The one draw order of everything on screen, lowest first; each canvas takes its sort order from
/// here and each behaviour that draws an overlay its <see cref="Behaviour.OverlaySortOrder"/>:
/// <list type="number">
/// <item>world labels (the health bar over the mole, the mole's marker): under all the rest;</item>
/// <item>the HUD: readouts, the signal panel, the starter goals, the touch controls, the crosshair;</item>
/// <item>notices: tips, toasts, captions, the controls hint;</item>
/// <item>screens: the start screen, the main menu, the backpack, the sell panel, the shop, the survey map,
/// the pause panel with its ad, the collection book, the settings (a screen opened over another, such as
/// the settings over the pause panel, goes a step higher: <see cref="Above"/>);</item>
/// <item>the screens' own messages (what a sale or a purchase says while its screen is open);</item>
/// <item>the framework's dialogs and ads;</item>
/// <item>the prompt that waits for a new key;</item>
/// <item>the loading screen, which covers the window while a scene loads.</item>
/// </list>
/// Elements of one layer keep clear of each other; a higher layer may lie over a lower one only where
/// it covers it on purpose (a screen's shade over the HUD, a dialog over a screen), and a child lies
/// inside its parent. Every element stays inside the window.
/// </summary>
public static class UiLayer
{
    public const int WorldLabels = -100;
    public const int Hud = 0;
    public const int Notices = 100;
    public const int Screens = 200;
    public const int ScreenMessages = 300;
    public const int Dialogs = 400;
    public const int Prompt = 500;
    public const int Loading = 600;

    /// <summary>Steps inside a layer: a screen opened over another screen draws this much higher.</summary>
    public const int Above = 10;

    /// <summary>The layer a sort order belongs to (the highest layer at or below it).</summary>
    public static int Of(int sortOrder) =>
        sortOrder >= Loading ? Loading
        : sortOrder >= Prompt ? Prompt
        : sortOrder >= Dialogs ? Dialogs
        : sortOrder >= ScreenMessages ? ScreenMessages
        : sortOrder >= Screens ? Screens
        : sortOrder >= Notices ? Notices
        : sortOrder >= Hud ? Hud
        : WorldLabels;

    /// <summary>True for the layers whose elements cover what lies under them on purpose (screens and above).</summary>
    public static bool Covers(int sortOrder) => Of(sortOrder) >= Screens;
}
