namespace Gumbrella;

/// <summary>
/// The social buttons' component: it sits on the social menu's buttons and the holders of the
/// online menus, and forwards their presses to the profile. Each area of the online game keeps
/// its buttons in its own part of this class (FBHolder.*.cs).
/// </summary>
public partial class FBHolder : Component
{
    /// <summary>The last holder created.</summary>
    public static FBHolder? Instance
    {
        get => ClassWide.Get<FBHolder>();
        set => ClassWide.Set<FBHolder>(value);
    }

    protected override void Awake()
    {
        // Several buttons carry a holder: the scene's first registers the channels, once.
        bool first = Instance is not { IsDestroyed: false } last || last.World != World;
        Instance = this;
        if (first) RegisterChanel();
    }

    protected override void Start()
    {
        StartTerms();
    }

    /// <summary>The terms dialog at first start (FBHolder.Ads.cs).</summary>
    partial void StartTerms();
}
