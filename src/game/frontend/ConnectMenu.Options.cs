/*
 * Handles the options panel, where a changed setting goes to the preferences in the same call that
 * makes the change. OptionsOpened loads the controls from the current state, OptionStep moves
 * quality or resolution by steps, and OptionsCaptions rewrites the texts from live values.
 * Rebinding takes two stages that share waitingForKey: RebindKey sets the slot, then a later
 * ListenForKey passes the pressed key to Bind and ends the wait.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

// The options panel: quality, window size and full screen, sensitivity, volume and the key bindings.
public sealed partial class ConnectMenu
{
    public OverlayText? qualityTitle, qualityValue, resolutionValue, fullscreenValue, volumeTitle, volumeValue, controlsTitle, graphicsTitle;
    public OverlayButton? fullscreenButton, touchControlsButton, leftHandedButton;
    public OverlaySlider? Volume;
    /// <summary>
    /// The position in this list is the binding slot: row i shows the key in playerKeys[i].
    /// </summary>
    public readonly List<(OverlayText name, OverlayButton key)> keyRows = new();
    /// <summary>The binding slot waiting for a key press, -1 when none.</summary>
    public int waitingForKey = -1;
    /// <summary>
    /// Index into the renderer's resolution list, not a size; OptionStep moves it and
    /// OptionsCaptions clamps it before use.
    /// </summary>
    public int selectedResolution;

    private void OptionsOpened()
    {
        Sensivity?.SetValueWithoutNotify(Prefs.GetFloat(sensivityPrefsName, 2.5f));
        Volume?.SetValueWithoutNotify(AudioSystem.Of(game).masterVolume);
        var list = game.Renderer.resolutions;
        // A window size that is not in the list gives -1, so stepping then starts from the first
        // entry.
        var i = list.ToList().IndexOf((game.Renderer.width, game.Renderer.height));
        selectedResolution = i < 0 ? 0 : i;
    }

    /// <summary>
    /// Moves one setting by a signed number of steps, stopping at both ends instead of wrapping. A
    /// choice other than the two cases changes nothing.
    /// </summary>
    private void OptionStep(string choice, int by)
    {
        switch (choice)
        {
            case "quality":
            {
                var q = QualitySettings.Of(game);
                // With three levels, a step of +1 from level 2 stays at 2, and -1 from level 0
                // stays at 0.
                var next = Math.Clamp(q.level + by, 0, QualitySettings.names.Length - 1);
                q.SetQualityLevel(next);
                Prefs.SetInt(os?.qualityPrefsName ?? "Quality", next);
                break;
            }
            case "resolution":
            {
                var list = game.Renderer.resolutions;
                // An empty list would make the upper bound -1, and Math.Clamp throws when the
                // maximum is below the minimum.
                if (list.Count == 0) return;
                selectedResolution = Math.Clamp(selectedResolution + by, 0, list.Count - 1);
                var (w, h) = list[selectedResolution];
                game.Renderer.SetResolution(w, h);
                Prefs.SetInt("ScreenWidth", w);
                Prefs.SetInt("ScreenHeight", h);
                break;
            }
        }
    }

    public void ToggleFullscreen()
    {
        Click();
        game.Renderer.fullScreen = !game.Renderer.fullScreen;
        Prefs.SetInt("FullScreen", game.Renderer.fullScreen ? 1 : 0);
    }

    /// <summary>The on-screen touch controls on or off (a desktop: the mouse becomes one finger); kept in the preferences.</summary>
    public void ToggleTouchControls()
    {
        Click();
        var s = S;
        s.touchControls = !s.touchControls;
        Prefs.SetInt(TouchLayout.ShownPrefsName, s.touchControls ? 1 : 0);
    }

    /// <summary>The touch controls mirrored: stick on the right, buttons and look on the left.</summary>
    public void ToggleLeftHanded()
    {
        Click();
        Prefs.SetInt(TouchLayout.LeftHandedPrefsName, Prefs.GetInt(TouchLayout.LeftHandedPrefsName) == 1 ? 0 : 1);
    }

    public void VolumeUpdate()
    {
        if (Volume == null) return;
        AudioSystem.Of(game).masterVolume = Volume.value;
        Prefs.SetFloat(OptionsSettings.VolumePrefsName, Volume.value);
    }

    /// <summary>The next key pressed becomes the binding of <paramref name="slot"/>; Escape keeps the old one.</summary>
    public void RebindKey(int slot)
    {
        Click();
        // Lets ListenForKey recognise the mouse click that pressed this very button, which is
        // still down in the same frame.
        _bindFrame = game.Time.frameCount;
        // A slot outside the key table ends any wait in progress rather than starting one.
        waitingForKey = slot >= 0 && slot < S.playerKeys.Length ? slot : -1;
    }

    /// <summary>Gives binding slot <paramref name="slot"/> the key <paramref name="key"/>; a slot that had it before takes the old key.</summary>
    public void Bind(int slot, KeyCode key)
    {
        var keys = S.playerKeys;
        // The unsigned cast turns a negative slot into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)slot >= (uint)keys.Length || key == KeyCode.None) return;
        var old = keys[slot];
        // Swaps instead of leaving a key on two slots: with slot 0 on W and slot 1 on S, Bind(0,
        // S) gives slot 1 W and slot 0 S, and both are stored.
        for (var i = 0; i < keys.Length; i++)
        {
            if (i == slot || keys[i] != (int)key) continue;
            keys[i] = old;
            Prefs.SetInt(OptionsSettings.KeyPrefsPrefix + i, old);
        }
        keys[slot] = (int)key;
        Prefs.SetInt(OptionsSettings.KeyPrefsPrefix + slot, (int)key);
    }

    private void ListenForKey()
    {
        if (waitingForKey < 0) return;
        var input = game.Input;
        if (input.GetKeyDown(KeyCode.Escape)) return; // Back() ends the wait
        // When several keys go down in one frame, the first in enum order is bound and the rest
        // are ignored.
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
        {
            if (k is KeyCode.None or KeyCode.Escape || !input.GetKeyDown(k)) continue;
            // the click that started the wait is not the new binding
            if (k == KeyCode.Mouse0 && _bindFrame == game.Time.frameCount) continue;
            Bind(waitingForKey, k);
            waitingForKey = -1;
            return;
        }
    }

    /// <summary>
    /// Starts at -1, which no frame count equals.
    /// </summary>
    private int _bindFrame = -1;

    private void OptionsCaptions()
    {
        Set(graphicsTitle, T(x => x.button49));
        Set(qualityTitle, T(x => x.button50));
        var level = QualitySettings.Of(game).level;
        // Level 2 and anything above it share the third caption.
        Set(qualityValue, level switch { 0 => T(x => x.button51), 1 => T(x => x.button52), _ => T(x => x.button53) });
        var list = game.Renderer.resolutions;
        // Without a resolution list the caption falls back to the renderer's current size.
        var (w, h) = list.Count == 0 ? (game.Renderer.width, game.Renderer.height) : list[Math.Clamp(selectedResolution, 0, list.Count - 1)];
        Set(resolutionValue, w + " × " + h);
        Set(fullscreenValue, game.Renderer.fullScreen ? T(x => x.button56) : T(x => x.button57));
        Set(volumeTitle, T(x => x.button54));
        if (touchControlsButton != null) touchControlsButton.text = "Touch: " + (S.touchControls ? T(x => x.button56) : T(x => x.button57));
        if (leftHandedButton != null) leftHandedButton.text = "Left hand: " + (Prefs.GetInt(TouchLayout.LeftHandedPrefsName) == 1 ? T(x => x.button56) : T(x => x.button57));
        // Rounding comes before the cast, which would otherwise cut off the fraction: 0.456 shows
        // as 46%, not 45%.
        if (Volume != null) Set(volumeValue, ((int)MathF.Round(Volume.value * 100)) + "%");
        Set(controlsTitle, T(x => x.button88));
        var keys = S.playerKeys;
        // Stops at the shorter of rows and keys, so a panel with fewer rows than bindings is fine.
        for (var i = 0; i < keyRows.Count && i < keys.Length; i++)
        {
            var (name, key) = keyRows[i];
            name.text = i < S.playerKeysNames.Length ? S.playerKeysNames[i] : "";
            key.text = waitingForKey == i ? "…" : KeyName((KeyCode)keys[i]);
        }
    }

    /// <summary>
    /// Gives a short caption for a key. Digits and letters are computed from their distance to
    /// Alpha0 or A, so Alpha7 becomes "7"; this needs both enum ranges to stay consecutive. Keys
    /// without a case show their enum name.
    /// </summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.Mouse0 => "Mouse L",
        KeyCode.Mouse1 => "Mouse R",
        KeyCode.Mouse2 => "Mouse M",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        KeyCode.LeftShift => "L Shift",
        KeyCode.RightShift => "R Shift",
        KeyCode.LeftControl => "L Ctrl",
        KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt",
        KeyCode.RightAlt => "R Alt",
        KeyCode.Return => "Enter",
        _ => k.ToString(),
    };
}
