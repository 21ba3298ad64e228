/*
 * Condenses the stored endless save into sixteen hex digits, by writing each key with its value
 * into one text in a fixed order and hashing that with SHA-256.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Rebound.Engine;

namespace Rebound.SaveCrash;

/// <summary>A fingerprint of the endless save as the store holds it: every key a resume reads.</summary>
public static class SaveDigest
{
    public static string Of()
    {
        var sb = new StringBuilder();
        // A missing key still leaves a mark through its unusual default, and the invariant culture
        // keeps the text equal under any locale.
        void I(string k) => sb.Append(k).Append('=').Append(PrefStore.GetInt(k, int.MinValue).ToString(CultureInfo.InvariantCulture)).Append(';');
        void F(string k) => sb.Append(k).Append('=').Append(PrefStore.GetFloat(k, float.NaN).ToString("R", CultureInfo.InvariantCulture)).Append(';');
        void S(string k) => sb.Append(k).Append('=').Append(PrefStore.GetString(k, "<none>")).Append(';');
        I("isSave"); I("curTime"); I("adsBallNum"); I("totalBalls");
        // The stored count decides how many ball keys are read; without one the loop is skipped.
        int balls = PrefStore.GetInt("totalBalls", 0);
        for (int i = 0; i < balls; i++) { I("ballID" + i); I("isBig" + i); }
        I("blocksTotalNum"); I("curScore"); I("newBallBlockNum"); I("adsBallTimeTotalNum"); I("iceRound"); S("isRotation");
        int blocks = PrefStore.GetInt("blocksTotalNum", 0);
        for (int i = 0; i < blocks; i++)
        {
            I("blockID" + i); I("blockType" + i); F("blockTypeX" + i); F("blockTypeY" + i); F("blockTypeZ" + i);
            I("blockAngle" + i); I("blockTxtNum" + i); S("isRotation" + i);
        }
        I("round");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }
}
