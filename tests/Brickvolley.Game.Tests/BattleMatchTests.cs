/*
 * Plays a battle screen through its life around the match itself: searching, connecting, swapping
 * cards, asking for a rematch and losing the other player. A test builds a BattleFixture, feeds it
 * the opponent's messages with Say or StartGame, moves the host's time on with RunFor, Frame or
 * RunUntil, then reads the screen's fields in f.mm, the outgoing messages in f.Sent or the host's
 * log. The order of messages and time steps is the point of many tests, because delays of 1 s and
 * 1.5 s run between them. Points land in the static Vars, so they are read there and not from the
 * fixture.
 */
using System.Net;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>Matching, the card exchange, the rematch handshake and the opponent leaving.</summary>
public class BattleMatchTests
{
    private static int[][] Level() => StageFixture.Grid(4, (5, 0, 1003), (6, 0, 1003));

    /// <summary>
    /// Takes the last matching log line, so after a rematch it reports the newest level and not the
    /// first. Whatever follows the prefix must be a plain integer: "battle level 48" gives 48. With
    /// no such line the result is 0, which no real level can be, since two shares of at least 1 add
    /// up to 2 or more.
    /// </summary>
    private static int LoadedLevel(BattleFixture f)
    {
        var line = f.host.LogLines.LastOrDefault(l => l.StartsWith("battle level ", StringComparison.Ordinal));
        return line == null ? 0 : int.Parse(line["battle level ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The level is the sum of both shares, so 3 and 20 load level 23. The other rows are the
    /// limits: 1 + 1 = 2 and 24 + 24 = 48.
    /// </summary>
    [Theory]
    [InlineData(24, 24, 48)]
    [InlineData(1, 1, 2)]
    [InlineData(3, 20, 23)]
    public void BothSharesMakeTheLevel(int mine, int theirs, int level)
    {
        var f = new BattleFixture(Level(), myShare: mine);
        Assert.Contains($"USER$Player^en^{mine}^", f.Sent);
        f.StartGame(theirs);
        Assert.Equal(level, LoadedLevel(f));
    }

    /// <summary>
    /// Cards go out at about 0, 1, 2 and 3 s, which makes four; the extra 0.05 s keeps the count
    /// clear of the last boundary. The opponent's card then brings out one more, and the sending
    /// stops.
    /// </summary>
    [Fact]
    public void TheCardIsResentEverySecondUntilTheOpponentsArrivesThenOnceMore()
    {
        var f = new BattleFixture(Level(), myShare: 4);
        f.host.RunFor(3.05f);
        Assert.Equal(4, f.Sent.Count(s => s.StartsWith("USER$", StringComparison.Ordinal)));
        f.Say("USER$Rival^jp^5^");
        // Three seconds cover both the 1.5 s wait before the field is built and several resend
        // intervals, so a resend that had not stopped would push the count past five.
        f.host.RunFor(3f);
        Assert.Equal(5, f.Sent.Count(s => s.StartsWith("USER$", StringComparison.Ordinal)));
        Assert.True(f.mm.gameStarted, "the field is built 1.5 s after the card");
        Assert.False(f.mm.connectPanel.activeSelf);
    }

    /// <summary>
    /// The fixture stays unconnected until setMyInfo has run again, so that the first card sent
    /// already holds "kr". Shortening is for display alone: seven letters show as six and dots,
    /// while the message keeps "Annabel".
    /// </summary>
    [Fact]
    public void CardsShowShortNamesFlagsAndTheFullNameTravels()
    {
        var f = new BattleFixture(Level(), name: "Annabel", country: "kr", myShare: 2, connect: false);
        f.mm.setMyInfo(); // the country is set after the screen started
        f.Connect();
        Assert.Equal("Annabe...", f.Name(f.mm.info_me1));
        Assert.Equal("kr-hd", f.Flag(f.mm.info_me3));
        Assert.All(f.Sent.Where(s => s.StartsWith("USER$")), s => Assert.Equal("USER$Annabel^kr^2^", s));
        // The opponent's card stays hidden until their message arrives; the same object is checked
        // as visible further down.
        Assert.False(f.mm.info_you1.activeSelf);

        f.Say("USER$Rivaled^jp^5^");
        Assert.Equal("Rivale...", f.Name(f.mm.info_you1));
        Assert.Equal("Rivale...", f.Name(f.mm.info_you3));
        Assert.Equal("jp-hd", f.Flag(f.mm.info_you2));
        Assert.True(f.mm.info_you1.activeSelf);
        Assert.False(f.mm.loading!.activeSelf);
    }

    /// <summary>The header of a 1 × 1 PNG: enough for the picture store's checks.</summary>
    private static readonly byte[] OnePixelPng =
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0, 0x1F, 0x15, 0xC4, 0x89,
    };

    /// <summary>
    /// Answers each request with the same tiny picture and notes its address, so the avatar tests
    /// need no network and can tell which addresses were asked for.
    /// </summary>
    private sealed class CountingHandler : HttpMessageHandler
    {
        public readonly List<string> urls = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // SendAsync may be entered from more than one thread, and List is not made for
            // concurrent adds.
            lock (urls) urls.Add(request.RequestUri!.ToString());
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(OnePixelPng) });
        }
    }

    [Fact]
    public void AvatarsOfTenCharactersAreNotSentButSixAreFetched()
    {
        var http = new CountingHandler();
        var f = new BattleFixture(Level(), avatar: "http://a.b", myShare: 2, http: http);
        Assert.All(f.Sent.Where(s => s.StartsWith("USER$")), s => Assert.EndsWith("^", s));
        f.Say("USER$Rival^jp^5^http://x");
        Assert.True(f.host.RunUntil(() => http.urls.Count > 0, 2), "the opponent's address is fetched");
        Assert.DoesNotContain("http://a.b/", http.urls);
        Assert.Equal(new[] { "http://x/" }, http.urls);
    }

    [Fact]
    public void AFetchedAvatarGoesOnTheThreeCardsOfThatSide()
    {
        var http = new CountingHandler();
        var f = new BattleFixture(Level(), avatar: "http://127.0.0.1/me.png", myShare: 2, http: http);
        f.Say("USER$Rival^jp^5^http://127.0.0.1/you.png");
        // The two pictures may finish in either order, so the wait ends when a card of each side
        // is showing its own.
        Assert.True(f.host.RunUntil(() => f.mm.info_you3.GetComponent<TextureView>()!.enabled && f.mm.info_me1.GetComponent<TextureView>()!.enabled, 2));
        var name = f.mm.info_you1.GetComponent<TextureView>()!.textureName;
        Assert.True(f.host.world.pictures.Has(name), "the picture is kept for the renderer");
        Assert.Equal(name, f.mm.info_you2.GetComponent<TextureView>()!.textureName);
        Assert.NotEqual(name, f.mm.info_me1.GetComponent<TextureView>()!.textureName);
    }

    /// <summary>
    /// youNum doubles as the mark that a card has been taken: while it is not zero, a further card
    /// changes neither the share nor the name. The end of a game sets it back to 0, which lets the
    /// rematch card in.
    /// </summary>
    [Fact]
    public void ACardArrivingWhileTheShareIsSetIsIgnored()
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.Say("USER$Rival^jp^5^");
        f.Say("USER$Other^kr^9^");
        Assert.Equal(5, f.mm.youNum);
        Assert.Equal("Rival", f.Name(f.mm.info_you1));
    }

    /// <summary>
    /// Shares 0 and 25 lie just outside the range 1 to 24, "x" is no number, and the last two rows
    /// lack the share field or the whole payload.
    /// </summary>
    [Theory]
    [InlineData("USER$Rival^jp^0^")]
    [InlineData("USER$Rival^jp^25^")]
    [InlineData("USER$Rival^jp^x^")]
    [InlineData("USER$Rival^jp")]
    [InlineData("USER")]
    public void AnUnreadableCardEndsTheMatchWithAMessageAndNoLevel(string card)
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.Say(card);
        // Longer than the 1.5 s build delay, so a level that was still pending would have appeared
        // by now.
        f.host.RunFor(3);
        Assert.False(f.mm.gameStarted, "no level was built from a share nobody can agree on");
        Assert.True(f.mm.failPanel!.activeSelf);
        Assert.Contains(f.host.LogLines, l => l.Contains("opponent's card refused"));
        f.Drain();
        // Refusing the card also takes this player out of the room, and the opponent's side hears
        // of it.
        Assert.Contains("participant left Player", f.heard.events);
    }

    /// <summary>
    /// The failure is reported by calling OnRoomConnected directly, with no room ever joined. The
    /// back button on the panel must still lead to the title screen.
    /// </summary>
    [Fact]
    public void ARoomThatFailsShowsAMessageAndTheWayBack()
    {
        var f = new BattleFixture(Level(), connect: false);
        f.mm.OnRoomConnected(false);
        Assert.True(f.mm.failPanel!.activeSelf);
        f.host.Click(f.mm.failPanel.transform.Find("backBtn")!.gameObject);
        f.host.Frames(2);
        Assert.NotNull(f.host.world.Find("TitleManager"));
    }

    /// <summary>
    /// Keeps the ticket and reports success without starting anything. The test then plays the
    /// computer itself by joining with that ticket.
    /// </summary>
    private sealed class FakeLauncher : IComputerOpponent
    {
        public readonly List<ComputerTicket> tickets = new();
        public bool Launch(ComputerTicket ticket) { tickets.Add(ticket); return true; }
    }

    /// <summary>
    /// The search clock drops fractions, so 14.5 s reads "0:14" and the button is still hidden; one
    /// second later, at 15.5 s, it is there. The launcher is set in beforeScreen, so it is in place
    /// when the screen starts.
    /// </summary>
    [Fact]
    public void SearchingShowsTheTimeAndOffersTheComputerAfter15Seconds()
    {
        var launcher = new FakeLauncher();
        var f = new BattleFixture(Level(), connect: false, beforeScreen: () => NativeManager.Instance!.computerOpponent = launcher);
        f.host.RunFor(14.5f);
        Assert.Equal("0:14", f.mm.searchTimeTxt!.text);
        Assert.False(f.mm.computerBtn!.activeSelf);
        f.host.RunFor(1f);
        Assert.True(f.mm.computerBtn.activeSelf, "offered after 15 s");

        f.host.Click(f.mm.computerBtn);
        f.host.Frames(2);
        var ticket = Assert.Single(launcher.tickets);
        var cpu = f.rooms.Join("CPU");
        var cpuHeard = new RecordingRoomListener();
        // Joining with the launched ticket completes the match like a human opponent would: the
        // room connects and this player's card goes out.
        cpu.JoinByTicket(ticket, cpuHeard);
        f.host.Frame();
        Assert.True(f.mm.roomConnected);
        Assert.Contains(f.rooms.sent, s => s.sender == f.me.participantId && s.text.StartsWith("USER$", StringComparison.Ordinal));
    }

    /// <summary>
    /// No launcher is set here, so pressing the button changes the search text, and the button is
    /// on offer again two frames later. Cancelling must also withdraw the match ticket, or the
    /// player would stay in the queue after going back to the title.
    /// </summary>
    [Fact]
    public void WithoutAComputerTheSearchGoesOnAndCancelLeadsToTheTitle()
    {
        var f = new BattleFixture(Level(), connect: false);
        f.host.RunFor(15.5f);
        f.host.Click(f.mm.computerBtn!);
        f.host.Frames(2);
        Assert.True(f.mm.computerBtn!.activeSelf, "offered again");
        Assert.Contains("not available", f.mm.searchTxt!.text);
        f.host.Click(f.mm.cancelBtn!);
        f.host.Frames(2);
        Assert.NotNull(f.host.world.Find("TitleManager"));
        Assert.Null(f.rooms.Ticket(f.me)); // no longer waiting for a match
    }

    /// <summary>
    /// Connected but with no field built yet, Escape must neither pause nor leave the screen.
    /// </summary>
    [Fact]
    public void TheBackKeyDoesNothingBeforeTheFirstField()
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.host.Key(KeyCode.Escape);
        f.host.Frames(2);
        Assert.False(f.mm.isPause);
        Assert.NotNull(f.host.world.Find("MultiManager"));
    }

    /// <summary>
    /// The opponent's "END$WIN" ends this game and zeroes both shares, which a rematch needs
    /// because a card is ignored while a share is set. With their request already in, this player's
    /// press completes the agreement, so the connect panel opens at once and no further message is
    /// awaited.
    /// </summary>
    [Fact]
    public void OpponentAskingFirstShowsTheMarkerAndThisPressStartsANewLevel()
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.StartGame(5);
        f.Say("END$WIN");
        Assert.True(f.mm.gameEnd);
        Assert.Equal((0, 0), (f.mm.myNum, f.mm.youNum));
        f.host.RunFor(1);
        f.Say("REPLAY$1");
        Assert.True(f.mm.replayImg!.activeSelf);
        f.host.Click(f.mm.replayBtn!);
        f.host.Frame();
        Assert.Contains("REPLAY$1", f.Sent);
        Assert.True(f.mm.connectPanel.activeSelf, "the next game is prepared at once");
        var cardsBefore = f.Sent.Count(s => s.StartsWith("USER$"));
        f.host.RunFor(1.1f);
        Assert.True(f.Sent.Count(s => s.StartsWith("USER$")) > cardsBefore, "a new card is sent after 1 s");
        // The new share is drawn afresh, so the expected level below is worked out from myNum and
        // not from a fixed number.
        Assert.InRange(f.mm.myNum, 1, 24);
        f.StartGame(7);
        Assert.Equal(f.mm.myNum + 7, LoadedLevel(f));
        Assert.False(f.mm.replayImg.activeSelf);
        // Both rematch flags must be down once the new game runs; one left standing would count as
        // a request after the next result.
        Assert.False(f.mm.isSendReceive || f.mm.isReplayReceive);
    }

    /// <summary>
    /// The request comes in while this side is still playing. Setting the clock to 0.01 s ends the
    /// game within the next frames, and the request must survive that end, so that one press is
    /// enough to start the rematch.
    /// </summary>
    [Fact]
    public void ARematchAskedDuringTheOpponentsLastSecondsIsKept()
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.StartGame(5);
        f.Say("REPLAY$1"); // their clock ran out first
        f.mm.gameTime = 0.01f;
        f.host.Frames(3);
        Assert.True(f.mm.gameEnd);
        f.host.Click(f.mm.replayBtn!);
        f.host.Frame();
        Assert.True(f.mm.connectPanel.activeSelf);
    }

    /// <summary>
    /// The opponent's card is in but the 1.5 s build delay has not passed, so a level is pending
    /// when they go. The win is credited at once, in Vars and in PlayerPrefs, and the 3 s run shows
    /// that the pending build was dropped.
    /// </summary>
    [Fact]
    public void TheOpponentLeavingDuringTheExchangeIsAWinAndNoLevelFollows()
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.Say("USER$Rival^jp^5^");
        f.opponent.Vanish();
        f.host.Frame();
        Assert.True(f.mm.gameEnd);
        Assert.Equal("WIN", f.mm.winLoseTxt!.text);
        Assert.Equal(1, Vars.multiPoint);
        Assert.Equal(1, PlayerPrefs.GetInt("multiPoint"));
        f.host.RunFor(3);
        Assert.False(f.mm.gameStarted, "the pending level is not built for a battle without an opponent");
        Assert.True(f.mm.resultPanel!.activeSelf);
    }

    /// <summary>
    /// The win was already paid by "END$LOSE", so the later departure must not add a second point:
    /// multiPoint stays at 1. With nobody left to answer, the replay button is faded to half and
    /// takes no touches.
    /// </summary>
    [Fact]
    public void TheOpponentLeavingOnTheResultPanelShowsPeerLeft()
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.StartGame(5);
        f.Say("END$LOSE");
        f.opponent.LeaveRoom();
        f.host.Frame();
        Assert.Equal("WIN", f.mm.winLoseTxt!.text);
        Assert.Equal("PEER LEFT", f.mm.gameResultTxt!.text);
        Assert.True(f.mm.gameResultTxt.gameObject.activeSelf);
        Assert.False(f.mm.replayBtn!.GetComponent<TouchArea>()!.enabled);
        Assert.Equal(0.5f, f.mm.replayBtn.GetComponent<Sprite>()!.alpha);
        Assert.Equal(1, Vars.multiPoint);
    }

    [Fact]
    public void HomeLeavesTheRoom()
    {
        var f = new BattleFixture(Level(), myShare: 2);
        f.StartGame(5);
        f.mm.home();
        f.host.Frames(2);
        f.Drain();
        Assert.Contains("participant left Player", f.heard.events);
        Assert.NotNull(f.host.world.Find("TitleManager"));
    }
}
