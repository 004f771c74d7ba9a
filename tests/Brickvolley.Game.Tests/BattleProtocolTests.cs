/*
 * Pins the text format of battle messages with picked examples, in both directions. Reading has
 * two stages: Read finds the kind and cuts out the payload, then TryReadCard or TryReadCount
 * checks that payload and either returns a value or refuses it with a reason. Writing goes through
 * Card, which has to produce text that these readers accept within the room's size limit.
 */
using System.Text;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class BattleProtocolTests
{
    /// <summary>
    /// The payload of "REMOVE$12$9" ends at the second "$". An unknown keyword still yields a
    /// payload, so it is the kind, not the payload, that tells whether a message counts.
    /// </summary>
    [Theory]
    [InlineData("USER$Ann^kr^7^", BattleKind.User, "Ann^kr^7^")]
    [InlineData("USER$REMOVE END^en^3^", BattleKind.User, "REMOVE END^en^3^")] // USER is tested first
    [InlineData("REMOVE$12", BattleKind.Remove, "12")]
    [InlineData("REMOVE$12$9", BattleKind.Remove, "12")]
    [InlineData("END$WIN", BattleKind.End, "WIN")]
    [InlineData("END$LOSE", BattleKind.End, "LOSE")]
    [InlineData("REPLAY$1", BattleKind.Replay, "1")]
    [InlineData("HELLO$1", BattleKind.Ignored, "1")]
    [InlineData("", BattleKind.Ignored, "")]
    public void KeywordsAreTestedInOrderAndThePayloadFollowsTheFirstDollar(string text, BattleKind kind, string payload)
    {
        var m = BattleProtocol.Read(Encoding.UTF8.GetBytes(text));
        Assert.Equal(kind, m.kind);
        Assert.Equal(payload, m.payload);
    }

    /// <summary>
    /// Fields are taken from the right: in "A^n^n^en^1^" the avatar is empty, the share is 1, the
    /// country is "en", and what remains, "A^n^n", is the name.
    /// </summary>
    [Theory]
    [InlineData("Ann^kr^7^", "Ann", "kr", 7, "")]
    [InlineData("Ann^jp^24^http://a/b.png", "Ann", "jp", 24, "http://a/b.png")]
    [InlineData("A^n^n^en^1^", "A^n^n", "en", 1, "")] // a name holding "^": the last three fields still read
    [InlineData("Bo$b^en^3^", "Bo$b", "en", 3, "")]
    [InlineData("Ann^KR^7^", "Ann", "kr", 7, "")]
    [InlineData("Ann^zz^7^", "Ann", "en", 7, "")] // an unknown flag shows as en
    public void CardsThatCanBeReadSafely(string payload, string name, string country, int share, string avatar)
    {
        Assert.True(BattleProtocol.TryReadCard(payload, out var card, out _));
        Assert.Equal(new PlayerCard(name, country, share, avatar), card);
    }

    /// <summary>
    /// "Ann^kr^7" has no last "^" and so one field too few. "+3" and "07" are refused although they
    /// have a value, because a number has one accepted spelling, and the long row of nines does not
    /// fit an int.
    /// </summary>
    [Theory]
    [InlineData("Ann^kr^7")]
    [InlineData("Ann^kr^0^")]
    [InlineData("Ann^kr^25^")]
    [InlineData("Ann^kr^-3^")]
    [InlineData("Ann^kr^+3^")]
    [InlineData("Ann^kr^07^")]
    [InlineData("Ann^kr^seven^")]
    [InlineData("Ann^kr^^")]
    [InlineData("Ann^kr^99999999999999^")]
    [InlineData("")]
    public void CardsWhoseShareCannotBeTrustedAreRefused(string payload)
    {
        Assert.False(BattleProtocol.TryReadCard(payload, out _, out var problem));
        Assert.NotEmpty(problem);
    }

    /// <summary>
    /// Seven characters become six and dots, six stay whole. In the last row the sixth char is the
    /// first half of a surrogate pair, so the cut moves back to five.
    /// </summary>
    [Theory]
    [InlineData("Annabel", "Annabe...")]
    [InlineData("Annabe", "Annabe")]
    [InlineData("Ann", "Ann")]
    [InlineData("", "")]
    [InlineData("abcde\ud83d\ude00z", "abcde...")] // a pair is never split
    public void NamesAreShortenedFromSevenCharacters(string name, string shown)
        => Assert.Equal(shown, BattleProtocol.ShortName(name));

    /// <summary>
    /// "$" and "^" separate the parts of a message, so inside a name they are written as "_".
    /// </summary>
    [Theory]
    [InlineData("Annabel", "kr", 24, "http://x.io/a", "USER$Annabel^kr^24^http://x.io/a")]
    [InlineData("Ann", "en", 1, "http://x.i", "USER$Ann^en^1^")] // 10 characters: not sent
    [InlineData("A$n^n", "jp", 9, "", "USER$A_n_n^jp^9^")]
    public void CardsAreWrittenWithTheFullName(string name, string country, int share, string avatar, string text)
        => Assert.Equal(text, BattleProtocol.Card(name, country, share, avatar));

    /// <summary>
    /// The avatar goes first and as a whole, which leaves the 300-letter name untouched. A name of
    /// 2000 letters is too long even without one and loses its end, while country and share must
    /// survive.
    /// </summary>
    [Fact]
    public void ACardTooBigForTheRoomDropsTheAvatarThenTheNameEnd()
    {
        var text = BattleProtocol.Card(new string('n', 300), "en", 3, "http://x/" + new string('a', 900));
        Assert.Equal("USER$" + new string('n', 300) + "^en^3^", text);
        var huge = BattleProtocol.Card(new string('n', 2000), "en", 3, "");
        Assert.True(Encoding.UTF8.GetByteCount(huge) <= BattleProtocol.MaxMessageBytes);
        Assert.EndsWith("^en^3^", huge);
    }

    /// <summary>
    /// The limit of 40 is passed in by the caller, so 40 is the last count accepted. An expected
    /// value of -1 stands for refusal, and then n is not looked at.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("40", 40)]
    [InlineData("41", -1)]
    [InlineData("-1", -1)]
    [InlineData("4a", -1)]
    [InlineData("04", -1)]
    [InlineData("", -1)]
    public void CountsArePlainDecimalsInRange(string payload, int expected)
    {
        var ok = BattleProtocol.TryReadCount(payload, 40, out var n, out _);
        Assert.Equal(expected >= 0, ok);
        if (ok) Assert.Equal(expected, n);
    }

    /// <summary>
    /// Each player adds the same two shares in the opposite order, so both reach the same level
    /// without sending it.
    /// </summary>
    [Fact]
    public void LevelIsTheSumOfTheShares()
    {
        Assert.Equal(48, BattleProtocol.LevelOf(24, 24));
        Assert.Equal(2, BattleProtocol.LevelOf(1, 1));
        Assert.Equal(BattleProtocol.LevelOf(3, 20), BattleProtocol.LevelOf(20, 3));
    }
}
