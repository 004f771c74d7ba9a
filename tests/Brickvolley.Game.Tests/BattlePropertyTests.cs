/*
 * Feeds generated input to BattleProtocol to check rules that hold for whole classes of messages
 * rather than for picked examples. Bytes supplies raw messages to ReadAndCheck, which reads each
 * one, and where a card or count is accepted writes it out again and reads it back. The second
 * property goes the other way: it builds cards from generated fields with BattleProtocol.Card and
 * demands that share and country survive. Both run through PropertyRun.Check with the same seed.
 */
using System.Text;
using Brickvolley.Game;
using Brickvolley.Tests;
using CsCheck;
using Xunit.Abstractions;

namespace Brickvolley.Game.Tests;

/// <summary>Battle messages are the other player's input: whatever arrives is read safely and canonically.</summary>
public class BattlePropertyTests
{
    private const string Seed = "4kJ8W2xQm1Pa";
    private readonly ITestOutputHelper _out;

    public BattlePropertyTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Text built from the grammar's own pieces, so the reader gets past its first checks.</summary>
    private static readonly Gen<string> Battleish = Gen.OneOf(
            Gen.OneOf<string>("USER", "REMOVE", "END", "REPLAY", "$", "^", "WIN", "LOSE", "1", "24", "25", "0", "00", "007", "-1", "+3",
                "2147483648", "99999", "kr", "jp", "en", "KR", "xx", "http://127.0.0.1/a.png", "Ann", "\u00e9\u00e8", "\ud83d\ude00",
                "\ud800", " ", "\n", "", "REPLAY$1", "END$WIN", "END$LOSE", "USER$Bob^en^3^"),
            Gen.String[0, 12])
        .Array[0, 14]
        .Select(parts => string.Concat(parts));

    private static readonly Gen<byte[]> Bytes = Gen.OneOf(
        Battleish.Select(s => Encoding.UTF8.GetBytes(s)),
        Gen.Byte.Array[0, 40],
        Gen.Byte.Array[1000, 1100]);

    [Fact]
    public void AnyMessageIsReadWithoutThrowingOrHangingAndAcceptedOnesAreCanonical()
        => PropertyRun.Check(Bytes, Seed, ReadAndCheck, _out, "battle message", 12_000);

    /// <summary>
    /// A refused payload passes, as refusing is a valid answer. END, REPLAY and ignored messages
    /// have no further check; for them it is enough that Read returns.
    /// </summary>
    private static void ReadAndCheck(byte[] data)
    {
        var m = BattleProtocol.Read(data);
        if (data.Length > BattleProtocol.MaxMessageBytes) Assert.Equal(BattleKind.Ignored, m.kind);
        switch (m.kind)
        {
            case BattleKind.User:
                if (BattleProtocol.TryReadCard(m.payload, out var card, out _))
                {
                    Assert.InRange(card.share, 1, 24);
                    Assert.Contains(card.country, BattleProtocol.Countries);
                    // The cards are compared and not the texts, since an accepted message may
                    // differ from its written form: "KR" is read as "kr" and goes out that way.
                    var again = BattleProtocol.Read(BattleProtocol.Format(card));
                    Assert.Equal(BattleKind.User, again.kind);
                    Assert.True(BattleProtocol.TryReadCard(again.payload, out var card2, out _), "a canonical card reads back");
                    Assert.Equal(card, card2);
                }
                break;
            case BattleKind.Remove:
                if (BattleProtocol.TryReadCount(m.payload, BattleProtocol.MaxCount, out var n, out _))
                {
                    Assert.InRange(n, 0, BattleProtocol.MaxCount);
                    var text = BattleProtocol.RemoveText(n);
                    var again = BattleProtocol.Read(text);
                    Assert.True(BattleProtocol.TryReadCount(again.payload, BattleProtocol.MaxCount, out var n2, out _));
                    Assert.Equal(n, n2);
                    // Seven is the length of "REMOVE$", so the search looks for a second "$".
                    // "REMOVE$12$9" reads as 12 but is written "REMOVE$12", so the texts can be
                    // compared just where no second "$" exists.
                    if (m.text.StartsWith("REMOVE$", StringComparison.Ordinal) && m.text.IndexOf('$', 7) < 0)
                        Assert.Equal(m.text, text);
                }
                break;
        }
    }

    [Fact]
    public void OwnCardsAlwaysReadBackWithTheirShare()
    {
        // Country and share are drawn from valid values, as an unknown country would come back as
        // "en" and a share outside 1 to 24 would be refused. Name and avatar are free text and are
        // not compared, because Card may replace, shorten or drop parts of them.
        var gen = Gen.Select(Gen.String[0, 300], Gen.OneOf<string>("kr", "jp", "en"), Gen.Int[1, 24], Gen.String[0, 900]);
        PropertyRun.Check(gen, Seed, t =>
        {
            var (name, country, share, avatar) = t;
            var text = BattleProtocol.Card(name, country, share, avatar);
            // The limit counts bytes, not characters: 300 characters of a name can take up to 900
            // bytes in UTF-8.
            Assert.True(Encoding.UTF8.GetByteCount(text) <= BattleProtocol.MaxMessageBytes, "a card always fits the room");
            var m = BattleProtocol.Read(Encoding.UTF8.GetBytes(text));
            Assert.Equal(BattleKind.User, m.kind);
            Assert.True(BattleProtocol.TryReadCard(m.payload, out var card, out var problem), problem);
            Assert.Equal(share, card.share);
            Assert.Equal(country, card.country);
        }, _out, "own battle card");
    }
}
