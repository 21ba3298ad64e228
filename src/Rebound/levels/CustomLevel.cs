namespace Rebound;

/// <summary>
/// A level played from a text of its own rather than a packaged level file: one of the player's level files, or
/// the editor's drawing being tried out. The level mode plays it like any other level; its record (when it has
/// one) is kept under its own key, and it pays no diamonds.
/// </summary>
public sealed class CustomLevel
{
    /// <summary>The custom level being played, or none while a built-in level (or no level) is played.</summary>
    public static CustomLevel? current;

    /// <summary>The name shown on the result screens.</summary>
    public string title = "";
    /// <summary>The level text.</summary>
    public string text = "";
    /// <summary>Where the record is kept ("score|stars"); none: nothing is recorded (the editor's try-out).</summary>
    public string? recordKey;
    /// <summary>The editor's drawing: leaving the level goes back to the editor.</summary>
    public bool fromEditor;
    /// <summary>The file's place among the player's levels (for the won screen's next level); −1 for none.</summary>
    public int listIndex = -1;

    public static CustomLevel Of(MyLevelEntry entry, string text, int index) => new()
    {
        title = entry.displayName,
        text = text,
        recordKey = entry.recordKey,
        listIndex = index,
    };
}
