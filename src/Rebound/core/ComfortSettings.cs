using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The player's comfort settings, kept in the store and put into effect at once: ads on or off (also off for the
/// whole run with "--no-ads"), the overall volume, the music and the sound effects, reduced motion (shakes and punches
/// move nothing), the interface size (90 to 130 %) and the colour-blind block colours.
/// Store keys: "adsOff" (int, 1 = no ads), "volume", "musicVolume", "effectsVolume" (float 0–1), "reducedMotion"
/// (int), "uiScale" (int, percent in tens from 90 to 130), "colourBlind" (int).
/// </summary>
public static class ComfortSettings
{
    public const string AdsOffKey = "adsOff", VolumeKey = "volume", MusicKey = "musicVolume", EffectsKey = "effectsVolume";
    public const string MotionKey = "reducedMotion", ScaleKey = "uiScale", PaletteKey = "colourBlind";
    public const int MinScale = 90, MaxScale = 130, ScaleStep = 10;
    public const float DefaultMusic = 0.5f;

    /// <summary>Ads show: the run allows them (not "--no-ads") and the setting does not turn them off.</summary>
    public static bool AdsShown => PlatformSettings.adsEnabled && PrefStore.GetInt(AdsOffKey, 0) != 1;
    public static float Volume => Level(VolumeKey, 1f);
    public static float MusicVolume => Level(MusicKey, DefaultMusic);
    public static float EffectsVolume => Level(EffectsKey, 1f);
    public static bool ReducedMotion => PrefStore.GetInt(MotionKey, 0) == 1;
    public static bool ColourBlind => PrefStore.GetInt(PaletteKey, 0) == 1;

    /// <summary>The interface size in percent: a stored value is snapped into 90 … 130 in steps of ten.</summary>
    public static int UiScalePercent => SnapScale(PrefStore.GetInt(ScaleKey, 100));

    public static int SnapScale(int percent) =>
        (int)MathF.Round(Math.Clamp(percent, MinScale, MaxScale) / (float)ScaleStep) * ScaleStep;

    static float Level(string key, float fallback)
    {
        float v = PrefStore.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    public static void SetAdsShown(bool shown) { PrefStore.SetInt(AdsOffKey, shown ? 0 : 1); Apply(); }
    public static void SetVolume(float v) { PrefStore.SetFloat(VolumeKey, Math.Clamp(v, 0f, 1f)); Apply(); }
    public static void SetMusicVolume(float v) { PrefStore.SetFloat(MusicKey, Math.Clamp(v, 0f, 1f)); Apply(); }
    public static void SetEffectsVolume(float v) { PrefStore.SetFloat(EffectsKey, Math.Clamp(v, 0f, 1f)); Apply(); }
    public static void SetReducedMotion(bool on) { PrefStore.SetInt(MotionKey, on ? 1 : 0); Apply(); }
    public static void SetUiScale(int percent) { PrefStore.SetInt(ScaleKey, SnapScale(percent)); Apply(); }
    public static void SetColourBlind(bool on) { PrefStore.SetInt(PaletteKey, on ? 1 : 0); Apply(); }

    /// <summary>Puts every setting into effect (at the start of the game scene, after each change, after a playback
    /// took its store from a replay).</summary>
    public static void Apply()
    {
        bool wasShown = PlatformSettings.adsShown;
        PlatformSettings.adsOffByPlayer = PrefStore.GetInt(AdsOffKey, 0) == 1;
        if (wasShown && !PlatformSettings.adsShown) AdsOffGate.HideAds();
        else if (!wasShown && PlatformSettings.adsShown) AdsOffGate.LoadAds();
        Audio.volume = Volume;
        MusicLoop.ApplyVolumes();
        Tween.reducedMotion = ReducedMotion;
        var canvas = UIcontroller.inst?.uiCanvas;
        if (canvas != null) canvas.elementScale = UiScalePercent / 100f;
        bool cb = ColourBlind;
        if (BlockColorData.useColourBlind != cb)
        {
            BlockColorData.useColourBlind = cb;
            var field = BlockControl.inst;
            if (field != null)
                foreach (var b in field.blockLst)
                {
                    var blk = b.GetComponent<Block>();
                    if (blk != null && blk.canChangeColor && !b.isDestroyed) blk.changeColor();
                }
        }
    }
}
