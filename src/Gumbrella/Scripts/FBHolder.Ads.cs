namespace Gumbrella;

/// <summary>The holder's part for the terms of service: the dialog at first start and the privacy page.</summary>
public partial class FBHolder
{
    /// <summary>The settings key that is 1 once the player has closed the terms dialog.</summary>
    public const string policyKey = "policy";
    /// <summary>The terms dialog under "CanvasGlobal".</summary>
    public const string TermsMenu = "TermsOfService";

    /// <summary>The privacy-policy page, which the terms link shows too (a setting; the ad server's own page when there is one).</summary>
    public string privacyPolicyURL = "https://gumbrella.example/privacy";

    partial void StartTerms()
    {
        if (InitScript.Instance?.AdNetworksInUse?.PrivacyPage is { Length: > 0 } page) privacyPolicyURL = page;
        GreetWithTerms();
    }

    /// <summary>Opens the terms dialog while the player has not accepted them (at start, and when a demo hands the game back).</summary>
    public void GreetWithTerms()
    {
        // Only a start on the map greets the player: a run opened straight into a level (a
        // developer's, the lab's, a board of the tests) leaves the dialog for the next start.
        if (Prefs.GetInt(policyKey) == 1 || GameBoot.Options.StartLevel is not null || LevelManager.THIS is not { startsOnMap: true }) return;
        if (!SceneObjects.IsOpen("CanvasGlobal", TermsMenu)) SceneObjects.Show("CanvasGlobal", TermsMenu, true);
    }

    /// <summary>Opens the privacy-policy page in the browser.</summary>
    public void ShowPolicy()
    {
        if (privacyPolicyURL.Length > 0) Application.OpenURL(privacyPolicyURL);
    }

    /// <summary>The terms dialog's button: it is not shown again.</summary>
    public void AcceptTerms()
    {
        Prefs.SetInt(policyKey, 1);
        Prefs.Save();
        SceneObjects.Find("CanvasGlobal", TermsMenu)?.GetComponent<AnimationManager>()?.CloseMenu();
    }
}
