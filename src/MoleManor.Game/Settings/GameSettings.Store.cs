/*
 * Turns a PreferenceStore into a GameSettings object and back, under keys that start with
 * KEY_PREFIX. Load begins with a new object full of defaults and passes each value through a typed
 * Read helper, which returns either the stored value or the fallback it was given. LoadControls
 * then fills _keys and _pads, and the two undo loops run until no moved action shares its key or
 * button. Save has to write the names and formats that these helpers accept, so a change to one
 * side needs the same change on the other. Load neither makes its result current nor raises
 * Changed; StartIn does that through MakeCurrent.
 */
using System.Globalization;
using MoleManor.Engine.Hosting;

namespace MoleManor.Game.Settings;

// The settings in the preference store: reading them (each damaged value falls back to its default with a
// warning, shared keys and buttons are undone) and writing them.
public sealed partial class GameSettings
{
    /// <summary>Reads the settings from the store; damaged values fall back to their defaults with a warning.</summary>
    public static GameSettings Load(PreferenceStore store, bool captionsByDefault)
    {
        // The constructor has set every default and every action's own key and button, so each
        // read below can pass the field's present value as its fallback.
        var s = new GameSettings(captionsByDefault);
        s.mouseSensitivity = ReadFloat(store, "MouseSensitivity", s.mouseSensitivity, MIN_SENSITIVITY, MAX_SENSITIVITY);
        s.invertY = ReadBool(store, "InvertY", s.invertY);
        s.fieldOfView = ReadFloat(store, "FieldOfView", s.fieldOfView, MIN_FIELD_OF_VIEW, MAX_FIELD_OF_VIEW);
        s.musicVolume = ReadFloat(store, "MusicVolume", s.musicVolume, 0f, 1f);
        s.effectsVolume = ReadFloat(store, "EffectsVolume", s.effectsVolume, 0f, 1f);
        s.detectorVolume = ReadFloat(store, "DetectorVolume", s.detectorVolume, 0f, 1f);
        s.ticks = ReadBool(store, "Ticks", s.ticks);
        s.tickVolume = ReadFloat(store, "TickVolume", s.tickVolume, 0f, 1f);
        // Stores from before the window modes knew only full screen on or off (borderless).
        s.windowMode = ReadBool(store, "FullScreen", false) ? WindowMode.Borderless : s.windowMode;
        // Must follow the FullScreen read, whose result is the fallback here: FullScreen 1 without
        // a WindowMode gives Borderless, while a valid WindowMode wins over it.
        s.windowMode = ReadEnum(store, "WindowMode", s.windowMode);
        (s.windowWidth, s.windowHeight) = ReadSize(store, "WindowSize");
        s.vsync = ReadBool(store, "VSync", s.vsync);
        // Checked against a list, not a range, because -1 (automatic) and 0 (off) are valid beside
        // the real rates.
        s.frameCap = ReadChoice(store, "FrameCap", s.frameCap, FrameCaps);
        s.toggleDig = ReadBool(store, "ToggleDig", s.toggleDig);
        s.toggleJetpack = ReadBool(store, "ToggleJetpack", s.toggleJetpack);
        s.pauseWhenUnfocused = ReadBool(store, "PauseWhenUnfocused", s.pauseWhenUnfocused);
        s.captions = ReadBool(store, "Captions", s.captions);
        s.shadows = ReadBool(store, "Shadows", s.shadows);
        s.renderScale = ReadFloat(store, "RenderScale", s.renderScale, RenderSettings.MinRenderScale, 1f);
        s.uiScale = ReadFloat(store, "UiScale", s.uiScale, MIN_UI_SCALE, MAX_UI_SCALE);
        s.cameraKick = ReadBool(store, "CameraKick", s.cameraKick);
        s.headBob = ReadBool(store, "HeadBob", s.headBob);
        // Null means no choice was made, and LanguageFor then goes on to the system's language.
        s.language = ReadLanguage(store, "Language");
        s.LoadControls(store);
        return s;
    }

    // Keys and pad buttons are read as a whole: two actions may have traded keys. A name that is no key,
    // a reserved key, or one key on two actions puts the actions concerned back on their own.
    private void LoadControls(PreferenceStore store)
    {
        // Writes straight into the tables and looks for clashes only afterwards. With forward on S
        // and back on W, TryBindKey would refuse the first move because back still holds S.
        foreach (ControlAction a in ControlAction.All)
        {
            string keyName = KEY_PREFIX + "Key_" + a.Id;
            if (store.HasKey(keyName))
            {
                // Should the store hand back the fallback, "\0" is no key's name, so the value
                // counts as unusable.
                string text = store.GetString(keyName, "\0");
                // Enum.TryParse also takes numbers such as "87", which int.TryParse rules out, and
                // IsDefined drops values that are no member. None passes only for an action with a
                // mouse button: dig may have no key, forward may not.
                bool usable = Enum.TryParse(text, out Key key) && Enum.IsDefined(key) && !int.TryParse(text, out _)
                    && (key == Key.None ? a.Mouse is not null : a.KeyRebindable && Array.IndexOf(ControlAction.ReservedKeys, key) < 0);
                // An unusable text equal to the action's own key is passed over silently. Save
                // writes "Escape" for pause, which is not rebindable, and that must not warn at
                // each start.
                if (usable)
                    _keys[a.Id] = key;
                else if (text != a.Key.ToString())
                    Log.Warning("Settings: {0} holds \"{1}\", not a key for {2}; it keeps {3}", keyName, text, a.Id, a.Key);
            }
            string padName = KEY_PREFIX + "Pad_" + a.Id;
            // A stored button for an action that has none of its own, such as forward, is ignored
            // without a warning.
            if (store.HasKey(padName) && a.Pad is not null)
            {
                string text = store.GetString(padName, "\0");
                if (Enum.TryParse(text, out GamepadButton button) && Enum.IsDefined(button) && !int.TryParse(text, out _)
                    && Array.IndexOf(ControlAction.ReservedButtons, button) < 0)
                    _pads[a.Id] = button;
                else
                    Log.Warning("Settings: {0} holds \"{1}\", not a pad button for {2}; it keeps {3}", padName, text, a.Id, ControlAction.ButtonName(a.Pad));
            }
        }
        // One round may not be enough, as an action going home can land on a key another has
        // taken. With forward and back on E and collect on W, round one sends forward to W and
        // collect to E; round two finds back sharing E and sends it to S. It ends because the
        // actions' own keys all differ, so each goes home at most once.
        while (UndoSharedKeys())
        {
        }
        while (UndoSharedButtons())
        {
        }
    }

    // Puts every moved action that shares its key with another back on its own key; true when any was.
    // An action on its own key keeps it, so each round moves at least one action home or ends.
    private bool UndoSharedKeys()
    {
        bool any = false;
        foreach (ControlAction a in ControlAction.All)
        {
            // Read afresh for each action, so moves made earlier in the round count: if forward
            // and back are both on K, forward goes home and back then keeps K.
            Key key = KeyOf(a);
            if (key == Key.None || key == a.Key || !Shared(a, key))
                continue;
            Log.Warning("Settings: {0} is set for more than one action; {1} goes back to {2}", key, a.Id, a.Key);
            _keys[a.Id] = a.Key;
            // Hints drawn from the bindings are remade when this number moves.
            BindingsVersion++;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Callers rule out Key.None first, since dig and strike both have it by default and would
    /// count as sharing.
    /// </summary>
    private bool Shared(ControlAction action, Key key)
    {
        foreach (ControlAction other in ControlAction.All)
        {
            if (other != action && KeyOf(other) == key)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The same rounds for pad buttons. With dig moved to LeftTrigger, strike's own button, dig
    /// returns to RightTrigger and strike is left alone.
    /// </summary>
    private bool UndoSharedButtons()
    {
        bool any = false;
        foreach (ControlAction a in ControlAction.All)
        {
            // Actions without a button are skipped here, so two of them never count as sharing.
            if (PadOf(a) is not GamepadButton button || button == a.Pad)
                continue;
            foreach (ControlAction other in ControlAction.All)
            {
                if (other != a && PadOf(other) == button)
                {
                    Log.Warning("Settings: pad button {0} is set for more than one action; {1} goes back to {2}", ControlAction.ButtonName(button), a.Id, ControlAction.ButtonName(a.Pad));
                    _pads[a.Id] = a.Pad;
                    BindingsVersion++;
                    any = true;
                    // The action is home now while button still holds its former value; going on
                    // could warn and count again for the same move.
                    break;
                }
            }
        }
        return any;
    }

    /// <summary>Writes every setting to the store (and saves the store).</summary>
    public void Save(PreferenceStore store)
    {
        store.SetFloat(KEY_PREFIX + "MouseSensitivity", mouseSensitivity);
        // Switches are stored as 1 or 0, the only values ReadBool accepts.
        store.SetInt(KEY_PREFIX + "InvertY", invertY ? 1 : 0);
        store.SetFloat(KEY_PREFIX + "FieldOfView", fieldOfView);
        store.SetFloat(KEY_PREFIX + "MusicVolume", musicVolume);
        store.SetFloat(KEY_PREFIX + "EffectsVolume", effectsVolume);
        store.SetFloat(KEY_PREFIX + "DetectorVolume", detectorVolume);
        store.SetInt(KEY_PREFIX + "Ticks", ticks ? 1 : 0);
        store.SetFloat(KEY_PREFIX + "TickVolume", tickVolume);
        // WindowMode replaces this key; left in place, it would still decide the fallback whenever
        // WindowMode is missing or damaged.
        store.DeleteKey(KEY_PREFIX + "FullScreen");
        store.SetString(KEY_PREFIX + "WindowMode", windowMode.ToString());
        // 0 x 0 is stored as no key at all, because ReadSize would refuse "0x0" as too small and
        // warn at each load.
        if (windowWidth > 0 && windowHeight > 0)
            store.SetString(KEY_PREFIX + "WindowSize", windowWidth.ToString(CultureInfo.InvariantCulture) + "x" + windowHeight.ToString(CultureInfo.InvariantCulture));
        else
            store.DeleteKey(KEY_PREFIX + "WindowSize");
        store.SetInt(KEY_PREFIX + "VSync", vsync ? 1 : 0);
        store.SetInt(KEY_PREFIX + "FrameCap", frameCap);
        store.SetInt(KEY_PREFIX + "ToggleDig", toggleDig ? 1 : 0);
        store.SetInt(KEY_PREFIX + "ToggleJetpack", toggleJetpack ? 1 : 0);
        store.SetInt(KEY_PREFIX + "PauseWhenUnfocused", pauseWhenUnfocused ? 1 : 0);
        store.SetInt(KEY_PREFIX + "Captions", captions ? 1 : 0);
        store.SetInt(KEY_PREFIX + "Shadows", shadows ? 1 : 0);
        store.SetFloat(KEY_PREFIX + "RenderScale", renderScale);
        store.SetFloat(KEY_PREFIX + "UiScale", uiScale);
        store.SetInt(KEY_PREFIX + "CameraKick", cameraKick ? 1 : 0);
        store.SetInt(KEY_PREFIX + "HeadBob", headBob ? 1 : 0);
        // Deleting the key lets a return to the system's language replace an earlier choice.
        if (language is not null)
            store.SetString(KEY_PREFIX + "Language", language);
        else
            store.DeleteKey(KEY_PREFIX + "Language");
        foreach (ControlAction a in ControlAction.All)
        {
            // Stored by enum name, as LoadControls refuses numbers. Actions on their own key are
            // written too.
            store.SetString(KEY_PREFIX + "Key_" + a.Id, KeyOf(a).ToString());
            // Null occurs only for actions with no button of their own, whose Pad_ key is ignored
            // on loading.
            if (PadOf(a) is GamepadButton b)
                store.SetString(KEY_PREFIX + "Pad_" + a.Id, b.ToString());
        }
        store.Save();
    }

    private static float ReadFloat(PreferenceStore store, string name, float fallback, float min, float max)
    {
        string key = KEY_PREFIX + name;
        if (!store.HasKey(key))
            return fallback;
        // NaN as the fallback fails the IsFinite test, so a value the store cannot give as a float
        // is treated as damaged.
        float v = store.GetFloat(key, float.NaN);
        // Both limits are allowed, and a value outside them is dropped, not clamped: a sensitivity
        // of 5 gives the fallback 1, not the maximum 4.
        if (float.IsFinite(v) && v >= min && v <= max)
            return v;
        Log.Warning("Settings: {0} is not a number from {1} to {2}; using {3}",
            key, min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static T ReadEnum<T>(PreferenceStore store, string name, T fallback) where T : struct, Enum
    {
        string key = KEY_PREFIX + name;
        if (!store.HasKey(key))
            return fallback;
        // Names must match in case. The first-character test is there because Enum.TryParse would
        // also accept the text "1" as a member's number.
        if (store.GetString(key, "") is { Length: > 0 } text && !char.IsAsciiDigit(text[0]) && text[0] != '-'
            && Enum.TryParse(text, ignoreCase: false, out T value) && Enum.IsDefined(value))
            return value;
        Log.Warning("Settings: {0} is not one of {1}; using {2}", key, string.Join(", ", Enum.GetNames<T>()), fallback.ToString());
        return fallback;
    }

    private static int ReadChoice(PreferenceStore store, string name, int fallback, int[] choices)
    {
        string key = KEY_PREFIX + name;
        if (!store.HasKey(key))
            return fallback;
        // The value must equal an entry exactly: a frame cap of 75 is not rounded to 60 but
        // replaced by the fallback.
        if (store.TryGetInt(key, out int v) && Array.IndexOf(choices, v) >= 0)
            return v;
        Log.Warning("Settings: {0} is not one of {1}; using {2}", key, string.Join(", ", choices), fallback);
        return fallback;
    }

    // "WIDTHxHEIGHT" of a window that fits an 8K monitor, or 0 x 0 (the size the window opens with).
    private static (int Width, int Height) ReadSize(PreferenceStore store, string name)
    {
        string key = KEY_PREFIX + name;
        if (!store.HasKey(key))
            return (0, 0);
        string text = store.GetString(key, "");
        int x = text.IndexOf('x');
        // NumberStyles.None allows digits only, so signs and spaces fail. "1600x900" splits at
        // index 4; "x900" has no width, and "1600x900x2" leaves "900x2", which is no number. Width
        // and height are taken together or not at all.
        if (x > 0 && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 7680 && h is >= 240 and <= 4320)
            return (w, h);
        Log.Warning("Settings: {0} is not a window size such as 1600x900; using the size the window opens with", key);
        return (0, 0);
    }

    // A language code the content offers; anything else is the system's language.
    private static string? ReadLanguage(PreferenceStore store, string name)
    {
        string key = KEY_PREFIX + name;
        if (!store.HasKey(key))
            return null;
        string text = store.GetString(key, "");
        // Needs a current EngineHost, but only once a language has been stored, as a missing key
        // returns earlier.
        IReadOnlyList<string> offered = EngineHost.Current.Texts.Languages;
        foreach (string code in offered)
        {
            // An exact comparison, so "EN" does not match "en".
            if (code == text)
                return code;
        }
        Log.Warning("Settings: {0} is not one of {1}; using the system's language", key, string.Join(", ", offered));
        return null;
    }

    private static bool ReadBool(PreferenceStore store, string name, bool fallback)
    {
        string key = KEY_PREFIX + name;
        if (!store.HasKey(key))
            return fallback;
        // Other integers, such as 2, are not taken as true; they give the fallback with a warning.
        if (store.TryGetInt(key, out int v) && v is 0 or 1)
            return v == 1;
        Log.Warning("Settings: {0} is neither 0 nor 1; using {1}", key, fallback ? 1 : 0);
        return fallback;
    }
}
