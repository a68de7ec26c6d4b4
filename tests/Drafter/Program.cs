using System.Diagnostics;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

// Usage: Drafter <folder> <expected.png>
// Opens the garage headless on <folder>, paints a stroke on truck 0 in paint mode, writes what the body then shows to
// <expected.png>, prints "painted", and runs on in real time, frame after frame, until it is killed: the game
// never gets to close, so only the drafts it wrote while it ran can keep the paint.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Drafter <folder> <expected.png>");
    return 2;
}
string folder = args[0];
var device = new NullDevice { DataFolder = folder, InternetReachable = true };
using var host = new HeadlessHost(GameApp.Create(new GameOptions
{
    DataDir = folder, EchoLog = false, FirstScene = SceneNames.ChooseCar, Device = (_, _) => device,
}));
host.Runtime.Require<SaveStore>().WriteInt(Keys.TruckStatus(0), 1);
host.Step();
host.Step();
var garage = choosecar.instans!;
host.Press("CustomButton");
garage.PaintNowBrush();
host.StepSeconds(0.7f);
var onBody = new Vector2(516, 300);
host.MoveFinger(onBody);
host.FingerDown();
for (int i = 0; i < 12; i++) { host.MoveFinger(onBody + new Vector2(5 * i, 2 * i)); host.Step(); }
host.FingerUp();
host.Step();

var body = garage.Car_BodyM[0]!.Material.MainTexture!;
File.WriteAllBytes(args[1], PngWriter.Encode(body.Width, body.Height, body.Pixels));
Console.Out.Write("painted\n");
Console.Out.Flush();

// From here each frame advances by the real time it took, so the game's clock keeps pace with the killer's.
var clock = Stopwatch.StartNew();
double last = 0;
while (true)
{
    Thread.Sleep(15);
    double now = clock.Elapsed.TotalSeconds;
    host.FrameTime = (float)Math.Min(0.1, now - last);
    last = now;
    host.Step();
}
