/// <summary>A tyre; its number picks the tyre-dependent wheel geometry of a car record.</summary>
public class Tyres : Wheel
{
    /// <summary>0, 1 or 2: the index into a car's wheel collider sizes and wheel-parent scales.</summary>
    public int wheelIndex;

    public Tyres() { }
    public Tyres(string name, int price, string iconPath, int spring, int damper, string wheelObjectPath, int wheelIndex)
        : base(name, price, iconPath, spring, damper, wheelObjectPath) => this.wheelIndex = wheelIndex;
}
