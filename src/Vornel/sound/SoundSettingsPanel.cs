using System.Globalization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The sound settings: a slider for each of the master, effects and music volumes (0 to 100) and a mute
/// button. Every change is heard at once and kept in the saved settings. <see cref="Build"/> puts them into
/// any panel (the main menu's settings, a pause menu); <see cref="AddToMainMenu"/> is the menu's button and panel.
/// </summary>
public class SoundSettingsPanel : Component, IUpdatable
{
    public const string OpenButtonName = "SoundSettingsButton";
    public const string MenuPanelName = "SoundSettingsPanel";
    public const string CloseButtonName = "SoundSettingsCloseButton";
    public const string MuteButtonName = "MuteButton";

    /// <summary>The width and height <see cref="Build"/> fills.</summary>
    public const float Width = 900;
    public const float Height = 3 * RowHeight + 130;
    const float RowHeight = 130;

    public Slider? Master;
    public Slider? Effects;
    public Slider? Music;
    public Button? MuteButton;

    /// <summary>The number beside each slider.</summary>
    public Text? MasterValue;
    public Text? EffectsValue;
    public Text? MusicValue;

    // A panel shown without saved records (a test) still changes the sound; the values then last for the scene.
    readonly GameSettings fallbackSettings = new();
    bool? shownMuted;

    /// <summary>The volume sliders and the mute button, <see cref="Width"/> × <see cref="Height"/>, at a place in the parent.</summary>
    public static SoundSettingsPanel Build(SceneObject parent, Place place)
    {
        var block = Ui.Node("SoundSettings", parent, place);
        var panel = block.AddComponent<SoundSettingsPanel>();
        (panel.Master, panel.MasterValue) = VolumeRow(block, 0, "Master");
        (panel.Effects, panel.EffectsValue) = VolumeRow(block, 1, "Effects");
        (panel.Music, panel.MusicValue) = VolumeRow(block, 2, "Music");
        panel.MuteButton = Ui.Button(MuteButtonName, block, Place.TopLeft(0, 3 * RowHeight + 10, Width, 110), "Mute (M)", Theme.BodySize, secondary: true);
        return panel;
    }

    /// <summary>Centred in the parent, at its natural size.</summary>
    public static SoundSettingsPanel Build(SceneObject parent) => Build(parent, Place.Center(Width, Height));

    /// <summary>The main menu's "Sound" button, top left (the version stands top right), and the panel it opens over the menu.</summary>
    public static void AddToMainMenu(SceneObject root)
    {
        var open = Ui.Button(OpenButtonName, root, Place.TopLeft(40, 40, 230, 100), "Sound", Theme.SmallSize, secondary: true);
        var modal = Ui.Node(MenuPanelName, root, Place.Fill());
        Ui.Dimmer("SoundSettingsDim", modal);
        var frame = Ui.Panel("SoundSettingsFrame", modal, Place.Center(Width + 80, Height + 290)).SceneObject;
        frame.GetComponent<Image>()!.RaycastTarget = true;
        Ui.Label("SoundSettingsTitle", frame, Place.Top(24, Width, 90), "Sound", Theme.HeadingSize, Theme.Accent);
        Build(frame, Place.Top(130, Width, Height));
        var close = Ui.Button(CloseButtonName, frame, Place.Top(Height + 165, 320, 100), "Close", Theme.BodySize);
        open.OnClick.AddListener(() => modal.SetActive(true));
        close.OnClick.AddListener(() =>
        {
            modal.SetActive(false);
            PlayerRecords.Current?.Save();
        });
        modal.SetActive(false);
    }

    static (Slider, Text) VolumeRow(SceneObject parent, int row, string caption)
    {
        float top = row * RowHeight;
        Ui.Label(caption + "Caption", parent, Place.TopLeft(0, top, 240, RowHeight - 20), caption, Theme.BodySize, Theme.TextColor, TextAnchor.MiddleLeft);
        var track = Ui.Box(caption + "Slider", parent, Place.TopLeft(250, top + 30, 500, RowHeight - 80), Theme.PanelInset, catchesPointer: true, cornerRadius: 25).SceneObject;
        track.GetComponent<Image>()!.OutlineWidth = Theme.OutlineWidth;
        track.GetComponent<Image>()!.OutlineColor = Theme.PanelOutline;
        var slider = track.AddComponent<Slider>();
        var fill = Ui.Box("Fill", track, Place.Fill(), Theme.PrimaryButton, cornerRadius: 25);
        slider.FillRect = fill.RectTransform;
        slider.MaxValue = GameSettings.MaxVolume;
        slider.WholeNumbers = true;
        track.AddComponent<SliderInput>();
        var value = Ui.Label(caption + "Value", parent, Place.TopLeft(770, top, 130, RowHeight - 20), "", Theme.BodySize, Theme.Accent, TextAnchor.MiddleRight);
        return (slider, value);
    }

    protected override void OnStart()
    {
        var settings = PlayerRecords.Current?.Settings ?? new GameSettings();
        Wire(Master, MasterValue, settings.MasterVolume, v => Settings().MasterVolume = v);
        Wire(Effects, EffectsValue, settings.EffectsVolume, v => Settings().EffectsVolume = v);
        Wire(Music, MusicValue, settings.MusicVolume, v => Settings().MusicVolume = v);
        MuteButton?.OnClick.AddListener(() =>
        {
            if (Audio.Current is { } audio)
                SoundDirector.ToggleMute(audio);
        });
    }

    GameSettings Settings() => PlayerRecords.Current?.Settings ?? fallbackSettings;

    void Wire(Slider? slider, Text? label, int volume, Action<int> keep)
    {
        if (slider == null)
            return;
        slider.Value = volume;
        Show(label, volume);
        slider.OnValueChanged.AddListener(value =>
        {
            keep((int)value);
            if (Audio.Current is { } audio)
                SoundBoard.Apply(Settings(), audio);
            Show(label, (int)value);
        });
    }

    static void Show(Text? label, int volume)
    {
        if (label != null)
            label.Value = volume.ToString(CultureInfo.InvariantCulture);
    }

    // The mute button's caption follows the sound, which the "m" key changes too.
    public void OnUpdate()
    {
        bool muted = Audio.Current is { Muted: true };
        if (shownMuted == muted)
            return;
        shownMuted = muted;
        var label = MuteButton == null ? null : MuteButton.SceneObject.GetComponentInChildren<Text>();
        if (label != null)
            label.Value = muted ? "Unmute (M)" : "Mute (M)";
    }

    protected override void OnDestroyed()
    {
        Master?.OnValueChanged.RemoveAllListeners();
        Effects?.OnValueChanged.RemoveAllListeners();
        Music?.OnValueChanged.RemoveAllListeners();
        MuteButton?.OnClick.RemoveAllListeners();
    }
}
