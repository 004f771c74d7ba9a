/*
 * Feeds generated text to CloudSave.TryRead and checks what comes back. AnyRecord mixes plain
 * noise, random bytes decoded as text, and near-valid records built by RecordLike from the real
 * member names. PropertyRun.Check passes each text to Holds, which wants a reason for a refusal,
 * or legal ranges and a stable round trip for an accepted record. Holds also counts acceptances in
 * _accepted, which the test reads once the run is over.
 */
using System.Text;
using Brickvolley.Game;
using Brickvolley.Tests;
using CsCheck;
using Xunit.Abstractions;

namespace Brickvolley.Game.Tests;

/// <summary>No record from the save slot throws, and what is accepted is whole, canonical and in range.</summary>
public class CloudRecordPropertyTests
{
    private const string Seed = "4Zq0LQW7vpB1";

    private readonly ITestOutputHelper _out;

    public CloudRecordPropertyTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Runs of 1 to 30 digits reach past both int (10 digits) and long (19 digits), and may start
    /// with zeros.
    /// </summary>
    private static readonly Gen<string> Digits = Gen.Char['0', '9'].Array[1, 30].Select(c => new string(c));

    /// <summary>What a member's value may become: numbers of every size and sign, star strings, text and escapes.</summary>
    private static readonly Gen<string> Value = Gen.OneOf(
        Gen.Int.Select(i => i.ToString()),
        Gen.Int[0, 9999].Select(i => i.ToString()),
        Digits, Digits.Select(d => "-" + d),
        Gen.Int[0, 3].Array[0, 40].Select(a => string.Concat(a.Select(s => s + ","))),
        Gen.String[Gen.Char["0123,-+ .e\\\"u\ud800x日"], 0, 12],
        Gen.Const("\\ud800"), Gen.Const("\\u0031"), Gen.Const(""), Gen.Const("3,4,"), Gen.Const("1e3"));

    /// <summary>
    /// A name from CloudSave.Members usually doubles a member the record already has; the other two
    /// sources mostly give names the reader doesn't know.
    /// </summary>
    private static readonly Gen<(string name, string value)> Member = Gen.Select(
        Gen.OneOf(Gen.Int[0, CloudSave.Members.Length - 1].Select(i => CloudSave.Members[i]), Gen.Const("bgm"), Gen.String[0, 5]),
        Value, (n, v) => (n, v));

    /// <summary>The record's members in any order, some changed, dropped, doubled or added, with odd JSON around them.</summary>
    private static readonly Gen<string> RecordLike = Gen.Select(
        Gen.Int[0, 20].Array[CloudSave.Members.Length], Value.Array[CloudSave.Members.Length], Gen.Frequency((4, Gen.Const(Array.Empty<(string name, string value)>())), (1, Member.Array[1, 3])), Gen.Bool, Gen.Frequency((6, Gen.Const(0)), (1, Gen.Int[1, 5])),
        (fate, values, extra, shuffle, shape) =>
        {
            var members = new List<string>();
            for (var i = 0; i < CloudSave.Members.Length; i++)
            {
                // The valid value: "1" lies within snd's 0..1, and "7" is still inside colorNum's
                // 0..7.
                var good = CloudSave.Members[i] == "star" ? "3,0,2," : i < 2 ? "1" : "7";
                // Of the 21 fates, three swap in a generated value, one drops the member and 17
                // keep it good, so whole records still turn up.
                var v = fate[i] switch { 0 or 1 or 2 => values[i], 3 => null, _ => good };
                if (v != null) members.Add($"\"{CloudSave.Members[i]}\":\"{v}\"");
            }
            members.AddRange(extra.Select(m => $"\"{m.name}\":\"{m.value}\""));
            // Reversing also brings the extra members to the front, so a doubled name then comes
            // before the regular one.
            if (shuffle) members.Reverse();
            var body = string.Join(shape == 1 ? " , " : ",", members);
            // Shapes 0 and 1 leave the JSON well formed; 2 to 5 leave the end open, wrap it in an
            // array, add a trailing comma or drop the quote that opens each value.
            return shape switch
            {
                2 => "{" + body,
                3 => "[{" + body + "}]",
                4 => "{" + body + ",}",
                5 => "{" + body.Replace("\":\"", "\":") + "}",
                _ => "{" + body + "}",
            };
        });

    /// <summary>
    /// Half the weight is on RecordLike. The last entry adds one odd byte, which decodes to an
    /// extra "A" after the record.
    /// </summary>
    private static readonly Gen<string> AnyRecord = Gen.Frequency(
        (1, Gen.String),
        (1, Gen.Byte.Array[0, 80].Select(CloudSave.GetString)),
        (4, RecordLike),
        (2, RecordLike.Select(r => CloudSave.GetString(CloudSave.GetBytes(r).Concat(new byte[] { 0x41 }).ToArray()))));

    private int _accepted;

    private void Holds(string text)
    {
        if (!CloudSave.TryRead(text, out var r, out var error))
        {
            Assert.False(string.IsNullOrEmpty(error), "a refused record gave no reason");
            return;
        }
        Assert.InRange(r.snd, 0, 1);
        Assert.InRange(r.colorNum, 0, 7);
        foreach (var (v, key) in new[] { (r.coin, StoredKeys.coin), (r.addBall, StoredKeys.addBall), (r.powerUp, StoredKeys.powerUp),
                     (r.hpDown, StoredKeys.hpDown), (r.undo, StoredKeys.undo), (r.oneShotBest, StoredKeys.oneShotBest),
                     (r.classicBest, StoredKeys.classicBest), (r.multiPoint, StoredKeys.multiPoint) })
            Assert.InRange(v, key.min, key.max);
        Assert.True(CloudSave.IsStarString(r.star), $"accepted star string \"{r.star}\"");

        // Canonical: the record as the game writes it reads back to the same record, and writes the same text.
        var canonical = CloudSave.Write(r);
        Assert.True(CloudSave.TryRead(canonical, out var again, out var againError), againError);
        Assert.Equal(canonical, CloudSave.Write(again));
        // The first read may have clamped large counts, but what Write then produces is already
        // within limits, so the second read must have nothing to clamp.
        Assert.Equal("", again.clampNote);
        Interlocked.Increment(ref _accepted);
    }

    [Fact]
    public void NoRecordThrowsAndEveryAcceptedOneIsCanonicalAndInRange()
    {
        PropertyRun.Check(AnyRecord, Seed, Holds, _out, "cloud record");
        _out.WriteLine($"cloud record: {_accepted} accepted");
        // Without this the property could pass on refusals alone, with the range and round-trip
        // checks never reached.
        Assert.True(_accepted > 0, "the generator never made a record the reader accepts");
    }
}
