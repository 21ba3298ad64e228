using Rebound.Engine;

namespace Rebound;

/// <summary>Sorts the screen into one of three classes by its height ÷ width, for the layout code.</summary>
public sealed class DeviceUtil : Component
{
    static DeviceUtil? instance;
    public static DeviceUtil? getInst() => instance;

    public ScreenType screenType = ScreenType.Screen_Standard;
    public float screen_2k_scale = 0.82f;

    /// <summary>The screen class in force; before the game scene's classifier exists (the start scene), the class of
    /// the window as it is now.</summary>
    public static ScreenType curScreenType => instance?.screenType ?? Classify(Screen.width, Screen.height);
    public static float screen2kScale => instance?.screen_2k_scale ?? 0.82f;

    protected override void Awake()
    {
        instance = this;
        screenType = Classify(Screen.width, Screen.height);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static ScreenType Classify(int width, int height)
    {
        float r = width <= 0 ? 0 : height / (float)width;
        if (r >= 2.0f) return ScreenType.Screen_2k;
        if ((double)r > 1.7) return ScreenType.Screen_Standard;
        return ScreenType.Screen_Pad;
    }

    public static bool IsSpecial2k(int width, int height)
    {
        float r = width <= 0 ? 0 : height / (float)width;
        return r >= 2.0f && r < 2.165333f;
    }

    public bool isSpecialScreen_2k() => IsSpecial2k(Screen.width, Screen.height);
}
