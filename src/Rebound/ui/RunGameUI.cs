using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>The in-game HUD: stage bar, diamonds, ball counts, the skip button and the item buttons.</summary>
public sealed partial class RunGameUI : Component
{
    public static RunGameUI? inst { get; private set; }

    public Label? stageTxt;
    public Label? ballNumTxt;
    public Label? bigBallNumTxt;
    public Label? diamondTxt;
    public Button? skipBtn;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void OnEnable()
    {
        var gm = GameMgr.getInst();
        if (gm != null) gm.changeBallNumEvent += OnBallNum;
    }

    protected override void OnDisable()
    {
        var gm = GameMgr.getInst();
        if (gm != null) gm.changeBallNumEvent -= OnBallNum;
    }

    void OnBallNum()
    {
        var f = BallsControl.inst;
        if (f == null) return;
        if (bigBallNumTxt != null) bigBallNumTxt.text = f.bigBallNum.ToString();
        if (ballNumTxt != null) ballNumTxt.text = (f.totalBalls - f.bigBallNum).ToString();
    }

    public void InitUI()
    {
        var gm = GameMgr.getInst();
        if (stageTxt != null && gm != null) stageTxt.text = gm.curLevelNum.ToString();
        skipBtnShow(false);
        OnBallNum();
        updateDiamond();
    }

    public void skipBtnShow(bool show)
    {
        if (skipBtn != null) skipBtn.node.SetActive(show);
    }

    public void updateRoundTxt(int round) { }

    public void updateUIPosition() { }

    /// <summary>Places the ad-ball offer where an ad block fell (screen point).</summary>
    public void createAdsNewBallUI(Vector2 screenPos) => AdsNewBallHook?.Invoke(screenPos);

    public Action<Vector2>? AdsNewBallHook;

    public void updateDiamond()
    {
        var gm = GameMgr.getInst();
        if (diamondTxt != null && gm != null) diamondTxt.text = (gm.diamondNum + gm.tempDiamondNum).ToString();
    }

    public void forbidItemBtn(bool forbid) { }
}
