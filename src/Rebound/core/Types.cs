/*
 * Integer-backed enumerations shared by the game, some of which are cast to int and used directly
 * as list indexes.
 */
namespace Rebound;

// The game's shared enumerations. Values are stored in saves and tables: never renumber them.

public enum gameState
{
    none = 0, gameOver = 1, mainUI = 2, startRun = 3, ballRuning = 4, blockMove = 5, canShoot = 6, waitBallMove = 7, pause = 8, ation = 9,
}

public enum GameMode { none = 0, level = 1, endLess = 2 }

/// <summary>
/// Kinds 1–12 find their spawn weight in BlockTypeInfo.pblLst at value − 1, so stone (9) uses entry
/// 8; entry 12 is the empty cell, not adsNewBall.
/// </summary>
public enum blockType
{
    none = 0, circle = 1, triangle = 2, diamond = 3, pentagon = 4, hexagon = 5, beBig = 6, newBall = 7, newTempBall = 8,
    stone = 9, changeStone = 10, changeStone_close = 11, laserH = 12, adsNewBall = 13, gold = 14, ironDog = 15, ice = 16, bomb = 17,
}

public enum ballState { none = 0, run = 1, bottom = 2, toUp = 3, wait = 4, shoot = 5 }

public enum ballAdditionType { big = 0, newBall = 1, newTemp = 2, ballNum = 3, ballScale = 4, ballScrits = 5 }

/// <summary>
/// Indexes the bonus and price lists: track t reads ItemGrade columns 1 + 2t and 2 + 2t, so itemAdd
/// (2) reads 5 and 6.
/// </summary>
public enum ItemType { ballAddNum = 0, attackAdd = 1, itemAdd = 2, bigBallNum = 3 }

public enum soundType { fashe = 0, huishou = 1, pengzhuang = 2, xiaohui = 3, thunder = 4, dogEat = 5, buttonClick = 6, timeDown = 7, scoreRoll = 8, getGold = 9 }

public enum uiType { continueUI = 0, guideUI = 1, setUI = 2, helpUI = 3, pauseUI = 4, gameOverUI = 5, ballStoreUI = 6, histroyUI = 7 }

/// <summary>
/// Position of the language's text in a row's languageLst; getLanguageTxt returns an empty string
/// when the row is too short.
/// </summary>
public enum MyLanguage { CN = 0, EN = 1, ES = 2, PT = 3, JP = 4, KO = 5, RU = 6, FR = 7, DE = 8 }

public enum ScreenType { Screen_Standard = 0, Screen_Pad = 1, Screen_2k = 2 }
