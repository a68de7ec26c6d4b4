namespace Skyhauler.Game.Shell;

/// <summary>Addresses and tuning the game reads instead of literals in its handlers.</summary>
public sealed record GameSettings
{
    public static readonly GameSettings Default = new();
    public string PrivacyPolicyUrl { get; init; } = "https://skyhauler.game/privacy";
    /// <summary>The game's page in the app store, by its package identifier.</summary>
    public string StorePageUrl { get; init; } = "https://skyhauler.game/store/details?id=game.skyhauler.trucks";
    /// <summary>The maker's page in the app store, by the developer name.</summary>
    public string DeveloperPageUrl { get; init; } = "https://skyhauler.game/store/developer?id=Skyhauler+Games";
    /// <summary>The application identifier and ad units given to the ads SDK.</summary>
    public AdUnitIds AdUnits { get; init; } = new();
    /// <summary>How many cars drive the city's streets at a time (0: none).</summary>
    public int TrafficCars { get; init; } = City.TrafficFlow.DefaultCars;
}

public sealed record AdUnitIds
{
    public string AppId { get; init; } = "skyhauler-app-0001";
    public string Banner { get; init; } = "skyhauler-banner";
    public string Interstitial { get; init; } = "skyhauler-interstitial";
    public string Rewarded { get; init; } = "skyhauler-rewarded";
    public string Rectangle { get; init; } = "skyhauler-rectangle";
}
