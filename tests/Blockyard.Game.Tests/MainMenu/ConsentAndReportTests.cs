/*
 * Checks the consent panel of the main menu and the start reports sent to a statistics service.
 * The consent tests start a MenuFixture with consent unanswered and drive GDPRPolicy directly,
 * running a frame before they look at the result. The report tests put a service address into
 * Prefs before the scene starts, let Settle run frames until the reports are answered, and then
 * compare Prefs with what the local StatsServer recorded. RegDownloadGame.Now is a static clock,
 * so a test that replaces it has to put it back in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.MainMenu;

public class ConsentAndReportTests
{
    [Fact]
    public void The_consent_panel_asks_about_ads_then_privacy_and_closes_when_both_are_answered()
    {
        using var f = new MenuFixture(consentAnswered: false);
        var policy = GDPRPolicy.scr!;
        (bool Panel, bool Ads, bool Privacy) State()
        {
            // Runs a frame first, so the flags show the state after the scene has dealt with the
            // last answer.
            f.Frames(1);
            return (policy.PanelPrivacyPolicy!.ActiveSelf, policy.FormAds!.ActiveSelf, policy.FormGDPR!.ActiveSelf);
        }
        Assert.Equal((true, true, false), State());
        // The value 2 is no answer and leaves the ads form open; 0 and 1 both lead on to the
        // privacy form.
        policy.GDPRAds(2);
        Assert.Equal((true, true, false), State());
        policy.GDPRAds(0);
        Assert.Equal((true, false, true), State());
        // Answering 0 here goes back to the ads question instead of closing the panel.
        policy.ButtonGDPR(0);
        Assert.Equal((true, true, false), State());
        policy.GDPRAds(1);
        Assert.Equal((true, false, true), State());
        policy.ButtonGDPR(1);
        // The privacy form still counts as active because ActiveSelf is an object's own flag;
        // hiding the panel around it does not change that.
        Assert.Equal((false, false, true), State());
        Assert.Equal((1, 1), (Prefs.GetInt("acceptedGDPR"), Prefs.GetInt("acceptedAds")));
        policy.EnablePanel();
        Assert.Equal((true, true, false), State());
    }

    /// <summary>
    /// Each consent form's text, in either language, fits the room between its title and its buttons, and that room
    /// leaves no wide empty band: the text is centred in it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_consent_text_fits_between_its_title_and_its_buttons(int language)
    {
        // The language is stored before the scene exists, since the texts are filled in as it
        // starts.
        using var f = new MenuFixture(consentAnswered: false, beforeScene: () => Prefs.SetInt("gameLang", language));
        f.Frames(1);
        var policy = GDPRPolicy.scr!;
        foreach (var form in new[] { policy.FormAds!, policy.FormGDPR! })
        {
            var card = form.Get<RectTransform>()!.Rect;
            var info = form.Transform.Find("Info")!.Object.Get<Text>()!;
            var title = form.Transform.Find("Title")!.Object.Get<RectTransform>()!;
            Assert.Equal(TextAnchor.MiddleCenter, info.Alignment);
            var box = info.RectTransform;
            // Wraps the text at the box's width using measured glyph widths. The height needed is
            // taken as lines times font size: six lines at size 20 need a box at least 120 high.
            int lines = info.Layout(box.SizeDelta.X, t => TextMetrics.Current.MeasureText(t, info.FontSize).X).Count;
            Assert.True(lines * info.FontSize <= box.SizeDelta.Y, $"{form.Name}: {lines} lines of {info.Value}");
            // Title and text hang from the card's top with negative Y, so the sign is turned to
            // get distances downwards: Y -10 and height 40 put the bottom edge at 50.
            float titleBottom = -title.AnchoredPosition.Y + title.SizeDelta.Y;
            float infoTop = -box.AnchoredPosition.Y, infoBottom = infoTop + box.SizeDelta.Y;
            // Buttons are measured up from the card's bottom, so the highest top edge is taken
            // from the card's height: in a card 400 high, a button at Y 20 and 50 high starts at
            // 330. Children without a Button give null and are dropped by OfType.
            float buttonsTop = card.Height - form.Transform.Children.Select(c => c.Object.Get<Button>()?.RectTransform).OfType<RectTransform>()
                .Max(b => b.AnchoredPosition.Y + b.SizeDelta.Y);
            // A negative gap would mean an overlap, and one above 60 a wide empty band.
            Assert.InRange(infoTop - titleBottom, 0f, 60f);
            Assert.InRange(buttonsTop - infoBottom, 0f, 60f);
            // A short fall-back message would pass the size checks, so the text itself is checked
            // as well.
            Assert.True(!string.IsNullOrEmpty(info.Value) && !info.Value.Contains("No Text"), info.Value);
        }
    }

    [Fact]
    public void Keys_pressed_while_the_consent_panel_is_open_do_not_reach_the_menu()
    {
        using var f = new MenuFixture(consentAnswered: false);
        // The press is scripted before the frames run, so it arrives while the panel is open.
        // PanelGameMode staying active is the sign that the menu did not act on it.
        f.Platform.Script.KeyPress(f.Runtime.FrameCount, Key.Enter);
        f.Frames(2);
        Assert.True(f.Menu.PanelGameMode!.ActiveSelf);
    }

    [Theory]
    [InlineData("", null, false)]
    [InlineData("https://stats.example.com", "https://stats.example.com/myScripts/GameInstal.php", false)]
    [InlineData("https://stats.example.com/game/", "https://stats.example.com/game/myScripts/GameInstal.php", false)]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/myScripts/GameInstal.php", false)]
    [InlineData("http://stats.example.com", null, true)]
    [InlineData("http://localhost:8080", null, true)]
    [InlineData("ftp://stats.example.com", null, true)]
    [InlineData("https://user:pw@stats.example.com", null, true)]
    [InlineData("not an address", null, true)]
    public void Reports_go_only_to_an_https_address_or_to_this_machine(string setting, string? address, bool refused)
    {
        // A null address has two meanings; the reason tells a refused setting from one that was
        // left empty.
        var uri = RegDownloadGame.ServiceAddress(setting, out string? why);
        Assert.Equal(address, uri?.ToString());
        Assert.Equal(refused, why != null);
    }

    [Fact]
    public void Without_a_service_nothing_is_sent_and_the_first_start_date_is_kept()
    {
        using var server = new StatsServer();
        // The clock is set before the scene starts because the first start date is noted then,
        // written as day, month and two-digit year.
        RegDownloadGame.Now = () => new DateTime(2026, 2, 1, 10, 0, 0);
        try
        {
            using var f = new MenuFixture();
            f.Frames(30);
            Assert.Equal("01.02.26", Prefs.GetString("instDate"));
            Assert.Equal(0, Prefs.GetInt("regInst"));
            Assert.Empty(server.Requests);
        }
        finally
        {
            RegDownloadGame.Now = () => DateTime.Now;
        }
    }

    [Fact]
    public void A_first_start_without_network_keeps_the_date_and_the_next_start_sends_it_then_the_same_day_sends_nothing()
    {
        // The three starts share this folder, so the preferences last from one to the next as they
        // would for a player. The test therefore deletes it itself at the end.
        string data = Path.Combine(Path.GetTempPath(), "blockyard-menu-" + Guid.NewGuid().ToString("N"));
        using var server = new StatsServer();
        try
        {
            RegDownloadGame.Now = () => new DateTime(2026, 2, 1, 10, 0, 0);
            // Nothing listens on this port, so the connection fails as it would without a network.
            using (var offline = new MenuFixture(data, () => Prefs.SetString("reportService", "http://127.0.0.1:" + StatsServer.ClosedPort())))
            {
                Settle(offline);
                Assert.Equal("01.02.26", Prefs.GetString("instDate"));
                // Neither report is marked as sent, which is what lets the next start try both
                // again.
                Assert.Equal(0, Prefs.GetInt("regInst"));
                Assert.Equal("", Prefs.GetString("dailyDate"));
            }

            // Four days later the two dates differ, so a mix-up would show: the install report
            // must carry 01.02.26 and the daily one 05.02.26.
            RegDownloadGame.Now = () => new DateTime(2026, 2, 5, 9, 0, 0);
            using (var online = new MenuFixture(data, () => Prefs.SetString("reportService", server.Address)))
            {
                Settle(online);
                Assert.Equal(1, Prefs.GetInt("regInst"));
                Assert.Equal("05.02.26", Prefs.GetString("dailyDate"));
            }
            var install = Assert.Single(server.Requests, r => r["command"] == "regInstal");
            Assert.Equal("01.02.26", install["dateInst"]);
            Assert.Equal("Blockyard", install["nameGame"]);
            var daily = Assert.Single(server.Requests, r => r["command"] == "dailyActivity");
            Assert.Equal("05.02.26", daily["dateActivity"]);
            Assert.All(server.Paths, p => Assert.Equal("/myScripts/GameInstal.php", p));

            using (var again = new MenuFixture(data, () => Prefs.SetString("reportService", server.Address)))
            {
                Settle(again);
            }
            // The clock still stands on 5 February, so the third start has nothing new to report
            // and the count stays at two.
            Assert.Equal(2, server.Requests.Count);
        }
        finally
        {
            RegDownloadGame.Now = () => DateTime.Now;
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// An answer with just a line break added does not count, so the comparison may not trim.
    /// </summary>
    [Theory]
    [InlineData("instReg\n", "activityReg\n", false)]
    [InlineData("instReg", "activityReg", true)]
    [InlineData("error", "", false)]
    public void Only_the_exact_answer_confirms_a_report(string install, string daily, bool confirmed)
    {
        using var server = new StatsServer(install, daily);
        using var f = new MenuFixture(beforeScene: () => Prefs.SetString("reportService", server.Address));
        Settle(f);
        // Both reports go out whatever the answers are; the answers decide only what is stored as
        // done.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(confirmed ? 1 : 0, Prefs.GetInt("regInst"));
        Assert.Equal(confirmed, Prefs.GetString("dailyDate") != "");
    }

    /// <summary>Runs frames until the reports under way have been answered (or 10 s have passed).</summary>
    private static void Settle(MenuFixture f)
    {
        var reports = OptionsGame.optionsGame!.Object.Get<RegDownloadGame>()!;
        // The reports begin once the scene runs, so without this frame Busy could still be false
        // and the loop would end at once.
        f.Frames(1);
        var until = DateTime.UtcNow.AddSeconds(10);
        // The wait goes by real time because answers come from the network, while frames are still
        // needed for the game to take them in.
        while (reports.Busy && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            f.Frames(1);
        }
        // Turns running out of time into a failure here, not a puzzling one in the caller.
        Assert.False(reports.Busy);
    }

    /// <summary>A statistics service on this machine: it records each form posted and answers with the given bodies.</summary>
    private sealed class StatsServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly string _install, _daily;
        /// <summary>
        /// The server task fills both lists while the test reads them, so access to either goes
        /// through the lock on _requests.
        /// </summary>
        private readonly List<Dictionary<string, string>> _requests = new();
        private readonly List<string> _paths = new();

        public StatsServer(string install = "instReg", string daily = "activityReg")
        {
            _install = install;
            _daily = daily;
            int port = ClosedPort();
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            _listener.Start();
            // Not awaited: the loop runs beside the test and ends by itself once Dispose stops the
            // listener.
            _ = Task.Run(Serve);
        }

        public string Address { get; }

        public List<Dictionary<string, string>> Requests
        {
            // Hands out a copy, so the test can go through it while further requests arrive.
            get { lock (_requests) return _requests.ToList(); }
        }

        public List<string> Paths
        {
            get { lock (_requests) return _paths.ToList(); }
        }

        /// <summary>A port nothing listens on.</summary>
        public static int ClosedPort()
        {
            // Port 0 lets the system choose a free port. The listener is stopped again before
            // returning, which leaves the port closed for the offline case and free for the server
            // to open.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping the listener makes the pending wait throw, so these exceptions are the
                // normal end of the loop.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                using var reader = new StreamReader(context.Request.InputStream);
                // Splits at "&" and then at the first "=" only, so a value may contain "=" itself:
                // "a=1&b=x%3Dy" gives a as 1 and b as x=y. A field without "=" gets an empty
                // value.
                var form = (await reader.ReadToEndAsync()).Split('&', StringSplitOptions.RemoveEmptyEntries)
                    .Select(p => p.Split('=', 2))
                    .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : ""));
                // Recorded before the answer is sent, so a test that has seen its reports answered
                // finds them in the list.
                lock (_requests)
                {
                    _requests.Add(form);
                    _paths.Add(context.Request.Url!.AbsolutePath);
                }
                // A command other than regInstal gets the daily answer.
                var body = System.Text.Encoding.UTF8.GetBytes(form.GetValueOrDefault("command") == "regInstal" ? _install : _daily);
                context.Response.StatusCode = 200;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
