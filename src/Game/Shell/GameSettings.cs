namespace Skyhauler.Game.Shell;

/// <summary>Addresses and tuning the game reads instead of literals in its handlers.</summary>
public sealed record GameSettings
{
    public static readonly GameSettings Default = new();
    public string PrivacyPolicyUrl { get; init; } = "https://skyhauler.game/privacy";
    public string StorePageUrl { get; init; } = "https://skyhauler.game/";
    public string DeveloperPageUrl { get; init; } = "https://skyhauler.game/games";
}
