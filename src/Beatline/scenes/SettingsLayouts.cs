/*
 * Builds three overlays as object trees in code: settings, calibration and the quit question. Each
 * public method takes the same path: a backdrop over the canvas, a card on it, controls at fixed
 * offsets, then a panel component that is handed references to those controls. No setting is read
 * or applied here; the panels get the buttons, sliders and texts to work with. Caption, Slider and
 * OffsetRow build the pieces that repeat in the settings. Each root is left inactive, so the
 * caller has to activate an overlay before it shows.
 */
using System.Numerics;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Scenes;

/// <summary>Layouts of the settings, the offset calibration and the quit question: overlays above a menu or a paused run.</summary>
internal static class SettingsLayouts
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards: (0.5, 0) is the middle of the
    /// top edge, so a positive y offset moves a control down the card.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopCenter = new(0.5f, 0);

    /// <summary>The fine steps of each offset row, left to right around its value.</summary>
    private static readonly int[] OffsetSteps = { -10, -1, 1, 10 };

    /// <summary>
    /// The controls have to exist before the panel component is added, since its setup copies their
    /// references; that is why the panel comes near the end.
    /// </summary>
    public static UIPanelSettings Settings(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("Settings", canvas);
        // `with` makes a changed copy of the colour, so the theme's own overlay keeps its alpha
        // for the other panels.
        ui.Image(root, ui.Theme.Overlay with { A = 0.85f }, raycast: true);
        // The offsets below are worked out by hand for this size. The left column starts at 40;
        // the right one runs from 620 to 1136 (620 + 516), and the bottom row ends at 626 of 660.
        // A change of size does not move the controls.
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(1180, 660));
        ui.Label("Title", card, TopCenter, new Vector2(0, 18), new Vector2(400, 60), "Settings", 48, bold: true);
        var back = ui.Button("Back", card, TopLeft, new Vector2(24, 24), new Vector2(150, 52), "< Back", 24);

        // Left: sound and timing.
        const float lx = 40;
        Caption(ui, card, "MusicCaption", lx, 104, "Music volume");
        var music = Slider(ui, card, "MusicVolume", new Vector2(lx + 210, 110), out var musicText);
        Caption(ui, card, "EffectsCaption", lx, 164, "Effects volume");
        var effects = Slider(ui, card, "EffectsVolume", new Vector2(lx + 210, 170), out var effectsText);

        Caption(ui, card, "AudioOffsetCaption", lx, 234, "Audio offset");
        // The row returns its buttons in the order of OffsetSteps and the value's text through
        // `out`; the panel needs both.
        var audioSteps = OffsetRow(ui, card, "AudioOffset", new Vector2(lx, 274), out var audioText);
        var calibrateAudio = ui.Button("CalibrateAudio", card, TopLeft, new Vector2(lx, 332), new Vector2(250, 46), "Find it by ear", 20);
        ui.Hint("AudioHint", card, TopLeft, new Vector2(lx + 262, 332), new Vector2(260, 46), "later sound: raise it", align: TextAlign.Left);

        Caption(ui, card, "VisualOffsetCaption", lx, 404, "Visual offset");
        var visualSteps = OffsetRow(ui, card, "VisualOffset", new Vector2(lx, 444), out var visualText);
        var calibrateVisual = ui.Button("CalibrateVisual", card, TopLeft, new Vector2(lx, 502), new Vector2(250, 46), "Find it by eye", 20);
        ui.Hint("VisualHint", card, TopLeft, new Vector2(lx + 262, 502), new Vector2(260, 46), "slow display: raise it", align: TextAlign.Left);

        Caption(ui, card, "AntialiasingCaption", lx, 586, "Antialiasing");
        var aaButtons = new UIButton[UIPanelSettings.AntialiasingModes.Length];
        var aaImages = new UIImage[aaButtons.Length];
        // Button i stands for AntialiasingModes[i], and its label and object name come from that
        // entry. With i = 2 the button covers x 382 to 462, just short of the hint at 472; a
        // fourth one would start at 468 and run into it.
        for (var i = 0; i < aaButtons.Length; i++)
        {
            var label = UIPanelSettings.AntialiasingModes[i].ToString();
            aaButtons[i] = ui.Button("Antialiasing" + label, card, TopLeft, new Vector2(lx + 170 + i * 86, 578), new Vector2(80, 44), label, 18);
            aaImages[i] = aaButtons[i].GameObject.GetComponent<UIImage>()!;
        }
        var aaHint = ui.Hint("AntialiasingHint", card, TopLeft, new Vector2(lx + 432, 574), new Vector2(150, 52), "", align: TextAlign.Left);
        aaHint.Wrap = true;
        // At the foot of the right column, the two that calm the screen (Reduced motion is the pause panel's switch too,
        // so it can be chosen before the first run): each press on Scenery takes the next choice.
        var reducedMotion = ui.Switch("ReducedMotion", card, TopLeft, new Vector2(620, 578), "Reduced motion", mutes: false, width: 250);
        // The 620 repeats rx, which is declared further down and cannot be used yet, so moving the
        // right column means changing both. The label starts empty and its text is handed to the
        // panel.
        var scenery = ui.Button("Scenery", card, TopLeft, new Vector2(620 + 266, 578), new Vector2(250, 48), "", 22);

        // Right: the window and the keys.
        const float rx = 620;
        Caption(ui, card, "FrameLimitCaption", rx, 104, "Frame limit");
        // The panel is handed the buttons and images without this array, so a position here is
        // what identifies a choice: changing the order needs a matching change where the panel
        // interprets the index.
        var labels = new[] { "Auto", "VSync", "60", "120", "240", "Off" };
        var limitButtons = new UIButton[labels.Length];
        var limitImages = new UIImage[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            limitButtons[i] = ui.Button("FrameLimit" + labels[i], card, TopLeft, new Vector2(rx + i * 86, 144), new Vector2(80, 44), labels[i], 18);
            // The image is looked up on the button's own object, not its children, because this is
            // the background to be tinted. The `!` performs no check, so a button without an image
            // there would put null in the array.
            limitImages[i] = limitButtons[i].GameObject.GetComponent<UIImage>()!;
        }
        var fullscreen = ui.Switch("Fullscreen", card, TopLeft, new Vector2(rx, 214), "Fullscreen", mutes: false, width: 250);
        var meter = ui.Switch("HitErrorMeter", card, TopLeft, new Vector2(rx + 266, 214), "Timing meter", mutes: false, width: 250);

        Caption(ui, card, "KeysCaption", rx, 294, "Tap keys");
        // The keys' slots, then under them the gamepad's: one row of buttons each.
        var slots = new UIButton[InputState.MaxTapKeys + InputState.MaxPadTaps];
        var slotTexts = new UIText[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            // One array holds both kinds: indexes below MaxTapKeys are keyboard slots, the rest
            // gamepad slots. The gamepad part subtracts MaxTapKeys, so its first button is PadTap0
            // and starts again at the left edge, in a lower row.
            slots[i] = i < InputState.MaxTapKeys
                ? ui.Button("TapKey" + i, card, TopLeft, new Vector2(rx + i * 130, 330), new Vector2(122, 46), "", 20)
                : ui.Button("PadTap" + (i - InputState.MaxTapKeys), card, TopLeft, new Vector2(rx + (i - InputState.MaxTapKeys) * 86, 384), new Vector2(80, 40), "", 18);
            slotTexts[i] = slots[i].GameObject.GetComponentInChildren<UIText>()!;
        }
        // Wrapped: held at its smallest size on a small window it takes a second line rather than leave the card.
        ui.Hint("KeysHint", card, TopLeft, new Vector2(rx, 432), new Vector2(516, 32), "click a key or button to change it; the mouse and touch tap too; Esc or Start pauses", align: TextAlign.Left).Wrap = true;
        var reset = ui.Button("ResetKeys", card, TopLeft, new Vector2(rx, 470), new Vector2(250, 44), "Default keys", 20);
        // Starts empty and takes up to two lines' height: 520 + 52 ends at 572, above the switches
        // at 578.
        var message = ui.Label("Message", card, TopLeft, new Vector2(rx, 520), new Vector2(516, 52), "", 20, ui.Theme.Miss, TextAlign.Left, bold: true);
        message.Wrap = true;
        // Where "Add music…" opens, beside the keys' reset; the browser it opens is given by the main scene.
        var musicFolder = ui.Button("MusicFolder", card, TopLeft, new Vector2(rx + 266, 470), new Vector2(250, 44), "Music folder", 20);
        // The folder button gets a component of its own and is not passed to the settings panel,
        // so its behaviour is to be changed there.
        card.AddComponent<UIMusicFolderSetting>(m =>
        {
            m._button = musicFolder;
            m._label = musicFolder.GameObject.GetComponentInChildren<UIText>();
        });

        var panel = root.AddComponent<UIPanelSettings>(p =>
        {
            p._musicVolume = music;
            p._effectsVolume = effects;
            p._musicVolumeText = musicText;
            p._effectsVolumeText = effectsText;
            // The same table that made the buttons goes to the panel, so index i means the same
            // step in both: button 0 is -10 and button 3 is +10.
            p._offsetSteps = OffsetSteps;
            p._audioOffsetSteps = audioSteps;
            p._visualOffsetSteps = visualSteps;
            p._audioOffsetText = audioText;
            p._visualOffsetText = visualText;
            p._calibrateAudio = calibrateAudio;
            p._calibrateVisual = calibrateVisual;
            p._frameLimitButtons = limitButtons;
            p._frameLimitImages = limitImages;
            p._antialiasingButtons = aaButtons;
            p._antialiasingImages = aaImages;
            p._antialiasingHint = aaHint;
            p._scenery = scenery;
            p._sceneryText = scenery.GameObject.GetComponentInChildren<UIText>();
            p._fullscreen = fullscreen;
            p._hitErrorMeter = meter;
            p._reducedMotion = reducedMotion;
            p._keySlots = slots;
            p._keySlotTexts = slotTexts;
            p._resetKeys = reset;
            p._messageText = message;
            p._backButton = back;
            // The two colours go with the image arrays above: one for a choice that is not
            // selected, one for the selected choice.
            p._choiceColor = ui.Theme.Button;
            p._chosenColor = ui.Theme.ButtonAccent;
        });
        PanelLook.Fade(root);
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The box is 300 wide, but a slider starts 210 to the right of its caption and the
    /// antialiasing buttons 170, so a caption on such a row has to be shorter than that gap.
    /// </summary>
    private static void Caption(UiFactory ui, GameObject card, string name, float x, float y, string text) =>
        ui.Label(name, card, TopLeft, new Vector2(x, y), new Vector2(300, 30), text, 22, ui.Theme.TextDim, TextAlign.Left, bold: true);

    /// <summary>A volume slider: drag, click or arrow keys, with its value beside it.</summary>
    private static UISlider Slider(UiFactory ui, GameObject card, string name, Vector2 at, out UIText value)
    {
        // The track is the slider's own object: it holds the component and takes the pointer,
        // while the fill and the handle are its children. A radius of 10 on a height of 20 rounds
        // the ends fully, as 13 does for the 26 wide handle.
        var back = ui.Rect(name, card, TopLeft, at, new Vector2(230, 20));
        ui.Image(back, new Color(1, 1, 1, 0.12f), 10, raycast: true);
        var fill = ui.Image(ui.Fill("Fill", back), ui.Theme.ButtonAccent, 10);
        var handle = ui.Rect("Handle", back, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 26), Center);
        ui.Image(handle, Color.White, 13);
        var slider = back.AddComponent<UISlider>(s =>
        {
            s.Fill = fill;
            s.Handle = handle.GetComponent<UIRect>();
            s.KeyStep = UIPanelSettings.VolumeKeyStep;
        });
        // Placed 14 past the end of the 230 wide track, and raised by 6 so that its 32 height is
        // centred on the track's 20. The text is only a start value.
        value = ui.Label(name + "Value", card, TopLeft, at + new Vector2(244, -6), new Vector2(80, 32), "100%", 22, ui.Theme.Text, TextAlign.Left, bold: true);
        return slider;
    }

    /// <summary>−10, −1, the value, +1, +10.</summary>
    private static UIButton[] OffsetRow(UiFactory ui, GameObject card, string name, Vector2 at, out UIText value)
    {
        var buttons = new UIButton[OffsetSteps.Length];
        var x = at.X;
        for (var i = 0; i < OffsetSteps.Length; i++)
        {
            // Halfway through, x jumps by 150 to leave room for the value. From the row's left
            // edge the buttons start at 0, 82, 314 and 396.
            if (i == OffsetSteps.Length / 2) x += 150;
            var step = OffsetSteps[i];
            // A plus sign is added by hand because numbers print without one. The invariant
            // culture keeps the minus sign the same on every system, which matters as the label is
            // also part of the object's name.
            var label = step > 0 ? "+" + step : step.ToString(System.Globalization.CultureInfo.InvariantCulture);
            buttons[i] = ui.Button(name + label, card, TopLeft, new Vector2(x, at.Y), new Vector2(74, 46), label, 20);
            x += 82;
        }
        // Fills the gap: it starts at 2 * 82 = 164 and ends at 306, 8 short of the next button.
        // The 2 is the number of steps on the left, so it must change along with OffsetSteps.
        value = ui.Label(name + "Value", card, TopLeft, new Vector2(at.X + 2 * 82, at.Y), new Vector2(142, 46), "0 ms", 26, ui.Theme.Text, bold: true);
        return buttons;
    }

    /// <summary>
    /// The title and the empty texts are all handed to the panel, which can word them for the
    /// offset being measured; only the hint at the foot stays as written here.
    /// </summary>
    public static UIPanelCalibration Calibration(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("Calibration", canvas);
        ui.Image(root, ui.Theme.Overlay with { A = 0.9f }, raycast: true);
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(780, 600));
        var title = ui.Label("Title", card, TopCenter, new Vector2(0, 24), new Vector2(700, 56), "Audio offset", 44, bold: true);
        var instructions = ui.Label("Instructions", card, TopCenter, new Vector2(0, 86), new Vector2(700, 30), "", 22, ui.Theme.TextDim);
        // A radius of 65 on a 130 square makes a circle. It starts as faint white, and the panel
        // is given the brighter colour separately as _markerOn.
        var marker = ui.Image(ui.Rect("Marker", card, TopCenter, new Vector2(0, 136), new Vector2(130, 130), TopCenter), new Color(1, 1, 1, 0.12f), 65);
        var progress = ui.Label("Progress", card, TopCenter, new Vector2(0, 284), new Vector2(700, 30), "", 22, ui.Theme.Text);
        var tap = ui.Label("Tap", card, TopCenter, new Vector2(0, 322), new Vector2(700, 40), "", 30, ui.Theme.Perfect, bold: true);
        var result = ui.Label("Result", card, TopCenter, new Vector2(0, 380), new Vector2(700, 36), "", 26, ui.Theme.Text, bold: true);
        ui.Hint("Hint", card, TopCenter, new Vector2(0, 424), new Vector2(700, 26), "tap with the mouse, a touch or a tap key; the first beats and taps far off are not counted");
        var back = ui.Button("Back", card, TopCenter, new Vector2(-240, 500), new Vector2(200, 60), "Back", 24);
        var again = ui.Button("Again", card, TopCenter, new Vector2(0, 500), new Vector2(200, 60), "Again", 24);
        var apply = ui.Button("Apply", card, TopCenter, new Vector2(240, 500), new Vector2(200, 60), "Apply", 24, ui.Theme.ButtonAccent);
        // Added to the same root as the panel, and before it, so that the panel's setup can take
        // the reference.
        var metronome = root.AddComponent<Metronome>();
        var panel = root.AddComponent<UIPanelCalibration>(p =>
        {
            p._titleText = title;
            p._instructionsText = instructions;
            p._marker = marker;
            p._progressText = progress;
            p._tapText = tap;
            p._resultText = result;
            p._againButton = again;
            p._applyButton = apply;
            p._backButton = back;
            p._metronome = metronome;
            p._markerOn = ui.Theme.Perfect;
        });
        PanelLook.Fade(root);
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The question and both buttons are fixed here, so the panel only needs Yes and No.
    /// </summary>
    public static UIPanelQuitConfirm QuitConfirm(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("QuitConfirm", canvas);
        ui.Image(root, ui.Theme.Overlay, raycast: true);
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(460, 240));
        ui.Label("Question", card, TopCenter, new Vector2(0, 36), new Vector2(420, 60), UIPanelQuitConfirm.Question, 40, bold: true);
        var no = ui.Button("No", card, TopCenter, new Vector2(-110, 140), new Vector2(180, 60), "No", 26);
        var yes = ui.Button("Yes", card, TopCenter, new Vector2(110, 140), new Vector2(180, 60), "Yes", 26, ui.Theme.ButtonAccent);
        var panel = root.AddComponent<UIPanelQuitConfirm>(p =>
        {
            p._yesButton = yes;
            p._noButton = no;
        });
        PanelLook.Fade(root);
        // Escape and the gamepad's B both lead to No, so a press meant to back out does not
        // confirm quitting. The shortcut sits on the root and needs the No button to exist first.
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Pad = new[] { Key.PadB };
            k.Target = no;
        });
        root.SetActive(false);
        return panel;
    }
}
