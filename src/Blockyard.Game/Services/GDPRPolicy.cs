using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The consent panel: the advertising-consent form first, then the privacy-policy form, shown until both are
/// answered. The answers live in the plain preferences.
/// </summary>
public sealed class GDPRPolicy : Component
{
    public const string KeyGdpr = "acceptedGDPR";
    public const string KeyAds = "acceptedAds";

    public static GDPRPolicy? scr;

    public SceneObject? PanelPrivacyPolicy;
    public SceneObject? FormGDPR;
    public SceneObject? FormAds;
    public SceneObject? ButtonBack;
    public int acceptedGDPR;
    public int acceptedAds;

    protected override void Awake()
    {
        SingleInstance.Claim(ref scr, this);
        Reload();
    }

    /// <summary>Reads the stored answers; the panel's own buttons keep the fields and the store together after that.</summary>
    public void Reload()
    {
        acceptedGDPR = Prefs.GetInt(KeyGdpr, 0);
        acceptedAds = Prefs.GetInt(KeyAds, 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(scr, this)) scr = null;
    }

    protected override void Update()
    {
        if (acceptedAds == 0)
        {
            Show(PanelPrivacyPolicy, true);
            Show(FormAds, true);
            Show(FormGDPR, false);
            return;
        }
        if (acceptedGDPR == 0)
        {
            Show(PanelPrivacyPolicy, true);
            Show(FormGDPR, true);
            Show(FormAds, false);
        }
        if (acceptedAds == 2) Show(ButtonBack, false);
        if (acceptedGDPR != 0 && acceptedAds != 0)
        {
            Show(PanelPrivacyPolicy, false);
            Show(FormGDPR, true);
            Show(FormAds, false);
        }
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o.IsAlive() && o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>Reopens the consent from the advertising form (unless that answer is the kept one, 2).</summary>
    public void EnablePanel()
    {
        if (acceptedAds == 2) return;
        acceptedAds = 0;
        Prefs.SetInt(KeyAds, 0);
    }

    /// <summary>The advertising form's choices: any but 2 answers it.</summary>
    public void GDPRAds(int idChoice)
    {
        if (idChoice == 2) return;
        acceptedAds = 1;
        Prefs.SetInt(KeyAds, 1);
    }

    /// <summary>The privacy form's buttons: 1 accepts, 0 goes back to the advertising form.</summary>
    public void ButtonGDPR(int idButton)
    {
        if (idButton == 1)
        {
            acceptedGDPR = 1;
            Prefs.SetInt(KeyGdpr, 1);
        }
        else if (idButton == 0)
        {
            acceptedAds = 0;
            Prefs.SetInt(KeyAds, 0);
        }
    }
}
