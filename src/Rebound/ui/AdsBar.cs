using System.Collections;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// A countdown bar with a video button: while the bar drains the player may ask for a video; the owner learns
/// true when the video ran to its end, false when the time ran out or the video brought no reward.
/// </summary>
public sealed class AdsBar : Component
{
    /// <summary>The bar (fill 0–1).</summary>
    public Image? img;
    public float totalNum = 800;
    public float curNum;
    public Action<bool>? thisAction;
    public bool canPlay;

    Routine? drain;

    protected override void OnEnable()
    {
        if (img != null) img.fillAmount = 1;
    }

    protected override void OnDisable() => canPlay = false;

    /// <summary>Starts the countdown for an owner.</summary>
    public void barRun(Action<bool> action)
    {
        if (img != null) img.fillAmount = 1;
        curNum = totalNum;
        thisAction = action;
        canPlay = true;
        if (drain != null && !drain.IsDone) drain.Stop();
        drain = StartCoroutine(Drain());
    }

    // Loses 100 × the fixed step per drawn frame (2 at 0.02 s: 400 frames), whatever the frame rate.
    IEnumerator Drain()
    {
        while (true)
        {
            if (curNum <= 0)
            {
                canPlay = false;
                thisAction?.Invoke(false);
                yield break;
            }
            curNum -= 100 * Time.fixedDeltaTime;
            if (img != null) img.fillAmount = Math.Max(0, curNum / totalNum);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>The bar's video button: stops the countdown and lets the channel's answer decide.</summary>
    public void playPyxisAds()
    {
        if (!canPlay) return;
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        // One request per countdown: the owner is answered once.
        canPlay = false;
        if (drain != null && !drain.IsDone) drain.Stop();
        var owner = thisAction;
        var channel = PlatformHelper.instance;
        channel?.showAdmobOrPyxisRewardAds(state => owner?.Invoke(state == 1));
    }
}
