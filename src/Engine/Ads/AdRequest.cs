namespace Skyhauler.Engine.Ads;

public enum AdGender { Unknown, Male, Female }

/// <summary>
/// What an ad load asks for: test devices, keywords, targeting and extras. The simulated network records it with the
/// load and otherwise ignores it; a plain request has none of these settings.
/// </summary>
public sealed class AdRequest
{
    /// <summary>The test-device marker for emulators and simulators.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    AdRequest(Builder b)
    {
        TestDevices = b.TestDevices.ToArray();
        Keywords = b.Keywords.ToArray();
        Gender = b.GenderValue;
        Birthday = b.BirthdayValue;
        TagForChildDirectedTreatment = b.ChildDirected;
        Extras = new Dictionary<string, string>(b.ExtrasValue);
    }

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public AdGender? Gender { get; }
    public DateTime? Birthday { get; }
    public bool? TagForChildDirectedTreatment { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>A request with no targeting at all.</summary>
    public static AdRequest Plain() => new Builder().Build();

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = new(), Keywords = new();
        internal AdGender? GenderValue;
        internal DateTime? BirthdayValue;
        internal bool? ChildDirected;
        internal readonly Dictionary<string, string> ExtrasValue = new(StringComparer.Ordinal);

        public Builder AddTestDevice(string id) { TestDevices.Add(id); return this; }
        public Builder AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
        public Builder SetGender(AdGender gender) { GenderValue = gender; return this; }
        public Builder SetBirthday(DateTime birthday) { BirthdayValue = birthday; return this; }
        public Builder TagForChildDirectedTreatment(bool tag) { ChildDirected = tag; return this; }
        public Builder AddExtra(string key, string value) { ExtrasValue[key] = value; return this; }
        public AdRequest Build() => new(this);
    }
}

/// <summary>A load that came back with an ad.</summary>
public sealed class AdLoadedEventArgs(string unitId, double latency) : EventArgs
{
    public string UnitId { get; } = unitId;
    public double Latency { get; } = latency;
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ad unit {UnitId} filled in {Latency:0.0} s");
}

/// <summary>A load that came back without an ad, and why.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>What a rewarded video configured for its unit pays when it is watched to the end.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
