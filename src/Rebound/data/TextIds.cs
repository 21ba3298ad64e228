namespace Rebound;

/// <summary>
/// Ids of the texts in the language table ("Cobaltine_Language"), named by where the game shows them.
/// Screens look texts up with <see cref="GameDataMgr.getLanguageTxt"/> / <c>setLanguageTxt</c>; every id here has
/// a row with nine languages (checked by the tests). Id 100 is left free: the award display uses 100 for diamonds.
/// </summary>
public static class TextId
{
    public const int GameTitle = 1;
    public const int Loading = 2;
    public const int CheckIn = 3;
    public const int Shop = 4;
    public const int Free = 5;
    public const int SpeedUp = 6;
    public const int Home = 7;
    public const int Help = 8;
    public const int Restart = 9;
    public const int Continue = 10;
    public const int Pieces = 11;
    public const int Select = 12;
    public const int InUse = 13;
    public const int Double = 14;
    /// <summary>"Day {0}": the caller puts the day number in place of {0}.</summary>
    public const int DayN = 15;
    public const int Language = 16;
    public const int Score = 17;
    public const int BossIncoming = 18;
    public const int Danger = 19;
    public const int Skip = 20;
    public const int AdLoading = 21;
    public const int LevelComplete = 22;
    public const int LevelFailed = 23;
    public const int Claimed = 24;
    public const int BallsTab = 25;
    public const int LevelsTab = 26;
    public const int RankButton = 27;
    public const int EndlessTab = 28;

    // Ball upgrade panel: titles and descriptions by ballAdditionType.
    public const int BallTitleCrit = 29;
    public const int BallTitleCount = 30;
    public const int BallTitleNewBall = 31;
    public const int BallTitleBig = 32;
    public const int BallTitleScale = 33;
    public const int BallTitleTemp = 34;
    public const int BallBuy = 35;
    public const int BallTextCrit = 36;
    public const int BallTextCount = 37;
    public const int BallTextNewBall = 38;
    public const int BallTextBig = 39;
    public const int BallTextScale = 40;
    public const int BallTextTemp = 41;

    public const int TipNoVideo = 42;
    public const int TipUpgradeDone = 43;
    public const int TipNoDiamonds = 44;
    public const int RankYou = 45;
    public const int RankTitle = 46;
    public const int RankName = 47;
    public const int RankPlace = 48;
    public const int FlyNewBall = 49;
    public const int FlyBigBall = 50;
    public const int ConfirmHalfStart = 51;
    public const int ConfirmYes = 52;
    public const int ConfirmNo = 53;
    public const int HalfStart = 54;
    public const int NewBallOffer = 55;
    public const int PrivacyPolicy = 56;
    public const int PauseTitle = 57;
    public const int Back = 58;
    public const int MenuTitle = 59;
    public const int SettingsTitle = 60;
    public const int PrivacyData = 61;
    public const int HelpTitle = 62;
    public const int HelpLine1 = 63;
    public const int HelpLine2 = 64;
    public const int HelpLine3 = 65;
    public const int HelpLine4 = 66;
    public const int HelpClose = 67;
    public const int LanguageTitle = 68;
    public const int AimHint = 69;
    public const int Skins = 70;
    public const int History = 71;
    public const int SoundOn = 72;
    public const int SoundOff = 73;
    public const int Best = 74;
    /// <summary>Game-over titles by score: up to 5000, 50000, 150000, above.</summary>
    public const int OverTitle1 = 75, OverTitle2 = 76, OverTitle3 = 77, OverTitle4 = 78;
    public const int HistoryEmpty = 79;
    public const int Revive = 80;
    public const int FreeBallGift = 81;
    /// <summary>Upgrade descriptions: 82 + <see cref="ItemType"/>.</summary>
    public const int UpgradeText = 82;
    public const int UnitBalls = 86;
    public const int StageCleared = 87;
    public const int StageProgress = 88;
    public const int TapToContinue = 89;
    public const int UpgradeLevel = 90;
    public const int UpgradeButton = 91;
    public const int StageCaption = 92;
    public const int Collect = 93;
    public const int CollectDouble = 94;
    public const int OfflineTitle = 95;
    public const int UnitGold = 96;
    public const int ConsentAgree = 97;
    public const int ConsentDecline = 98;
    public const int ConsentQuestion = 99;
    public const int BallStoreTitle = 101;
    public const int DailyGiftTitle = 102;
    public const int OfflineMessage = 103;
    public const int ScoreAwardTitle = 104;
    public const int Locked = 105;
    public const int MaxLevel = 106;
    public const int ItemLaser = 107;
    public const int ItemBomb = 108;
    public const int ItemIce = 109;
    public const int ItemIronDog = 110;
    public const int NewBest = 111;
    public const int WatchVideo = 112;
    public const int LevelSelectTitle = 113;

    public const int AdSponsored = 114;
    public const int AdRewardIn = 115;
    public const int AdRewardEarned = 116;
    public const int AdNoReward = 117;
    public const int ExitQuestion = 118;
    public const int ExitQuit = 119;
    public const int ExitStay = 120;
    public const int PromoName1 = 121;
    public const int PromoLine1 = 122;
    public const int PromoName2 = 123;
    public const int PromoLine2 = 124;
    public const int PromoPlay = 125;
    public const int Reborn = 126;
    public const int PlayAgain = 127;
    public const int ConsentTitle = 128;

    public const int FiveBallGift = 129;
    /// <summary>Language names in the picker, each in its own language: 130 + <see cref="MyLanguage"/>.</summary>
    public const int LanguageName = 130;

    // Main menu and endless panel.
    public const int NewRun = 139;
    public const int ComingSoon = 140;
    /// <summary>"Saved run · stage {0}": the caller puts the stage number in place of {0}.</summary>
    public const int SavedRunStage = 141;
    public const int NoSavedRun = 142;

    // Level mode.
    public const int NextLevel = 200;
    /// <summary>"Level {0} could not be loaded": the caller puts the level number in place of {0}.</summary>
    public const int LevelUnreadable = 201;
    // Level editor and the player's own levels.
    public const int EditorTitle = 250;
    public const int MyLevelsTitle = 251;
    public const int MyLevelsEmpty = 252;
    public const int EditorSave = 253;
    public const int EditorOpen = 254;
    public const int EditorPlay = 255;
    public const int EditorCancel = 256;
    public const int EditorLayer = 257;
    public const int EditorNumber = 258;
    public const int EditorAngle = 259;
    public const int EditorRowsAtStart = 260;
    public const int EditorBalls = 261;
    public const int EditorBlockSize = 262;
    public const int EditorColumns = 263;
    public const int EditorRows = 264;
    public const int EditorSaveTitle = 265;
    public const int EditorOpenTitle = 266;
    public const int EditorFolders = 267;
    public const int EditorFiles = 268;
    public const int EditorFileName = 269;
    public const int EditorReplace = 270;
    public const int EditorEmptyList = 271;
    public const int EditorSaved = 272;
    public const int EditorLoaded = 273;
    public const int EditorNameEmpty = 274;
    public const int EditorNameBadSign = 275;
    public const int EditorNameEdge = 276;
    public const int EditorNameTooLong = 277;
    public const int EditorOutside = 278;
    public const int EditorWrongExtension = 279;
    public const int EditorChooseFile = 280;
    public const int EditorFolderExists = 281;
    public const int EditorUnreadable = 282;
    public const int EditorWriteFailed = 283;
    public const int EditorNothingToPlay = 284;
    public const int EditorTooWide = 285;
    public const int EditorHintPencil = 286;
    public const int EditorHintFill = 287;
    public const int EditorHintUndo = 288;
    public const int EditorHintRedo = 289;
    public const int EditorHintZoomIn = 290;
    public const int EditorHintZoomOut = 291;
    public const int EditorHintZoomDefault = 292;
    public const int EditorHintOnlyLayer = 293;
    public const int EditorHintGrid = 294;
    public const int EditorHintGridStep = 295;
    public const int EditorHintGridMove = 296;
    public const int EditorHintNew = 297;
    public const int EditorHintPanel = 298;
    public const int EditorHintLayers = 299;
    // Economy: upgrades, ball store, daily gifts, score awards.
    /// <summary>Upgrade track titles: 300 + <see cref="ItemType"/>.</summary>
    public const int UpgradeTrack = 300;
    public const int UpgradesTitle = 304;
    public const int StorePayHint = 305;
    /// <summary>"Today's score passed {0}!": the caller puts the threshold in place of {0}.</summary>
    public const int ScoreAwardReached = 306;
    public const int GiftComeBack = 307;
    public const int TodayScore = 308;

    // History, rank board, privacy data, stage banner (350 on).
    public const int HistoryDate = 350;
    public const int HistoryPlayTime = 351;
    public const int PrivacyDetails = 352;
    public const int PrivacyDetailsButton = 353;
    public const int ConsentAskAgain = 354;
    public const int PrivacyWhatWeCollect = 355;
    public const int PrivacyErase = 356;
    public const int PrivacyWithdraw = 357;
    public const int PrivacyCollected = 358;
    public const int EraseQuestion = 359;
    public const int ResetProgress = 360;
    public const int TopOfferBalls = 361;
    // Desktop comforts: replays, seeds, the daily challenge, key hints, options (420–479).
    /// <summary>"Replay · seed {0}": the replay strip; {0} = the seed.</summary>
    public const int ReplaySeed = 420;
    public const int ReplayAsRecorded = 421;
    public const int ReplayDiverged = 422;
    /// <summary>"Seed {0}": the run's seed on the game-over screen.</summary>
    public const int RunSeed = 423;
    /// <summary>"Daily challenge {0}": {0} = the challenge's date.</summary>
    public const int DailyOn = 424;
    public const int DailyChallenge = 425;
    /// <summary>"Today's best": the caption of the daily challenge's best score.</summary>
    public const int DailyBest = 426;
    public const int SaveReplay = 427;
    public const int ReplaySaved = 428;
    public const int ReplayNotSaved = 429;
    public const int KeysHint = 430;
    public const int PadHint = 431;
    public const int MoreSettings = 432;
    public const int OptionsTitle = 433;
    public const int AdsOption = 434;
    public const int Volume = 435;
    public const int Music = 436;
    public const int Effects = 437;
    public const int ReducedMotion = 438;
    public const int UiScale = 439;
    public const int ColourBlind = 440;
    public const int On = 441;
    public const int Off = 442;
    public const int DailyTag = 443;
    /// <summary>The items' strength at the item-power level, one text per item with {0} for its number: bomb share (%),
    /// laser damage, ice rounds, dog rows.</summary>
    public const int ItemPowerBomb = 480;
    public const int ItemPowerLaser = 481;
    public const int ItemPowerIce = 482;
    public const int ItemPowerDogs = 483;
    /// <summary>A caption and its value with each language's colon: {0} = caption, {1} = value.</summary>
    public const int CaptionValue = 580;
    /// <summary>The stage banner's line when the boss arrives, and the tag over the boss block.</summary>
    public const int BossBanner = 610;
    public const int BossTag = 611;
    /// <summary>The stage bar's end badge on the last stage or level, where no next one follows.</summary>
    public const int FinalStage = 640;

    /// <summary>The title of the screen that ends a run with its stage cleared.</summary>
    public const int StageWonTitle = 520;
    /// <summary>The consent panel's privacy policy, its word before the game closes on a refusal, and that close button.</summary>
    public const int PolicyText = 521;
    public const int DeclinedText = 522;
    public const int CloseGame = 523;
    /// <summary>Why the settings' privacy-data button cannot be pressed.</summary>
    public const int PrivacyDataReason = 524;

    /// <summary>The game-over title for a run's score.</summary>
    public static int OverTitleFor(int score) =>
        score <= 5000 ? OverTitle1 : score <= 50000 ? OverTitle2 : score <= 150000 ? OverTitle3 : OverTitle4;
}
