using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>A checkpoint: it vanishes when the truck passes, chimes, and comes back 10 s of game time later.</summary>
public sealed class CheckPointScript : GameBehaviour
{
    public const float ReturnDelay = 10f;
    public SceneObject? forSound;
    public BGSound? BGS;

    protected override void Start()
    {
        forSound = Runtime.Find(SceneNames.ForSound);
        if (forSound != null) BGS = forSound.GetComponent<BGSound>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var who = other.PlayerOrSelf();
        if (who?.Tag != "Player") return;
        // The wait must outlive the checkpoint's own deactivation.
        StartSequence(nameof(Reapwan), Reapwan(), outlivesDeactivation: true);
        Object.SetActive(false);
        BGS?.CheckPoinPlay();
    }

    IEnumerator<Wait?> Reapwan()
    {
        yield return Wait.Seconds(ReturnDelay);
        Object.SetActive(true);
    }
}

static class ColliderExtensions
{
    /// <summary>The "Player" object a collider belongs to (itself or an ancestor), else the collider's own object.</summary>
    public static SceneObject? PlayerOrSelf(this Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            if (o.Tag == "Player") return o;
        return c.Object;
    }
}
