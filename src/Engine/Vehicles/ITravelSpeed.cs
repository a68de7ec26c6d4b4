namespace Skyhauler.Engine.Vehicles;

/// <summary>A component that knows how fast its vehicle really goes, in km/h, also where its body alone would not say.</summary>
public interface ITravelSpeed
{
    float TravelSpeed { get; }
}
