using System.Globalization;
using System.Text;
using Skyhauler.Engine.Device;

// Usage: StoreWriter <folder> <round> <writes> <keys>
// Writes "k<i % keys>" = round * 1_000_000 + i for i = 0, 1, 2, ... and, after each WriteInt has returned,
// prints "key=value" on stdout with one unbuffered write, so whoever kills us knows what was reported saved.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: StoreWriter <folder> <round> <writes> <keys>");
    return 2;
}

string folder = args[0];
int round = int.Parse(args[1], CultureInfo.InvariantCulture);
int writes = int.Parse(args[2], CultureInfo.InvariantCulture);
int keys = int.Parse(args[3], CultureInfo.InvariantCulture);

using var stdout = Console.OpenStandardOutput();
using var store = new KeyValueStore(folder, line => Console.Error.WriteLine(line));

for (int i = 0; i < writes; i++)
{
    string key = "k" + (i % keys).ToString(CultureInfo.InvariantCulture);
    int value = round * 1_000_000 + i;
    store.WriteInt(key, value);
    stdout.Write(Encoding.ASCII.GetBytes($"{key}={value.ToString(CultureInfo.InvariantCulture)}\n"));
}
return 0;
