using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The end badge of a stage bar (the HUD's and the game-over screen's): the number of the stage or level that comes
/// next, or, on the last stage of the endless mode or the last built-in level, where none follows, the word for the
/// final one, kept in the current language.
/// </summary>
public sealed class StageEndBadge : Component
{
    Label? label;
    bool final;
    int shownLanguage = -1;

    /// <summary>Whether the run plays the last stage (endless) or the last built-in level: nothing comes next.</summary>
    public static bool IsLast(GameMgr gm) => gm.curGameMode == GameMode.level
        ? gm.curLevelNum >= gm.maxLevel
        : gm.curLevelNum >= (GameDataMgr.inst?.maxGradeLevel ?? int.MaxValue);

    /// <summary>Shows on <paramref name="label"/> what follows the run's current stage or level.</summary>
    public static void Show(Label? label, GameMgr gm)
    {
        if (label == null) return;
        var badge = label.node.GetComponent<StageEndBadge>() ?? label.node.AddComponent<StageEndBadge>();
        badge.label = label;
        badge.final = IsLast(gm);
        if (badge.final) badge.Relabel();
        else label.text = (gm.curLevelNum + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a fixed mark on <paramref name="label"/> (a level of the player's own runs to its stars).</summary>
    public static void ShowMark(Label? label, string mark)
    {
        if (label == null) return;
        var badge = label.node.GetComponent<StageEndBadge>();
        if (badge != null) badge.final = false;
        label.text = mark;
    }

    void Relabel()
    {
        shownLanguage = GameDataMgr.inst?.curLanguageId ?? 0;
        if (label != null) label.text = GameDataMgr.inst?.getLanguageTxt(TextId.FinalStage) ?? "";
    }

    protected override void LateUpdate()
    {
        if (final && (GameDataMgr.inst?.curLanguageId ?? 0) != shownLanguage) Relabel();
    }
}
