using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// The four items fired from the HUD (bomb, ice, iron dog, laser) and the laser pickup's sweep.
public sealed partial class BlockControl
{
    readonly RaycastHit2D[] rayHits = new RaycastHit2D[64];

    /// <summary>How far (world units) a block may sit off its row and still count as on it.</summary>
    const float RowTolerance = 0.05f;

    /// <summary>Uses an item on the field; false when nothing happened (the HUD refunds it).</summary>
    public bool createItem(int type)
    {
        switch ((blockType)type)
        {
            case blockType.bomb:
                float power = ItemPower.bonus;
                foreach (var b in blockLst.ToArray())
                {
                    var blk = b.GetComponent<Block>()!;
                    int dmg = ItemPower.BombDamage(blk.curNum, power);
                    if (dmg == 0) continue;
                    blk.updateTextBomb(dmg);
                    if (bombScoreTxt != null)
                    {
                        var t = Node.Instantiate(bombScoreTxt, node);
                        t.position = b.position;
                        t.SetActive(true);
                        t.GetComponent<BombFlyTxt>()?.fly(dmg);
                    }
                }
                if (bombEffect != null)
                {
                    var e = Node.Instantiate(bombEffect, node);
                    e.SetActive(true);
                }
                return true;
            case blockType.ice:
                if (iceRound >= 1) return false;
                foreach (var b in blockLst)
                {
                    if (iceEffect == null) break;
                    var e = Node.Instantiate(iceEffect, b);
                    e.name = "iceEffect";
                    float s = gm.curGameMode == GameMode.endLess ? 0.8f : 0.6f;
                    e.localScale = new Vector2(s, s);
                    e.localPosition = Vector2.Zero;
                    e.SetActive(true);
                }
                iceRound = ItemPower.IceRounds(ItemPower.bonus);
                return true;
            case blockType.ironDog:
                if (blockLst.Count == 0) return false;
                comboNum = 0;
                return dogItemRun(ItemPower.DogRows(ItemPower.bonus));
            default:
                return placeItems(type);
        }
    }

    /// <summary>Sends the iron dogs through the highest occupied row and the <paramref name="rows"/> − 1 rows below
    /// it, never below the spawn row (the revive sends three).</summary>
    public bool dogItemRun(int rows = ItemPower.BaseDogRows)
    {
        rows = Math.Clamp(rows, 1, ItemPower.MaxDogRows);
        Node? top = null;
        foreach (var b in blockLst)
        {
            var blk = b.GetComponent<Block>()!;
            if (blk.isItem) continue;
            if (top == null || b.position.Y > top.position.Y) top = b;
        }
        if (top == null) return false;
        gm.setGameState(gameState.ation);
        float y = top.localPosition.Y;
        // Rows reach their places by tweens, so a block on the last row the dogs need above the spawn row may sit
        // a hair below it; the tolerance keeps the dogs on the rows the blocks are really on.
        if (y < startPos5.Y + rows * moveGapY - RowTolerance) y = startPos5.Y + (rows - 1) * moveGapY;
        for (int i = 0; i < rows; i++)
        {
            if (dogItemTr == null) break;
            var d = Node.Instantiate(dogItemTr, node);
            d.localPosition = new Vector2(-3.3f, y - moveGapY * i);
            d.SetActive(true);
            var dog = d.GetComponent<DogItem>();
            if (dog == null) continue;
            dog.lastIndex = rows - 1;
            dog.play(-3.3f, y, i);
        }
        return true;
    }

    bool placeItems(int type)
    {
        var cells = getAllEmptyPos();
        if (cells.Count == 0) return false;
        var free = new List<Vector2>(cells);
        for (int k = 0; k < 2 && free.Count > 0; k++)
        {
            int pick = Rand.Range(0, free.Count);
            var cell = free[pick];
            free.RemoveAt(pick);
            gm.setGameState(gameState.ation);
            Node b;
            if (gm.curGameMode == GameMode.level)
                b = createNewBlock(node.TransformPoint(cell), blocks[type - 1], levelData?.curLevelData?.blockScale ?? 1);
            else
                b = createNewBlock(cell, type - 1);
            b.GetComponent<Block>()?.itemAtion(k == 0 ? 0f : 0.8f);
        }
        return true;
    }

    public void addIceRound(int num)
    {
        iceRound += num;
        if (iceRound != 0) return;
        foreach (var b in blockLst)
        {
            var ice = b.Find("iceEffect");
            if (ice != null) Node.Destroy(ice);
        }
    }

    /// <summary>The laser pickup's sweep: damage to every non-item block crossed by a horizontal ray (1, more with
    /// the item-power upgrade).</summary>
    public void rayCheck(float worldX, float worldY, float localX, float localY, int dir)
    {
        if (dir != 0) return;
        if (laserEffect != null && blockPool != null)
        {
            var e = blockPool.Spawn(laserEffect, new Vector2(0, worldY), node);
            e.localPosition = new Vector2(e.localPosition.X, localY);
            e.localRotation = 0;
            e.GetComponent<LaserDestroyTime>()?.play();
        }
        GameMgr.inst?.musicControl?.playSound(soundType.thunder);
        int dmg = ItemPower.LaserDamage(ItemPower.bonus);
        int hits = Physics2D.RaycastNonAlloc(new Vector2(-2.4f, worldY), new Vector2(1, 0), rayHits, 4.8f, rayLayer);
        for (int i = 0; i < hits; i++)
        {
            var h = rayHits[i];
            var blk = h.collider?.node.GetComponent<Block>();
            if (blk == null || blk.isItem) continue;
            blk.updateText(dmg);
        }
    }
}
