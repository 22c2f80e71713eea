namespace Gumbrella;

/// <summary>
/// Puts the player's profile into scene 1. It comes after every other part of the scene: as it
/// loads it closes every menu and sets the sound and music players' volumes.
/// </summary>
public static class ProfileBuilder
{
    public static void Build(World world)
    {
        WheelBuilder.Build(world);
        // The notification channels are registered before the profile takes back what the last visit scheduled.
        if (world.FindIncludingInactive(FBHolder.HolderName) is null) new GameObject(world, FBHolder.HolderName, null).AddComponent<FBHolder>();
        var holder = new GameObject(world, "InitScript", null);
        holder.SetActive(false);
        var profile = holder.AddComponent<InitScript>();
        profile.GiftRewardIcon = SceneObjects.MapSpinWheelRewards.Find();
        profile.adsEvents = AdEvents.Shipped();
        holder.SetActive(true);
    }
}
