/// <summary>A rim.</summary>
public class Disks : Wheel
{
    public Disks() { }
    /// <summary>
    /// Adds no data; the shop tells rims from tyres by this type.
    /// </summary>
    public Disks(string name, int price, string iconPath, int spring, int damper, string wheelObjectPath)
        : base(name, price, iconPath, spring, damper, wheelObjectPath) { }
}
