/*
 * Reduces a running game to one 64-bit number, so that two runs can be compared at chosen frames.
 * Hash walks the scene tree from its roots, then adds the player's saved figures and the text from
 * Counters, feeding everything through one running value. Order counts: the same objects visited
 * in another order give another number.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Hardening;

/// <summary>A fingerprint of the game: every object's name, activity, layer and pose, the player's data and the play counters.</summary>
public static class GameState
{
    public static ulong Hash(GameSession session)
    {
        ulong h = 14695981039346656037UL;
        // An FNV-1a step for each of the eight bytes, lowest first: XOR the byte in, then
        // multiply.
        void Mix(long v)
        {
            for (int i = 0; i < 8; i++) { h ^= (byte)(v >> (i * 8)); h *= 1099511628211UL; }
        }
        // The closing -1 cannot be a character, so "ab" then "c" hashes differently from "a" then
        // "bc".
        void MixText(string s) { foreach (char c in s) Mix(c); Mix(-1); }
        // Takes the exact bits, so the smallest drift in a position shows, and 0 and -0 differ.
        void MixFloat(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        void MixObject(SceneObject o)
        {
            MixText(o.Name);
            Mix(o.ActiveSelf ? 1 : 0);
            Mix(o.Layer);
            var t = o.Transform;
            Vector3 p = t.LocalPosition, s = t.LocalScale;
            MixFloat(p.X); MixFloat(p.Y); MixFloat(p.Z);
            MixFloat(t.LocalRotation);
            MixFloat(s.X); MixFloat(s.Y);
            // Counts go in before the items, so a child moved to another parent changes the hash.
            Mix(o.Behaviours.Count);
            foreach (var b in o.Behaviours) Mix(b.Enabled ? 1 : 0);
            Mix(o.Children.Count);
            foreach (var c in o.Children) MixObject(c);
        }

        var scene = session.Scene;
        Mix(scene.ObjectCount);
        foreach (var root in scene.Roots) MixObject(root);
        Mix(PlayerData.coins); Mix(PlayerData.duplicateCoins); Mix(PlayerData.bossLevel);
        Mix(PlayerData.progressionLevel); Mix(PlayerData.tierLevel);
        MixText(Counters(session));
        return h;
    }

    /// <summary>The play counters as one line, as the report would hold them.</summary>
    public static string Counters(GameSession session)
    {
        var c = session.Counters;
        return $"distance {c.Distance:R} runs {c.RunsStarted}/{c.RunsEnded} kills {string.Join(",", c.KillsByKind)} holes {c.HolesPlaced} " +
               $"falls {c.Falls} coins {c.CoinsCollected} deaths {c.Deaths} bosses {c.BossesBeaten} missions {c.MissionsCompleted} " +
               $"banked {c.CoinsBanked} maxSpeed {c.MaxSpeed:R} combo {c.LongestCombo} scores {string.Join(",", c.Scores)}";
    }
}
