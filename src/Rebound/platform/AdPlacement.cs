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
    /// <summary>The window-pixel room (origin bottom-left) beside the play field where the floating icon may lie
    /// while the field shows, so it never covers play; null when the field is not on screen.</summary>
    public static Func<Rect?>? iconRoom;

    public static void Clear()
    {
        topScreen = null;
        isCardScreen = null;
        buttonRects = null;
        dims = null;
        iconRoom = null;
    }
}
