/*
 * Checks what the backend connection does when answers are slow, missing or refused. Handlers put
 * in through ServerConnection.UseHttp stand between client and network in two of the tests: one
 * delays real answers, the other makes up its own. The remaining test stops a live server under a
 * running game, plays on, then starts it again and compares device and server. Callbacks arrive
 * while frames run, so each wait here keeps running frames.
 */
using System.Diagnostics;
using System.Net;
using Gumbrella.Engine;

namespace Gumbrella.Online.Tests;

/// <summary>A slow server, a server that goes away, and the answers that ask to try again.</summary>
public class ResilienceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task With_a_server_that_answers_after_2_s_every_frame_keeps_its_pace_and_the_answer_still_lands()
    {
        await using var server = await LiveServer.StartAsync();
        await BackendProbe.RegisterAsync(server.Address, "slow", "slow-password");
        var slow = new CountingHandler(new SocketsHttpHandler()) { Delay = TimeSpan.FromSeconds(2) };
        // With no client timeout, the delayed answer cannot be cut off on this side.
        using var http = ServerConnection.UseHttp(new HttpClient(slow) { Timeout = Timeout.InfiniteTimeSpan });
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address);
        game.SignInThroughPanel("slow", "slow-password");

        var frames = new List<double>();
        var wall = Stopwatch.StartNew();
        var frame = new Stopwatch();
        // Frames are run by hand so that each can be timed; the 20 s limit ends the loop if the
        // sign-in never comes.
        while (!game.SignedIn && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            frame.Restart();
            game.Host.Frame();
            // The time is taken before the sleep, so the 2 ms pause is not counted as part of the
            // frame.
            frames.Add(frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
        }
        Assert.True(game.SignedIn);
        // The lower bound shows that the delay took effect; without it, fast frames would prove
        // nothing.
        Assert.InRange(wall.Elapsed.TotalSeconds, 1.9, 20);
        // Sorting gives the indexes below their meaning: with 300 frames the median is at 150, p99
        // at 297 and the longest at the end.
        frames.Sort();
        output.WriteLine($"{frames.Count} frames in {wall.Elapsed.TotalSeconds:0.00} s waiting for the answer: median {frames[frames.Count / 2]:0.000} ms, p99 {frames[frames.Count * 99 / 100]:0.000} ms, longest {frames[^1]:0.000} ms");
        // Hundreds of frames ran while the answer was on its way, none of them held up by it.
        Assert.True(frames.Count > 200, $"{frames.Count} frames");
        Assert.True(frames[frames.Count / 2] < 5, $"median frame {frames[frames.Count / 2]:0.00} ms");
        // A frame that blocked on the answer would take about 2000 ms and land here.
        Assert.True(frames[^1] < 250, $"longest frame {frames[^1]:0.00} ms");
    }

    [Fact]
    public async Task A_server_killed_mid_session_leaves_the_game_playing_with_nothing_lost_and_the_next_sign_in_syncs()
    {
        await using var server = await LiveServer.StartAsync();
        using var device = new Device();
        // Declared outside the first game, because the server's balance is compared with it after
        // that game is gone.
        int gems;
        using (var game = OnlineGame.Start(device.Folder, server.Address))
        {
            game.SignInThroughPanel("kim", "kim-password");
            game.RunUntil(() => game.SignedIn, "the sign-in");
            game.Settle();
            game.ClosePanel();

            await server.StopAsync();
            // The steps below reach the game through statics such as InitScript.Instance, so its
            // world is made current again after the await.
            game.World.MakeCurrent();
            InitScript.Instance.AddGems(7);
            InitScript.Instance.BuyBoost(BoostType.Hand, 0, 2);
            game.WinLevel(1);
            game.WinLevel(2);
            game.Settle();
            gems = InitScript.Gems;
            // Winning levels 1 and 2 opens the next one, hence 3.
            Assert.Equal(3, LevelsMap.GetLastestReachedLevel());
            Assert.Equal(2, Prefs.GetInt("Hand"));
            // Exactly one line is allowed, however many calls fail during the outage.
            Assert.Single(game.Log, l => l.StartsWith("the server " + server.Address + " cannot be reached", StringComparison.Ordinal));
            Assert.True(game.SignedIn, "the game goes on as it was");
        }
        await server.StartAgainAsync();
        using (var game = OnlineGame.Start(device.Folder, server.Address))
        {
            // Read before the sign-in is waited for: the progress has to come from the device's
            // folder.
            Assert.Equal(3, LevelsMap.GetLastestReachedLevel());
            game.RunUntil(() => game.SignedIn, "the sign-in at the next start");
            game.Settle();
            Assert.Contains("reached higher level than synced", game.Log);
        }
        // The probe signs in on its own, so the values below are the server's and not the game's
        // idea of them.
        var probe = await BackendProbe.SignInAsync(server.Address, "kim", "kim-password");
        var stats = await probe.StatisticsAsync();
        Assert.Equal(3, stats["Level"]);
        Assert.Equal(gems, await probe.BalanceAsync());
        var data = await probe.UserDataAsync();
        Assert.Equal("2", data["Boost_6"]);
        Assert.NotEqual("0", data["StarsLevel_2"]);
    }

    /// <summary>Answers from a list, one per request, then passes the rest to the real handler.</summary>
    sealed class ScriptedHandler(params HttpStatusCode[] first) : HttpMessageHandler
    {
        /// <summary>
        /// Counts the first sending and each repeat alike, so three means two retries.
        /// </summary>
        public int Count;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Increment returns the new value, so the first request gets index 0, and overlapping
            // requests cannot share an index.
            int i = Interlocked.Increment(ref Count) - 1;
            // Past the end of the list the handler makes a 200 answer itself: with two statuses
            // listed, the third request succeeds.
            var status = i < first.Length ? first[i] : HttpStatusCode.OK;
            var body = status == HttpStatusCode.OK
                ? """{"code":200,"status":"OK","data":{"PlayFabId":"1","VirtualCurrency":"VC","BalanceChange":0,"Balance":9}}"""
                : $$"""{"code":{{(int)status}},"status":"x","error":"{{(status == HttpStatusCode.BadRequest ? "InvalidUsernameOrPassword" : "APIClientRequestRateLimitExceeded")}}","errorCode":1,"errorMessage":"no"}""";
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }

    /// <summary>
    /// Each row gives the statuses in order, the requests expected and the outcome. 429 then 503
    /// leads to a third request that succeeds; four 503s use up the tries, so no fifth is sent; 400
    /// and 500 end the call after one.
    /// </summary>
    [Theory]
    [InlineData(new[] { HttpStatusCode.TooManyRequests, HttpStatusCode.ServiceUnavailable }, 3, true)]
    [InlineData(new[] { HttpStatusCode.BadRequest }, 1, false)]
    [InlineData(new[] { HttpStatusCode.InternalServerError }, 1, false)]
    [InlineData(new[] { HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable }, 4, false)]
    public void Only_too_many_requests_and_service_unavailable_are_sent_again_with_growing_waits(HttpStatusCode[] answers, int sent, bool ok)
    {
        var handler = new ScriptedHandler(answers);
        using var http = ServerConnection.UseHttp(new HttpClient(handler));
        // The delay is static, so the finally block must put it back, or later tests would run
        // with 20 ms.
        var delay = ServerConnection.FirstRetryDelay;
        ServerConnection.FirstRetryDelay = TimeSpan.FromMilliseconds(20);
        try
        {
            using var host = new HeadlessHost();
            // Nothing has to listen at this address, since the handler answers before a connection
            // is made.
            var client = new BackendClient(new Uri("http://127.0.0.1:9/"), "GUMBRELLA");
            BackendAnswer? answer = null;
            client.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, a => answer = a);
            var clock = Stopwatch.StartNew();
            while (answer is null && clock.Elapsed < TimeSpan.FromSeconds(10)) { host.Frame(); Thread.Sleep(1); }
            Assert.NotNull(answer);
            Assert.Equal(sent, handler.Count);
            Assert.Equal(ok, answer.Ok);
            // A refusal is still an answer, so even four 503s must not be reported as an
            // unreachable server.
            if (!ok) Assert.False(answer.Unreachable);
        }
        finally { ServerConnection.FirstRetryDelay = delay; }
    }
}
