using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The privacy screen. Its consent view asks players in the EU to agree before the first game (and asks once more
/// when they refuse); its data-management view, opened from the settings, tells what is stored, withdraws the
/// consent, or erases every stored value after a yes/no question. Every button is bound with its number to
/// <see cref="clickBtn"/>.
/// </summary>
public sealed class SecretUI : Component
{
    public static SecretUI? inst { get; private set; }

    /// <summary>The consent view (children "askbg", "reAskbg"; "askbg" holds "msg1" and "msg2").</summary>
    public Node? startUI;
    /// <summary>The data-management view (children "btnbg", "collectMsg").</summary>
    public Node? dataMgrUI;

    /// <summary>Asks before the erase; answers 1 for yes (the game's confirmation box when null).</summary>
    public Action<int, Action<int>>? askErase;

    bool wired;

    protected override void Awake()
    {
        inst = this;
        startUI ??= node.Find("startUI");
        dataMgrUI ??= node.Find("dataMgrUI");
        if (wired) return;
        wired = true;
        // Buttons are named "btn" + their number.
        for (int i = 0; i <= 9; i++)
        {
            int type = i;
            foreach (var b in FindAll(node, "btn" + i))
                b.GetComponent<Button>()?.onClick.AddListener(() => clickBtn(type));
        }
    }

    static IEnumerable<Node> FindAll(Node root, string name)
    {
        foreach (var ch in root.Children)
        {
            if (ch.name == name) yield return ch;
            foreach (var d in FindAll(ch, name)) yield return d;
        }
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void showStart()
    {
        node.SetActive(true);
        startUI?.SetActive(true);
        dataMgrUI?.SetActive(false);
        startUI?.Find("askbg")?.SetActive(true);
        startUI?.Find("reAskbg")?.SetActive(false);
    }

    public void showDataMgr()
    {
        node.SetActive(true);
        startUI?.SetActive(false);
        dataMgrUI?.SetActive(true);
        dataMgrUI?.Find("btnbg")?.SetActive(true);
        dataMgrUI?.Find("collectMsg")?.SetActive(false);
    }

    public void close() => node.SetActive(false);

    public void clickBtn(int btnType)
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        switch (btnType)
        {
            case 0:
                PrefStore.SetInt("secretAgree", 1);
                UIcontroller.inst?.gameStart();
                close();
                break;
            case 1:
                startUI?.Find("askbg")?.SetActive(false);
                startUI?.Find("reAskbg")?.SetActive(true);
                break;
            case 2:
                UIcontroller.inst?.gameStart();
                PrefStore.SetInt("secretAgree", 1);
                close();
                break;
            case 3:
            case 6:
                PrefStore.SetInt("secretAgree", 0);
                quit();
                break;
            case 4:
                var ask = askErase ?? AskWithConfirmBox;
                ask(TextId.EraseQuestion, answer =>
                {
                    if (answer == 1) eraseAll();
                });
                break;
            case 5:
                dataMgrUI?.Find("btnbg")?.SetActive(false);
                dataMgrUI?.Find("collectMsg")?.SetActive(true);
                break;
            case 7:
            case 9:
                close();
                break;
            case 8:
                var ask8 = startUI?.Find("askbg");
                var msg1 = ask8?.Find("msg1");
                var msg2 = ask8?.Find("msg2");
                if (msg1 == null) break;
                bool was = msg1.ActiveSelf;
                msg1.SetActive(!was);
                msg2?.SetActive(was);
                break;
        }
    }

    static void AskWithConfirmBox(int text, Action<int> answer)
    {
        var box = UIcontroller.inst?.commonTip;
        if (box != null) box.showAtion(text, answer);
        else answer(0);
    }

    /// <summary>Erases every stored value of the game and quits: the next start is a fresh install. The writes
    /// that leaving the app makes (the quit time, the endless save) are erased again once they are made.</summary>
    public static void eraseAll()
    {
        var gm = GameMgr.getInst();
        if (gm != null) gm.canSave = false;
        PrefStore.DeleteAll();
        Runtime.ApplicationQuitHook -= EraseAtQuit;
        Runtime.ApplicationQuitHook += EraseAtQuit;
        // A fresh start of the runtime (tests) disarms the erase at quit.
        Runtime.ResetHook -= Disarm;
        Runtime.ResetHook += Disarm;
        Log.Info("every stored value erased");
        Application.Quit();
    }

    static void EraseAtQuit()
    {
        Disarm();
        PrefStore.DeleteAll();
    }

    static void Disarm()
    {
        Runtime.ApplicationQuitHook -= EraseAtQuit;
        Runtime.ResetHook -= Disarm;
    }

    static void quit()
    {
        Log.Info("privacy consent refused: quitting");
        Application.Quit();
    }
}
