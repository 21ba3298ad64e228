using System.Globalization;
using Rebound.Engine;

namespace Rebound;

// The run's play time: whole seconds of real time while a run is being played (not under the start overlay, not
// on the pause or game-over screen). It is reset with every new run, saved and restored with the endless save, and
// kept in the history entry when a run ends.
public sealed partial class BallsControl
{
    /// <summary>The longest frame that counts in full (a hitch or a stall counts as this much).</summary>
    public const float MaxPlayStep = 0.25f;

    float playFraction;
    int countedTime;

    /// <summary>Whether the game state is one of a run in play.</summary>
    public static bool isPlaying(gameState s) =>
        s is gameState.startRun or gameState.ballRuning or gameState.blockMove or gameState.canShoot
            or gameState.waitBallMove or gameState.ation;

    protected override void Update()
    {
        var g = GameMgr.getInst();
        // A reset or a restore of curTime starts the fraction afresh.
        if (curTime != countedTime) playFraction = 0;
        if (g != null && isPlaying(g.curGameState) && Time.timeScale > 0)
        {
            playFraction += Math.Clamp(Time.unscaledDeltaTime, 0f, MaxPlayStep);
            while (playFraction >= 1f)
            {
                playFraction -= 1f;
                if (curTime < int.MaxValue) curTime++;
            }
        }
        countedTime = curTime;
        if (timeTxt != null) timeTxt.text = getTimeTxt();
    }

    /// <summary>The play time as shown and kept in the history: "m:ss", or "h:mm:ss" from an hour on.</summary>
    public string getTimeTxt() => FormatPlayTime(curTime);

    public static string FormatPlayTime(int seconds)
    {
        if (seconds < 0) seconds = 0;
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", m, s);
    }
}
