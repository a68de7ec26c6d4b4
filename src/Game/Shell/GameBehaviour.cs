using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Audio;

namespace Skyhauler.Game.Shell;

/// <summary>A component of the game: it reaches the saved state, analytics and the two service objects.</summary>
public abstract class GameBehaviour : Component
{
    protected SaveStore Store => Runtime.Require<SaveStore>();
    protected AnalyticsClient? Analytics => Runtime.Get<AnalyticsClient>();
    protected GameSettings Settings => Runtime.Get<GameSettings>() ?? GameSettings.Default;

    /// <summary>The component T on the active object with this name, or null when either is missing.</summary>
    protected T? FindOn<T>(string objectName) where T : class => Runtime.Find(objectName)?.GetComponent<T>();

    /// <summary>The sound manager on "ForSound", or null when either is missing.</summary>
    protected BGSound? Sound => FindOn<BGSound>(SceneNames.ForSound);

    /// <summary>The click sound of every screen's buttons.</summary>
    protected void BTSound() => Sound?.BTEffect();
}
