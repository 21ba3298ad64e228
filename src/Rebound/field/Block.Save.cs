using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// One block's entry in the endless save: who it is, what it is, where it stands and what it shows.
public sealed partial class Block
{
    /// <summary>Where the block will stand once its current move is over (world y); its own y when it is still.</summary>
    public float savedWorldY => inMove ? moveToY : node.position.Y;

    /// <summary>Writes this block as entry <paramref name="i"/> of the saved field.</summary>
    public void save(int i)
    {
        string n = i.ToString(CultureInfo.InvariantCulture);
        var p = node.position;
        PrefStore.SetInt("blockID" + n, Id);
        PrefStore.SetInt("blockType" + n, (int)btype - 1);
        PrefStore.SetFloat("blockTypeX" + n, p.X);
        // A block caught in the middle of a rise is kept where the rise ends.
        PrefStore.SetFloat("blockTypeY" + n, savedWorldY);
        PrefStore.SetFloat("blockTypeZ" + n, 0f);
        PrefStore.SetInt("blockAngle" + n, (int)node.localRotation);
        PrefStore.SetInt("blockTxtNum" + n, (int)curNum);
        string spinning = isRotation ? "1" : "0";
        // The shared key keeps the last block's flag; each block also keeps its own, so that a resumed field
        // spins exactly the blocks that were spinning.
        PrefStore.SetString("isRotation", spinning);
        PrefStore.SetString("isRotation" + n, spinning);
    }

    /// <summary>Restores this block from entry <paramref name="i"/> of the saved field.</summary>
    public void loadSave(int i)
    {
        string n = i.ToString(CultureInfo.InvariantCulture);
        curMode = GameMgr.getInst()?.curGameMode ?? GameMode.endLess;
        var p = node.position;
        Id = PrefStore.GetInt("blockID" + n, Id);
        float x = PrefStore.GetFloat("blockTypeX" + n, p.X);
        float y = PrefStore.GetFloat("blockTypeY" + n, p.Y);
        float angle = PrefStore.GetInt("blockAngle" + n, 0);
        bool spinFlag = PrefStore.GetString("isRotation" + n, PrefStore.GetString("isRotation", "0")) == "1";
        // A block on the field carries at least 1 (it breaks below that).
        curNum = Math.Max(1, PrefStore.GetInt("blockTxtNum" + n, (int)curNum));

        // A pooled copy may come back from any earlier use: make it a plain, still block first.
        node.DOKill();
        inMove = false;
        moveToY = 0;
        isTween = false;
        leaving = false;
        if (col != null) col.enabled = true;
        node.position = new Vector2(x, y);
        node.localScale = new Vector2(oriScaleOut.X, oriScaleOut.Y);

        if (isItem)
        {
            curNum = 1;
        }
        else
        {
            // Switching stones start the next round in their template's state.
            if (btype == blockType.changeStone_close) { aniName = AniClosed; animator?.Play(aniName); }
            else if (btype == blockType.changeStone) { aniName = AniOpen; animator?.Play(aniName); }
            else aniName = null;
            if (btype == blockType.adsNewBall) angle = 0;
            node.localRotation = angle;
            oriAngleZ = angle;
            if (text != null)
            {
                text.node.localRotation = -angle;
                ShowNumber();
            }
            if (canChangeColor) changeColor();
        }

        if (spin != null && !spin.IsDone) spin.Stop();
        isRotation = false;
        if (canRotation && spinFlag)
        {
            isRotation = true;
            spin = StartCoroutine(Spin());
        }
    }
}
