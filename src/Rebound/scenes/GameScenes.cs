using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>The two scenes of the game: "start" loads the tables, "game" holds the play field and the screens.</summary>
public static class GameScenes
{
    /// <summary>The camera before <see cref="FieldFraming"/> frames the field for the window.</summary>
    public const float CameraSize = 6.75f;
    public static readonly Vector2 CameraPos = new(0, -0.32f);

    /// <summary>The scene the start scene leads to: the game, or the level editor (--editor).</summary>
    public static string PlayScene = "game";

    /// <summary>Set when the tables could not be loaded; the host exits with an error.</summary>
    public static string? StartupError { get; private set; }

    public static void Register()
    {
        Runtime.RegisterScene("start", BuildStart);
        Runtime.RegisterScene("game", BuildGame);
        EditorScene.Register();
    }

    static void BuildStart()
    {
        StartupError = null;
        var dataNode = new Node("GameDataMgr");
        dataNode.DontDestroyOnLoad();
        var data = dataNode.AddComponent<GameDataMgr>();
        if (data.loadFailed)
        {
            StartupError = data.loadError;
            Application.Quit();
            return;
        }
        // The ad manager shows its consent panel and loads "game" once consent is stored.
        StartSceneAds.Build();
    }

    static void BuildGame()
    {
        var camNode = new Node("Main Camera") { localPosition = CameraPos };
        var cam = camNode.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = Color.Hex("#0b0f1e");
        camNode.AddComponent<FieldFraming>();

        var sys = new Node("systems");
        sys.AddComponent<DeviceUtil>();
        var gmNode = new Node("GameMgr", sys);
        var gm = gmNode.AddComponent<GameMgr>();
        gm.tempParentTr = new Node("tempParent", sys);
        gmNode.AddComponent<MusicControl>();
        sys.AddComponent<RunControl>();
        sys.AddComponent<PlayKeys>();
        sys.AddComponent<MusicLoop>();
        sys.AddComponent<AdsOffGate>();

        var refs = GameWorld.Build();
        _ = refs;
        ComfortViews.Build(Hud.Build());
        if (ShowFrame.inst == null) ShowFrame.Create();
    }
}
