using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The daily score-award bar of the game-over screen and its bonus popup.</summary>
public sealed class ScoreAwardTests
{
    [Fact]
    public void Debug_popup()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRunWithScore(748);
        g.Run(200);
        Assert.Equal(1, PrefStore.GetInt("awardScoreIndex", 0));
        Assert.True(ScoreAwardUI1.inst!.node.activeInHierarchy);
    }
}
