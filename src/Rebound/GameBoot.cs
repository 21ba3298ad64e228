using Rebound.Engine;

namespace Rebound;

/// <summary>Wires the engine modules the game uses and registers the game's scenes.</summary>
public static class GameBoot
{
    public static void InstallEngine()
    {
        Physics2D.Install();
        Tween.Install();
        UISystem.Install();
    }

    public static void Register()
    {
        InstallEngine();
        // Block numbers, counters and the score show these texts on every hit.
        NumberText.MakeAll();
        GameScenes.Register();
    }
}
