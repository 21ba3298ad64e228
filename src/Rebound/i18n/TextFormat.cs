namespace Rebound;

/// <summary>Texts put together from a caption and a value, in the punctuation of the chosen language.</summary>
public static class TextFormat
{
    /// <summary>"Caption: value" ("进度：45%", "Progression : 45%"), from the caption's text id.</summary>
    public static string CaptionValue(int captionId, string value)
    {
        var data = GameDataMgr.getInst();
        string caption = data?.getLanguageTxt(captionId) ?? "";
        string format = data?.getLanguageTxt(TextId.CaptionValue) ?? "";
        if (!format.Contains("{0}") || !format.Contains("{1}")) format = "{0}: {1}";
        // One pass, so a caption holding "{1}" is not filled in again.
        int at = format.IndexOf("{0}", StringComparison.Ordinal);
        return format[..at].Replace("{1}", value) + caption + format[(at + 3)..].Replace("{1}", value);
    }
}
