namespace Rebound;

/// <summary>One localised text (table "Cobaltine_Language"): the id, then one text per <see cref="MyLanguage"/>.</summary>
public sealed class LanguageInfo
{
    public int Id;
    /// <summary>The text in the nine languages, indexed by <see cref="MyLanguage"/> (CN = 0 … DE = 8).</summary>
    public List<string> languageLst = new();

    public const int LanguageCount = 9;

    /// <summary>Reads the id and the texts present; a short row keeps fewer than nine texts, and a lookup in a
    /// language it lacks finds nothing (labels keep their text).</summary>
    public void getData(string[] cells)
    {
        Id = TableCsv.Int(cells, 0);
        for (int i = 0; i < LanguageCount && 1 + i < cells.Length; i++) languageLst.Add(cells[1 + i]);
    }
}

public sealed class LanguageData
{
    public List<LanguageInfo> languageAllData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new LanguageInfo();
            info.getData(row);
            languageAllData.Add(info);
        }
    }

    /// <summary>The first row with this id, or null.</summary>
    public LanguageInfo? getConfigByID(int id)
    {
        foreach (var row in languageAllData)
            if (row.Id == id) return row;
        return null;
    }
}
