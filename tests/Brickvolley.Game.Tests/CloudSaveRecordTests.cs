/*
 * Pins the text and byte form of the cloud record with fixed examples. Example is the record of a
 * new player with 120 coins; most tests edit it with string replacements and pass the result to
 * CloudSave.TryRead. They cover writing from a profile, the two-byte text encoding, the refusal
 * reason for each kind of damage, and the values that are clamped or carried unchanged. Tests that
 * touch the profile start with GameBoot.Headless, because Vars and the singletons belong to the
 * running host.
 */
using Brickvolley.Engine;
using CsCheck;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class CloudSaveRecordTests
{
    /// <summary>
    /// The replacements below match this text exactly. If a value changes here, a Replace that
    /// finds nothing leaves the record valid, and its row in DamagedRecords fails as accepted.
    /// </summary>
    private const string Example =
        "{\"snd\":\"0\",\"colorNum\":\"1\",\"day\":\"0\",\"coin\":\"120\",\"addBall\":\"1\",\"powerUp\":\"1\",\"hpDown\":\"1\","
        + "\"undo\":\"3\",\"oneShotBest\":\"0\",\"classicBest\":\"0\",\"multiPoint\":\"0\",\"firstUndo\":\"1\",\"star\":\"\"}";

    [Fact]
    public void NewPlayerWithCoinsGivesTheDocumentedRecordExactly()
    {
        var host = GameBoot.Headless();
        // Stored before Init, so that loading the profile picks the coins up along with the
        // first-run gift.
        host.memoryStore!.SetInt("coin", 120);
        LoadVars.Instance!.Init(); // first-run gift: theme 1, stock 1/1/1/3, "firstUndo" 1, no "star"

        var bytes = NativeManager.Instance!.GetBytes()!;

        Assert.Equal(Example, CloudSave.Write(CloudRecord.FromProfile()));
        // Each character takes two bytes, low byte first: "{" is 0x7B followed by 0x00.
        Assert.Equal(2 * Example.Length, bytes.Length);
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(0, bytes[1]); // little-endian, no byte-order mark
        Assert.Equal(Example, NativeManager.Instance.GetString(bytes));
    }

    [Fact]
    public void EveryRecordTheGameCanHoldReadsBackUnchanged()
    {
        // Zero to 1500 levels, each a digit 0 to 3 and a comma, so the string runs from empty to
        // 3000 characters.
        var stars = Gen.Int[0, 3].Array[0, 1500].Select(a => string.Concat(a.Select(s => s + ",")));
        // day and first draw from the whole int range because the reader puts no narrower limit on
        // them; the counts and stocks stay within the StoredKeys limits, so nothing is clamped.
        var gen = Gen.Select(Gen.Int[0, 1], Gen.Int[0, 7], Gen.Int, Gen.Int[0, StoredKeys.MaxCount].Array[4],
            Gen.Int[0, StoredKeys.MaxStock].Array[4], Gen.Int, stars,
            (snd, theme, day, n, stock, first, star) => new CloudRecord
            {
                snd = snd,
                colorNum = theme,
                day = day,
                coin = n[0],
                addBall = stock[0],
                powerUp = stock[1],
                hpDown = stock[2],
                undo = stock[3],
                oneShotBest = n[1],
                classicBest = n[2],
                multiPoint = n[3],
                firstUndo = first,
                star = star,
            });
        gen.Sample(r =>
        {
            // Going through GetBytes and GetString as well tests the byte form together with the
            // text.
            var text = CloudSave.GetString(CloudSave.GetBytes(CloudSave.Write(r)));
            Assert.True(CloudSave.TryRead(text, out var back, out var error), error);
            // Comparing the written text covers every member that Write puts out in one assertion.
            Assert.Equal(CloudSave.Write(r), CloudSave.Write(back));
        }, iter: 200);
    }

    [Fact]
    public void OddLastByteBecomesACharacterOfItsOwn()
    {
        // The pair 0x41 0x00 gives "A", and the 0x42 left over gives "B" as if its high byte were
        // zero.
        Assert.Equal("A\u0042", CloudSave.GetString(new byte[] { 0x41, 0x00, 0x42 }));
        // The low byte comes first, so 0xAC 0x20 is U+20AC.
        Assert.Equal("\u20ac", CloudSave.GetString(new byte[] { 0xac, 0x20 }));
        Assert.Equal("", CloudSave.GetString(Array.Empty<byte>()));
    }

    /// <summary>Each row is the example record with one fault.</summary>
    public static TheoryData<string, string> DamagedRecords() => new()
    {
        { "", "not valid JSON" },
        { "not json", "not valid JSON" },
        { Example[..^10], "not valid JSON" },                                            // cut short
        { Example + "x", "not valid JSON" },                                             // trailing text
        { Example.Replace("}", ",}"), "not valid JSON" },                                // trailing comma
        { "[" + Example + "]", "not valid JSON" },                                       // deeper than a flat object
        { "[\"a\"]", "not a JSON object" },
        { "\"text\"", "not a JSON object" },
        { Example.Replace("\"coin\":\"120\"", "\"coin\":{\"a\":\"1\"}"), "not valid JSON" },
        { Example.Replace("\"coin\":\"120\"", "\"coin\":120"), "member \"coin\" is not a string" },
        { Example.Replace("\"coin\":\"120\"", "\"coin\":null"), "member \"coin\" is not a string" },
        { Example.Replace("\"coin\":\"120\",", ""), "member \"coin\" is missing" },
        { Example.Replace("\"coin\":\"120\"", "\"coin\":\"120\",\"coin\":\"9\""), "member \"coin\" appears twice" },
        { Example.Replace("\"coin\":\"120\"", "\"coin\":\"120\",\"bgm\":\"1\""), "unknown member \"bgm\"" },
        { Example.Replace("\"coin\":\"120\"", "\"Coin\":\"120\""), "unknown member \"Coin\"" },
        { Example.Replace("\"120\"", "\"+120\""), "member \"coin\" is not a whole number" },
        { Example.Replace("\"120\"", "\" 120\""), "member \"coin\" is not a whole number" },
        { Example.Replace("\"120\"", "\"120.0\""), "member \"coin\" is not a whole number" },
        { Example.Replace("\"120\"", "\"1e3\""), "member \"coin\" is not a whole number" },
        { Example.Replace("\"120\"", "\"\""), "member \"coin\" is not a whole number" },
        { Example.Replace("\"120\"", "\"-\""), "member \"coin\" is not a whole number" },
        { Example.Replace("\"120\"", "\"\u0661\u0662\u0660\""), "member \"coin\" is not a whole number" }, // Arabic-Indic digits
        { Example.Replace("\"120\"", "\"\uff11\uff12\uff10\""), "member \"coin\" is not a whole number" }, // full-width digits
        { Example.Replace("\"day\":\"0\"", "\"day\":\"2147483648\""), "member \"day\" is 2147483648, outside" },
        { Example.Replace("\"120\"", "\"-1\""), "member \"coin\" is -1, outside 0.." },
        { Example.Replace("\"colorNum\":\"1\"", "\"colorNum\":\"8\""), "member \"colorNum\" is 8, outside 0..7" },
        { Example.Replace("\"snd\":\"0\"", "\"snd\":\"2\""), "member \"snd\" is 2, outside 0..1" },
        { Example.Replace("\"star\":\"\"", "\"star\":\"3,4,\""), "member \"star\" is not a star record" },
        { Example.Replace("\"star\":\"\"", "\"star\":\"3,2\""), "member \"star\" is not a star record" },
        { Example.Replace("\"star\":\"\"", "\"star\":\"x,\""), "member \"star\" is not a star record" },
        { Example.Replace("\"star\":\"\"", "\"star\":\"\\\"\""), "member \"star\" is not a star record" },
        { Example.Replace("\"star\":\"\"", "\"star\":\"\ud800,\""), "member \"star\" is not a star record" }, // lone surrogate
        { Example.Replace("\"star\":\"\"", "\"star\":\"" + new string('3', CloudSave.MaxRecordChars) + "\""), "characters, more than" },
    };

    /// <summary>
    /// The reason is matched as a part of the error, so a row may stop before a limit that depends
    /// on StoredKeys, as "outside 0.." does for coin. Replacing "120" touches coin alone, since no
    /// other member of Example has that value.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void DamagedRecordIsRefusedWithItsReason(string text, string reason)
    {
        Assert.False(CloudSave.TryRead(text, out _, out var error), "a damaged record was accepted");
        Assert.Contains(reason, error);
    }

    [Fact]
    public void JsonFormsOfTheSameValuesAreAccepted()
    {
        // Any member order, whitespace between tokens and escaped characters are still the same record.
        var reordered = "{ \"star\":\"\\u0033,\" , " + string.Join(",", Example[1..^1].Split(',').Where(m => !m.StartsWith("\"star\"")).Reverse()) + " }";
        Assert.True(CloudSave.TryRead(reordered, out var r, out var error), error);
        Assert.Equal(("3,", 120, 1), (r.star, r.coin, r.colorNum));
    }

    [Fact]
    public void CountsAboveWhatAProfileHoldsAreClampedAndGainsNoLongerWrap()
    {
        // Apply and Init below need a fresh host whose memory store can be inspected.
        var host = GameBoot.Headless();
        // The hpDown value has 20 digits, more than a long can hold, and must still be clamped. By
        // contrast, a day of 2147483648 is refused, as DamagedRecords shows.
        var huge = Example.Replace("\"coin\":\"120\"", "\"coin\":\"2147483647\"").Replace("\"hpDown\":\"1\"", "\"hpDown\":\"99999999999999999999\"")
            .Replace("\"classicBest\":\"0\"", "\"classicBest\":\"2147483647\"");
        Assert.True(CloudSave.TryRead(huge, out var r, out var error), error);
        Assert.Equal((StoredKeys.MaxCount, StoredKeys.MaxStock, StoredKeys.MaxCount), (r.coin, r.hpDown, r.classicBest));
        Assert.Contains("coin", r.clampNote);

        // Apply writes the record to the stored profile and Init then loads it, so Vars holds the
        // clamped values before the gains are added.
        CloudSave.Apply(r);
        LoadVars.Instance!.Init();
        // Starting at the limit, adding 30 must leave the value at MaxCount, both in Vars and in
        // the store.
        Vars.coin += 30;   // a rewarded advert
        Vars.hpDown += 2;  // a daily gift
        Assert.Equal((StoredKeys.MaxCount, StoredKeys.MaxStock), (Vars.coin, Vars.hpDown));
        Assert.Equal(StoredKeys.MaxCount, host.memoryStore!.GetInt("coin"));
        Assert.NotNull(NativeManager.Instance!.GetBytes()); // the cloud save still goes out
    }

    [Fact]
    public void NegativeDayAndFirstUndoAreCarriedAsTheyAre()
    {
        // -2147483648 is the lowest int. A negative coin would be refused, but these two members
        // have no lower limit short of int itself.
        var text = Example.Replace("\"day\":\"0\"", "\"day\":\"-4\"").Replace("\"firstUndo\":\"1\"", "\"firstUndo\":\"-2147483648\"");
        Assert.True(CloudSave.TryRead(text, out var r, out var error), error);
        Assert.Equal((-4, int.MinValue), (r.day, r.firstUndo));
    }
}
