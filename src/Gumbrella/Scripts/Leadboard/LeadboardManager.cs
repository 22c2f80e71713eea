namespace Gumbrella;

/// <summary>
/// The level-leaderboard panel of the pre-level and level-complete menus. When it is shown it
/// waits (its picture hidden) until the level's leaderboard has at least one row, then shows
/// the rows with a score, best first, ranked from 1; when it is hidden it clears its rows.
/// </summary>
public sealed class LeadboardManager : Component
{
    public const string ContentPath = "ScrollViewLeaderboardPanel/ScrollContentLeaderboardPanel";
    /// <summary>The clip played once when the rows are shown.</summary>
    public const string ShowClip = "show";

    public Prefab? playerIconPrefab;
    public List<LeadboardObject> playerIconsList = new();

    Image? Picture => GetComponent<Image>();

    /// <summary>The panel's picture, with the title that goes on it, shown or hidden.</summary>
    void ShowPicture(bool shown)
    {
        if (Picture is { } picture) picture.enabled = shown;
        transform.Find("Title")?.gameObject.SetActive(shown);
    }

    protected override void OnEnable()
    {
        ShowPicture(false);
        NetworkManager.leadboardList.Clear();
        StartCoroutine(WaitForRows());
    }

    IEnumerator WaitForRows()
    {
        yield return Wait.Seconds(0.5f);
        yield return new WaitUntil(() => NetworkManager.leadboardList.Count >= 1);
        ShowPicture(true);
        ShowLeadboard();
    }

    public void ShowLeadboard()
    {
        InitScript.Instance?.Hide_Banner();
        ShowPicture(true);
        Motion.Play(GetComponent<Animator>(), ShowClip);
        var list = NetworkManager.leadboardList;
        list.Sort(CompareByScore);
        var content = transform.Find(ContentPath);
        int rank = 0;
        foreach (var row in list)
        {
            if (row.score < 1 || playerIconPrefab is null) continue;
            var copy = GameObject.Instantiate(playerIconPrefab);
            rank++;
            row.position = rank;
            var shown = copy.GetComponent<LeadboardObject>();
            if (shown is not null)
            {
                shown.PlayerData = row;
                playerIconsList.Add(shown);
            }
            if (content is not null) copy.transform.SetParent(content, false);
            copy.transform.localScale = Vector3.One;
        }
    }

    protected override void OnDisable() => ResetLeadboard();

    public void ResetLeadboard()
    {
        foreach (var shown in playerIconsList)
            if (!shown.IsDestroyed) GameObject.Destroy(shown.gameObject);
        var content = transform.Find(ContentPath);
        if (content is not null)
            for (int i = content.childCount - 1; i >= 0; i--) GameObject.Destroy(content.GetChild(i).gameObject);
        playerIconsList.Clear();
        NetworkManager.leadboardList.Clear();
    }

    /// <summary>Higher scores first: -1 when x's score is greater, 1 when it is smaller, 0 when they are equal.</summary>
    public static int CompareByScore(LeadboardPlayerData x, LeadboardPlayerData y) => y.score.CompareTo(x.score) switch { > 0 => 1, < 0 => -1, _ => 0 };
}
