/*
 * Runs 2000 rounds, each damaging one of four stored texts, writing it back and reading it through
 * the getters of all four types. The undamaged texts are captured before the loop, so damage does
 * not pile up from round to round. The fixed seed repeats the same sequence, so a failing round
 * can be reproduced.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Persistence;

/// <summary>
/// Seeded damage to stored value texts (flipped, cut, lengthened, other markers): every getter answers a value
/// or its default, never throws, and an entry beside a damaged one still reads back unchanged.
/// </summary>
[Collection("Statics")]
public sealed class SecurePrefsFuzzTests : PrefsFixture
{
    private const int Mutations = 2000;
    /// <summary>
    /// Base64 characters and marker letters make damage that still looks plausible; the last two
    /// are a character beyond ASCII and a lone surrogate, which has no UTF-8 form.
    /// </summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=!ISFBDLs\u00ff\ud800";

    [Fact]
    public void Damaged_values_read_as_values_or_defaults_and_never_throw()
    {
        SecurePrefs.SetInt("Money", 123_456);
        SecurePrefs.SetInt("n", 7);
        SecurePrefs.SetFloat("f", 0.25f);
        SecurePrefs.SetString("s", "Jürgen 警察");
        SecurePrefs.SetBool("b", true);
        // Money is left out, so a changed Money value means damage has spread to a neighbour.
        string[] keys = ["n", "f", "s", "b"];
        var originals = keys.ToDictionary(k => k, k => Stored(k)!);
        var random = new System.Random(11);

        for (var i = 0; i < Mutations; i++)
        {
            var key = keys[random.Next(keys.Length)];
            var text = originals[key].ToCharArray().ToList();
            var at = random.Next(text.Count);
            switch (random.Next(4))
            {
                case 0:
                    text[at] = Alphabet[random.Next(Alphabet.Length)];
                    break;
                case 1:
                    // A cut at index 0 leaves an empty text.
                    text.RemoveRange(at, text.Count - at);
                    break;
                case 2:
                    text.InsertRange(at, Enumerable.Range(0, random.Next(1, 6)).Select(_ => Alphabet[random.Next(Alphabet.Length)]));
                    break;
                default:
                    text.RemoveAt(at);
                    break;
            }

            Store(key, new string(text.ToArray()));

            _ = SecurePrefs.GetInt(key, -1);
            _ = SecurePrefs.GetFloat(key, -1f);
            _ = SecurePrefs.GetString(key, "default");
            _ = SecurePrefs.GetBool(key, true);
            _ = SecurePrefs.HasKey(key);
            Assert.Equal(123_456, SecurePrefs.GetInt("Money"));
        }

        // Damaged values may log warnings; only errors fail the test.
        Assert.Equal(0, Errors);
    }
}
