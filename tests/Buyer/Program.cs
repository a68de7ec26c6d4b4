using System.Globalization;
using System.Text;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

// Usage: Buyer <folder>
// Opens the garage headless on <folder> and buys, over and over as fast as it can, every locked truck (with
// "Buy_Button") and every brush sold for coins; once everything is owned, one write locks it all again and refunds
// it. Before the first purchase it prints one line, "ready <start>" and then "<key>=<owned value>:<price>" for each
// thing it buys, so whoever kills it can check the save: the balance plus the price of every owned thing is <start>.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Buyer <folder>");
    return 2;
}
const int Start = 1_000_000;
string folder = args[0];

var device = new NullDevice { DataFolder = folder, InternetReachable = true };
using var host = new HeadlessHost(GameApp.Create(new GameOptions
{
    DataDir = folder, EchoLog = false, FirstScene = SceneNames.ChooseCar, Device = (_, _) => device,
}));
var store = host.Runtime.Require<SaveStore>();
if (!store.HasKey(Keys.Total_Coin)) store.WriteInts((Keys.TruckStatus(0), 1), (Keys.Total_Coin, Start));
host.Step(); // the scene loads at the end of the first frame
host.Step(); // and the garage starts in the next
var garage = choosecar.instans!;

var trucks = Enumerable.Range(1, garage.Car_Price.Length - 1).ToArray();
int brushes = Math.Min(garage.ItemCount(Categories.Brush), garage.Price_Brush.Length);
var soldBrushes = Enumerable.Range(0, brushes)
    .Where(i => garage.Price_Brush[i] is not (0 or choosecar.VideoCode or choosecar.ShareCode)).ToArray();
var things = trucks.Select(t => (Key: Keys.TruckStatus(t), Owned: 1, Price: garage.Car_Price[t]))
    .Concat(soldBrushes.Select(i => (Key: Categories.Brush.StateOf(i), Owned: choosecar.OwnedState, Price: garage.Price_Brush[i])))
    .ToArray();

using var stdout = Console.OpenStandardOutput();
stdout.Write(Encoding.ASCII.GetBytes(string.Join(' ', things.Select(t => $"{t.Key}={t.Owned}:{t.Price}").Prepend("ready " + Start)) + "\n"));

while (true)
{
    foreach (int t in trucks)
        if (!store.OwnsTruck(t))
        {
            garage.ShowID(t);
            host.Press("Buy_Button");
        }
    foreach (int i in soldBrushes)
        if (garage.StateOf(Categories.Brush, i) != choosecar.OwnedState)
        {
            garage.Buy_Brush_Select(i);
            garage.BuyNowBrush();
        }
    host.Step();
    if (things.All(t => store.ReadInt(t.Key) == t.Owned))
        store.WriteInts(things.Select(t => (t.Key, 0)).Append((Keys.Total_Coin, store.Coins + things.Sum(t => t.Price))).ToArray());
}
