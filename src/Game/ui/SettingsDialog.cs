using System.Globalization;
using R3;
using Vextrel.Analytics;
using Vextrel.Audio;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Rushes;
using Zorvik.Services;

namespace Zorvik.Ui;

/// <summary>
/// The content of the "Settings" popup: the music and sound switches, a volume slider for music,
/// effects and speech, fullscreen, reduced motion and the rush ghost. Each switch's label shows its state through
/// "STATE" (1 on, 0 off), each slider's through "AMOUNT" (whole percent). Every row is optional,
/// so the layout decides which it shows.
/// </summary>
public sealed class SettingsDialog : Component
{
    public const string StateParameter = "STATE";
    public const string AmountParameter = "AMOUNT";

    public UiButton? soundsButton;
    public UiButton? musicButton;
    public UiSlider? musicSlider;
    public UiSlider? sfxSlider;
    public UiSlider? speechSlider;
    public LocalizedText? musicAmount;
    public LocalizedText? sfxAmount;
    public LocalizedText? speechAmount;
    public UiButton? fullscreenButton;
    public UiButton? reducedMotionButton;
    public UiButton? ghostButton;

    public void Init(AudioService audioService, IAnalyticsService analytics, MotionSettings motion, GhostSettings ghost)
    {
        analytics.TrackEvent(AppEvents.ScreenView, new Dictionary<string, object> { [AppEventParams.ScreenName] = ScreenNames.Settings });

        ShowSwitch(audioService.MusicOn, musicButton);
        ShowSwitch(audioService.SfxOn, soundsButton);
        soundsButton?.OnClick.Subscribe((audioService, analytics), static (_, s) =>
        {
            var on = s.audioService.SfxOn.Value = !s.audioService.SfxOn.Value;
            s.analytics.TrackEvent(on ? AppEvents.SettingsSfxOn : AppEvents.SettingsSfxOff);
        }).AddTo(soundsButton);
        musicButton?.OnClick.Subscribe((audioService, analytics), static (_, s) =>
        {
            var on = s.audioService.MusicOn.Value = !s.audioService.MusicOn.Value;
            s.analytics.TrackEvent(on ? AppEvents.SettingsMusicOn : AppEvents.SettingsMusicOff);
        }).AddTo(musicButton);

        Follow(audioService.MusicVolume, musicSlider, musicAmount);
        Follow(audioService.SfxVolume, sfxSlider, sfxAmount);
        Follow(audioService.SpeechVolume, speechSlider, speechAmount);

        var fullscreen = Scene.Runtime.Platform.Screen.Fullscreen;
        ShowSwitch(fullscreen, fullscreenButton);
        fullscreenButton?.OnClick.Subscribe(fullscreen, static (_, f) => f.Value = !f.Value).AddTo(fullscreenButton);

        ShowSwitch(motion.ReducedMotion, reducedMotionButton);
        reducedMotionButton?.OnClick.Subscribe(motion, static (_, m) => m.Set(!m.ReducedMotion.CurrentValue)).AddTo(reducedMotionButton);

        ShowSwitch(ghost.On, ghostButton);
        ghostButton?.OnClick.Subscribe(ghost, static (_, g) => g.Set(!g.On.CurrentValue)).AddTo(ghostButton);
    }

    /// <summary>The "STATE" of the label inside <paramref name="button"/> follows the switch while the dialog lives.</summary>
    private void ShowSwitch(Observable<bool> value, UiButton? button)
    {
        var label = button?.Owner.GetComponentInChildren<LocalizedText>(includeInactive: true);
        if (label == null) return;
        value.Subscribe(label, static (on, l) => l.SetParameter(StateParameter, on ? "1" : "0")).AddTo(this);
    }

    /// <summary>The slider shows the volume and sets it; the label shows it in percent.</summary>
    private void Follow(ReactiveProperty<float> volume, UiSlider? slider, LocalizedText? amount)
    {
        if (amount != null)
        {
            volume.Subscribe(amount, static (v, l) =>
                l.SetParameter(AmountParameter, ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture))).AddTo(this);
        }
        if (slider == null) return;
        volume.Subscribe(slider, static (v, s) => s.SetValue(v)).AddTo(this);
        slider.Value.Skip(1).Subscribe(volume, static (v, target) => target.Value = v).AddTo(slider);
    }
}
