using Skyhauler.Engine.Core;

namespace Skyhauler.Backends;

/// <summary>
/// A scene built behind a holding screen (one that uploads all it holds first) is drawn once, unseen, before it
/// opens: a frame of the holding screen draws it whole into the world's target first and then the holding screen
/// over it. What a scene's first draw pays once (the GL working out the state for each kind of draw, the renderer's
/// first look over all it holds) is then paid under the holding screen. And the frame that opens it is not drawn:
/// its components start only at the next frame, and until then it would show as built (a run: the pause and
/// game-over panels up, no sky, no truck), so the holding screen stays up one frame more. The same goes for every
/// scene that opens over another.
/// </summary>
sealed class StagedWarmup
{
    Scene? _drawn;

    /// <summary>
    /// Whether this frame opened a scene whose components have not started yet, over a picture of another: the
    /// window keeps that picture one frame more (a garage drawn as built shows its share panel up, no truck and no
    /// coins). The first scene of all has nothing to keep: it shows its world and its interface once started.
    /// </summary>
    public static bool KeepsLastPicture(Runtime rt, bool shownBefore) =>
        rt.JustOpened && (shownBefore || rt.ActiveScene is { UploadAllFirst: true });

    /// <summary>Whether <paramref name="scene"/> may open: drawn once already, or one that needs no drawing ahead.</summary>
    public bool Ready(Scene scene) => !scene.UploadAllFirst || _drawn == scene || !Drawing;

    /// <summary>Whether the window drew its last frame (a minimised one draws nothing, and waits for nothing).</summary>
    public bool Drawing { get; set; } = true;

    /// <summary>
    /// Draws the scene built behind the open one through <paramref name="draw"/> once it has finished building and
    /// all it shows is up (<paramref name="uploadsLeft"/>, as the frame began, none: a frame of its own); the
    /// frame's own drawing then covers it.
    /// </summary>
    public void Step(Runtime rt, int uploadsLeft, Action draw)
    {
        if (uploadsLeft > 0 || rt.StagesLastFrame > 0 || !rt.StagingBuilt || rt.Staging is not { UploadAllFirst: true } scene || _drawn == scene) return;
        // Once, whatever happens: a drawing that fails is said in the log and the scene opens all the same.
        _drawn = scene;
        rt.WithStagedShown(draw);
    }
}
