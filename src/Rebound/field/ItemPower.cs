namespace Rebound;

/// <summary>
/// What the item-power upgrade (the <see cref="ItemType.itemAdd"/> track, "Your items hit harder.") makes of the
/// four items. Its bonus is 1 at level 1, where every item is exactly as it always was; above that:
/// <list type="bullet">
/// <item>the bomb takes a larger share of every number: 1 − 0.5 ÷ bonus instead of a half, and still never
/// destroys a block (each keeps at least 1);</item>
/// <item>the laser sweep takes the bonus rounded from every block it crosses (2 from bonus 1.5 on);</item>
/// <item>the ice holds the field one round longer for every half point of the bonus (4 rounds from 1.5, 5 from 2);</item>
/// <item>the iron dogs run one row deeper for every whole point (4 rows from bonus 2).</item>
/// </list>
/// The revive's dogs are not the item and always run three rows.
/// </summary>
public static class ItemPower
{
    public const int BaseIceRounds = 3;
    public const int BaseDogRows = 3;
    /// <summary>Most rows the dogs run: the rows from the spawn row up to the warning line.</summary>
    public const int MaxDogRows = 8;
    /// <summary>Most rounds the ice holds the field.</summary>
    public const int MaxIceRounds = 10;
    /// <summary>Bonuses are read from a table: anything below 1 (or not a number) counts as 1, anything above this as this.</summary>
    public const float MaxBonus = 10;
    // Table values such as 1.5 or 2 meet the thresholds exactly; the margin only absorbs rounding in sums.
    const float Margin = 1e-4f;

    /// <summary>The bonus of the player's item-power level, kept inside [1, <see cref="MaxBonus"/>].</summary>
    public static float bonus
    {
        get
        {
            var data = GameDataMgr.inst;
            float b = 1;
            if (data != null && data.itemGradeData.itemAllData.Count > 0)
            {
                int lv = data.getItemLevel((int)ItemType.itemAdd);
                if (lv >= 1 && lv <= data.itemGradeData.itemAllData.Count) b = data.getItemAddition(ItemType.itemAdd);
            }
            return Clean(b);
        }
    }

    public static float Clean(float b) => float.IsNaN(b) || b < 1 ? 1 : MathF.Min(b, MaxBonus);

    /// <summary>The share of its number the bomb takes from a block.</summary>
    public static float BombShare(float b) => 1 - 0.5f / Clean(b);

    /// <summary>The bomb's damage to a block showing <paramref name="num"/>: never so much that the block falls below 1.</summary>
    public static int BombDamage(float num, float b)
    {
        if (!(num >= 1)) return 0;
        // In double precision with a hair of margin, so that exact shares come out whole (3 × 2/3 is 2, not 1.9999999).
        double share = 1 - 0.5 / Clean(b);
        int dmg = (int)Math.Min(int.MaxValue, Math.Floor(num * share + 1e-9));
        int most = (int)Math.Min(int.MaxValue, Math.Floor(num - 1.0));
        return Math.Clamp(dmg, 0, most);
    }

    /// <summary>What one laser sweep takes from each block it crosses.</summary>
    public static int LaserDamage(float b) => Math.Max(1, (int)MathF.Floor(Clean(b) + 0.5f + Margin));

    /// <summary>Rounds the ice holds the field.</summary>
    public static int IceRounds(float b) => Math.Min(MaxIceRounds, BaseIceRounds + (int)MathF.Floor(2 * (Clean(b) - 1) + Margin));

    /// <summary>Rows the iron dogs of the item run through.</summary>
    public static int DogRows(float b) => Math.Min(MaxDogRows, BaseDogRows + (int)MathF.Floor(Clean(b) - 1 + Margin));
}
