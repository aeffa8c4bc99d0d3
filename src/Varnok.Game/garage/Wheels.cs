/// <summary>
/// The wheel catalogue: 44 disks and 3 tyres, built once per process. Every build marks the two first
/// disks and the two first tyres as owned again, so the factory wheels can never be lost.
/// </summary>
public class Wheels
{
    static Wheels? _instance;

    internal static void ResetStatics() => _instance = null;

    public static Wheels Instance => _instance ??= new Wheels();

    public Dictionary<string, Disks> disks = new(StringComparer.Ordinal);
    public Dictionary<string, Tyres> tyres = new(StringComparer.Ordinal);
    public string[] diskNames = Enumerable.Range(0, 44).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    public int[] diskPrice =
    {
        500, 650, 800, 1000, 1100, 1200, 1250, 1500, 1700, 1800, 2000, 2500, 2700, 2800, 2900, 3200, 3600, 3700,
        3800, 3900, 4300, 4400, 4600, 4700, 4900, 5000, 5200, 5500, 5100, 5250, 5400, 5600, 5600, 5750, 5800,
        6000, 6500, 7000, 7500, 8000, 8300, 8800, 9300, 9600, 10000,
    };
    public int[] tyrePrice = { 2000, 6000, 1000, 15000, 2500, 200, 630, 5000, 5000 };
    public int[] wheelSpring = new[] { 1000, 6530, 1230 }.Concat(Enumerable.Repeat(6512, 42)).ToArray();
    public int[] wheelDamper = new[] { 236, 650, 210, 135 }.Concat(Enumerable.Repeat(680, 41)).ToArray();
    public string[] tyreNames = { "Race", "Trevassa", "noname1" };

    Wheels()
    {
        for (int n = 0; n < diskNames.Length; n++)
        {
            var disk = new Disks(diskNames[n], diskPrice[n], "Wheels/Sprites/Disk" + n, wheelSpring[n], wheelDamper[n], "Wheels/Prefabs/Disk_" + n);
            if (n < 2) disk.IsBuyed = true;
            disks.Add(disk.Name, disk);
        }
        for (int n = 0; n < tyreNames.Length; n++)
        {
            var tyre = new Tyres(tyreNames[n], tyrePrice[n], "Wheels/Sprites/Tyre" + n, wheelSpring[n], wheelDamper[n], "Wheels/Prefabs/Tyre_" + n, n);
            if (n < 2) tyre.IsBuyed = true;
            tyres.Add(tyre.Name, tyre);
        }
    }

    /// <summary>A new dictionary over the same records (disks or tyres, in build order); null for any other kind.</summary>
    public Dictionary<string, Wheel>? getDiskorWheel(ChooseDisksAndTyres.DiskOrTyre diskOrTyre) => diskOrTyre switch
    {
        ChooseDisksAndTyres.DiskOrTyre.Disk => disks.ToDictionary(p => p.Key, p => (Wheel)p.Value, StringComparer.Ordinal),
        ChooseDisksAndTyres.DiskOrTyre.Tyre => tyres.ToDictionary(p => p.Key, p => (Wheel)p.Value, StringComparer.Ordinal),
        _ => null,
    };
}
