using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Shell;

/// <summary>A component of the game: it reaches the saved state, analytics and the two service objects.</summary>
public abstract class GameBehaviour : Component
{
    protected SaveStore Store => Runtime.Require<SaveStore>();
    protected AnalyticsClient? Analytics => Runtime.Get<AnalyticsClient>();
    protected GameSettings Settings => Runtime.Get<GameSettings>() ?? GameSettings.Default;

    /// <summary>The component T on the active object with this name, or null when either is missing.</summary>
    protected T? FindOn<T>(string objectName) where T : class => Runtime.Find(objectName)?.GetComponent<T>();
}
