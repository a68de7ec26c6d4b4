/*
 * Checks how an AnimationPlayer poses a scene object from a clip, using a Runtime stepped by hand.
 * Rig builds a Root/Mount/Arm hierarchy with a one-second clip, each test starts playback through
 * Play, and Run advances the frames before the arm's transform is read. The clip is linear from
 * height 0 to 2, so the expected height is twice the clip time.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Tests.Content;

public class AnimationPlayerTests
{
    static (Runtime rt, AnimationPlayer player, SceneObject arm) Rig()
    {
        var rt = new Runtime();
        var root = rt.Create("Root");
        var arm = rt.Create("Arm", rt.Create("Mount", root));
        var player = root.Add<AnimationPlayer>();
        // The track path is relative to the object that carries the player, so Root itself is not
        // in it.
        player.AddClip(new AnimationClip("Take 001", new[]
        {
            new TransformTrack("Mount/Arm", new[]
            {
                new TransformKey(0f, Vector3.Zero, Quaternion.Identity),
                new TransformKey(1f, new Vector3(0, 2, 0), MathX.Euler(0, 90, 0), new Vector3(2, 2, 2)),
            }),
        }));
        return (rt, player, arm);
    }

    static void Run(Runtime rt, float seconds)
    {
        // Rounding keeps a quotient such as 14.9999 from losing a frame: 0.3 s must give 15
        // frames.
        int frames = (int)MathF.Round(seconds / 0.02f, MidpointRounding.AwayFromZero);
        for (int i = 0; i < frames; i++) rt.Frame(0.02f);
    }

    [Fact]
    public void Played_forwards_a_clip_moves_its_object_from_the_first_key_to_the_last_on_game_time()
    {
        var (rt, player, arm) = Rig();
        // Rig hands over ownership of the runtime, so the test disposes it.
        using var _ = rt;
        player.Play("Take 001", 1f);
        Run(rt, 0.5f);
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 2);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Y, 0);
        Run(rt, 1f);
        Assert.False(player.IsPlaying);
        Assert.Equal(new Vector3(0, 2, 0), arm.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), arm.Transform.LocalScale);

        // Time stopped: nothing moves.
        player.Play("Take 001", -1f);
        rt.Clock.TimeScale = 0;
        Run(rt, 0.5f);
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Played_backwards_a_clip_runs_from_its_end_to_its_start_and_a_reversal_turns_round_where_it_stands()
    {
        var (rt, player, arm) = Rig();
        using var _ = rt;
        player.Play("Take 001", -1f);
        // Holds before any frame has run: Play itself puts the arm in the end pose.
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 3);
        Run(rt, 0.3f);
        Assert.Equal(1.4f, arm.Transform.LocalPosition.Y, 2);
        Run(rt, 1f);
        Assert.Equal(Vector3.Zero, arm.Transform.LocalPosition);

        player.Play("Take 001", 1f);
        Run(rt, 0.3f);
        player.Play("Take 001", -1f);
        // Clip time was 0.3 s at the reversal, hence 0.6; restarting from the end would give 2.
        Assert.Equal(0.6f, arm.Transform.LocalPosition.Y, 2);
        Run(rt, 0.1f);
        Assert.Equal(0.4f, arm.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void An_unknown_clip_is_logged_and_changes_nothing()
    {
        var (rt, player, arm) = Rig();
        using var _ = rt;
        player.Play("Take 002", 1f);
        Run(rt, 0.5f);
        Assert.Null(player.Current);
        Assert.Equal(Vector3.Zero, arm.Transform.LocalPosition);
        Assert.Contains(rt.Log.Lines, l => l.Contains("Take 002"));
    }
}
