using System.Numerics;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Testing;
using Skyhauler.Engine.Vehicles;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Session;

/// <summary>
/// A run of the game, headless, on fresh saves: the menu opens first (first-run set-up, the sound manager),
/// then the driving session starts with the chosen truck, as Play in the garage does.
/// </summary>
public sealed class SessionGame : IDisposable
{
    public SessionGame(int truck = 0, int seed = 7, bool sound = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "skyhauler-run-" + Guid.NewGuid().ToString("N"));
        Device = new NullDevice { DataFolder = Folder, InternetReachable = true };
        Host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = Folder, EchoLog = false, Seed = seed, Device = (_, _) => Device }));
        Host.StepUntil(() => Host.SceneName == SceneNames.Splash, 10);
        Host.Step();
        Store.WriteInt(Keys.selectedCar, truck);
        if (!sound) Store.WriteInt(Keys.Flying_Game_Sound, 0);
        Host.LoadScene(SceneNames.Main);
        Host.Step(40); // the screen finds its truck after 0.5 s
    }

    public string Folder { get; }
    public NullDevice Device { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SaveStore Store => Runtime.Require<SaveStore>();
    public AnalyticsClient Analytics => Runtime.Require<AnalyticsClient>();
    public AudioSettings Audio => Runtime.Require<AudioSettings>();
    public PlayArea Screen => Runtime.FindAny(SceneNames.MainCamera)!.GetComponent<PlayArea>()!;
    public SceneObject Truck => Runtime.FindWithTag("Player")!;
    public DriveMe Drive => Truck.GetComponent<DriveMe>()!;
    public VehiclePhysics Vehicle => Truck.GetComponent<VehiclePhysics>()!;
    public RigidBody Body => Truck.GetComponent<RigidBody>()!;
    public BGSound Sound => Runtime.Find(SceneNames.ForSound)!.GetComponent<BGSound>()!;

    /// <summary>Holds the truck still in the air at a height, out of reach of everything.</summary>
    public void Park(Vector3 at)
    {
        Body.IsKinematic = true;
        Truck.Transform.Position = at;
        Truck.Transform.Rotation = Quaternion.Identity;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch { }
    }
}
