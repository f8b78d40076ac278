using System.Globalization;
using System.Net;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Tells the game's statistics service about the install (once, until it confirms) and about each day the game
/// is started. Nothing is sent unless the player's settings name the service ("reportService", empty by
/// default): until then the reports wait. Only HTTPS addresses are used (plain HTTP only to this machine), every
/// request has a timeout, and the posting runs off the frame's thread; the answers are taken in on it.
/// </summary>
public sealed class RegDownloadGame : Component
{
    public const string KeyService = "reportService";
    public const string KeyInstDate = "instDate";
    public const string KeyRegInst = "regInst";
    public const string KeyDailyDate = "dailyDate";
    public const string ServicePath = "myScripts/GameInstal.php";
    public const string DateFormat = "dd.MM.yy";

    /// <summary>How long one report may take before it counts as failed.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>The game's name as the statistics service knows it.</summary>
    public string nameGame = "Blockyard";

    /// <summary>Today's local date (tests set their own).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = Timeout,
    })
    { Timeout = Timeout });

    /// <summary>Reports under way, finished off the frame's thread and taken in by <see cref="Update"/>.</summary>
    private readonly List<(Task<string?> Answer, Action<string?> Done)> _pending = new();

    public static string Today() => Now().ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>True while a report is on its way.</summary>
    public bool Busy => _pending.Count > 0;

    protected override void Start()
    {
        if (Prefs.GetString(KeyInstDate, "") == "") Prefs.SetString(KeyInstDate, Today());
        var service = ServiceAddress(Prefs.GetString(KeyService, ""), out string? why);
        if (service == null)
        {
            if (why != null) Log.Warn($"Reports: {why}; nothing is sent.");
            else Log.Info("Reports: no statistics service is set; nothing leaves this machine.");
            return;
        }
        if (Prefs.GetInt(KeyRegInst, 0) == 0) SendInstReg(service);
        if (Prefs.GetString(KeyDailyDate, "") != Today()) DailyActivity(service);
    }

    /// <summary>The report address from the setting, or null with the reason (none when the setting is empty).</summary>
    public static Uri? ServiceAddress(string setting, out string? why)
    {
        why = null;
        setting = setting.Trim();
        if (setting.Length == 0) return null;
        if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            why = $"the service address \"{setting}\" is not a plain web address";
            return null;
        }
        bool local = uri.IsLoopback && uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6;
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && local))
        {
            why = $"the service address \"{uri.Host}\" is not HTTPS";
            return null;
        }
        string basePath = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new Uri(new UriBuilder(uri) { Path = basePath }.Uri, ServicePath);
    }

    private void SendInstReg(Uri service)
    {
        string date = Prefs.GetString(KeyInstDate, "");
        Post(service, [("command", "regInstal"), ("nameGame", nameGame), ("dateInst", date)], body =>
        {
            if (body == "instReg")
            {
                Prefs.SetInt(KeyRegInst, 1);
                Log.Info("Reports: the install was registered.");
            }
        });
    }

    private void DailyActivity(Uri service)
    {
        Post(service, [("command", "dailyActivity"), ("nameGame", nameGame), ("dateActivity", Today())], body =>
        {
            if (body == "activityReg") Prefs.SetString(KeyDailyDate, Today());
        });
    }

    private void Post(Uri service, (string, string)[] fields, Action<string?> done)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToArray();
        _pending.Add((Task.Run(() => Send(service, form)), done));
    }

    /// <summary>One form post; the answer's body, or null on a network or HTTP error (logged, never shown).</summary>
    private static async Task<string?> Send(Uri service, KeyValuePair<string, string>[] form)
    {
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using var response = await s_client.Value.PostAsync(service, content).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Log.Warn($"Reports: the service answered {(int)response.StatusCode}.");
                return null;
            }
            return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            Log.Warn($"Reports: the service could not be reached ({e.GetType().Name}: {e.Message}).");
            return null;
        }
    }

    protected override void Update()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (answer, done) = _pending[i];
            if (!answer.IsCompleted) continue;
            _pending.RemoveAt(i);
            done(answer.IsCompletedSuccessfully ? answer.Result : null);
        }
    }
}
