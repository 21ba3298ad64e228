using Rebound.Engine;

namespace Rebound;

/// <summary>
/// What the game's interface tells the desktop stand-in about the room its ads may take, asked once a frame: the
/// screen on top of the interface, whether that screen is one the native card was asked for (pause, game over),
/// and where the buttons the player can press on it lie. Ads give way to those buttons and to any screen opened
/// over the one that asked for the card. Left unset (no interface yet), ads show wherever they were asked for.
/// </summary>
public static class AdPlacement
{
    /// <summary>The interface's top screen; null when none is open.</summary>
    public static Func<Node?>? topScreen;
    /// <summary>Whether a screen is one that asks for the native card.</summary>
    public static Func<Node, bool>? isCardScreen;
    /// <summary>Whether a screen dims what lies under it (a dialog over a translucent backdrop).</summary>
    public static Func<Node, bool>? dims;
    /// <summary>Adds the window-pixel rectangles (origin bottom-left) of a screen's pressable buttons.</summary>
    public static Action<Node, List<Rect>>? buttonRects;

    public static void Clear()
    {
        topScreen = null;
        isCardScreen = null;
        buttonRects = null;
        dims = null;
    }
}
